using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Core;

/// <summary>
/// An instant beam from the gun to the target that thins out to nothing. Its mesh stands along local Y with
/// length 1, so a Y scale of L spans L units. The spent beam stays, invisible, until the lane is removed.
/// </summary>
public sealed class BulletScript : Bullet
{
    public Transform myTransform = null!;
    public MeshRenderer myRenderer = null!;
    public Color dancerBulletColor;
    public Color enemyBulletColor;

    public override void ShootBullet(Vector3 startingPos, Transform endingPos, bool enemy)
    {
        myRenderer.Material.SetColor(Material.BaseColorName, enemy ? enemyBulletColor : dancerBulletColor);
        var end = endingPos.Position;
        myTransform.Position = (startingPos + end) / 2;
        var length = Vector3.Distance(startingPos, end);
        var radius = enemy ? 0.05f : 0.1f;
        myTransform.LocalScale = new Vector3(radius, length, radius);
        myTransform.LookAt(end, new Vector3(0, 0, -1));
        myTransform.Rotate(new Vector3(-90, 0, 0));
        myTransform.ScaleTo(new Vector3(0, length, 0), enemy ? 0.3f : 0.4f);
    }
}
