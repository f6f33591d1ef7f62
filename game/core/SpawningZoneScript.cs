using System.Numerics;
using Engine.Physics;

namespace Game.Core;

/// <summary>
/// The trigger volume ahead of the dancer in which enemies become visible. Its depth grows with the tempo, as the
/// lane speed does, so enemies always show about six seconds before they reach it.
/// </summary>
public sealed class SpawningZoneScript : Singleton<SpawningZoneScript>
{
    public BoxCollider myCollider = null!;

    /// <summary>Depth of the zone along the lane for a tempo, in single precision.</summary>
    public static float DepthFor(float bpm) => bpm / 110f * 28f;

    public void SetupCollider(float bpm)
    {
        var depth = DepthFor(bpm);
        myCollider.Size = new Vector3(100, 200, depth);
        // The near face stays where the zone stands; the zone reaches ahead of it along the lane.
        myCollider.Center = new Vector3(0, 0, depth / 2);
    }
}
