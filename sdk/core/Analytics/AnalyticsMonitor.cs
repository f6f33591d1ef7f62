using System.Text.Json;
using Engine;

namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>
/// What the analytics back-ends did with the game's events, for a developer: the events each one accepted, the
/// warnings its SDK raised and a one-line status per back-end (such as a queue's length and last send). The event
/// viewer shows the recent lines; <see cref="WriteJsonLines"/> writes every accepted event. Thread-safe.
/// </summary>
public static class AnalyticsMonitor
{
    /// <summary>Lines kept for the viewer.</summary>
    public const int RecentCapacity = 100;

    /// <summary>Accepted events kept for the log; a very long run keeps the latest ones.</summary>
    public const int AcceptedCapacity = 100_000;

    private static readonly object Gate = new();
    private static readonly LinkedList<string> RecentLines = new();
    private static readonly LinkedList<AnalyticsRecord> AcceptedEvents = new();
    private static readonly SortedDictionary<string, string> StatusLines = new(StringComparer.Ordinal);
    private static int _warnings;

    static AnalyticsMonitor() => Runtime.Resetting += Clear;

    public static void Accepted(string backend, string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        var record = new AnalyticsRecord(DateTimeOffset.Now, backend, name, parameters?.ToList() ?? new List<KeyValuePair<string, object?>>());
        var text = record.Parameters.Count == 0
            ? $"{backend}  {name}"
            : $"{backend}  {name}  " + string.Join(", ", record.Parameters.Select(p => p.Key + "=" + (p.Value ?? "null")));
        lock (Gate)
        {
            AcceptedEvents.AddLast(record);
            if (AcceptedEvents.Count > AcceptedCapacity) AcceptedEvents.RemoveFirst();
            AddLine(text);
        }
    }

    public static void Warning(string backend, string text)
    {
        lock (Gate)
        {
            _warnings++;
            AddLine($"{backend}  ! {text}");
        }
    }

    /// <summary>Replaces the back-end's status line.</summary>
    public static void SetStatus(string backend, string status)
    {
        lock (Gate) StatusLines[backend] = status;
    }

    /// <summary>The newest lines, oldest first.</summary>
    public static IReadOnlyList<string> Recent(int count)
    {
        lock (Gate) return RecentLines.Skip(Math.Max(0, RecentLines.Count - count)).ToList();
    }

    public static IReadOnlyList<AnalyticsRecord> AcceptedRecords
    {
        get { lock (Gate) return AcceptedEvents.ToList(); }
    }

    public static IReadOnlyList<KeyValuePair<string, string>> Statuses
    {
        get { lock (Gate) return StatusLines.ToList(); }
    }

    public static int WarningCount
    {
        get { lock (Gate) return _warnings; }
    }

    /// <summary>One JSON object per accepted event: time, backend, event and its parameters.</summary>
    public static void WriteJsonLines(TextWriter output)
    {
        foreach (var r in AcceptedRecords)
        {
            var parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (k, v) in r.Parameters) parameters[k] = v;
            output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["time"] = r.Time,
                ["backend"] = r.Backend,
                ["event"] = r.Name,
                ["params"] = parameters,
            }));
        }
    }

    private static void AddLine(string text)
    {
        RecentLines.AddLast($"{DateTime.Now:HH:mm:ss}  {text}");
        if (RecentLines.Count > RecentCapacity) RecentLines.RemoveFirst();
    }

    public static void Clear()
    {
        lock (Gate)
        {
            RecentLines.Clear();
            AcceptedEvents.Clear();
            StatusLines.Clear();
            _warnings = 0;
        }
    }
}
