namespace Engine.Music;

/// <summary>
/// Smooths a source that moves in steps (an audio device reports its position once per buffer) into a reading that
/// moves every time it is read, by running a monotonic timer between source updates.
/// </summary>
/// <remarks>
/// Assumptions and rules:
/// <list type="bullet">
/// <item>The source's value is true at the moment it changes; between changes the real position runs on at
/// <see cref="IClock.Rate"/>. The clock extrapolates from the latest change for at most
/// <see cref="MaxExtrapolationSeconds"/>, so a source that stops updating while it claims to run (a starved device)
/// does not run away.</item>
/// <item>After a start, resume or <see cref="Resync"/> the clock waits for the source to move once before it
/// extrapolates, so output latency at a resume does not make it run ahead.</item>
/// <item>Never backwards except on a seek. When the estimate is ahead of the source it slows down in proportion to
/// its lead and stands still once the lead reaches <see cref="CorrectionSeconds"/>, until the source catches up; so
/// timer drift is corrected gently and a stalled source stops the clock soon. When the estimate is behind it catches
/// up at once: a late event is worse than a step of a few samples, and a step skips nothing because events are
/// dispatched by range.</item>
/// <item>A source update that lands more than <see cref="SnapThresholdSeconds"/> behind the estimate is a seek: the
/// clock snaps to it. Explicit seeks should call <see cref="Resync"/> instead of relying on this.</item>
/// <item>While the source is stopped the clock does not extrapolate; it follows the source forward and holds
/// against small backward steps.</item>
/// <item>Each read of <see cref="CurrentTime"/> advances the estimate; read it once per use (see
/// <see cref="FrozenClock"/>).</item>
/// </list>
/// </remarks>
public sealed class InterpolatingClock : IClock
{
    // Differences this small are rounding noise from timer arithmetic, not drift.
    private const double NoiseSamples = 1e-3;

    private readonly IClock _source;
    private readonly IMonotonicTimer _timer;
    private double _current;
    private double _lastRead;
    private double _anchorSource;
    private double _anchorTime;
    private bool _anchored;
    private bool _wasRunning;

    public InterpolatingClock(IClock source, IMonotonicTimer timer)
    {
        _source = source;
        _timer = timer;
        Resync();
    }

    public double SnapThresholdSeconds { get; set; } = 0.05;
    public double CorrectionSeconds { get; set; } = 0.05;
    public double MaxExtrapolationSeconds { get; set; } = 0.25;

    public double Rate => _source.Rate;
    public bool IsRunning => _source.IsRunning;

    public double CurrentTime
    {
        get
        {
            var now = _timer.Seconds;
            var source = _source.CurrentTime;
            var running = _source.IsRunning;
            var rate = _source.Rate;
            var dt = now - _lastRead;
            _lastRead = now;

            var changed = source != _anchorSource;
            if (changed) { _anchorSource = source; _anchorTime = now; }
            if (!running || !_wasRunning) { _anchored = false; _anchorTime = now; }
            else if (changed) _anchored = true;
            _wasRunning = running;

            var extrapolating = running && _anchored;
            var target = extrapolating ? _anchorSource + Math.Min(now - _anchorTime, MaxExtrapolationSeconds) * rate : source;
            var proposed = extrapolating ? _current + dt * rate : _current;
            var maxLead = CorrectionSeconds * rate;

            if (changed && target < _current - SnapThresholdSeconds * rate) _current = target;
            else if (target >= proposed - NoiseSamples || maxLead <= 0) _current = Math.Max(_current, target);
            else
            {
                // Ahead of the source: slow down in proportion to the lead, stand still at the full lead.
                var speed = Math.Max(0, 1 - (proposed - target) / maxLead);
                _current += (proposed - _current) * speed;
            }
            return _current;
        }
    }

    /// <summary>Takes the source's position as it is now and forgets the past (after a seek or a new clip).</summary>
    public void Resync()
    {
        _current = _source.CurrentTime;
        _anchorSource = _current;
        _lastRead = _anchorTime = _timer.Seconds;
        _anchored = false;
        _wasRunning = _source.IsRunning;
    }
}
