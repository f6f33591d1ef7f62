using Engine;

namespace Game;

/// <summary>The trigger volume ahead of the dancer in which enemies become visible; its depth follows the tempo.</summary>
public sealed class SpawningZoneScript : Singleton<SpawningZoneScript>
{
    public void SetupCollider(float bpm) { }
}
