/*
 * Takes a failed run through the continue screen: a five-second countdown, then a last chance that
 * shows the progress made, with ways out by cancelling or by a rewarded video. Each test builds
 * its own HudScene and has to start the run before failing it. Scene time moves only through Wait,
 * so the texts and ring fills are read at exact moments after the failure. Clicks go to the
 * buttons found by name, and the video's reward is granted by hand through the scene's Ads.
 */
using Game.Tests.Fixtures;
using Game.Screens;

namespace Game.Tests.Screens;

[Collection("Game")]
public sealed class ContinueTests
{
    [Fact]
    public void Failing_counts_down_five_seconds_while_the_ring_drains()
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.Fail();
        var screen = scene.Gui.continueScreen;
        var handler = screen.GetComponent<ContinueScreenHandler>()!;
        Assert.True(scene.IsShown(screen));
        Assert.False(scene.Player.IsPlaying);
        Assert.Equal("Do not give up!", handler.topicText.Value);
        Assert.Equal("5", handler.countdownText.Value);
        Assert.Equal(1f, handler.countdownImage.FillAmount);

        // The number is the time left rounded up: 2.5 s left shows "3" over a half-full ring, and
        // 0.25 s left, after 4.75 s, shows "1".
        scene.Wait(2.5);
        Assert.Equal("3", handler.countdownText.Value);
        Assert.Equal(0.5f, handler.countdownImage.FillAmount, 3);
        scene.Wait(2.25);
        Assert.Equal("1", handler.countdownText.Value);
        Assert.Equal("Do not give up!", handler.topicText.Value);
    }

    [Theory]
    [InlineData(57_000, "57%")]
    [InlineData(400, "%")] // 0.4 % rounds to nothing: the sign alone
    [InlineData(100_000, "100%")]
    public void After_the_countdown_it_shows_how_far_the_run_got(int failSample, string shown)
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.SeekTo(failSample);
        scene.Fail();
        var handler = scene.Gui.continueScreen.GetComponent<ContinueScreenHandler>()!;

        scene.Wait(5);
        Assert.Equal(shown, handler.countdownText.Value);
        Assert.Equal("Last Chance", handler.topicText.Value);
        // The ring is empty at the moment the countdown ends and fills to the run's progress
        // within the next second, so 57,000 of 100,000 samples ends at 0.57.
        Assert.Equal(0f, handler.countdownImage.FillAmount, 3);
        scene.Wait(1);
        Assert.Equal(failSample / (float)HudScene.SongSamples, handler.countdownImage.FillAmount, 3);
        scene.Wait(20);
        Assert.True(scene.IsShown(scene.Gui.continueScreen)); // no time limit after the last chance
    }

    [Fact]
    public void Watch_replay_is_drawn_whole_and_only_once_the_countdown_has_run_out()
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.Fail();
        var holder = scene.Button("WatchReplayButton", scene.Gui.continueScreen).Transform.Parent!.GameObject;
        // Inactive pictures have to be included, as the button is still hidden when they are
        // gathered; the check for Glow makes sure the list holds the picture that matters.
        var pictures = holder.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true);
        Assert.Contains(pictures, p => p.GameObject.Name == "Glow");

        scene.Wait(1);
        // Its glow alone would show as an empty box below NO THANKS.
        Assert.DoesNotContain(pictures, p => scene.IsShown(p.GameObject));
        scene.Wait(5);
        Assert.All(pictures, p => Assert.True(scene.IsShown(p.GameObject), p.GameObject.Name));
    }

    [Fact]
    public void Cancel_during_the_countdown_finishes_the_run_at_once()
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.Fail();
        scene.Wait(1);
        scene.Click(scene.Button("CancelButton"));

        Assert.False(scene.IsShown(scene.Gui.continueScreen));
        Assert.True(scene.IsShown(scene.Gui.winningScreen));
        Assert.Equal("Test Artist - Test Song", scene.TextNamed("SongName").Value);
        // Giving up still counts as finishing, so the song's level is saved.
        Assert.Contains(scene.Data.SavedLevels, l => l.Id == scene.Song.ID);
    }

    [Fact]
    public void Continue_without_a_video_service_stops_the_countdown_and_keeps_the_screen()
    {
        using var scene = new HudScene(videoAds: false);
        scene.StartRun();
        scene.Fail();
        var handler = scene.Gui.continueScreen.GetComponent<ContinueScreenHandler>()!;
        scene.Wait(1);
        scene.Click(scene.Button("ContinueButton", scene.Gui.continueScreen));

        // The click came with 4 s left. Had the countdown gone on, these 10 s would have led to
        // "Last Chance" and a percentage, so an unchanged "4" proves that it stopped.
        scene.Wait(10);
        Assert.True(scene.IsShown(scene.Gui.continueScreen));
        Assert.Equal("4", handler.countdownText.Value);
        Assert.Equal("Do not give up!", handler.topicText.Value);
        Assert.False(scene.IsShown(scene.Gui.startScreenParent));

        scene.Click(scene.Button("CancelButton")); // the way out is still there
        Assert.True(scene.IsShown(scene.Gui.winningScreen));
    }

    [Fact]
    public void A_rewarded_continue_counts_down_again_and_resumes_with_full_hitpoints()
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.Fail();
        scene.Click(scene.Button("ContinueButton", scene.Gui.continueScreen));
        Assert.Equal(1, scene.Ads!.ShowRequests);
        Assert.True(scene.IsShown(scene.Gui.continueScreen)); // until the video grants its reward

        // The reward only swaps the continue screen for the start screen, with FromFail set; the
        // music waits for START.
        scene.Ads.GrantReward();
        Assert.False(scene.IsShown(scene.Gui.continueScreen));
        Assert.True(scene.IsShown(scene.Gui.startScreenParent));
        Assert.True(scene.Gui.FromFail);

        scene.Click(scene.Button("StartButton"));
        // The start countdown lasts 3 s: silent at 2.75 s, playing at 3 s.
        scene.Wait(2.75);
        Assert.False(scene.Player.IsPlaying);
        scene.Wait(0.25);
        Assert.True(scene.Player.IsPlaying);
        Assert.Equal(3, scene.Controller.CurrentHitPoints);
        Assert.Equal(3, HitpointsScript.Instance!.hpIcons.Count(scene.IsShown));
    }
}
