/*
 * Tests how ads appear on screen and in sound: rewarded videos, interstitials and banners. The
 * tests build a NetworkHost with short delays and a fixed seed, advance it with RunFor and Step,
 * show ads through the static NetworkHost.Agent, and then check the recorded event names, visible
 * texts and images, or audio samples. An ad needs time to load before it is shown, so a RunFor
 * longer than LatencySeconds comes first.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace AdNet.Tests;

/// <summary>
/// The agent, AdEvents, Time and AudioSystem are static, and xUnit does not run tests of one
/// collection in parallel, so they cannot disturb each other's state.
/// </summary>
[Collection("AdNet")]
public sealed class PresentationTests
{
    /// <summary>
    /// Returns a host with a rewarded video already loaded: running for 1 outlasts the 0.2 latency
    /// its callers set. The caller disposes it.
    /// </summary>
    private static NetworkHost Ready(AdNetworkSettings settings)
    {
        var h = new NetworkHost(settings).Init();
        h.RunFor(1);
        Assert.True(NetworkHost.Agent.IsRewardedVideoAvailable());
        return h;
    }

    [Fact]
    public void A_video_plays_its_length_on_unscaled_time_with_its_own_sound_through_the_global_pause()
    {
        using var h = Ready(new AdNetworkSettings { LatencySeconds = 0.2, VideoSeconds = 3, Seed = 1 });
        var device = (VirtualAudioDevice)AudioSystem.Device;
        // Game time is stopped and audio paused before the show, so any progress or sound
        // afterwards must come from the ad's own clock and voice.
        Time.TimeScale = 0;
        AudioSystem.Paused = true;
        NetworkHost.Agent.ShowRewardedVideo();
        h.Step();
        Assert.Equal(["available True", "video opened", "video started", "available False"], h.Events);

        // Taking the output discards what was produced earlier, so the next check sees only the
        // half second that follows. One sample above 0.01 is enough to prove sound.
        device.TakeOutput();
        device.AdvanceSeconds(0.5);
        Assert.Contains(device.TakeOutput(), s => Math.Abs(s) > 0.01f);

        // Just short of the 3 second length, so the video must still be running. Advancing the
        // audio device by 0.5 above did not count towards it.
        h.RunFor(2.9);
        Assert.False(NetworkHost.Agent.Showing!.Completed);
        // A second show while one is up is ignored: it must not end the first.
        NetworkHost.Agent.ShowRewardedVideo();
        // Brings the total to about 3.1. Had the second show restarted the video, it would be far
        // from complete here.
        h.RunFor(0.2);
        Assert.True(NetworkHost.Agent.Showing!.Completed);
        Assert.Equal(["video ended", "rewarded 1 Coins"], h.Events[^2..]);
        Assert.Contains(h.Lines(LogType.Warning), l => l.Contains("already on screen", StringComparison.Ordinal));

        h.Tap(AdControl.Close);
        Assert.Equal("video closed", h.Events[^1]);
        Assert.Null(InputSystem.Capture);
        // Audio is still paused, so the ad would be the only source of sound; after closing, every
        // sample must be exactly zero.
        device.TakeOutput();
        device.AdvanceSeconds(0.2);
        Assert.All(device.TakeOutput(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_creative_is_one_of_the_locked_songs_and_art_that_cannot_be_read_is_replaced_by_a_drawn_picture()
    {
        // A text file with a picture's extension exists but cannot be decoded. The Guid keeps its
        // name unique between runs.
        var notPng = Path.Combine(Path.GetTempPath(), $"adnet-{Guid.NewGuid():N}.png");
        File.WriteAllText(notPng, "not a picture");
        try
        {
            using var h = new NetworkHost(new AdNetworkSettings { LatencySeconds = 0.2, Seed = 1 }).Init();
            // The campaign holds a single ad, so the one shown is certain whatever the seed picks.
            NetworkHost.Agent.Campaign = () => [new HouseAd("Night Drive", "Test Band", 600, Sprite.FromFile(notPng))];
            h.RunFor(1);
            NetworkHost.Agent.ShowRewardedVideo();
            h.Step();
            var texts = h.Host.VisibleTexts();
            Assert.Contains("Night Drive", texts);
            Assert.Contains("Unlock it for 600 coins", texts);
            // The title's initials and the sprite named "house ad" belong to the drawn picture
            // that stands in for the unreadable art.
            Assert.Contains("ND", texts);
            Assert.Contains(h.Host.VisibleImages(), i => i.Sprite?.Name == "house ad");
        }
        finally { File.Delete(notPng); }
    }

    [Fact]
    public void An_interstitial_counts_down_its_close_button_and_the_next_one_is_capped()
    {
        using var h = new NetworkHost(new AdNetworkSettings { LatencySeconds = 0.2, CloseAfterSeconds = 2, CapSeconds = 10, Seed = 1 }).Init();
        NetworkHost.Agent.LoadInterstitial();
        h.RunFor(0.5);
        NetworkHost.Agent.ShowInterstitial();
        h.Step();
        // Right after opening, the countdown shows the full CloseAfterSeconds, and the close
        // control has no screen point until it ends.
        Assert.Contains("2", h.Host.VisibleTexts());
        Assert.Null(NetworkHost.Agent.ScreenPointOf(AdControl.Close));
        var clicks = 0;
        AdEvents.InterstitialAdClickedEvent += () => clicks++;
        // The picture is a click as much as the call to action.
        h.Host.Tap(270, 300);
        h.Tap(AdControl.Creative);
        // One click from the tap on the picture and one from the creative control.
        Assert.Equal(2, clicks);
        h.RunFor(2);
        h.Tap(AdControl.Close);
        // Filtering by prefix keeps events of other ad kinds out of the exact comparison.
        Assert.Equal(["interstitial ready", "interstitial opened", "interstitial shown", "interstitial closed"],
            h.Events.Where(e => e.StartsWith("interstitial", StringComparison.Ordinal)));

        // Loading still works under the cap; it is the show that fails with 524, as far fewer than
        // 10 seconds have passed since the first ad.
        NetworkHost.Agent.LoadInterstitial();
        h.RunFor(0.5);
        NetworkHost.Agent.ShowInterstitial();
        h.Step();
        Assert.Equal("interstitial show failed 524", h.Events[^1]);
        // Waits out the cap. No second load is made, so the refused show must have left the loaded
        // ad in place.
        h.RunFor(10);
        NetworkHost.Agent.ShowInterstitial();
        h.Step();
        Assert.Equal("interstitial shown", h.Events[^1]);
    }

    [Fact]
    public void A_full_screen_ad_covers_the_banner()
    {
        using var h = new NetworkHost(new AdNetworkSettings { LatencySeconds = 0.2, Seed = 1 }).Init();
        var bannerClicks = 0;
        AdEvents.BannerAdClickedEvent += () => bannerClicks++;
        NetworkHost.Agent.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        h.RunFor(1);
        NetworkHost.Agent.ShowRewardedVideo();
        h.Step();
        // The point lies low on the screen, where the bottom banner is, so a click would be
        // counted if the video let the tap through.
        h.Host.Tap(270, 950);
        Assert.Equal(0, bannerClicks);
        var drawn = h.Host.VisibleImages();
        // The strip must come before the video's backdrop in the list, so that the backdrop is
        // drawn over it.
        Assert.True(drawn.FindIndex(i => i.GameObject.Name == "Strip") < drawn.FindIndex(i => i.GameObject.Name == "Backdrop"));
    }

    [Theory]
    [InlineData(540, 960, AdBannerSize.Smart, 150)]   // 640 points high: 50 points, 3 canvas units a point
    [InlineData(540, 1400, AdBannerSize.Smart, 270)]  // 933 points high: 90 points
    [InlineData(540, 1400, AdBannerSize.Banner, 150)]
    public void The_banner_strip_spans_the_width_at_its_size(int width, int height, AdBannerSize size, float units)
    {
        using var h = new NetworkHost(new AdNetworkSettings { LatencySeconds = 0.2, Seed = 1 }, width, height).Init();
        NetworkHost.Agent.LoadBanner(size, AdBannerPosition.Bottom);
        h.RunFor(0.5);
        Assert.True(NetworkHost.Agent.IsBannerShown);
        var strip = h.Host.VisibleImages().First(i => i.GameObject.Name == "Strip");
        var rect = strip.RectTransform.ScreenRect;
        // The canvas is 1080 units wide, so a 540 pixel screen halves sizes: 150 units become 75
        // pixels and 270 become 135.
        var scale = width / 1080f;
        Assert.Equal(width, rect.Width, 1);
        Assert.Equal(units * scale, rect.Height, 1);
        // Screen y grows downwards, so a strip at the bottom ends at the full height.
        Assert.Equal(height, rect.YMax, 1);
    }

    [Theory]
    // reward paid at the video's end (the default) or when it is closed: the line under the finished video
    [InlineData(false, "Reward earned! Close the video to go on", 1)]
    [InlineData(true, "Reward earned! Close the video to collect it", 0)]
    public void A_finished_video_says_whether_its_reward_is_paid_already(bool rewardAfterClose, string status, int rewardsBeforeClose)
    {
        using var h = Ready(new AdNetworkSettings { LatencySeconds = 0.2, VideoSeconds = 2, Seed = 1, RewardAfterClose = rewardAfterClose });
        NetworkHost.Agent.ShowRewardedVideo();
        h.RunFor(1);
        Assert.Equal("Reward in 1 s", NetworkHost.Agent.VideoStatus);
        // Takes the total to 2.5, past the 2 second video, without closing it; the reward count
        // therefore shows what was paid before closing.
        h.RunFor(1.5);
        Assert.Equal(status, NetworkHost.Agent.VideoStatus);
        Assert.Equal(rewardsBeforeClose, h.Events.Count(e => e.StartsWith("rewarded", StringComparison.Ordinal)));
    }
}
