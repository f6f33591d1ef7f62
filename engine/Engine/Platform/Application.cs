using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts about the running program and its folders, plus pause and quit. Every value a test may want to fake
/// (folders, platform code, reachability, development flag) is settable; <see cref="Runtime.ResetAll"/> restores
/// the defaults.
/// </summary>
public static class Application
{
#if DEBUG
    private const bool DefaultDevelopmentBuild = true;
#else
    private const bool DefaultDevelopmentBuild = false;
#endif

    private static string _productName = "rhythm";
    private static string? _version;
    private static string? _dataPath;
    private static string? _persistentDataPath;
    private static int? _platform;
    private static NetworkReachability? _reachability;

    /// <summary>Folder name under the user's data home; set it before anything touches the user data folder.</summary>
    public static string ProductName
    {
        get => _productName;
        set { _productName = value; if (_persistentDataPath == null) Settings.OnLocationChanged(); }
    }

    /// <summary>
    /// The program's version: the entry module's informational version (set once, in Directory.Build.props, for
    /// the whole build), without a source revision suffix; "0.0.0" when the entry module carries none.
    /// </summary>
    public static string Version
    {
        get => _version ??= EntryVersion();
        set => _version = value;
    }

    private static string EntryVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var text = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(text)) return "0.0.0";
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }

    /// <summary>The read-only data folder shipped next to the program.</summary>
    public static string DataPath
    {
        get => _dataPath ?? Path.Combine(AppContext.BaseDirectory, "data");
        set => _dataPath = value;
    }

    /// <summary>
    /// The user data folder: $XDG_DATA_HOME/&lt;product&gt;, else ~/.local/share/&lt;product&gt;. The --data-dir option
    /// (and tests) replace it; it is created when something is written there.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ?? DefaultPersistentDataPath();
        set
        {
            _persistentDataPath = Path.GetFullPath(value);
            Settings.OnLocationChanged();
        }
    }

    private static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, _productName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", _productName);
    }

    /// <summary>The running platform's code (see <see cref="RuntimePlatform"/>); a desktop player unless overridden.</summary>
    public static int Platform
    {
        get => _platform ?? DefaultPlatform();
        set => _platform = value;
    }

    private static int DefaultPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    public static bool IsEditor => RuntimePlatform.IsEditorCode(Platform);

    /// <summary>Development build flag (on in Debug builds); the same flag as <see cref="Debug.IsDebugBuild"/>.</summary>
    public static bool IsDevelopmentBuild
    {
        get => Debug.IsDebugBuild;
        set => Debug.IsDebugBuild = value;
    }

    /// <summary>
    /// Current reachability (see <see cref="ReachabilityMonitor.ProbeInterfaces"/>): a cached value that a worker
    /// keeps fresh from the operating system's change events and a probe every few seconds, so reading it every
    /// frame costs nothing. Settable for tests.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get => _reachability ?? Reachability.Current;
        set => _reachability = value;
    }

    /// <summary>Drops a reachability set by a test, so the network's own answer is used again.</summary>
    public static void ClearInternetReachabilityOverride() => _reachability = null;

    private static readonly ReachabilityMonitor Reachability = new(ReachabilityMonitor.ProbeInterfaces, TimeSpan.FromSeconds(3));

    /// <summary>True once <see cref="Quit"/> was called; the backend ends its loop when it sees it.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Raised once, by the first <see cref="Quit"/>, after the stored settings were saved.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the program to end after the current frame. Pending stored settings are saved first.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Settings.Save();
        try { Quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Whether the application is in the background.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Raised when the application goes to the background (true) or comes back (false).</summary>
    public static event Action<bool>? ApplicationPaused;

    /// <summary>
    /// Called by the backend when the window is hidden or restored. Raises <see cref="ApplicationPaused"/>, then
    /// calls <see cref="IApplicationPauseHandler.OnApplicationPause"/> on every active component that implements it,
    /// in object creation order. Repeating the current state does nothing.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        if (paused) Settings.Save(); // the program may be killed while in the background
        try { ApplicationPaused?.Invoke(paused); }
        catch (Exception e) { Debug.LogException(e); }
        foreach (var handler in World.FindAll<IApplicationPauseHandler>(false))
        {
            try { handler.OnApplicationPause(paused); }
            catch (Exception e) { Debug.LogException(e, handler); }
        }
    }

    /// <summary>
    /// Mirrors the console log to logs/game.log in the user data folder. The run's first line there names the
    /// program, its version and where it runs, so a log sent in with a report says which build wrote it.
    /// </summary>
    public static void OpenLog()
    {
        var path = Path.Combine(PersistentDataPath, "logs", "game.log");
        try
        {
            Debug.OpenLogFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot open the log file {path}: {e.Message}");
        }
        Debug.Log(StartLine());
    }

    /// <summary>"rhythm 1.0.0 (linux-x64, .NET 10.0.1, Debian GNU/Linux 12)": the line every run's log starts with.</summary>
    public static string StartLine()
        => $"{_productName} {Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, {RuntimeInformation.OSDescription})";

    internal static void Reset()
    {
        _productName = "rhythm";
        _version = null;
        _dataPath = null;
        _persistentDataPath = null;
        _platform = null;
        _reachability = null;
        IsQuitting = false;
        IsPaused = false;
        Quitting = null;
        ApplicationPaused = null;
        Debug.IsDebugBuild = DefaultDevelopmentBuild;
    }
}
