namespace FirebaseDesktop;

/// <summary>
/// The SDK's application object: where its data lives, how it reaches the main thread, and the dependency check.
/// On the desktop the one dependency is a writable data folder.
/// </summary>
public static class FirebaseApp
{
    private static string _dataFolder = Path.Combine(AppContext.BaseDirectory, "firebase");

    /// <summary>Folder of the local event store; set it before the check.</summary>
    public static string DataFolder
    {
        get => _dataFolder;
        set => _dataFolder = Path.GetFullPath(value);
    }

    /// <summary>Runs a continuation on the game's main thread; without one, continuations run on the worker that finished.</summary>
    public static Action<Action>? MainThreadDispatcher { get; set; }

    /// <summary>Replaces the check (tests simulate a device whose dependencies are missing).</summary>
    public static Func<DependencyStatus>? CheckOverride { get; set; }

    /// <summary>Checks (creating the data folder if needed) on a worker thread; the answer comes on a later frame.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var folder = DataFolder;
        var check = CheckOverride;
        return Task.Run(() => check?.Invoke() ?? Check(folder));
    }

    private static DependencyStatus Check(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>Resets the SDK's state (tests).</summary>
    public static void Reset()
    {
        _dataFolder = Path.Combine(AppContext.BaseDirectory, "firebase");
        MainThreadDispatcher = null;
        CheckOverride = null;
        FirebaseAnalytics.Reset();
    }
}
