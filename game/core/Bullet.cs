using System.Numerics;
using Engine;

namespace Game.Core;

/// <summary>A shot's visual; the template decides whether it is a beam or a travelling projectile. Shots hit nothing.</summary>
public abstract class Bullet : Component
{
    public virtual void ShootBullet(Vector3 startingPos, Transform endingPos, bool enemy) { }
}
