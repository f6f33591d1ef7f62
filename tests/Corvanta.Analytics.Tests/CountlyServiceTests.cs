/*
 * Runs the Countly service from start-up to delivery against a local WriteServer that keeps what
 * it receives. A test puts switches and a countlyconfig asset in place, starts an AnalyticsHost,
 * logs through the service, and then steps frames until the expected requests show up, because
 * sending finishes on later frames. The checks read three places: the requests at the server, the
 * host's log, and static SDK or monitor state. Because that static state is shared, the class
 * belongs to the Engine collection.
 */
using System.Text.Json;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Corvanta.HalvixSDK.Countly;
using Corvanta.HalvixSDK.Samples;
using Countly.Desktop.Tests;
using Engine;

namespace Corvanta.Analytics.Tests;

[Collection("Engine")]
public sealed class CountlyServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own server
    /// and cannot count requests left over from another.
    /// </summary>
    private readonly WriteServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only double braces insert a value.
    /// The threshold is inserted without quotes, so it arrives as a JSON number.
    /// </summary>
    private string Config(int threshold = 1) => $$"""
        {"ServerUrl":"{{_server.Url}}","AppKey":"shipped-key","EventNonViewSendThreshold":{{threshold}},"EnableManualSessionHandling":true}
        """;

    /// <summary>
    /// Flattens requests into single events. Requests without an events pair are skipped, and one
    /// request may carry several events in its JSON array. Order is request order, then array
    /// order, which the callers' ordered comparisons rely on.
    /// </summary>
    private static List<(string Key, JsonElement Event)> Events(IEnumerable<Received> requests)
        => requests.Where(r => r.Pairs["events"] != null)
            .SelectMany(r => JsonDocument.Parse(r.Pairs["events"]!).RootElement.EnumerateArray().Select(e => (e.GetProperty("key").GetString()!, e)))
            .ToList();

    /// <summary>Runs frames until the server has the given number of events, then returns them.</summary>
    private List<(string Key, JsonElement Event)> EventsAtServer(AnalyticsHost h, int count)
    {
        // A local function, so each poll reads the server again instead of testing one old
        // snapshot.
        List<Received> Now() => _server.WaitDelivered(_ => true);
        // The count is a minimum: batches may bring more events than asked for, and the list read
        // after the wait holds them too.
        h.StepUntil(() => Events(Now()).Count >= count, count + " events at the server");
        return Events(Now());
    }

    [Fact]
    public void Events_logged_before_the_sdk_is_ready_reach_the_server_once_it_is()
    {
        using var h = new AnalyticsHost();
        AnalyticsHost.Switches(AnalyticsHost.FirebaseOff);
        Resources.Register("countlyconfig", Config());
        // Loads the scene without stepping a frame, so the service already exists but has not
        // started. That gap is what lets the three events below be logged early.
        SceneManager.LoadSceneNow(0);
        var service = Bootstrap.GetService<CountlyService>()!;
        service.LogEvent("early");                         // before start-up
        service.LogEvent("with_map", new ParameterMap());  // an empty map is still a custom event
        service.LogEvent("ad_show", new ParameterMap { { "level", 3 }, { "song_id", null }, { "screen", "victory" } });
        h.Host.Step();
        // One frame is enough for the status, while delivery still needs the wait that follows.
        Assert.Equal(ServiceStatus.Available, service.GetStatus());

        var delivered = EventsAtServer(h, 3);
        Assert.Equal(new[] { "early", "with_map", "ad_show" }, delivered.Select(e => e.Key));
        // The overload without a map must leave the segmentation property out altogether.
        Assert.False(delivered[0].Event.TryGetProperty("segmentation", out _));
        Assert.Equal(1, delivered[1].Event.GetProperty("count").GetInt32());
        // The null song_id must not stop the other two values from arriving. The log line checked
        // below does show it, as null.
        var seg = delivered[2].Event.GetProperty("segmentation");
        Assert.Equal((3, "victory"), (seg.GetProperty("level").GetInt32(), seg.GetProperty("screen").GetString()));
        Assert.Contains("[Countly EVENT] EventName: ad_show , Param: {\"level\":3,\"song_id\":null,\"screen\":\"victory\"}", h.Lines(LogType.Log));
        Assert.Contains("[Countly EVENT] EventName: early", h.Lines(LogType.Log));
    }

    [Fact]
    public void A_value_json_cannot_write_is_logged_and_sent_as_text()
    {
        using var h = new AnalyticsHost();
        AnalyticsHost.Switches(AnalyticsHost.FirebaseOff);
        Resources.Register("countlyconfig", Config());
        h.Start();
        var service = Bootstrap.GetService<CountlyService>()!;
        // System.Text.Json refuses to serialize a System.Type, so this value forces the fallback
        // to text: typeof(string) becomes "System.String" both in the log and in the segmentation.
        service.LogEvent("odd", new ParameterMap { { "when", typeof(string) } });
        Assert.Contains("[Countly EVENT] EventName: odd , Param: {\"when\":\"System.String\"}", h.Lines(LogType.Log));
        Assert.Equal("System.String", EventsAtServer(h, 1)[0].Event.GetProperty("segmentation").GetProperty("when").GetString());
    }

    [Fact]
    public void Without_a_configuration_the_service_is_unavailable_and_events_wait_without_harm()
    {
        using var h = new AnalyticsHost();
        AnalyticsHost.Switches(AnalyticsHost.FirebaseOff);
        // No countlyconfig asset was registered before this start, which is the whole set-up of
        // the case.
        var registry = h.Start();
        var service = registry.GetRequiredService<CountlyService>()!;
        Assert.Equal(ServiceStatus.Unvailable, service.GetStatus());
        // Both errors must appear, in this order: first the failed asset lookup, then the service
        // giving up. Ignoring case lets one filter match "countlyconfig" as well as
        // "CountlyService".
        Assert.Equal(new[] { "Could not found countlyconfig asset", "CountlyService initializing is failed. Configuration not found." },
            h.Lines(LogType.Error).Where(l => l.Contains("countly", StringComparison.OrdinalIgnoreCase)));
        service.LogEvent("waits");
        // Thirty frames give a wrongly started SDK time to show itself. The null Instance then
        // proves that it was not created, and the empty server that nothing was sent.
        h.Host.StepFrames(30);
        Assert.Null(CountlyDesktop.Countly.Instance);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_shipped_asset_without_server_or_key_counts_as_missing_and_says_how_to_configure()
    {
        using var h = new AnalyticsHost();
        // The asset exists and parses, but both values are empty, and the service must treat that
        // like no configuration. Firebase can stay on here because the service is looked up by its
        // own type.
        Resources.Register("countlyconfig", """{"ServerUrl":"","AppKey":""}""");
        var service = h.Start().GetRequiredService<CountlyService>()!;
        Assert.Equal(ServiceStatus.Unvailable, service.GetStatus());
        // The hint is an ordinary log line, not an error, and must name the environment variable
        // for the server address.
        Assert.Contains(h.Lines(LogType.Log), l => l.Contains(DeploymentValues.ServerUrlVariable) && l.Contains("config"));
    }

    [Fact]
    public void Secrets_come_from_the_user_data_file_and_the_environment_and_never_reach_the_log()
    {
        using var h = new AnalyticsHost();
        AnalyticsHost.Switches(AnalyticsHost.FirebaseOff);
        // Three sources are layered here. The asset leaves server and key empty but sets the other
        // options, the user file fills in server, key and a salt, and the environment replaces
        // that salt. The lower-case "serverurl" in the file shows that names match regardless of
        // case.
        Resources.Register("countlyconfig", """{"ServerUrl":"","AppKey":"","EnableManualSessionHandling":true,"EventNonViewSendThreshold":1}""");
        var file = ConfigurationService.UserFilePath("countlyconfig");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $$"""{"serverurl":"{{_server.Url}}","AppKey":"file-key-7781","Salt":"file-salt"}""");
        Environment.SetEnvironmentVariable(DeploymentValues.SaltVariable, "env-salt-5512");
        // Environment variables belong to the whole process, so the salt is cleared even when the
        // wait fails; otherwise later tests would start with it.
        try
        {
            h.Start();
            // IAnalytics resolves to Countly only because Firebase is switched off above.
            Bootstrap.GetService<IAnalytics>()!.LogEvent("secret_test");
            h.StepUntil(() => _server.Delivered.Count == 1, "the event at the server");
        }
        finally
        {
            Environment.SetEnvironmentVariable(DeploymentValues.SaltVariable, null);
        }
        var r = _server.Delivered[0];
        Assert.Equal("file-key-7781", r.Pairs["app_key"]);
        // The checksum is the last pair and covers everything before it. For "a=1&checksum256=X"
        // the cut is 3, so "a=1" is hashed together with the salt. A match with env-salt-5512
        // proves that the environment won over file-salt.
        var cut = r.Query.LastIndexOf("&checksum256=", StringComparison.Ordinal);
        Assert.Equal(CountlyDesktop.WriteApi.Checksum256(r.Query[..cut], "env-salt-5512"), r.Pairs["checksum256"]);
        // Searches the whole log, not one log type. The fragment "salt-5512" also catches a partly
        // printed salt.
        Assert.DoesNotContain(h.Host.Log, l => l.Text.Contains("file-key-7781") || l.Text.Contains("salt-5512"));
    }

    [Fact]
    public void A_deployment_file_that_is_not_json_is_named_and_the_shipped_asset_is_used_alone()
    {
        using var h = new AnalyticsHost();
        Resources.Register("countlyconfig", Config());
        var file = ConfigurationService.UserFilePath("countlyconfig");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The JSON breaks off before its value, so parsing fails. The error must name the file,
        // and the shipped asset must still make the service available.
        File.WriteAllText(file, "{ \"AppKey\": ");
        var service = h.Start().GetRequiredService<CountlyService>()!;
        Assert.Contains(h.Lines(LogType.Error), l => l.StartsWith("Configuration file " + file + " cannot be used", StringComparison.Ordinal));
        Assert.Equal(ServiceStatus.Available, service.GetStatus());
        Assert.Equal("shipped-key", service.configuration!.AppKey);
    }

    [Fact]
    public void With_crash_reporting_on_a_logged_exception_reaches_the_server_as_a_nonfatal_crash()
    {
        using var h = new AnalyticsHost();
        AnalyticsHost.Switches(AnalyticsHost.FirebaseOff);
        Resources.Register("countlyconfig", $$"""{"ServerUrl":"{{_server.Url}}","AppKey":"k","EnableManualSessionHandling":true,"EnableAutomaticCrashReporting":true}""");
        h.Start();
        // Waits for the SDK before logging, so that the exception is raised while crash reporting
        // is already running.
        h.StepUntil(() => CountlyDesktop.Countly.Instance?.Events != null, "the SDK");
        Debug.LogException(new InvalidOperationException("the beat map ran dry"));
        // Other requests may arrive first, so the wait looks for a crash pair instead of counting
        // requests.
        h.StepUntil(() => _server.WaitDelivered(_ => true).Any(r => r.Pairs["crash"] != null), "the crash report");
        var crash = JsonDocument.Parse(_server.WaitDelivered(_ => true).First(r => r.Pairs["crash"] != null).Pairs["crash"]!).RootElement;
        Assert.Contains("the beat map ran dry", crash.GetProperty("_name").GetString());
        Assert.True(crash.GetProperty("_nonfatal").GetBoolean());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Send_failures_reach_the_console_once_an_outage_only_when_console_logging_is_on(bool consoleLogging, int lines)
    {
        using var h = new AnalyticsHost();
        AnalyticsHost.Switches(AnalyticsHost.FirebaseOff);
        // Every request is answered with status 500, so the service keeps failing and has to
        // retry.
        _server.Answer = _ => (500, "down", 0);
        Resources.Register("countlyconfig", $$"""{"ServerUrl":"{{_server.Url}}","AppKey":"k","EnableConsoleErrorLogging":{{(consoleLogging ? "true" : "false")}}}""");
        h.Start();
        // Refused requests count as received, so two of them mean at least one retry. Only then
        // does a single error line show that an outage is reported once and not per attempt.
        h.StepUntil(() => _server.Received.Count >= 2, "a retry", 20);
        Assert.Equal(lines, h.Lines(LogType.Error).Count(l => l.StartsWith("[Countly] Analytics request to", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_sample_scenes_log_event_buttons_reach_the_server_and_the_viewer_shows_the_queue()
    {
        using var h = new AnalyticsHost();
        AnalyticsHost.Switches(AnalyticsHost.FirebaseOff);
        Resources.Register("countlyconfig", Config());
        h.Start();
        var sample = GameObject.Create<AnalyticsSample>("Sample");
        sample.LogFBEvent();
        sample.LogFBEvent2();
        var delivered = EventsAtServer(h, 2);
        Assert.Equal(new[] { "fb_test_event", "fb_test_event2" }, delivered.Select(e => e.Key));
        Assert.Equal("hi", delivered[1].Event.GetProperty("segmentation").GetProperty("message").GetString());

        // The status line is updated separately from the server's receipt, so it needs its own
        // wait even though both events have already arrived.
        h.StepUntil(() => AnalyticsMonitor.Statuses.Any(s => s.Key == CountlyService.MonitorName && s.Value.Contains("delivered 2")), "the status line");
        // The viewer's records are filtered by back end and must keep the order in which the
        // buttons were pressed.
        Assert.Equal(new[] { "fb_test_event", "fb_test_event2" }, AnalyticsMonitor.AcceptedRecords.Where(r => r.Backend == "Countly").Select(r => r.Name));
    }
}
