/*
 * Runs the SDK's sample scene from end to end: it loads the scene, clicks its buttons by name and
 * checks what the network shows and what the sample logs. It builds its own HeadlessHost instead
 * of an AdsHost because the sample scene takes the place of the splash scene. The three static
 * helpers step frames, press a scene button and tap a control on the ad.
 */
using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Ironsrc;
using Corvanta.HalvixSDK.Samples;
using Engine;
using Engine.Testing;
using Engine.UI;

namespace Corvanta.Ironsource.Tests;

/// <summary>The SDK sample scene's ad buttons, pressed on screen, drive the real units and the real network.</summary>
[Collection("Ads")]
public sealed class SampleSceneTests
{
    [Fact]
    public void The_banner_interstitial_and_video_buttons_show_real_ads()
    {
        using var host = new HeadlessHost(540, 960);
        ServiceModule.Use(ServiceModule.FromAssembly(typeof(Bootstrap).Assembly), ServiceModule.FromAssembly(typeof(IronSourceService).Assembly));
        Resources.Register("ironsource", AdsHost.Config);
        AdAgent.Agent.Settings = new AdNetworkSettings { LatencySeconds = 0.3, VideoSeconds = 1, CloseAfterSeconds = 0.5, Seed = 2 };
        SdkSampleScene.Register();
        SceneManager.LoadSceneNow(SdkSampleScene.BuildIndex);
        RunFor(host, 1);

        Press(host, "Load Banner");
        RunFor(host, 1);
        Assert.True(AdAgent.Agent.IsBannerShown);
        Press(host, "Hide Banner");
        Assert.False(AdAgent.Agent.IsBannerShown);

        Press(host, "Show Interstitial");
        // The second covers up to 0.3 s of loading and the 0.5 s before the close control works,
        // 0.8 s in all.
        RunFor(host, 1);
        Assert.Equal(AdKind.Interstitial, AdAgent.Agent.Showing?.Kind);
        Assert.Contains("[Interstitial] Ad Show Successed", host.LogLines(LogType.Log));
        // The sample's buttons lie under the ad now and do nothing.
        Press(host, "Show Rewarded Video", expectClick: false);
        Tap(host, AdControl.Close);
        Assert.Contains("[Interstitial] Ad Closed", host.LogLines(LogType.Log));

        Press(host, "Show Rewarded Video");
        // 1.2 s outlasts the 1 s video, so the close that follows is not an early one and the
        // reward is paid.
        RunFor(host, 1.2);
        Tap(host, AdControl.Close);
        Assert.Contains("VideoAdRewardedEvent: placement DefaultRewardedVideo, reward Coins amount 1", host.LogLines(LogType.Log));
        Assert.Contains("VideoAdsClosedEvent", host.LogLines(LogType.Log));
    }

    private static void RunFor(HeadlessHost host, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.02) host.Step(0.02);
    }

    /// <summary>
    /// Single fails the test unless exactly one button has the name. The result of Click is
    /// compared with expectClick, so a press blocked by an ad can be checked too.
    /// </summary>
    private static void Press(HeadlessHost host, string label, bool expectClick = true)
    {
        var button = GameObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == label);
        Assert.Equal(expectClick, host.Click(button));
    }

    /// <summary>
    /// The control must be on screen, or reading its point throws; the frame afterwards lets the
    /// tap take effect.
    /// </summary>
    private static void Tap(HeadlessHost host, AdControl control)
    {
        var p = AdAgent.Agent.ScreenPointOf(control)!.Value;
        host.Tap(p.X, p.Y);
        host.Step(0.02);
    }
}
