namespace Engine.Raylib;

/// <summary>
/// Turns the device's bursty reports ("N frames taken so far", seen at one instant) into a smooth, monotonic
/// frame count: a line at the nominal rate through the reports, nudged a little towards each new one so callback
/// jitter averages out, re-anchored when it is far off (start, stall, underrun). The count never runs ahead of the
/// last report by more than <see cref="MaxLeadSeconds"/>, so a stalled device stops the clock.
/// </summary>
/// <remarks>Not thread-safe; the owner serialises calls. Times are <see cref="System.Diagnostics.Stopwatch"/> ticks.</remarks>
internal sealed class PlayheadEstimator
{
    /// <summary>Share of each report's error taken into the line (about half a second of reports to settle).</summary>
    public const double Gain = 0.02;
    /// <summary>An error larger than this re-anchors the line at the report.</summary>
    public const double SnapSeconds = 0.1;
    public const double MaxLeadSeconds = 0.1;

    private readonly double _rate;
    private readonly double _ticksPerSecond;
    private bool _anchored;
    private double _anchorFrames;
    private long _anchorTicks;
    private long _lastReported;
    private long _lastObserved;

    public PlayheadEstimator(double framesPerSecond, double ticksPerSecond)
    {
        _rate = framesPerSecond;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>The device had taken <paramref name="frames"/> frames (cumulative) at <paramref name="ticks"/>.</summary>
    public void Observe(long frames, long ticks)
    {
        _lastObserved = frames;
        if (!_anchored)
        {
            Anchor(frames, ticks);
            return;
        }
        var error = frames - Line(ticks);
        if (Math.Abs(error) > SnapSeconds * _rate) Anchor(frames, ticks);
        else
        {
            // Move the anchor to this instant so the line's slope stays exactly the nominal rate.
            _anchorFrames = Line(ticks) + error * Gain;
            _anchorTicks = ticks;
        }
    }

    /// <summary>Frames played by <paramref name="nowTicks"/>; never less than an earlier answer.</summary>
    public long Estimate(long nowTicks)
    {
        if (!_anchored) return _lastReported;
        var e = Math.Min(Line(nowTicks), _lastObserved + MaxLeadSeconds * _rate);
        var frames = (long)Math.Floor(e);
        if (frames > _lastReported) _lastReported = frames;
        return _lastReported;
    }

    private double Line(long ticks) => _anchorFrames + (ticks - _anchorTicks) / _ticksPerSecond * _rate;

    private void Anchor(long frames, long ticks)
    {
        _anchored = true;
        _anchorFrames = frames;
        _anchorTicks = ticks;
    }
}
