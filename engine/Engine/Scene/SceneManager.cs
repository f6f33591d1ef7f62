namespace Engine;

/// <summary>
/// Scenes are builder methods registered by build index. Loading one unloads the active scene (persistent objects
/// stay), makes the new scene active and runs its builder; the load happens at the end of the frame that asked.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> Builders = new();
    private static int? _pending;
    private static SceneLoadOperation? _pendingOp;

    public static event Action<SceneHandle>? SceneLoaded;

    public static SceneHandle ActiveScene => World.ActiveScene;

    public static void Register(int buildIndex, string name, Action build) => Builders[buildIndex] = (name, build);

    public static bool HasScene(int buildIndex) => Builders.ContainsKey(buildIndex);
    public static IEnumerable<int> BuildIndices => Builders.Keys.Order();

    /// <summary>Loads the scene at the end of this frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!Builders.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        _pending = buildIndex;
    }

    /// <summary>Loads the scene at the end of this frame; the operation completes once it is built.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        LoadScene(buildIndex);
        _pendingOp = new SceneLoadOperation();
        return _pendingOp;
    }

    /// <summary>Builds a scene immediately (program start and tests).</summary>
    public static void LoadSceneNow(int buildIndex)
    {
        if (!Builders.TryGetValue(buildIndex, out var b)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        var old = World.ActiveScene;
        World.UnloadScene(old);
        World.ActiveScene = new SceneHandle(buildIndex, b.Name);
        // Lighting and fog belong to a scene: each one starts from the defaults and sets what it wants.
        Rendering.RenderSettings.Reset();
        b.Build();
        SceneLoaded?.Invoke(World.ActiveScene);
    }

    internal static void ProcessPending()
    {
        if (_pending is not int index) return;
        _pending = null;
        var op = _pendingOp; _pendingOp = null;
        LoadSceneNow(index);
        op?.Complete();
    }

    internal static void Reset() { _pending = null; _pendingOp = null; SceneLoaded = null; }

    /// <summary>Removes every registered scene (tests).</summary>
    public static void ClearRegistrations() => Builders.Clear();
}

public sealed class SceneLoadOperation
{
    public bool IsDone { get; private set; }
    public event Action? Completed;
    internal void Complete() { IsDone = true; Completed?.Invoke(); }
}
