namespace CountlyDesktop;

/// <summary>Records events. The returned tasks finish once the event is stored (not sent); nobody has to await them.</summary>
public sealed class EventService
{
    private readonly CountlyCore _core;
    private readonly Dictionary<string, int> _inSession = new(StringComparer.Ordinal);

    internal EventService(CountlyCore core) => _core = core;

    /// <summary>An event without segmentation; with <paramref name="useNumberInSameSession"/> it carries how many times it happened in this run.</summary>
    public Task RecordEventAsync(string key, bool useNumberInSameSession = false)
    {
        if (!useNumberInSameSession) return _core.RecordEvent(key);
        int n;
        lock (_inSession) _inSession[key] = n = _inSession.GetValueOrDefault(key) + 1;
        return _core.RecordEvent(key, segmentation: new KeyValuePair<string, object?>[] { new("numberInSameSession", n) });
    }

    public Task ReportCustomEventAsync(string key, IEnumerable<KeyValuePair<string, object?>>? segmentation = null, int? count = 1, double? sum = null, double? duration = null)
        => _core.RecordEvent(key, count ?? 1, sum, duration, segmentation);

    public Task RecordViewAsync(string name) => _core.RecordView(name);
}
