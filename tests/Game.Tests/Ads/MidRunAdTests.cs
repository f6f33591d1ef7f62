using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;
using Engine.Audio;
using Game.Tests.Fixtures;

namespace Game.Tests.Ads;

/// <summary>
/// An interstitial over a run in full play, on the real mixer: while it is up the run is frozen exactly (the
/// music clock stands, nothing is missed, no press is graded) and afterwards it goes on from the same sample.
/// </summary>
[Collection("Game")]
public sealed class MidRunAdTests
{
    private const int Rate = 44100;
    private const int Slot = 22050;   // half a second

    [Fact]
    public void An_interstitial_mid_run_freezes_the_run_and_it_resumes_on_the_same_sample()
    {
        // An enemy every slot from slot 2 on; the ad opens just before slot 4 is due.
        int?[] chart = [null, null, 60, 67, 61, 68, 62, 69, 63, 70, 64, 67];
        using var run = new RunScene(Slot, chart, sampleRate: Rate, mixer: true);
        ServiceModule.Use(ServiceModule.FromAssembly(typeof(Bootstrap).Assembly), ServiceModule.FromAssembly(typeof(IronSourceService).Assembly));
        Resources.Register("ironsource", """{ "appKeyAndroid": "test-app", "pauseGameSound": true }""");
        AdAgent.Agent.Settings = new AdNetworkSettings { LatencySeconds = 0.1, CloseAfterSeconds = 1, Seed = 1 };
        Bootstrap.CreateInScene();
        run.Host.Step();
        var ads = Bootstrap.GetService<IInterstitialAds>()!;
        ads.LoadInterstitial();
        for (var i = 0; i < 50 && !ads.IsInterstitialReady; i++) run.Host.Step(0.02);
        Assert.True(ads.IsInterstitialReady);

        run.Start();
        var frame = Rate / 100;
        while (run.Clock.CurrentSampleTime < 4 * Slot - Slot / 5) run.PlayFrames(frame);
        // Slot 2 went untapped and is missed; slot 3, untapped too, is missed only once slot 4 is due.
        var misses = run.Controller.CurrentAccuracy.Misses;
        Assert.Equal(1, misses);

        ads.ShowInterstitial();
        run.PlayFrames(frame);
        Assert.NotNull(AdAgent.Agent.Showing);
        Assert.Equal((0f, true), (Time.TimeScale, AudioSystem.Paused));
        var frozenAt = run.Clock.CurrentSampleTime;
        var hitpoints = run.Controller.CurrentHitPoints;

        // Three seconds under the ad, a tap among them: slots 4 to 9 would all have passed.
        for (var i = 0; i < 300; i++)
        {
            if (i == 100) run.Host.PressKey(Key.Space);
            run.PlayFrames(frame);
        }
        Assert.Equal(frozenAt, run.Clock.CurrentSampleTime);
        Assert.Equal(misses, run.Controller.CurrentAccuracy.Misses);
        Assert.False(run.Controller.IsRunFailed);
        Assert.Equal(hitpoints, run.Controller.CurrentHitPoints);
        Assert.Equal(0, run.Controller.CurrentAccuracy.PerfectHits + run.Controller.CurrentAccuracy.GreatHits + run.Controller.CurrentAccuracy.GoodHits);

        var close = AdAgent.Agent.ScreenPointOf(AdControl.Close)!.Value;
        run.Host.Tap(close.X, close.Y);
        Assert.Null(AdAgent.Agent.Showing);
        Assert.Equal((1f, false), (Time.TimeScale, AudioSystem.Paused));
        run.PlayFrames(frame);
        run.PlayFrames(frame);
        Assert.InRange(run.Clock.CurrentSampleTime, frozenAt + 1, frozenAt + 2 * frame + 1);
    }
}
