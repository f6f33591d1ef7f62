/*
 * Runs the ad network inside a headless engine so that tests can drive it frame by frame and check
 * what it reported. The constructor starts the engine, gives the shared agent its settings and
 * subscribes to the static ad events, each of which adds a line to one ordered list. Init then
 * starts the agent, and Step, RunFor and Tap move time and input forward. The agent and the events
 * are static, so tests using this host must not overlap.
 */
using Engine;
using Engine.Testing;

namespace AdNet.Tests;

/// <summary>
/// Tests in this collection run one after another and not beside other collections, which the
/// static agent and events need.
/// </summary>
[CollectionDefinition("AdNet", DisableParallelization = true)]
public sealed class AdNetCollection { }

/// <summary>A headless engine and the network's agent with the given settings, its events written down in order.</summary>
public sealed class NetworkHost : IDisposable
{
    public const double Frame = 1.0 / 50;

    public HeadlessHost Host { get; }
    public List<string> Events { get; } = new();

    public NetworkHost(AdNetworkSettings settings, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        AdAgent.Agent.Settings = settings;
        AdEvents.InterstitialAdReadyEvent += () => Events.Add("interstitial ready");
        AdEvents.InterstitialAdLoadFailedEvent += e => Events.Add($"interstitial load failed {e.Code}");
        AdEvents.InterstitialAdOpenedEvent += () => Events.Add("interstitial opened");
        AdEvents.InterstitialAdShowSucceededEvent += () => Events.Add("interstitial shown");
        AdEvents.InterstitialAdShowFailedEvent += e => Events.Add($"interstitial show failed {e.Code}");
        AdEvents.InterstitialAdClosedEvent += () => Events.Add("interstitial closed");
        AdEvents.RewardedVideoAvailabilityChangedEvent += a => Events.Add($"available {a}");
        AdEvents.RewardedVideoAdOpenedEvent += () => Events.Add("video opened");
        AdEvents.RewardedVideoAdStartedEvent += () => Events.Add("video started");
        AdEvents.RewardedVideoAdEndedEvent += () => Events.Add("video ended");
        AdEvents.RewardedVideoAdRewardedEvent += p => Events.Add($"rewarded {p.RewardAmount} {p.RewardName}");
        AdEvents.RewardedVideoAdClosedEvent += () => Events.Add("video closed");
        AdEvents.RewardedVideoAdShowFailedEvent += e => Events.Add($"video show failed {e.Code}");
        AdEvents.BannerAdLoadedEvent += () => Events.Add("banner loaded");
        AdEvents.BannerAdLoadFailedEvent += e => Events.Add($"banner load failed {e.Code}");
    }

    public static AdAgent Agent => AdAgent.Agent;

    /// <summary>
    /// Returns the host itself so that construction and start can be chained in one expression.
    /// </summary>
    public NetworkHost Init(string key = "app")
    {
        Agent.Init(key, AdAgent.RewardedVideoUnit, AdAgent.InterstitialUnit, AdAgent.BannerUnit);
        return this;
    }

    public void Step() => Host.Step(Frame);

    public void RunFor(double seconds)
    {
        // The small margin absorbs rounding in the repeated sum: 0.5 s is 25 frames, never a 26th.
        // A part frame counts as a whole one, so 0.05 s takes three steps, and zero takes none.
        for (var t = 0.0; t < seconds - 1e-9; t += Frame) Host.Step(Frame);
    }

    public void Tap(AdControl control)
    {
        var point = Agent.ScreenPointOf(control);
        // Fails with a readable message here, before the nullable point is unwrapped below.
        Assert.True(point != null, $"the ad shows no {control} control");
        Host.Tap(point.Value.X, point.Value.Y);
        // One frame runs after the tap so that callers can check its result at once.
        Step();
    }

    public IEnumerable<string> Lines(LogType type) => Host.LogLines(type);

    public void Dispose() => Host.Dispose();
}
