using System.Globalization;
using System.Text;
using System.Text.Json;
using EventLogDesktop;

namespace AppsFlyerDesktop;

/// <summary>
/// The attribution SDK for the desktop. <see cref="InitSDK"/> and <see cref="StartSDK"/> begin tracking: the first
/// start on a machine is an install (remembered in <see cref="DataFolder"/>), every later one an open, and the
/// listener gets the conversion data (an organic install, as nothing attributes a desktop install). The install
/// and open records and every event sent are kept as JSON lines in <c>events.jsonl</c>. Nothing goes over a
/// network: the desktop has no attribution server to report to. Calls come from the main thread; file work runs
/// on worker threads and answers reach the main thread through <see cref="MainThreadDispatcher"/>.
/// </summary>
public static class AppsFlyer
{
    public const string EventLogFile = "events.jsonl";
    public const string StateFile = "install.json";
    public const string Version = "6.0.0-desktop";

    private static readonly object Gate = new();
    private static JsonLinesLog? _log;
    private static string _devKey = "";
    private static string _appId = "";
    private static IAppsFlyerConversionData? _listener;
    private static bool _debug;

    public static string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "appsflyer");

    public static Action<Action>? MainThreadDispatcher { get; set; }

    /// <summary>Where the SDK's debug lines go (the console unless set).</summary>
    public static Action<string> DebugOutput { get; set; } = Console.WriteLine;

    public static bool IsStarted { get; private set; }

    /// <summary>Raised on the calling thread for every event stored.</summary>
    public static event Action<SentEvent>? EventSent;

    public static void SetIsDebug(bool debug) => _debug = debug;

    public static void InitSDK(string devKey, string appId, IAppsFlyerConversionData? listener)
    {
        _devKey = devKey ?? "";
        _appId = appId ?? "";
        _listener = listener;
        AFLog("InitSDK", $"app id {(_appId.Length == 0 ? "(none)" : _appId)}, developer key {(_devKey.Length == 0 ? "missing" : "set")}");
    }

    /// <summary>Begins tracking: reads and updates the install record on a worker thread, then reports the conversion data.</summary>
    public static void StartSDK()
    {
        if (IsStarted) return;
        IsStarted = true;
        var folder = DataFolder;
        var listener = _listener;
        var log = Log;
        Task.Run(() =>
        {
            string answer;
            bool ok;
            try
            {
                answer = RecordLaunch(folder, log);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                answer = e.Message;
                ok = false;
            }
            if (listener == null) return;
            void Deliver()
            {
                if (ok) listener.onConversionDataSuccess(answer);
                else listener.onConversionDataFail(answer);
            }
            if (MainThreadDispatcher is { } dispatch) dispatch(Deliver);
            else Deliver();
        });
    }

    private static string RecordLaunch(string folder, JsonLinesLog log)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, StateFile);
        DateTimeOffset installed;
        var launches = 0;
        var first = !File.Exists(path);
        var now = DateTimeOffset.UtcNow;
        installed = now;
        if (!first)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                installed = doc.RootElement.GetProperty("installed").GetDateTimeOffset();
                launches = doc.RootElement.GetProperty("launches").GetInt32();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // The machine was seen before, so this is no install; keep the unreadable record for a look.
                File.Move(path, path + ".unreadable", overwrite: true);
                AFLog("StartSDK", $"{path} could not be read ({e.Message}); kept as {path}.unreadable");
            }
        }
        launches++;
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, object> { ["installed"] = installed, ["launches"] = launches }));
        File.Move(temp, path, overwrite: true);

        log.Append(Line(now, first ? "install" : "open", new Dictionary<string, string>
        {
            ["launch"] = launches.ToString(CultureInfo.InvariantCulture),
            ["app_id"] = _appId,
        }));
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["af_status"] = "Organic",
            ["af_message"] = "organic install",
            ["is_first_launch"] = first,
            ["install_time"] = installed.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Stores the event with its values (text keys and values), whether or not tracking has started.</summary>
    public static void SendEvent(string eventName, Dictionary<string, string>? eventValues)
    {
        var values = eventValues == null ? new Dictionary<string, string>() : new Dictionary<string, string>(eventValues);
        var e = new SentEvent(DateTimeOffset.UtcNow, eventName ?? "", values);
        Log.Append(Line(e.Time, e.Name, e.Values));
        AFLog("SendEvent", e.Name);
        EventSent?.Invoke(e);
    }

    /// <summary>Prints the label and text, only while debug mode is on.</summary>
    public static void AFLog(string label, string text)
    {
        if (_debug) DebugOutput($"AppsFlyer_{Version}: {label}: {text}");
    }

    /// <summary>A callback's JSON text as a map; an unreadable text gives an empty map.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? l : p.Value.GetDouble(),
                    JsonValueKind.Null => null,
                    _ => p.Value.GetRawText(),
                };
        }
        catch (JsonException) { }
        return result;
    }

    /// <summary>Waits (up to the timeout) until everything sent so far is in the file.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        JsonLinesLog? log;
        lock (Gate) log = _log;
        return log == null || log.Flush(timeout);
    }

    private static string Line(DateTimeOffset time, string name, IReadOnlyDictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("event", name);
            w.WriteStartObject("values");
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteString("appVersion", EventLogDesktop.HostApp.Version);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static JsonLinesLog Log
    {
        get
        {
            lock (Gate)
            {
                var path = Path.Combine(DataFolder, EventLogFile);
                if (_log == null || _log.Path != path)
                {
                    _log?.Dispose();
                    _log = new JsonLinesLog(path, m => DebugOutput("AppsFlyer: " + m));
                }
                return _log;
            }
        }
    }

    /// <summary>Forgets everything (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _log?.Dispose();
            _log = null;
        }
        _devKey = _appId = "";
        _listener = null;
        _debug = false;
        IsStarted = false;
        MainThreadDispatcher = null;
        EventSent = null;
        DebugOutput = Console.WriteLine;
        DataFolder = Path.Combine(AppContext.BaseDirectory, "appsflyer");
    }
}
