using System.Numerics;
using Engine;

namespace Game.Core;

/// <summary>A shot that flies from the gun to its target's current position, lingers a moment and removes itself.</summary>
public sealed class ProjectileBulletScript : Bullet
{
    public Transform myTransform = null!;
    public float speed = 2.0f;
    public GameObject[] bullets = [];
    public float waitTimeAfterTarget = 0.2f;
    public int projectileIndex;
    private Transform? _targetPos;
    private Vector3 _startingPos;

    /// <summary>Flight progress from 0 at the gun to 1 at the target.</summary>
    public float Progress { get; private set; }

    public override void ShootBullet(Vector3 startingPos, Transform endingPos, bool enemy)
    {
        if (bullets.Length > 0) bullets[Math.Clamp(projectileIndex, 0, bullets.Length - 1)].SetActive(true);
        myTransform.Position = startingPos;
        _startingPos = startingPos;
        _targetPos = endingPos;
        myTransform.LookAt(endingPos.Position);
        _ = Fly();
    }

    private async GameTask Fly()
    {
        Progress = 0;
        await WaitFrames(1);
        while (true)
        {
            Progress += Time.DeltaTime * speed;
            myTransform.Position = Vector3.Lerp(_startingPos, _targetPos!.Position, Math.Min(Progress, 1f));
            if (Progress >= 1f) break;
            await WaitFrames(1);
        }
        await WaitSeconds(waitTimeAfterTarget);
        GameObject.Destroy(GameObject);
    }
}
