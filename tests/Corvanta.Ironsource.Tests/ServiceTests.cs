/*
 * Tests how the ads service starts from the "ironsource" asset and what it passes to the network.
 * The cases are a missing asset, consent with both flags on or off, an empty app key, and the
 * application going to the background. AdsHost takes the JSON, and starting it runs the service,
 * whose status is then compared with the state in AdAgent.Agent. Where the service or the network
 * cannot start, the ad units are called as well, to show how they behave without it.
 */
using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;

namespace Corvanta.Ironsource.Tests;

[Collection("Ads")]
public sealed class ServiceTests
{
    /// <summary>
    /// Keeps the status read at the moment of each update, so the list shows the order of changes
    /// and not just the last one. Updates from other services are ignored.
    /// </summary>
    private sealed class Observer : IServiceObserver
    {
        public List<ServiceStatus> Seen { get; } = new();
        public void OnServiceUpdate(object service)
        {
            if (service is IronSourceService s) Seen.Add(s.GetStatus());
        }
    }

    [Fact]
    public void Without_the_asset_the_service_is_unavailable_and_the_network_untouched_and_loads_never_happen()
    {
        using var h = new AdsHost(config: null).Start();
        var service = AdsHost.Unit<IronSourceService>();
        Assert.Equal(ServiceStatus.Unvailable, service.GetStatus());
        Assert.Contains("Missing configuration, IronSource initliazing is failed.", h.Lines(LogType.Error));
        Assert.Contains("Could not found ironsource asset", h.Lines(LogType.Error));
        Assert.False(AdAgent.Agent.IsInitialized);

        var readyCalls = 0;
        var interstitial = AdsHost.Unit<IronSourceInterstitial>();
        interstitial.onInterstitialAdReadyEvent += () => readyCalls++;
        // Success and failure raise the same counter, so zero proves that neither callback came
        // during the 3 s, far longer than the 0.4 s a load takes.
        interstitial.onInterstitialAdLoadFailedEvent += _ => readyCalls++;
        interstitial.LoadInterstitial();
        AdsHost.Unit<IronsourceBanner>().LoadBanner(Corvanta.HalvixSDK.Core.AdUnits.BannerPosition.BOTTOM);
        h.RunFor(3);
        Assert.Equal(0, readyCalls);
        Assert.False(AdAgent.Agent.IsBannerShown);
        // Passes if none of the listed names was logged, each being tested with Names.Contains.
        Assert.DoesNotContain(VideoAdsEventTypes(), h.Analytics!.Names.Contains);
    }

    /// <summary>
    /// Names the events that a finished interstitial load or a banner load would log.
    /// </summary>
    private static IEnumerable<string> VideoAdsEventTypes() => ["fullads_request_success", "fullads_request_failed", "bannerads_show"];

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_service_hands_consent_and_the_two_flags_to_the_network_then_reports_available(bool debugAdapters, bool validIntegration)
    {
        // The flags are written out as lower-case words because C# formats a bool as "True", which
        // is not valid JSON. With two dollar signs, single braces stay literal.
        var config = $$"""{ "appKeyAndroid": "k", "consent": true, "debugAdapters": {{(debugAdapters ? "true" : "false")}}, "validIntegration": {{(validIntegration ? "true" : "false")}} }""";
        using var h = new AdsHost(config);
        var observer = new Observer();
        // Subscribing before Start is needed to catch the first update, which still carries None.
        Bootstrap.Subscribe(observer);
        h.Start();
        Assert.Equal(ServiceStatus.Available, AdsHost.Unit<IronSourceService>().GetStatus());
        Assert.Equal([ServiceStatus.None, ServiceStatus.Available], observer.Seen);
        Assert.True(AdAgent.Agent.Consent);
        Assert.Equal(debugAdapters, AdAgent.Agent.AdaptersDebug);
        Assert.Equal(validIntegration, h.Lines(LogType.Log).Any(l => l.StartsWith("AdNet: integration:", StringComparison.Ordinal)));
        Assert.True(AdAgent.Agent.IsInitialized);
        Assert.Equal(["rewardedvideo", "interstitial", "offerwall", "banner"], AdAgent.Agent.AdUnits);
        // The key identifies the app; it never reaches the log.
        Assert.DoesNotContain(h.Host.Log, l => l.Text.Contains("\"k\"", StringComparison.Ordinal) || l.Text.EndsWith(" k", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_app_key_leaves_the_service_available_but_the_network_fails_its_start_in_one_line_and_offers_nothing()
    {
        using var h = new AdsHost("""{ "appKeyAndroid": "" }""").Start();
        Assert.Equal(ServiceStatus.Available, AdsHost.Unit<IronSourceService>().GetStatus());
        Assert.Single(h.Lines(LogType.Error), l => l.StartsWith("AdNet: initialisation failed: the app key is empty", StringComparison.Ordinal));
        var failures = new List<string>();
        var video = AdsHost.Unit<IronSourceRewardedVideo>();
        video.onVideoAdShowFailedEvent += failures.Add;
        video.ShowRewardedVideo();
        // 6 s passes the unit's 5 s limit: with no video ever offered, the request ends in
        // "Timeout" and not in an error of its own.
        h.RunFor(6);
        Assert.Equal(["Timeout"], failures);
        Assert.Null(AdAgent.Agent.Showing);
    }

    [Fact]
    public void The_application_going_to_the_background_reaches_the_network_and_stops_its_clock()
    {
        using var h = new AdsHost().Start();
        h.RunUntil(() => AdsHost.Unit<IronSourceRewardedVideo>().RewardedVideoAvailability, 2);
        AdsHost.Unit<IronSourceRewardedVideo>().ShowRewardedVideo();
        h.RunFor(0.5);
        Application.SetPaused(true);
        Assert.True(AdAgent.Agent.IsApplicationPaused);
        // Frames go on running while the application is paused, so an unchanged PlayedSeconds
        // after 1 s shows that the network stopped its own clock. Exact equality works because
        // nothing is added to it.
        var played = AdAgent.Agent.Showing!.PlayedSeconds;
        h.RunFor(1);
        Assert.Equal(played, AdAgent.Agent.Showing!.PlayedSeconds);
        Application.SetPaused(false);
        h.RunFor(0.5);
        Assert.True(AdAgent.Agent.Showing!.PlayedSeconds > played);
    }
}
