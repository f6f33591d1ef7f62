namespace Engine;

/// <summary>
/// The console log. Every line goes to the sinks: standard error, the log file (when one is opened) and any
/// listener a test or tool adds. Logging never throws: a log file that cannot be written any more (a full disk) is
/// closed with one line on standard error, and the game goes on logging to the other sinks.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogType, string>> Listeners = new();
    private static StreamWriter? _file;
    private static string? _filePath;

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
            if (EchoToConsole) ToStandardError(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
                    _file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    StopFile(e);
                }
            }
            foreach (var l in Listeners) l(type, text);
        }
    }

    /// <summary>Mirrors the log to a file (appending), creating its folder.</summary>
    /// <exception cref="IOException">The file cannot be opened; the log goes on without it.</exception>
    public static void OpenLogFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            OpenLogStream(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), path);
        }
    }

    /// <summary>Mirrors the log to a stream (a test's stand-in for a file that fails).</summary>
    internal static void OpenLogStream(Stream stream, string name)
    {
        lock (Gate)
        {
            CloseFile();
            _file = new StreamWriter(stream);
            _filePath = name;
        }
    }

    public static void CloseLogFile() { lock (Gate) CloseFile(); }

    // Writing failed: drop the file for the rest of the run (what is buffered is lost with it) and say so once.
    private static void StopFile(Exception e)
    {
        var path = _filePath;
        CloseFile();
        ToStandardError($"warning: the log file {path} cannot be written ({e.Message}); the log goes on without it");
    }

    private static void CloseFile()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Its last buffered lines could not be flushed; the stream itself is released all the same.
            try { file.BaseStream.Dispose(); } catch (Exception) { }
        }
    }

    // Standard error can fail too (redirected into a full disk, or a closed pipe); the log must not take the game down.
    private static void ToStandardError(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public static void AddListener(Action<LogType, string> listener) { lock (Gate) Listeners.Add(listener); }
    public static void RemoveListener(Action<LogType, string> listener) { lock (Gate) Listeners.Remove(listener); }
    internal static void ClearListeners() { lock (Gate) Listeners.Clear(); }
}
