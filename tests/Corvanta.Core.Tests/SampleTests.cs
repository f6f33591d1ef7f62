/*
 * Tests the sample scene from the outside: its buttons, its on-screen log and its status monitor.
 * Some tests open the scene directly with only the core module, so the services are missing;
 * others start the full registry first, so the fakes answer. Buttons are pressed either by a click
 * on the drawn screen or straight through the panel, and the result is read from the host's log
 * and the fakes' records. The log is cleared before the step under test, because starting and
 * opening the scene write lines too.
 */
using Corvanta.Core.Tests.Fakes;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Samples;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Corvanta.Core.Tests;

[Collection("Engine")]
public sealed class SampleTests : IDisposable
{
    private readonly RegistryHost _r = new();
    public void Dispose() => _r.Dispose();

    private SdkSamplePanel OpenSampleScene()
    {
        // Registered anew by each test that opens the scene here, and needed before loading by its
        // build index.
        SdkSampleScene.Register();
        SceneManager.LoadSceneNow(SdkSampleScene.BuildIndex);
        // The panel is looked up after a frame, when the scene's objects have been started.
        _r.Host.Step();
        return GameObject.FindObjectOfType<SdkSamplePanel>()!;
    }

    private List<(LogType, string)> Press(SdkSamplePanel panel, string label)
    {
        _r.Host.Log.Clear();
        // Single throws when no button or more than one has the label, so a renamed button fails
        // here and not in a later comparison.
        panel.Buttons.Single(b => b.Label == label).Press();
        // A copy, because the next Press clears the host's own list.
        return _r.Host.Log.ToList();
    }

    private const string NoAnalytics = "Firebase Analytics is not available. \n Bootstrap.GetService<IAnalytics>() == null";

    /// <summary>The on-screen button whose drawn label is exactly <paramref name="label"/>.</summary>
    private Button ScreenButton(string label)
    {
        // Starts from what is really drawn and climbs to the button that holds the text, so a
        // button that isn't drawn cannot be found.
        var text = _r.Host.DrawList().Single(i => i.Kind == UIDrawKind.Text && i.String == label).Text!;
        return text.GetComponentInParent<Button>()!;
    }

    [Theory]
    [InlineData("Load Banner", "[Banner] Bootstrap.GetService<IBannerAds>() == null")]
    [InlineData("Show Banner", "Bootstrap.GetService<IBannerAds>() == null")]
    [InlineData("Hide Banner", "[Banner] Bootstrap.GetService<IBannerAds>() == null")]
    [InlineData("Check Analytics", NoAnalytics)]
    [InlineData("Log Event", NoAnalytics)]
    [InlineData("Log Event With Parameter", NoAnalytics)]
    [InlineData("Show Interstitial", "Bootstrap.GetService<IInterstitialAds>() == null")]
    [InlineData("Show Rewarded Video", "IVideoAds service is not available")]
    public void Without_ads_or_analytics_clicking_each_button_logs_the_missing_service_error(string label, string error)
    {
        RegistryHost.UseModules(RegistryHost.Core);
        _r.Host.SetScreenSize(540, 960);
        var panel = OpenSampleScene(); // opened directly: it brings its own registry
        // What the scene logs by itself before any click. The missing video service is an ordinary
        // line here, while the missing interstitial is an error.
        Assert.Equal(new[]
        {
            (LogType.Log, "Inject DoOnMainThread"),
            (LogType.Error, "IInterstitialAds service is not available: Bootstrap.GetService<IInterstitialAds>() == null"),
            (LogType.Log, "IVideoAds service is not available"),
        }, _r.Host.Log);
        // One button for each row of test data; a new button needs a new row as well.
        Assert.Equal(8, panel.Buttons.Count);

        // Removes the opening lines so that exactly one error must come from the click.
        _r.Host.Log.Clear();
        // Clicks through the screen, so it also fails if something else covers the button or the
        // click misses it.
        Assert.True(_r.Host.Click(ScreenButton(label)));
        Assert.Equal(new[] { (LogType.Error, error) }, _r.Host.Log);
        // The panel puts "Error: " before the message; the host's log holds the message alone.
        Assert.EndsWith("Error: " + error, panel.Log.Text!.Value);
    }

    [Fact]
    public void The_screen_fits_a_small_window_in_one_column_and_the_log_panel_keeps_the_last_lines_until_it_goes()
    {
        RegistryHost.UseModules(RegistryHost.Core);
        _r.Host.SetScreenSize(540, 960);
        var panel = OpenSampleScene();
        Assert.NotNull(Camera.Main);
        Assert.Contains(SdkSamplePanel.Title, _r.Host.VisibleTexts());

        var screen = new Rect(0, 0, 540, 960);
        var title = _r.Host.FindText(SdkSamplePanel.Title)!.RectTransform.ScreenRect;
        var rows = panel.Buttons.Select(b => ScreenButton(b.Label).RectTransform.ScreenRect).ToList();
        var log = panel.Log.GetComponent<RectTransform>()!.ScreenRect;
        // Top to bottom as it should appear: the title, the buttons in panel order, then the log.
        var column = new[] { title }.Concat(rows).Append(log).ToList();
        for (var i = 0; i < column.Count; i++)
        {
            Assert.True(column[i].X >= 0 && column[i].XMax <= screen.Width && column[i].Y >= 0 && column[i].YMax <= screen.Height, $"{column[i]} is off screen");
            // Y grows downwards, so each element must begin at or below the lower edge of the one
            // before. The title at index 0 has none before it.
            if (i > 0) Assert.True(column[i].Y >= column[i - 1].YMax, $"{column[i]} overlaps {column[i - 1]}");
        }
        Assert.All(rows, r => Assert.True(r.Height >= 40 && r.Width >= 300, $"{r} is too small to press"));

        for (var i = 0; i < panel.Log.MaxLines + 3; i++) Debug.Log("line " + i);
        _r.Host.Step();
        var shown = panel.Log.Text!.Value.Split('\n');
        Assert.Equal(Enumerable.Range(3, panel.Log.MaxLines).Select(i => "line " + i), shown);

        // Kept before the scene changes, because the panel's lines are read after its scene is
        // gone.
        var logPanel = panel.Log;
        SceneManager.LoadScene(RegistryHost.OtherIndex);
        _r.Host.Step();
        Debug.Log("after the scene has gone");
        // The panel must stop listening when its scene goes; otherwise this line would still be
        // added to it.
        Assert.DoesNotContain("after the scene has gone", logPanel.Lines);
    }

    [Fact]
    public void With_the_services_registered_the_buttons_call_them_and_their_callbacks_are_logged()
    {
        Application.Platform = RuntimePlatform.Android;
        // The splash registry comes first, so the services used below belong to it and not to the
        // sample scene.
        _r.Start();
        SdkSampleScene.Register();
        SceneManager.LoadScene(SdkSampleScene.BuildIndex); // after the splash: the scene's own registry steps aside
        _r.Host.StepFrames(2);
        var panel = GameObject.FindObjectOfType<SdkSamplePanel>()!;
        var interstitial = Bootstrap.GetService<IronSourceInterstitial>()!;
        var firebase = Bootstrap.GetService<FirebaseAnalyticsService>()!;
        // The scene asked for an interstitial by itself when it opened; no button has been pressed
        // yet.
        Assert.Equal(1, interstitial.Loads);
        Assert.Empty(_r.Lines(LogType.Error));

        Assert.Equal(new[] { (LogType.Log, "[Banner]:  Bootstrap.GetService<IBannerAds>().LoadBanner()") }, Press(panel, "Load Banner"));
        Assert.Equal(new[] { BannerPosition.BOTTOM }, Bootstrap.GetService<IronsourceBanner>()!.Loaded);
        Assert.Equal(new[] { (LogType.Log, "[Banner]: Bootstrap.GetService<IBannerAds>().HideBanner() ") }, Press(panel, "Hide Banner"));
        Assert.Equal(new[] { (LogType.Log, "[Banner] Bootstrap.GetService<IBannerAds>().ShowBanner()") }, Press(panel, "Show Banner"));
        // With analytics present this button logs nothing; it speaks up only when the service is
        // missing.
        Assert.Empty(Press(panel, "Check Analytics"));
        Assert.Equal(new[] { (LogType.Log, "Bootstrap.GetService<IAnalytics>().LogEvent(\"fb_test_event\")") }, Press(panel, "Log Event"));
        var three = Assert.Single(Press(panel, "Log Event With Parameter"));
        // One log entry with two line breaks, and not three entries.
        Assert.Equal(3, three.Item2.Split('\n').Length);
        Assert.Contains("\"message\", \"hi\"", three.Item2);
        // The plain event has no map and so gives null; the second carries "hi" under "message".
        // Check Analytics sent no event, so there are just two.
        Assert.Equal(new (string, object?)[] { ("fb_test_event", null), ("fb_test_event2", "hi") },
            firebase.Events.Select(e => (e.Name, e.Param?["message"])));
        Assert.Equal(new[] { (LogType.Log, "[Interstitial] Bootstrap.GetService<IInterstitialAds>().ShowInterstitial()") }, Press(panel, "Show Interstitial"));
        Assert.Equal(1, interstitial.Shows);

        _r.Host.Log.Clear();
        // Plays the part of the ad back-end. If the sample had attached no handler, the
        // conditional call would do nothing and the expected line would be missing.
        interstitial.onInterstitialAdShowFailedEvent?.Invoke("no fill");
        interstitial.onInterstitialAdShowSucceededEvent?.Invoke();
        interstitial.onInterstitialAdClosedEvent?.Invoke();
        Bootstrap.GetService<IVideoAds>()!.onVideoAdRewardedEvent?.Invoke("Home", "coins", 50);
        Bootstrap.GetService<IVideoAds>()!.onVideoAdShowFailedEvent?.Invoke("timeout");
        Bootstrap.GetService<IVideoAds>()!.onVideoAdsClosedEvent?.Invoke();
        Assert.Equal(new[]
        {
            (LogType.Error, "[Interstitial] Ad Show Failed.\nError: no fill"),
            (LogType.Log, "[Interstitial] Ad Show Successed"),
            (LogType.Log, "[Interstitial] Ad Closed"),
            (LogType.Log, "VideoAdRewardedEvent: placement Home, reward coins amount 50"),
            (LogType.Error, "VideoAdShowFailedEvent timeout"),
            (LogType.Log, "VideoAdsClosedEvent"),
        }, _r.Host.Log);

        // Leaving the scene takes the samples' handlers off the ad units, which stay.
        SceneManager.LoadScene(RegistryHost.OtherIndex);
        _r.Host.Step();
        // The ad units outlive the scene, so a handler left here would go on calling into sample
        // objects that are gone.
        Assert.Null(interstitial.onInterstitialAdClosedEvent);
        Assert.Null(Bootstrap.GetService<IVideoAds>()!.onVideoAdRewardedEvent);
    }

    [Fact]
    public void The_status_monitor_logs_each_stateful_service_at_once_and_again_when_one_finishes_starting()
    {
        Application.Platform = RuntimePlatform.Android;
        _r.Start();
        _r.Host.Log.Clear();
        // The monitor is created after the services, so its first lines come from the replay on
        // subscribing.
        GameObject.Create<TestServiceObserver>("monitor");
        _r.Host.Step();
        // In creation order. GoogleServiceChecker is started but has no status, so it is missing
        // from the list.
        Assert.Equal(new[]
        {
            "FirebaseAnalyticsService: None", "CountlyService: None", "AppsflyerAndroidService: None", "IronSourceService: None",
        }, _r.Lines(LogType.Log));

        _r.Host.Log.Clear();
        // Finish sets the status and then broadcasts, so the monitor already reads Available.
        Bootstrap.GetService<CountlyService>()!.Finish(ServiceStatus.Available);
        Bootstrap.Instance!.OnServiceUpdate(Bootstrap.GetService<AdsContext>()!); // not stateful: ignored
        Assert.Equal(new[] { (LogType.Log, "CountlyService: Available") }, _r.Host.Log);
    }
}
