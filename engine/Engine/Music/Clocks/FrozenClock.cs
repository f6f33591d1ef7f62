namespace Engine.Music;

/// <summary>Holds one reading of its source so that everything looking at the clock during a frame sees the same time.</summary>
/// <remarks>
/// Assumes one owner calls <see cref="ProcessFrame"/> once per update; between calls the reading does not move even if
/// the source does. Reads the source exactly once per call, which matters for sources whose reading has side effects
/// (<see cref="InterpolatingClock"/> advances its estimate on every read).
/// </remarks>
public sealed class FrozenClock : IClock
{
    private readonly IClock _source;

    public FrozenClock(IClock source)
    {
        _source = source;
        ProcessFrame();
    }

    public double CurrentTime { get; private set; }
    public double Rate { get; private set; }
    public bool IsRunning { get; private set; }

    public void ProcessFrame()
    {
        CurrentTime = _source.CurrentTime;
        Rate = _source.Rate;
        IsRunning = _source.IsRunning;
    }
}
