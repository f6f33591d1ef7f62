/*
 * Turns analytics calls into JSON lines appended to a local file. The LogEvent overloads funnel
 * into the one taking an array, which validates, copies and trims the parameters, then passes a
 * LoggedEvent to Store; Line serialises it and the Log property supplies the writer that queues
 * it. A refused call goes through Refuse, which warns subscribers and stores an error event
 * instead. The state is static: one open log, swapped when the data folder changes, an on/off
 * switch and the subscriber lists, all cleared by Reset.
 */
using System.Text;
using System.Text.Json;
using EventLogDesktop;

namespace FirebaseDesktop;

/// <summary>
/// The analytics API. Calls come from the main thread; each event is checked against <see cref="AnalyticsRules"/>,
/// repaired or refused the way the vendor documents (a "firebase_error" event says what was wrong), and stored as a
/// JSON line in <c>events.jsonl</c> of <see cref="FirebaseApp.DataFolder"/> by a background writer. User properties go
/// to the same file. Nothing is sent over a network.
/// </summary>
public static class FirebaseAnalytics
{
    public const string EventLogFile = "events.jsonl";

    /// <summary>
    /// Guards _log, which is opened, replaced and dropped under it. The switch and the event
    /// subscribers are accessed without it.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until the first line is written and again after Reset; the Log property opens it on
    /// demand.
    /// </summary>
    private static JsonLinesLog? _log;
    private static bool _collectionEnabled = true;

    /// <summary>Raised on the calling thread for every event stored.</summary>
    public static event Action<LoggedEvent>? EventLogged;

    /// <summary>Raised on the calling thread for every rule broken, with a readable description.</summary>
    public static event Action<string>? ValidationWarning;

    /// <summary>Raised on the calling thread for every user property set.</summary>
    public static event Action<string, string>? UserPropertySet;

    /// <summary>
    /// Computed on each read, so a changed FirebaseApp.DataFolder takes effect with the next line
    /// written.
    /// </summary>
    public static string EventLogPath => Path.Combine(FirebaseApp.DataFolder, EventLogFile);

    /// <summary>
    /// Affects LogEvent alone; SetUserProperty does not consult the switch.
    /// </summary>
    public static void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    public static void LogEvent(string name, string parameterName, string parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));

    /// <summary>
    /// An int argument lands here rather than in the double overload, because C# prefers the
    /// conversion to long.
    /// </summary>
    public static void LogEvent(string name, string parameterName, long parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));

    public static void LogEvent(string name, string parameterName, double parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        // Returns before validation, so a call made while collection is off raises no warning and
        // stores no error event.
        if (!_collectionEnabled) return;
        if (!AnalyticsRules.IsValidEventName(name))
        {
            Refuse(AnalyticsRules.InvalidEventName, name, $"Event name \"{name}\" is invalid (1-{AnalyticsRules.MaxNameLength} letters, digits or underscores starting with a letter, no reserved prefix or name); the event is not logged.");
            return;
        }
        var kept = new List<Parameter>();
        (long Code, string Value)? firstError = null;
        // A warning is raised for every problem, but only the first is kept for the error event.
        // With a bad parameter name followed by an overlong text, both are warned about and only
        // code 3 is stored.
        void Error(long code, string value, string text)
        {
            firstError ??= (code, value);
            ValidationWarning?.Invoke(text);
        }
        foreach (var p in parameters ?? Array.Empty<Parameter>())
        {
            if (p == null) continue;
            if (!AnalyticsRules.IsValidName(p.Name))
            {
                Error(AnalyticsRules.InvalidParameterName, p.Name ?? "", $"Event \"{name}\": parameter name \"{p.Name}\" is invalid; the parameter is left out.");
                continue;
            }
            // Checked after the name, so null and badly named parameters use up no slot. With 25
            // kept, the next valid one is reported and the loop ends, giving one warning however
            // many follow.
            if (kept.Count == AnalyticsRules.MaxParameters)
            {
                Error(AnalyticsRules.TooManyParameters, p.Name, $"Event \"{name}\" has more than {AnalyticsRules.MaxParameters} parameters; \"{p.Name}\" and the ones after it are left out.");
                break;
            }
            // The copy lets the value be cut below without altering the caller's object.
            // Parameter's constructors admit only string, long and double, so the last arm can
            // unbox to double.
            var copy = p.Value switch
            {
                string s => new Parameter(p.Name, s),
                long l => new Parameter(p.Name, l),
                _ => new Parameter(p.Name, (double)p.Value),
            };
            if (copy.Value is string text && text.Length > AnalyticsRules.MaxStringValueLength)
            {
                // A text of 130 characters keeps its first 100, while one of exactly 100 is
                // untouched. The warning still reports 130, since it reads the uncut text.
                copy.Value = text[..AnalyticsRules.MaxStringValueLength];
                Error(AnalyticsRules.ParameterValueTooLong, p.Name, $"Event \"{name}\": the value of \"{p.Name}\" is {text.Length} characters long; it is cut to {AnalyticsRules.MaxStringValueLength}.");
            }
            kept.Add(copy);
        }
        // The event goes first, so its error event follows it in the file and reaches subscribers
        // after it.
        Store(new LoggedEvent(DateTimeOffset.UtcNow, name, kept));
        if (firstError is { } e) LogError(e.Code, e.Value);
    }

    public static void SetUserProperty(string name, string value)
    {
        // Uses the shorter limit of 24 and skips the reserved event names, which apply to events
        // only.
        if (!AnalyticsRules.IsValidName(name, AnalyticsRules.MaxUserPropertyNameLength))
        {
            Refuse(AnalyticsRules.InvalidUserPropertyName, name, $"User property name \"{name}\" is invalid (1-{AnalyticsRules.MaxUserPropertyNameLength} letters, digits or underscores starting with a letter, no reserved prefix); it is not set.");
            return;
        }
        // Unlike an event parameter, an overlong value is refused rather than cut: 36 characters
        // pass, 37 do not. Null passes too; it is written as a JSON null and handed to subscribers
        // as an empty string.
        if (value != null && value.Length > AnalyticsRules.MaxUserPropertyValueLength)
        {
            Refuse(AnalyticsRules.UserPropertyValueTooLong, name, $"User property \"{name}\": the value is {value.Length} characters long (at most {AnalyticsRules.MaxUserPropertyValueLength}); it is not set.");
            return;
        }
        Log.Append(Line(w =>
        {
            w.WriteString("time", DateTimeOffset.UtcNow);
            w.WriteString("userProperty", name);
            if (value == null) w.WriteNull("value");
            else w.WriteString("value", value);
        }));
        UserPropertySet?.Invoke(name, value ?? "");
    }

    /// <summary>Waits (up to the timeout) until everything logged so far is in the file.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        JsonLinesLog? log;
        // The lock covers only taking the reference; waiting inside it would hold up anyone
        // needing the log. With no log open nothing is pending, so the answer is true.
        lock (Gate) log = _log;
        return log == null || log.Flush(timeout);
    }

    private static void Refuse(long code, string? value, string text)
    {
        ValidationWarning?.Invoke(text);
        LogError(code, value ?? "");
    }

    /// <summary>
    /// Calls Store directly, because LogEvent would refuse this event's own name for its reserved
    /// "firebase_" prefix and report that as another error.
    /// </summary>
    private static void LogError(long code, string value)
    {
        // The value is often a refused name, which can be of any length, so it gets the same limit
        // as other text values.
        if (value.Length > AnalyticsRules.MaxStringValueLength) value = value[..AnalyticsRules.MaxStringValueLength];
        Store(new LoggedEvent(DateTimeOffset.UtcNow, AnalyticsRules.ErrorEventName, new[]
        {
            new Parameter(AnalyticsRules.ErrorCodeParameter, code),
            new Parameter(AnalyticsRules.ErrorValueParameter, value),
        }));
    }

    private static void Store(LoggedEvent e)
    {
        Log.Append(Line(w =>
        {
            w.WriteString("time", e.Time);
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                // Utf8JsonWriter throws on NaN and the infinities, so those fall through to the
                // default and are stored as text.
                switch (p.Value)
                {
                    case string s: w.WriteString(p.Name, s); break;
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                    default: w.WriteString(p.Name, p.ToString()); break;
                }
            }
            w.WriteEndObject();
        }));
        // Raised once the line is queued, which may be before it is on disk; call Flush before
        // reading the file.
        EventLogged?.Invoke(e);
    }

    private static string Line(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the buffer; reading the
        // buffer earlier could miss the end of the line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // The callback runs inside the open root object, so it must write named properties and
            // close any object it starts.
            write(w);
            // The real SDK tags every event with the app's version; so does this one.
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
                var path = EventLogPath;
                // A different path means the data folder was changed: the old log is closed,
                // waiting up to two seconds for its queued lines, and a new one is opened.
                if (_log == null || _log.Path != path)
                {
                    _log?.Dispose();
                    // The log reports failed writes from its background thread, so subscribers to
                    // ValidationWarning can be called there as well.
                    _log = new JsonLinesLog(path, e => ValidationWarning?.Invoke(e));
                }
                return _log;
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            // Closed before the subscribers are cleared, so write errors raised while the queue
            // drains can still reach them.
            _log?.Dispose();
            _log = null;
        }
        _collectionEnabled = true;
        EventLogged = null;
        ValidationWarning = null;
        UserPropertySet = null;
    }
}
