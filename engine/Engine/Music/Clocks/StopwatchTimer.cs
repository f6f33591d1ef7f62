using System.Diagnostics;

namespace Engine.Music;

/// <summary>Seconds since this timer was created, from the high-resolution performance counter.</summary>
/// <remarks>Assumes the platform counter is monotonic (it is on every desktop system .NET runs on).</remarks>
public sealed class StopwatchTimer : IMonotonicTimer
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => (double)(Stopwatch.GetTimestamp() - _start) / Stopwatch.Frequency;
}
