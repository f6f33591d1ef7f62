using Engine;
using Engine.Music;

namespace Game;

public sealed class HitpointsScript : Singleton<HitpointsScript>
{
    public void SetHitpoints(int hp) { }
}
