using System.Diagnostics;

namespace Engine;

/// <summary>
/// The high-resolution clock input events are stamped with: <see cref="Stopwatch"/> ticks by default. Tests and
/// the headless host replace the source so timestamps are exact and repeatable.
/// </summary>
public static class InputClock
{
    private static Func<long>? _source;

    /// <summary>Ticks per second of <see cref="Now"/>.</summary>
    public static long Frequency => Stopwatch.Frequency;

    public static long Now => _source?.Invoke() ?? Stopwatch.GetTimestamp();

    /// <summary>Replaces the clock (null restores the stopwatch).</summary>
    public static void SetSource(Func<long>? source) => _source = source;

    public static double TicksToSeconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    public static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * Stopwatch.Frequency);

    internal static void Reset() => _source = null;
}
