using Engine;
using Engine.Music;

namespace Game;

public sealed class EnemyController : Component
{
    public Transform GetCrosshairAimPoint() => Transform;
    public Transform GetAimPoint(Constants.HitAccuracy accuracy) => Transform;
    public void Hit(Constants.HitAccuracy accuracy) { }
    public void Attack() { }
    public void Appear(Transform playerTransform) { }
}
