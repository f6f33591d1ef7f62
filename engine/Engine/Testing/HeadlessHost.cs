namespace Engine.Testing;

/// <summary>
/// Drives the engine without a window: reset all static state, build a scene, step frames of a chosen length.
/// Tests that use it share static state and belong to one collection, so they run one at a time.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public HeadlessHost() : this(userDataFolder: null) { }

    /// <summary>
    /// A host on the given user data folder, kept on dispose: a second host on the same folder finds what the first
    /// one saved, as a restarted program would. Null makes a fresh folder that is deleted on dispose.
    /// </summary>
    public HeadlessHost(string? userDataFolder)
    {
        Runtime.ResetAll();
        Debug.EchoToConsole = false;
        Debug.ClearListeners();
        Debug.AddListener((type, text) => { lock (Log) Log.Add((type, text)); });
        InputClock.SetSource(VirtualTicks);
        // Tests never touch the real user data folder.
        _ownsUserDataFolder = userDataFolder == null;
        UserDataFolder = userDataFolder ?? Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = UserDataFolder;
    }

    private readonly bool _ownsUserDataFolder;

    /// <summary>The user data folder of this host (created on first write; deleted on dispose unless it was given).</summary>
    public string UserDataFolder { get; }

    /// <summary>Every log line written since the host started.</summary>
    public List<(LogType Type, string Text)> Log { get; } = new();

    public IEnumerable<string> LogLines(LogType type) { lock (Log) return Log.Where(l => l.Type == type).Select(l => l.Text).ToList(); }

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void Step(double seconds = 1.0 / 60) => Runtime.Tick(seconds);

    public void StepFrames(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Runtime.Tick(seconds);
    }

    /// <summary>Steps whole frames until <paramref name="totalSeconds"/> of real time have passed.</summary>
    public void Advance(double totalSeconds, double frame = 1.0 / 60)
    {
        var frames = (int)Math.Ceiling(totalSeconds / frame - 1e-9);
        StepFrames(frames, frame);
    }

    public void Dispose()
    {
        Runtime.ResetAll();
        Debug.ClearListeners();
        if (!_ownsUserDataFolder) return;
        try { if (Directory.Exists(UserDataFolder)) Directory.Delete(UserDataFolder, recursive: true); }
        catch (IOException) { }
    }
}
