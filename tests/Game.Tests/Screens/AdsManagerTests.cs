/*
 * Checks which callback handed to AdsManager.ShowRewardedVideo runs, and when. Each test builds
 * its own HudScene before it reads AdsManager.Instance, then plays the video's outcome through the
 * scene's Ads object and looks at what the callbacks left behind.
 */
using Game.Tests.Fixtures;
using Game.Meta;

namespace Game.Tests.Screens;

[Collection("Game")]
public sealed class AdsManagerTests
{
    [Fact]
    public void A_reward_runs_only_the_latest_request_and_closing_or_failing_runs_nothing()
    {
        using var scene = new HudScene();
        var ran = new List<string>();
        AdsManager.Instance!.ShowRewardedVideo(() => ran.Add("first"));
        AdsManager.Instance.ShowRewardedVideo(() => ran.Add("second"));
        // Both requests reach the service, yet the later callback replaces the earlier one, so a
        // single reward runs "second" alone.
        Assert.Equal(2, scene.Ads!.ShowRequests);

        scene.Ads.Close();
        scene.Ads.Fail();
        Assert.Empty(ran);

        // The reward still finds its action here, so neither closing nor failing clears it.
        scene.Ads.GrantReward();
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void A_reward_with_nothing_requested_does_nothing()
    {
        using var scene = new HudScene();
        scene.Ads!.GrantReward();
        Assert.Empty(scene.Host.LogLines(Engine.LogType.Error).Concat(scene.Host.LogLines(Engine.LogType.Exception)));
    }

    [Fact]
    public void Without_a_video_service_the_action_never_runs()
    {
        using var scene = new HudScene(videoAds: false);
        var ran = 0;
        AdsManager.Instance!.ShowRewardedVideo(() => ran++);
        AdsManager.Instance.VideoAdRewardedEvent("placement", "reward", 1); // even a stray reward finds nothing to run
        Assert.Equal(0, ran);
    }

    [Fact]
    public void The_action_stays_remembered_after_a_reward()
    {
        using var scene = new HudScene();
        var ran = 0;
        AdsManager.Instance!.ShowRewardedVideo(() => ran++);
        scene.Ads!.GrantReward();
        scene.Ads.GrantReward();
        // One request and two rewards give 2, because a reward runs the action without clearing
        // it.
        Assert.Equal(2, ran);
    }
}
