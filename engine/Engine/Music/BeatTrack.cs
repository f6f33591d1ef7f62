namespace Engine.Music;

/// <summary>The events of one event ID, ascending by start sample (events may share a sample).</summary>
public sealed class BeatTrack
{
    private readonly BeatEvent[] _events;

    public BeatTrack(string eventId, IEnumerable<BeatEvent> events)
    {
        if (string.IsNullOrEmpty(eventId)) throw new ArgumentException("a track needs an event ID", nameof(eventId));
        _events = events.ToArray();
        for (var i = 1; i < _events.Length; i++)
            if (_events[i].StartSample < _events[i - 1].StartSample)
                throw new ArgumentException($"track \"{eventId}\": event {i} starts at {_events[i].StartSample}, before event {i - 1} at {_events[i - 1].StartSample}", nameof(events));
        EventId = eventId;
        Events = Array.AsReadOnly(_events);
    }

    public string EventId { get; }

    /// <summary>All events, ascending by start sample. Read-only: copy the list to change it.</summary>
    public IReadOnlyList<BeatEvent> Events { get; }

    /// <summary>Index of the first event that starts after <paramref name="sample"/> (the count when none does).</summary>
    internal int FirstAfter(int sample)
    {
        int lo = 0, hi = _events.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_events[mid].StartSample <= sample) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    internal BeatEvent this[int index] => _events[index];
    internal int Count => _events.Length;
}
