/*
 * Tests the rewarded video unit: availability, showing, the reward, early closing, failures and
 * placements. Availability is a flag the network's callback sets, and a show request made while it
 * is false waits, with a limit in game time. Ready gives a host whose first video has already
 * loaded, while tests of waiting or failing build their own host. Results are read from the unit's
 * events, the recorded analytics, the network's Showing state, and the time scale and audio that
 * the pause changes.
 */
using AdNet;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;
using Engine.Audio;

namespace Corvanta.Ironsource.Tests;

[Collection("Ads")]
public sealed class RewardedVideoTests
{
    private static IronSourceRewardedVideo Unit => AdsHost.Unit<IronSourceRewardedVideo>();

    /// <summary>
    /// Starts a host and steps until the network offers a video. The first check shows that the
    /// flag is still false after the starting frame, so it turns true through the network's load
    /// (0.4 s in the host's own settings) and not by default. Without settings the host uses its
    /// own.
    /// </summary>
    private static AdsHost Ready(AdNetworkSettings? settings = null)
    {
        var h = new AdsHost(settings: settings).Start();
        Assert.False(Unit.RewardedVideoAvailability);
        h.RunUntil(() => Unit.RewardedVideoAvailability, 2);
        return h;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_view_reports_each_step_pauses_the_game_and_pays_exactly_once_whichever_order_the_reward_comes_in(bool rewardAfterClose)
    {
        using var h = Ready(new AdNetworkSettings { LatencySeconds = 0.4, VideoSeconds = 2, RewardAfterClose = rewardAfterClose, Seed = 1 });
        var calls = new List<string>();
        Unit.onVideoAdsOpenedEvent += () => calls.Add($"opened at time scale {Time.TimeScale}");
        Unit.onVideoAdRewardedEvent += (placement, reward, amount) => calls.Add($"rewarded {placement} {reward} {amount}");
        Unit.onVideoAdsClosedEvent += () => calls.Add($"closed at time scale {Time.TimeScale}");
        Assert.Contains("IronSourceRewardedVideo: RewardedVideoAvailabilityChangedEvent: True", h.Lines(LogType.Log));

        // The call logs videoads_show_ready and opens the ad at once; videoads_show waits for the
        // opened callback in the next frame.
        Unit.ShowRewardedVideo();
        Assert.Equal(["videoads_show_ready"], h.Analytics!.Names);
        Assert.NotNull(AdAgent.Agent.Showing);
        h.Step();
        Assert.Equal(["videoads_show_ready", "videoads_show"], h.Analytics.Names);
        // The opened callback runs before the pause; the network's "no video now" does not touch the one playing.
        Assert.Equal(["opened at time scale 1"], calls);
        Assert.Equal((0f, true), (Time.TimeScale, AudioSystem.Paused));
        Assert.False(Unit.RewardedVideoAvailability);

        // 2.1 s of frames outlast the 2 s video, so it counts as finished before the close is
        // pressed and no confirmation is asked for.
        h.RunFor(2.1);
        Assert.Equal("videoads_finish", h.Analytics.Names[^1]);
        h.TapAd(AdControl.Close);
        var reward = $"rewarded {AdAgent.DefaultRewardedPlacement} Coins 1";
        // The closed callback runs before the game is resumed.
        Assert.Equal(rewardAfterClose
            ? ["opened at time scale 1", "closed at time scale 0", reward]
            : ["opened at time scale 1", reward, "closed at time scale 0"], calls);
        Assert.Equal((1f, false), (Time.TimeScale, AudioSystem.Paused));
        // The extra second gives a repeated reward time to show up, and covers the 0.4 s load of
        // the next video.
        h.RunFor(1);
        Assert.Equal(1, calls.Count(c => c.StartsWith("rewarded", StringComparison.Ordinal)));
        // The network loads the next video by itself.
        Assert.True(Unit.RewardedVideoAvailability);
    }

    /// <summary>
    /// No video has loaded right after the start, so the first request waits. "Continue" is
    /// dropped: the ad opens with the default placement and logs one show_ready event.
    /// </summary>
    [Fact]
    public void A_request_while_one_waits_does_nothing()
    {
        using var h = new AdsHost().Start();
        Unit.ShowRewardedVideo();
        Assert.True(Unit.IsLoading);
        Unit.ShowRewardedVideo("Continue");
        h.RunUntil(() => AdAgent.Agent.Showing != null, 2);
        Assert.Equal(AdAgent.DefaultRewardedPlacement, AdAgent.Agent.Showing!.Placement);
        Assert.Equal(1, h.Analytics!.Names.Count(n => n == "videoads_show_ready"));
    }

    [Fact]
    public void The_flag_saying_yes_while_the_network_says_no_ends_in_notready_with_an_empty_text()
    {
        using var h = new AdsHost(settings: new AdNetworkSettings { Fill = 0, Seed = 1 }).Start();
        var failures = new List<string>();
        Unit.onVideoAdShowFailedEvent += failures.Add;
        // Calling the handler directly sets the unit's flag although Fill = 0 leaves the network
        // without a video. The show then skips the wait and fails within the call, so no frame is
        // stepped.
        Unit.RewardedVideoAvailabilityChangedEvent(true);
        Unit.ShowRewardedVideo();
        Assert.Equal([""], failures);
        Assert.Equal(["videoads_show_notready"], h.Analytics!.Names);
        Assert.Equal("No ad available", AdAgent.Agent.Notice);
    }

    /// <summary>
    /// The ways a waiting attempt ends: the limit runs out, the network is gone from the start, or
    /// it goes while game time stands still.
    /// </summary>
    public enum Wait { Timeout, Offline, PausedThenOffline }

    /// <summary>
    /// The durations sit around the 5 s limit: 5.3 s just passes it, 0.1 s is only five frames and
    /// so proves that being offline ends the wait early, and 12 s would be far too long if game
    /// time were running.
    /// </summary>
    [Theory]
    [InlineData(Wait.Timeout, 5.3, "Timeout")]
    [InlineData(Wait.Offline, 0.1, "NotReachable")]
    [InlineData(Wait.PausedThenOffline, 12, "NotReachable")]
    public void Without_a_video_the_attempt_ends_on_the_limit_of_game_time_or_at_once_without_network(Wait wait, double seconds, string text)
    {
        using var h = new AdsHost(settings: new AdNetworkSettings { Fill = 0, Seed = 1 }).Start();
        var failures = new List<string>();
        Unit.onVideoAdShowFailedEvent += failures.Add;
        if (wait == Wait.Offline) Application.InternetReachability = NetworkReachability.NotReachable;
        if (wait == Wait.PausedThenOffline) Time.TimeScale = 0;
        Unit.ShowRewardedVideo();
        h.RunFor(seconds);
        if (wait == Wait.PausedThenOffline)
        {
            // The 5 s never run out while the game's time stands.
            Assert.True(Unit.IsLoading);
            Assert.Empty(failures);
            Application.InternetReachability = NetworkReachability.NotReachable;
            h.Step();
        }
        // However the attempt ends, there is one failure text and one videoads_show_notready
        // event.
        Assert.False(Unit.IsLoading);
        Assert.Equal([text], failures);
        Assert.Equal(["videoads_show_notready"], h.Analytics!.Names);
    }

    /// <summary>
    /// Half a second into a 2 s video, Close only opens a question. KeepWatching withdraws it, so
    /// Close must be pressed again before ConfirmClose is there to tap.
    /// </summary>
    [Fact]
    public void Closing_early_asks_first_and_then_pays_nothing()
    {
        using var h = Ready();
        var rewards = 0;
        Unit.onVideoAdRewardedEvent += (_, _, _) => rewards++;
        Unit.ShowRewardedVideo();
        h.RunFor(0.5);
        h.TapAd(AdControl.Close);
        Assert.True(AdAgent.Agent.Showing!.ConfirmingClose);
        h.TapAd(AdControl.KeepWatching);
        Assert.False(AdAgent.Agent.Showing!.ConfirmingClose);
        h.TapAd(AdControl.Close);
        h.TapAd(AdControl.ConfirmClose);
        // The second of frames gives a late reward the chance to arrive before the count is
        // checked.
        h.RunFor(1);
        Assert.Null(AdAgent.Agent.Showing);
        Assert.Equal(0, rewards);
        Assert.DoesNotContain("videoads_finish", h.Analytics!.Names);
        Assert.Equal((1f, false), (Time.TimeScale, AudioSystem.Paused));
    }

    /// <summary>
    /// The opened callback runs before the pause, so an exception that got out of it would leave
    /// the game running behind the ad.
    /// </summary>
    [Fact]
    public void A_throwing_opened_callback_is_logged_and_the_game_is_still_paused()
    {
        using var h = Ready();
        Unit.onVideoAdsOpenedEvent += () => throw new InvalidOperationException("boom");
        Unit.ShowRewardedVideo();
        h.Step();
        Assert.Contains("Ads Analytics error: boom", h.Lines(LogType.Error));
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_show_failure_from_the_network_is_reported_and_releases_the_pause_this_unit_holds()
    {
        using var h = new AdsHost().Start();
        var failures = new List<string>();
        Unit.onVideoAdShowFailedEvent += failures.Add;
        // The pause is taken by hand and the handler called directly, so the test needs no ad on
        // screen to see the pause released.
        Unit.PauseGame();
        Unit.RewardedVideoAdShowFailedEvent(new AdError(AdError.NoAdsToShow, "none"));
        Assert.Equal(["none"], failures);
        Assert.Equal(["videoads_show_failed"], h.Analytics!.Names);
        Assert.Equal((1f, false), (Time.TimeScale, AudioSystem.Paused));
    }

    /// <summary>
    /// GetPlacement returns the network's name, reward name and amount for a placement it knows,
    /// and null for an unknown name instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(AdAgent.DefaultRewardedPlacement, true)]
    [InlineData("Continue", true)]
    [InlineData("NoSuchPlacement", false)]
    public void A_placement_is_what_the_network_knows_of_it_or_nothing(string name, bool known)
    {
        using var h = new AdsHost().Start();
        var placement = Unit.GetPlacement(name);
        if (!known)
        {
            Assert.Null(placement);
            return;
        }
        Assert.Equal((name, "Coins", 1), (placement!.PlacementName, placement.RewardName, placement.RewardAmount));
    }
}
