using System.Diagnostics;
using CountlyDesktop;
using FirebaseDesktop;

namespace Analytics.Bench;

/// <summary>
/// The caller's view of a frame that logs a burst of events: time each call on the calling thread, then let the
/// SDK's own threads finish before the next burst, so their work (which a game frame never waits for) is not
/// charged to the caller. Prints the median and the 99th percentile per call.
/// </summary>
public static class BurstCost
{
    public static void Run(int rounds = 300, int burst = 10)
    {
        var folder = Directory.CreateTempSubdirectory("analytics-burst-").FullName;
        try
        {
            using var countly = new CountlyCore(
                new CountlyAuthModel { ServerUrl = "http://127.0.0.1:9", AppKey = "bench", DeviceId = "bench" },
                new CountlyConfigModel { EnableManualSessionHandling = true, EventNonViewSendThreshold = 10, StoredRequestLimit = 1000 },
                new CountlyCoreOptions { StorePath = Path.Combine(folder, "countly.db") });
            countly.Start();
            var segmentation = new KeyValuePair<string, object?>[] { new("song_id", "101"), new("screen", "victory"), new("level", 3) };
            Report("hosted analytics RecordEvent", Measure(rounds, burst, () => countly.RecordEvent("videoads_show", segmentation: segmentation), last => last.Wait()));

            FirebaseApp.DataFolder = Path.Combine(folder, "firebase");
            var parameters = new[] { new Parameter("song_id", "101"), new Parameter("screen", "victory"), new Parameter("level", 3L) };
            Report("Firebase LogEvent", Measure(rounds, burst, () => { FirebaseAnalytics.LogEvent("videoads_show", parameters); return Task.CompletedTask; },
                _ => FirebaseAnalytics.Flush(TimeSpan.FromSeconds(5))));
            FirebaseApp.Reset();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static List<double> Measure(int rounds, int burst, Func<Task> call, Action<Task> drain)
    {
        var micros = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            Task last = Task.CompletedTask;
            for (var i = 0; i < burst; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                last = call();
                micros.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            drain(last);
        }
        return micros.Skip(burst * 10).Order().ToList(); // the first bursts warm up the JIT
    }

    private static void Report(string what, List<double> sorted)
        => Console.WriteLine($"{what}: median {sorted[sorted.Count / 2]:F1} us, p99 {sorted[(int)(sorted.Count * 0.99)]:F1} us per call on the calling thread ({sorted.Count} calls)");
}
