using BenchmarkDotNet.Attributes;
using CountlyDesktop;
using FirebaseDesktop;

namespace Analytics.Bench;

/// <summary>
/// What logging one event costs the caller (the game's main thread): the hosted analytics client only records the
/// call and hands it to its storage thread; the Firebase SDK validates and queues a line for its writer. Neither
/// touches the disk or the network on the calling thread, so these are the whole main-thread cost.
/// </summary>
[MemoryDiagnoser]
public class MainThreadCostBenchmarks
{
    private readonly KeyValuePair<string, object?>[] _segmentation =
    {
        new("song_id", "101"), new("song_name", "Neon Tidewater"), new("screen", "victory"), new("level", 3), new("type", "x2diamond"),
    };

    private readonly Parameter[] _parameters =
    {
        new("song_id", "101"), new("song_name", "Neon Tidewater"), new("screen", "victory"), new("level", 3L), new("NetworkReachability", "ReachableViaLocalAreaNetwork"),
    };

    private string _folder = "";
    private CountlyCore? _countly;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("analytics-bench-").FullName;
        // Nothing listens on port 9: requests stay queued, which is the worst case for the storage thread.
        _countly = new CountlyCore(
            new CountlyAuthModel { ServerUrl = "http://127.0.0.1:9", AppKey = "bench", DeviceId = "bench" },
            new CountlyConfigModel { EnableManualSessionHandling = true, EventNonViewSendThreshold = 100, StoredRequestLimit = 1000 },
            new CountlyCoreOptions { StorePath = Path.Combine(_folder, "countly.db") });
        _countly.Start();
        FirebaseApp.DataFolder = Path.Combine(_folder, "firebase");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _countly?.Dispose();
        FirebaseApp.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public Task HostedAnalyticsRecordEvent() => _countly!.RecordEvent("videoads_show", segmentation: _segmentation);

    [Benchmark]
    public void FirebaseLogEvent() => FirebaseAnalytics.LogEvent("videoads_show", _parameters);
}
