/*
 * Checks how the simulated ad network loads ads: its latency, its failure codes, the reloading of
 * rewarded videos and a start with a blank key. Each test builds a NetworkHost from seeded
 * settings, drives NetworkHost.Agent, moves time on with Step or RunFor, and then reads the events
 * the host recorded.
 */
using Engine;

namespace AdNet.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the agent
/// and Application.InternetReachability are static.
/// </summary>
[Collection("AdNet")]
public sealed class LoadTests
{
    [Fact]
    public void A_load_takes_its_latency_give_or_take_a_quarter_and_never_arrives_sooner()
    {
        for (var seed = 0; seed < 5; seed++)
        {
            using var h = new NetworkHost(new AdNetworkSettings { LatencySeconds = 2, Seed = seed }).Init();
            h.Step();
            NetworkHost.Agent.LoadInterstitial();
            // A quarter of 2 s is 0.5, so a load takes 1.5 to 2.5 s. This run stops one frame
            // before the earliest moment, the next one frame after the latest.
            h.RunFor(1.5 - NetworkHost.Frame);
            Assert.False(NetworkHost.Agent.IsInterstitialReady());
            h.RunFor(1.0 + 2 * NetworkHost.Frame);
            Assert.True(NetworkHost.Agent.IsInterstitialReady(), $"seed {seed}: not ready 2.5 s after the request");
            Assert.Equal(1, h.Events.Count(e => e == "interstitial ready"));
        }
    }

    public enum Case { NoFill, ServerFails, Offline, NotInitialised }

    [Theory]
    [InlineData(Case.NoFill, 509)]
    [InlineData(Case.ServerFails, 510)]
    [InlineData(Case.Offline, 520)]
    [InlineData(Case.NotInitialised, 510)]
    public void Failed_loads_carry_the_networks_codes(Case failure, int code)
    {
        var settings = new AdNetworkSettings { LatencySeconds = 0.3, Seed = 1 };
        settings = failure switch
        {
            Case.NoFill => settings with { Fill = 0 },
            Case.ServerFails => settings with { FailRate = 1 },
            Case.Offline => settings with { Offline = true },
            _ => settings,
        };
        using var h = new NetworkHost(settings);
        // NotInitialised keeps the plain settings and differs only in skipping Init.
        if (failure != Case.NotInitialised) h.Init();
        NetworkHost.Agent.LoadInterstitial();
        NetworkHost.Agent.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        // Well past the longest latency, 0.3 s plus a quarter, or 0.375 s.
        h.RunFor(1);
        Assert.Contains($"interstitial load failed {code}", h.Events);
        Assert.Contains($"banner load failed {code}", h.Events);
        Assert.DoesNotContain("available True", h.Events);
        if (failure == Case.Offline) Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }

    [Fact]
    public void Rewarded_videos_load_by_themselves_try_again_after_a_failure_and_follow_the_network_state()
    {
        using var h = new NetworkHost(new AdNetworkSettings { LatencySeconds = 0.2, Seed = 1 });
        // Set before Init, so the first automatic load already finds no network.
        Application.InternetReachability = NetworkReachability.NotReachable;
        h.Init();
        NetworkHost.Agent.ShouldTrackNetworkState(true);
        h.RunFor(0.5);
        Assert.Equal(["available False"], h.Events);

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The test asks for no load, so the video must come from a retry within 3 s. Comparing the
        // whole list also catches repeated events.
        h.RunFor(3);
        Assert.Equal(["available False", "available True"], h.Events);
        Assert.True(NetworkHost.Agent.IsRewardedVideoAvailable());

        // Tracking the network state, a loaded video counts as unavailable while offline.
        Application.InternetReachability = NetworkReachability.NotReachable;
        h.Step();
        Assert.Equal("available False", h.Events[^1]);
        Assert.False(NetworkHost.Agent.IsRewardedVideoAvailable());
    }

    [Fact]
    public void An_empty_key_fails_the_start_in_one_line_and_no_ad_ever_comes()
    {
        using var h = new NetworkHost(new AdNetworkSettings { LatencySeconds = 0.1, Seed = 1 }).Init(key: " ");
        Assert.False(NetworkHost.Agent.IsInitialized);
        Assert.Single(h.Lines(LogType.Error));
        NetworkHost.Agent.ShowRewardedVideo();
        // Ten times the latency, so an ad on its way would have added an event to the list.
        h.RunFor(1);
        Assert.Equal(["video show failed 510"], h.Events);
        Assert.Equal("No ad available", NetworkHost.Agent.Notice);
    }
}
