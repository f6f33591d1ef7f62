using System.Collections.Concurrent;
using Engine;

namespace CountlyDesktop;

/// <summary>
/// The SDK's main component. Attach it to a scene object and set <see cref="Auth"/> and <see cref="Config"/> in
/// the same frame; when it starts it opens its store in <see cref="StorePath"/>, begins usage tracking and starts
/// sending. <see cref="Events"/> exists from then on. Status changes reach the main thread through
/// <see cref="Dispatcher"/> (or, without one, through this component's own update).
/// </summary>
public class Countly : Component, IApplicationPauseHandler
{
    private readonly ConcurrentQueue<Action> _ownQueue = new();
    private CountlyCore? _core;
    private Action<LogType, string>? _logListener;
    private UnhandledExceptionEventHandler? _unhandled;

    static Countly() => Runtime.Resetting += () =>
    {
        Instance?.Shutdown(TimeSpan.Zero);
        Instance = null;
    };

    /// <summary>The live SDK component, or null before one was attached.</summary>
    public static Countly? Instance { get; private set; }

    public CountlyAuthModel Auth = new();
    public CountlyConfigModel Config = new();

    /// <summary>The store file; the user data folder's analytics/countly.db unless set before the component starts.</summary>
    public string StorePath = "";

    /// <summary>How long quitting waits for the queue to drain before leaving the rest for the next start.</summary>
    public TimeSpan QuitGrace = TimeSpan.FromSeconds(1.5);

    /// <summary>Runs an action on the main thread; set it to the game's main-thread queue.</summary>
    public Action<Action>? Dispatcher;

    /// <summary>Options for tests: transport, timeouts and back-off.</summary>
    public Func<CountlyCoreOptions, CountlyCoreOptions>? AdjustOptions;

    public EventService? Events { get; private set; }
    public SessionService? Session { get; private set; }
    public CrashReportsService? CrashReports { get; private set; }

    /// <summary>The latest status, on the main thread.</summary>
    public CountlyStatus Status { get; private set; } = CountlyStatus.Empty;

    /// <summary>Raised on the main thread when the queue or the last send result changes.</summary>
    public event Action<CountlyStatus>? StatusChanged;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        if (!Uri.TryCreate(Auth.ServerUrl, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError($"[Countly] The server address \"{Auth.ServerUrl}\" is not an http or https URL; nothing will be recorded.");
            return;
        }
        if (string.IsNullOrEmpty(Auth.AppKey))
        {
            Debug.LogError("[Countly] No application key is set; nothing will be recorded.");
            return;
        }
        var options = new CountlyCoreOptions
        {
            StorePath = StorePath.Length > 0 ? StorePath : Path.Combine(Application.PersistentDataPath, "analytics", "countly.db"),
            Error = Config.EnableConsoleErrorLogging ? m => Debug.LogError("[Countly] " + m) : _ => { },
            Warn = m => Debug.LogWarning("[Countly] " + m),
            AppVersion = Application.Version,
        };
        if (AdjustOptions != null) options = AdjustOptions(options);
        _core = new CountlyCore(Auth, Config, options);
        _core.StatusChanged += s => Post(() =>
        {
            Status = s;
            StatusChanged?.Invoke(s);
        });
        _core.Start();
        Events = new EventService(_core);
        Session = new SessionService(_core);
        CrashReports = new CrashReportsService(_core);
        if (Config.EnableAutomaticCrashReporting) WatchCrashes(_core);
        Application.Quitting += Shutdown;
    }

    private void WatchCrashes(CountlyCore core)
    {
        _logListener = (type, text) =>
        {
            if (type == LogType.Exception) _ = core.ReportCrash(FirstLine(text), text, nonFatal: true);
        };
        Debug.AddListener(_logListener);
        _unhandled = (_, e) =>
        {
            var text = e.ExceptionObject.ToString() ?? "unknown error";
            _ = core.ReportCrash(FirstLine(text), text, nonFatal: false);
        };
        AppDomain.CurrentDomain.UnhandledException += _unhandled;
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd('\r');
    }

    private void Post(Action action)
    {
        if (Dispatcher is { } dispatch) dispatch(action);
        else _ownQueue.Enqueue(action);
    }

    protected override void Update()
    {
        while (_ownQueue.TryDequeue(out var action)) action();
    }

    public void OnApplicationPause(bool paused) => _core?.SetPaused(paused);

    /// <summary>Ends the session and stops, leaving what was not delivered stored for the next start.</summary>
    public void Shutdown() => Shutdown(QuitGrace);

    public void Shutdown(TimeSpan grace)
    {
        var core = _core;
        if (core == null) return;
        _core = null;
        Application.Quitting -= Shutdown;
        if (_logListener != null) Debug.RemoveListener(_logListener);
        if (_unhandled != null) AppDomain.CurrentDomain.UnhandledException -= _unhandled;
        core.Stop(grace);
        core.Dispose();
    }

    protected override void OnDestroy()
    {
        Shutdown();
        if (Instance == this) Instance = null;
    }
}
