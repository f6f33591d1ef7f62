using Engine;
using Game.Scenes.Demo;

namespace Game.Scenes;

/// <summary>The engine showcase: each engine facility used once, for the end-to-end check and as a worked example.</summary>
public static class DemoScene
{
    /// <summary>Outside the game's own build indices, so the showcase never shifts them.</summary>
    public const int BuildIndex = 100;

    public static void Build()
    {
        GameObject.Create<DemoConductor>("Conductor");
    }
}
