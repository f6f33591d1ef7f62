/*
 * Tests the AppsFlyer service through a started engine in three situations: configured on Android,
 * in an editor, and without its configuration asset. Results are observed in up to three places:
 * the events raised by AppsFlyer.EventSent, the engine log, and the event file in the user data
 * folder. Each test registers its assets before loading the splash scene, because the services are
 * created and started from there on.
 */
using System.Text.Json;
using AppsFlyerDesktop;
using Corvanta.HalvixSDK.Appsflyer;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

namespace Corvanta.Analytics.Tests;

[Collection("Engine")]
public sealed class AttributionServiceTests
{
    private const string Config = """{"devKey":"dev-key-3391","appId":"id42"}""";

    /// <summary>
    /// Returns a live list that keeps filling as events are sent. Subscribe before the first
    /// Host.Step, so that events sent during start-up are included.
    /// </summary>
    private static List<SentEvent> Capture()
    {
        var sent = new List<SentEvent>();
        AppsFlyer.EventSent += sent.Add;
        return sent;
    }

    [Fact]
    public void On_android_the_first_event_is_the_open_session_and_maps_become_text_without_nulls()
    {
        using var h = new AnalyticsHost(RuntimePlatform.Android);
        Resources.Register("appsflyer", Config);
        SceneManager.LoadSceneNow(0);
        var sent = Capture();
        h.Host.Step();
        var service = Bootstrap.GetService<IAppsflyerService>()!;
        Assert.IsType<AppsflyerAndroidService>(service);
        Assert.Equal(ServiceStatus.Available, service.GetStatus());
        Assert.True(((AppsflyerService)service).IsInitialized);

        // Covers the three kinds of value: the null song_id is dropped, the text stays as it is,
        // and the number 7 becomes "7".
        service.LogEvent("song_start", new ParameterMap { { "song_id", null }, { "level", "3" }, { "stars", 7 } });
        Assert.Equal("af_open_session", sent[0].Name);
        Assert.Equal(new Dictionary<string, string> { ["af_count"] = "1" }, sent[0].Values);
        Assert.Equal(new Dictionary<string, string> { ["level"] = "3", ["stars"] = "7" }, sent[1].Values);
        // The key from Config must not leak into any log line.
        Assert.DoesNotContain(h.Host.Log, l => l.Text.Contains("dev-key-3391"));
    }

    [Fact]
    public void The_first_start_is_an_organic_install_and_later_ones_are_opens()
    {
        // Both passes share this folder, so the second start finds what the first one stored and
        // counts as a later launch.
        var folder = Path.Combine(Path.GetTempPath(), "analytics-tests", Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var first in new[] { true, false })
            {
                // Disposed at the end of each pass, so the second pass is a fresh engine on the
                // same data.
                using var h = new AnalyticsHost(RuntimePlatform.Android, folder);
                Resources.Register("appsflyer", Config);
                Application.IsDevelopmentBuild = true; // the SDK's debug lines show the conversion data
                h.Start();
                // Reads the log anew at each call, since StepUntil polls it while the conversion
                // data is still on its way.
                List<string> Conversions() => h.Lines(LogType.Log).Where(c => c.Contains("onConversionDataSuccess")).ToList();
                h.StepUntil(() => Conversions().Count > 0, "the conversion data");
                var data = Conversions()[0];
                // The log line has text before the JSON, so parsing starts at the first brace.
                var json = JsonDocument.Parse(data[data.IndexOf('{')..]).RootElement;
                Assert.Equal(("Organic", first), (json.GetProperty("af_status").GetString(), json.GetProperty("is_first_launch").GetBoolean()));
                Application.Quit();
            }
            var lines = File.ReadAllLines(Path.Combine(folder, "analytics", "attribution", AppsFlyer.EventLogFile))
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
            Assert.Equal(new[] { "af_open_session", "install", "af_open_session", "open" }, SortOpens(lines));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The open event is stored on the main thread and the install record on a worker, so within one start they may come in either order.
    private static List<string?> SortOpens(List<string?> lines)
    {
        var result = new List<string?>();
        // Sorts within each pair and never across starts: install, af_open_session,
        // af_open_session, open becomes af_open_session, install, af_open_session, open. This
        // relies on each start writing exactly two lines.
        for (var i = 0; i < lines.Count; i += 2) result.AddRange(lines.Skip(i).Take(2).OrderBy(l => l == "af_open_session" ? 0 : 1));
        return result;
    }

    [Theory]
    [InlineData(RuntimePlatform.OSXEditor)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    public void In_an_editor_nothing_reaches_the_sdk_and_events_are_printed(int platform)
    {
        using var h = new AnalyticsHost(platform);
        Resources.Register("appsflyer", """{"devKey":"","appId":""}""");
        // Switches off two other analytics modules, so that the IAnalytics lookup below yields the
        // AppsFlyer editor service.
        AnalyticsHost.Switches("""{"configs":[{"name":"CrvFirebase_Dotnet4","enable":false},{"name":"CrvCountly","enable":false}]}""");
        SceneManager.LoadSceneNow(0);
        var sent = Capture();
        h.Host.Step();
        var service = Bootstrap.GetService<IAnalytics>()!;
        Assert.IsAssignableFrom<AppsflyerEditorService>(service);
        Assert.Equal(ServiceStatus.Available, ((IStatefulService)service).GetStatus());
        service.LogEvent("song_end", new ParameterMap { { "a", 1 }, { "b", null } });
        Assert.Empty(sent);
        Assert.False(AppsFlyer.IsStarted);
        Assert.Contains("[Editor] LogEvent af_open_session", h.Lines(LogType.Log));
        // A null prints as empty text here instead of being dropped, and each pair is followed by
        // a comma and a space, the last one too.
        Assert.Contains("[Editor] LogEvent params: a=1, b=, ", h.Lines(LogType.Log));
    }

    [Fact]
    public void Without_its_asset_the_service_is_unavailable_and_still_hands_events_to_the_sdk()
    {
        using var h = new AnalyticsHost(RuntimePlatform.Android);
        SceneManager.LoadSceneNow(0);
        var sent = Capture();
        h.Host.Step();
        var service = Bootstrap.GetService<IAppsflyerService>()!;
        Assert.Equal(ServiceStatus.Unvailable, service.GetStatus());
        // The filter leaves out the first letter so that it matches both spellings, "appsflyer"
        // and "Appsflyer". The comparison also fixes the order of the two errors.
        Assert.Equal(new[] { "Could not found appsflyer asset", "Appsflyer initializing is failed. Configuration not found." },
            h.Lines(LogType.Error).Where(l => l.Contains("ppsflyer")));
        Assert.False(AppsFlyer.IsStarted);
        service.LogEvent("later");
        // Single also proves that no open session event was sent before this one.
        Assert.Equal("later", Assert.Single(sent).Name);
    }
}
