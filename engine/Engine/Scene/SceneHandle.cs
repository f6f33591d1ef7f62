namespace Engine;

/// <summary>Identifies a loaded scene; the persistent root holds objects that survive scene loads.</summary>
public sealed class SceneHandle
{
    internal SceneHandle(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsPersistentRoot => BuildIndex == PersistentIndex;
    internal const int PersistentIndex = -2;
    public override string ToString() => $"{Name} ({BuildIndex})";
}
