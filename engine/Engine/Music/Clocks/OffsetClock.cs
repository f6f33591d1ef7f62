namespace Engine.Music;

/// <summary>Shifts its source by a fixed time: a user's calibration, or output latency the transport does not cover.</summary>
/// <remarks>
/// The offset is in seconds and converted with the source's rate, so it means the same at any sample rate. A positive
/// offset reads ahead of the source (events fire earlier); a latency correction is therefore negative. The reading
/// may be negative near the start of the music. Changing the offset moves the reading at once.
/// </remarks>
public sealed class OffsetClock : IClock
{
    private readonly IClock _source;

    public OffsetClock(IClock source, double offsetSeconds = 0)
    {
        _source = source;
        OffsetSeconds = offsetSeconds;
    }

    public double OffsetSeconds { get; set; }
    public double CurrentTime => _source.CurrentTime + OffsetSeconds * _source.Rate;
    public double Rate => _source.Rate;
    public bool IsRunning => _source.IsRunning;
}
