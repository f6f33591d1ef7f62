using Raylib_cs;

namespace Engine.Raylib;

/// <summary>raylib's own trace output: warnings and errors only, and silence while we probe devices whose failure we report ourselves.</summary>
internal static class RaylibLog
{
    private static TraceLogLevel _level = TraceLogLevel.Warning;

    public static void UseDefault() => Set(TraceLogLevel.Warning);

    public static TraceLogLevel Quiet()
    {
        var old = _level;
        Set(TraceLogLevel.None);
        return old;
    }

    public static void Restore(TraceLogLevel level) => Set(level);

    private static void Set(TraceLogLevel level)
    {
        _level = level;
        Raylib_cs.Raylib.SetTraceLogLevel(level);
    }
}
