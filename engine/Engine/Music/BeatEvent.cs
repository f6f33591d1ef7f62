namespace Engine.Music;

/// <summary>
/// One event of a beat track: a start sample, an end sample (equal to the start for a one-shot event) and an optional
/// integer payload. Compared by identity, so two events on the same sample stay distinct in queues.
/// </summary>
public sealed class BeatEvent
{
    private readonly int? _payload;

    public BeatEvent(int startSample, int? intPayload = null, int? endSample = null)
    {
        if (startSample < 0) throw new ArgumentOutOfRangeException(nameof(startSample), startSample, "an event cannot start before the music");
        var end = endSample ?? startSample;
        if (end < startSample) throw new ArgumentOutOfRangeException(nameof(endSample), end, $"an event cannot end before its start {startSample}");
        StartSample = startSample;
        EndSample = end;
        _payload = intPayload;
    }

    public int StartSample { get; }
    public int EndSample { get; }
    public bool HasIntPayload => _payload.HasValue;
    /// <summary>The payload, or 0 when the event has none.</summary>
    public int IntPayload => _payload ?? 0;

    public override string ToString() =>
        (EndSample == StartSample ? $"@{StartSample}" : $"@{StartSample}..{EndSample}") + (HasIntPayload ? $" [{IntPayload}]" : "");
}
