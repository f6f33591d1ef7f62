/*
 * Tests the interstitial unit from request to close: events, analytics names, the wait for an ad,
 * failures and the shared event context. Most tests start an AdsHost, subscribe to the unit's
 * events, request an ad and step frames, since the network's callbacks arrive while frames run. A
 * show request either opens a ready ad at once or leaves the unit in IsLoading until an ad comes,
 * the time limit passes or the network is lost. Some tests call a handler directly to fix the
 * exact error it receives.
 */
using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;

namespace Corvanta.Ironsource.Tests;

[Collection("Ads")]
public sealed class InterstitialTests
{
    private static IronSourceInterstitial Unit => AdsHost.Unit<IronSourceInterstitial>();

    [Fact]
    public void A_ready_ad_shows_in_the_same_frame_pauses_the_game_while_up_and_reports_each_step()
    {
        using var h = new AdsHost().Start();
        var calls = new List<string>();
        Unit.onInterstitialAdReadyEvent += () => calls.Add("ready");
        Unit.onInterstitialAdShowSucceededEvent += () => calls.Add($"shown at time scale {Time.TimeScale}");
        Unit.onInterstitialAdClosedEvent += () => calls.Add($"closed at time scale {Time.TimeScale}");
        Unit.LoadInterstitial();
        h.RunUntil(() => Unit.IsInterstitialReady, 1);
        // One more frame lets the ready callback arrive, as IsInterstitialReady can turn true
        // before the unit has logged its event.
        h.Step();
        Assert.Equal(["fullads_request_success"], h.Analytics!.Names);

        // With an ad ready, the call itself logs the request and opens the ad, so these checks
        // need no frame. The show_ready and show events follow in the next one.
        Unit.ShowInterstitial();
        Assert.Equal("fullads_request", h.Analytics.Names[^1]);
        Assert.False(Unit.IsLoading);
        Assert.Equal(AdAgent.DefaultInterstitialPlacement, AdAgent.Agent.Showing?.Placement);
        h.Step();
        Assert.Equal(["fullads_request_success", "fullads_request", "fullads_show_ready", "fullads_show"], h.Analytics.Names);
        Assert.Contains("InterstitialAdOpenedEvent", h.Lines(LogType.Log));
        Assert.Equal(0f, Time.TimeScale);

        // The close button counts down before it works.
        Assert.Null(AdAgent.Agent.ScreenPointOf(AdControl.Close));
        h.TapAd(AdControl.Creative);
        Assert.Equal("fullads_click", h.Analytics.Names[^1]);
        // The host's settings close after 1 s, so this run brings the close control into use;
        // until then ScreenPointOf gives null for it and TapAd would fail.
        h.RunFor(1);
        h.TapAd(AdControl.Close);
        Assert.Null(AdAgent.Agent.Showing);
        Assert.Equal("fullads_finish", h.Analytics.Names[^1]);
        // The order inside the handlers shows in the time scales: the game is paused before the
        // shown callback runs (0) and resumed before the closed callback runs (1).
        Assert.Equal(["ready", "shown at time scale 0", "closed at time scale 1"], calls);
    }

    /// <summary>
    /// While the first request waits, later ones are dropped whole: they log no event, and
    /// "Level_End" does not replace the default placement of the waiting request.
    /// </summary>
    [Fact]
    public void A_second_request_while_one_waits_does_nothing_at_all()
    {
        using var h = new AdsHost().Start();
        Unit.ShowInterstitial();
        Assert.True(Unit.IsLoading);
        Unit.ShowInterstitial("Level_End");
        Unit.ShowInterstitial();
        Assert.Equal(["fullads_request"], h.Analytics!.Names);
        h.RunUntil(() => AdAgent.Agent.Showing != null, 1);
        Assert.Equal(AdAgent.DefaultInterstitialPlacement, AdAgent.Agent.Showing!.Placement);
    }

    [Theory]
    [InlineData("", AdAgent.DefaultInterstitialPlacement)]
    [InlineData("Level_End", "Level_End")]
    public void The_placement_name_goes_to_the_network_and_an_empty_one_uses_the_plain_show(string name, string shown)
    {
        using var h = new AdsHost().Start();
        Unit.ShowInterstitial(name);
        h.RunUntil(() => AdAgent.Agent.Showing != null, 1);
        Assert.Equal(shown, AdAgent.Agent.Showing!.Placement);
    }

    /// <summary>
    /// A failed load does not end the attempt. The failure comes after about 0.4 s and leaves
    /// IsLoading true; 1 s + 9.5 s = 10.5 s then passes the 10 s limit, which reports "Timeout" and
    /// logs fullads_request_failed a second time.
    /// </summary>
    [Fact]
    public void A_load_failure_is_reported_with_the_networks_text_and_the_attempt_then_times_out_after_10_game_seconds()
    {
        using var h = new AdsHost(settings: new AdNetworkSettings { Fill = 0, LatencySeconds = 0.4, Seed = 1 }).Start();
        var failures = new List<string>();
        Unit.onInterstitialAdLoadFailedEvent += failures.Add;
        Unit.ShowInterstitial();
        h.RunFor(1);
        Assert.Equal(["No ads to show: the request was not filled"], failures);
        Assert.True(Unit.IsLoading);
        h.RunFor(9.5);
        Assert.Equal(["No ads to show: the request was not filled", "Timeout"], failures);
        Assert.Equal(["fullads_request", "fullads_request_failed", "fullads_request_failed"], h.Analytics!.Names);
        Assert.False(Unit.IsLoading);
    }

    /// <summary>
    /// The limit counts game time, so at time scale 0 even 15 s of frames leave the attempt
    /// waiting. Reachability is checked regardless of the time scale, and its loss ends the wait on
    /// the next frame. Only "Timeout" is ruled out here, because the list may also hold the text of
    /// the failed load.
    /// </summary>
    [Fact]
    public void With_the_game_paused_the_limit_never_runs_out_but_losing_the_network_ends_the_attempt_silently()
    {
        using var h = new AdsHost(settings: new AdNetworkSettings { Fill = 0, LatencySeconds = 0.4, Seed = 1 }).Start();
        var failures = new List<string>();
        Unit.onInterstitialAdLoadFailedEvent += failures.Add;
        Time.TimeScale = 0;
        Unit.ShowInterstitial();
        h.RunFor(15);
        Assert.True(Unit.IsLoading);
        Assert.DoesNotContain("Timeout", failures);

        Application.InternetReachability = NetworkReachability.NotReachable;
        h.Step();
        Assert.False(Unit.IsLoading);
        Assert.DoesNotContain("Timeout", failures);
        Assert.Equal(1, h.Analytics!.Names.Count(n => n == "fullads_request"));
    }

    /// <summary>
    /// Codes 508 and 510 sit on either side of 509 to show that it alone gets the notready name.
    /// </summary>
    [Theory]
    [InlineData(509, "fullads_show_notready")]
    [InlineData(508, "fullads_show_failed")]
    [InlineData(510, "fullads_show_failed")]
    public void A_show_failure_names_code_509_apart_and_passes_the_description_on(int code, string expected)
    {
        using var h = new AdsHost().Start();
        var failures = new List<string>();
        Unit.onInterstitialAdShowFailedEvent += failures.Add;
        // Pausing first lets the last check prove that a failed show also gives the game its time
        // scale back.
        Unit.PauseGame();
        Unit.InterstitialAdShowFailedEvent(new AdError(code, "why"));
        Assert.Equal([expected], h.Analytics!.Names);
        Assert.Equal(["why"], failures);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_second_interstitial_within_the_cap_fails_with_524()
    {
        // CloseAfterSeconds = 0 lets the first ad be closed at once, so the second request falls
        // well inside the 30 s cap and the network refuses it.
        using var h = new AdsHost(settings: new AdNetworkSettings { LatencySeconds = 0.2, CloseAfterSeconds = 0, CapSeconds = 30, Seed = 1 }).Start();
        var failures = new List<string>();
        Unit.onInterstitialAdShowFailedEvent += failures.Add;
        Unit.ShowInterstitial();
        h.RunUntil(() => AdAgent.Agent.Showing != null, 1);
        h.Step();
        h.TapAd(AdControl.Close);
        Unit.ShowInterstitial();
        h.RunFor(1);
        Assert.Null(AdAgent.Agent.Showing);
        Assert.Equal("fullads_show_failed", h.Analytics!.Names[^1]);
        Assert.StartsWith("Placement 'DefaultInterstitial' is capped", Assert.Single(failures));
    }

    /// <summary>
    /// An exception in a subscriber is caught and logged as an error, and the handler still goes on
    /// to log its analytics event.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_handler_goes_on()
    {
        using var h = new AdsHost().Start();
        Unit.onInterstitialAdReadyEvent += () => throw new InvalidOperationException("boom");
        Unit.LoadInterstitial();
        h.RunUntil(() => Unit.IsInterstitialReady, 1);
        h.Step();
        Assert.Contains("Ads Analytics error: boom", h.Lines(LogType.Error));
        Assert.Equal(["fullads_request_success"], h.Analytics!.Names);
    }

    [Fact]
    public void Each_event_carries_the_shared_context_in_order_and_without_a_back_end_the_unit_says_so()
    {
        using var h = new AdsHost().Start();
        // Both full-screen units hold the same context object, so values set through one appear in
        // the events of the other.
        var context = AdsHost.Unit<IronSourceRewardedVideo>().Context;
        Assert.Same(context, Unit.Context);
        context.SongId = "7";
        context.SongName = "Night Drive";
        context.Screen = "victory";
        context.Level = 3;
        context.Type = "x2diamond";
        Unit.LogFullAds("fullads_click");
        AdsHost.Unit<IronSourceRewardedVideo>().LogVideoAds("videoads_click");
        // The interstitial event leaves Type out, while the video event adds it as a fifth key.
        // Key order is part of the check, and the level must stay an int rather than become text.
        var full = h.Analytics!.Events[0].Params!;
        Assert.Equal(["song_id", "song_name", "screen", "level"], full.Keys);
        Assert.Equal(["7", "Night Drive", "victory", 3], full.Values);
        Assert.IsType<int>(full["level"]);
        Assert.Equal(["song_id", "song_name", "screen", "level", "type"], h.Analytics.Events[1].Params!.Keys);
        Assert.Equal("x2diamond", h.Analytics.Events[1].Params!["type"]);

        // The second host comes only after the checks on the first, because AdsHost.Unit finds
        // services through the static Bootstrap.
        using var bare = new AdsHost().Start(withAnalytics: false);
        AdsHost.Unit<IronSourceInterstitial>().LogFullAds("fullads_click");
        Assert.Contains("Missing an analytics provider", bare.Lines(LogType.Error));
        Assert.Contains("fullads_click", bare.Lines(LogType.Log));
    }
}
