namespace Engine;

/// <summary>
/// The console log. Every line goes to the sinks: standard error, the log file (when one is opened) and any
/// listener a test or tool adds.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogType, string>> Listeners = new();
    private static StreamWriter? _file;

    /// <summary>Whether lines are echoed to standard error (off in tests, where listeners capture them).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Development build flag; the game and SDK read it.</summary>
    public static bool IsDebugBuild { get; set; }
#if DEBUG
        = true;
#endif

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e, object? context = null)
        => Write(LogType.Exception, context == null ? e.ToString() : $"{e}\n  (in {context})");

    public static void Write(LogType type, string text)
    {
        lock (Gate)
        {
            var line = type switch
            {
                LogType.Log => text,
                LogType.Warning => "Warning: " + text,
                LogType.Error => "Error: " + text,
                LogType.Exception => "Exception: " + text,
                _ => "Assert: " + text,
            };
            if (EchoToConsole) Console.Error.WriteLine(line);
            if (_file != null) { _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); _file.Flush(); }
            foreach (var l in Listeners) l(type, text);
        }
    }

    /// <summary>Mirrors the log to a file (appending), creating its folder.</summary>
    public static void OpenLogFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read));
        }
    }

    public static void CloseLogFile() { lock (Gate) { _file?.Dispose(); _file = null; } }

    public static void AddListener(Action<LogType, string> listener) { lock (Gate) Listeners.Add(listener); }
    public static void RemoveListener(Action<LogType, string> listener) { lock (Gate) Listeners.Remove(listener); }
    internal static void ClearListeners() { lock (Gate) Listeners.Clear(); }
}
