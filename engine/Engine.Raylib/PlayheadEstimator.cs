namespace Engine.Raylib;

/// <summary>
/// Turns the device's bursty reports ("N frames taken so far", seen at one instant) into a smooth, monotonic
/// frame count: a line at the nominal rate through the reports. After an anchor the line's offset is the running
/// mean of the reports' offsets (so it settles within a few reports), later it moves by a small share of each
/// report's error, so callback jitter averages out while the rate stays exact. A far-off report (stall, glitch)
/// re-anchors it, and so does a run of reports that all sit more than <see cref="StepSeconds"/> off the same way
/// (an underrun that held the device, a late start): gliding there would leave the heard music off for seconds. The count never runs ahead of the last report by more than <see cref="MaxLeadSeconds"/>, so a
/// stalled device stops the clock.
/// </summary>
/// <remarks>Not thread-safe; the owner serialises calls. Times are <see cref="System.Diagnostics.Stopwatch"/> ticks.</remarks>
internal sealed class PlayheadEstimator
{
    /// <summary>Least share of each report's error taken into the line (about a third of a second of reports: the device's rate
    /// can be some hundred ppm off nominal, and a slower line would trail it by a millisecond).</summary>
    public const double Gain = 0.03;
    /// <summary>An error larger than this re-anchors the line at the report.</summary>
    public const double SnapSeconds = 0.1;
    /// <summary>Reports this far off the line, <see cref="StepReports"/> in a row on the same side, re-anchor it.</summary>
    public const double StepSeconds = 0.0015;
    public const int StepReports = 3;
    public const double MaxLeadSeconds = 0.1;

    private readonly double _rate;
    private readonly double _ticksPerSecond;
    private bool _anchored;
    private double _anchorFrames;
    private long _anchorTicks;
    private long _lastReported;
    private long _lastObserved;
    private int _reports;
    private int _offSide;

    public PlayheadEstimator(double framesPerSecond, double ticksPerSecond)
    {
        _rate = framesPerSecond;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>A query that took longer than this (the thread lost the core around it) says too little about when.</summary>
    public const double MaxQuerySeconds = 0.0005;

    /// <summary>
    /// The device's count, read by a query that ran between <paramref name="beforeTicks"/> and
    /// <paramref name="afterTicks"/>. Under load the reading thread can lose its core right after the query, and a
    /// report dated when it got the core back pulls the line early by that delay (a run of them moved it by a
    /// millisecond and a half for seconds): a query that took longer than <see cref="MaxQuerySeconds"/> only keeps
    /// the stalled device's limit up to date; the others count at the middle of their span.
    /// </summary>
    public void Observe(long frames, long beforeTicks, long afterTicks)
    {
        if (_anchored && afterTicks - beforeTicks > MaxQuerySeconds * _ticksPerSecond)
        {
            _lastObserved = Math.Max(_lastObserved, frames);
            return;
        }
        Observe(frames, beforeTicks + (afterTicks - beforeTicks) / 2);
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
        else if (IsStep(error)) Anchor(frames, ticks);
        else
        {
            _reports++;
            // Move the anchor to this instant so the line's slope stays exactly the nominal rate.
            _anchorFrames = Line(ticks) + error * Math.Max(Gain, 1.0 / _reports);
            _anchorTicks = ticks;
        }
    }

    /// <summary>
    /// Forgets the line (the count still never goes back): the next report anchors a new one. Used once the device
    /// has filled its buffer, so the burst of reports at start-up does not bend the line for seconds.
    /// </summary>
    public void Restart() => _anchored = false;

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

    /// <summary>Counts reports off the line the same way; one on the line or the other side starts the count again.</summary>
    private bool IsStep(double error)
    {
        var side = Math.Abs(error) <= StepSeconds * _rate ? 0 : Math.Sign(error);
        _offSide = side == 0 ? 0 : Math.Sign(_offSide) == side ? _offSide + side : side;
        return Math.Abs(_offSide) >= StepReports;
    }

    private void Anchor(long frames, long ticks)
    {
        _anchored = true;
        _offSide = 0;
        _reports = 1;
        _anchorFrames = frames;
        _anchorTicks = ticks;
    }
}
