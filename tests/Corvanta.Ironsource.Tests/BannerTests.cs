/*
 * Tests the banner unit against the ad network: loads asked for before the service starts, hiding
 * and showing, clicks and failed loads. A test builds an AdsHost, calls the unit and steps frames
 * until IsLoading clears, then compares the network's own state in AdAgent.Agent with the log
 * lines and analytics names. The host has to exist before the unit is looked up, because the
 * lookup goes through the static Bootstrap.
 */
using AdNet;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;

namespace Corvanta.Ironsource.Tests;

[Collection("Ads")]
public sealed class BannerTests
{
    private static IronsourceBanner Unit => AdsHost.Unit<IronsourceBanner>();

    /// <summary>
    /// Both waiting loads use the position asked for last: BOTTOM replaces TOP before either runs,
    /// so the log holds "LoadBanner BOTTOM" twice.
    /// </summary>
    [Fact]
    public void Two_loads_before_the_service_is_up_each_load_once_it_is_at_the_bottom()
    {
        using var h = new AdsHost();
        // Before the first frame the ads service has not started yet.
        Unit.LoadBanner(BannerPosition.TOP);
        Unit.LoadBanner(BannerPosition.BOTTOM);
        h.Start();
        h.Step();
        Assert.Equal(2, h.Lines(LogType.Log).Count(l => l == "LoadBanner BOTTOM"));
        Assert.Equal(["bannerads_show", "bannerads_show"], h.Analytics!.Names);
        Assert.True(Unit.IsLoading);
        h.RunUntil(() => !Unit.IsLoading, 1);
        Assert.Contains("BannerAdLoadedEvent", h.Lines(LogType.Log));
        Assert.True(AdAgent.Agent.IsBannerShown);
        Assert.Equal(AdBannerPosition.Bottom, AdAgent.Agent.BannerPosition);
    }

    [Fact]
    public void Hide_and_show_act_at_once_and_a_click_is_an_event()
    {
        using var h = new AdsHost().Start();
        Unit.LoadBanner(BannerPosition.BOTTOM);
        // A hide given during the load has to outlast it: the load ends with the banner still down
        // until ShowBanner.
        Unit.HideBanner();
        h.RunUntil(() => !Unit.IsLoading, 1);
        Assert.False(AdAgent.Agent.IsBannerShown);
        Unit.ShowBanner();
        Assert.True(AdAgent.Agent.IsBannerShown);
        h.Step();
        // The strip lies along the bottom edge of the 540×960 window.
        h.Host.Tap(270, 955);
        h.Step();
        Assert.Equal("bannerads_click", h.Analytics!.Names[^1]);
        Assert.Contains("BannerAdClickedEvent", h.Lines(LogType.Log));
    }

    [Fact]
    public void A_failed_load_is_only_logged()
    {
        using var h = new AdsHost(settings: new AdNetworkSettings { Fill = 0, LatencySeconds = 0.2, Seed = 1 }).Start();
        Unit.LoadBanner(BannerPosition.BOTTOM);
        h.RunUntil(() => !Unit.IsLoading, 1);
        Assert.Contains("BannerAdLoadFailedEvent No ads to show: the request was not filled", h.Lines(LogType.Log));
        Assert.False(AdAgent.Agent.IsBannerShown);
    }
}
