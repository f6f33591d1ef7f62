using Engine;
using Engine.Music;

namespace Game;

public sealed class SpawningZoneScript : Singleton<SpawningZoneScript>
{
    public void SetupCollider(float bpm) { }
}
