/*
 * Checks the victory screen: its timed sequence of score, stars, confetti, tally and reward, the
 * rewarded ad, and the headline for a completed or an ended run. Most tests call InitializeRun and
 * then Gui.ShowFinished with chosen numbers, which skips playing; the last test reaches the screen
 * through a real failure and a real win. ShowFinished starts the sequence and Wait moves it on, so
 * the expected values depend on the total time waited since that call. The handler sits on the
 * winning screen and is reused by later runs in the same scene, which is why several tests check
 * what a previous run leaves behind.
 */
using Engine.Rendering;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Screens;

namespace Game.Tests.Screens;

[Collection("Game")]
public sealed class VictoryTests
{
    /// <summary>
    /// The four counts all differ, so a label fed from the wrong field would show a wrong number.
    /// </summary>
    private static readonly AccuracyData Tally = new() { PerfectHits = 4, GreatHits = 2, GoodHits = 1, Misses = 3 };

    [Theory]
    // stars earned, star effects authored, stars shown
    [InlineData(0u, 3, 0)]
    [InlineData(2u, 3, 2)]
    [InlineData(3u, 2, 2)]
    public void Stars_appear_one_by_one_then_confetti_and_the_tally(uint stars, int effects, int shown)
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        var victory = Victory(scene);
        // With 3 stars earned but only 2 effects left in the array, the sequence must stop at 2
        // and still go on to the confetti.
        victory.starParticleSystems = victory.starParticleSystems.Take(effects).ToArray();
        scene.Gui.ShowFinished(scene.Song, 1234, stars, Tally, 15);

        Assert.True(scene.IsShown(scene.Gui.winningScreen));
        Assert.Equal("Test Artist - Test Song", victory.songNameText.Value);
        Assert.Equal("000", victory.currencyRewardText.Value);
        Assert.False(scene.IsShown(victory.statsParent));

        // 1 s delay and 1 s of rolling score; then a star every 0.5 s; confetti 0.5 s after the last star.
        scene.Wait(2);
        Assert.Equal("1234", victory.scoreText.Value);
        // Stops halfway between the last star and the confetti. For 2 stars that is 3.25 s in all:
        // the stars came at 2.5 s and 3.0 s, and the confetti is due at 3.5 s.
        scene.Wait(shown * 0.5 + 0.25);
        Assert.Equal(shown, ShownEffects(scene, victory));
        Assert.False(scene.IsShown(victory.confettiParticleSystem.GameObject));
        scene.Wait(0.25);
        Assert.True(scene.IsShown(victory.confettiParticleSystem.GameObject));
        Assert.True(victory.confettiParticleSystem.ParticleCount > 0);
        Assert.Equal(["Perfect! x4", "Great x2", "Good x1"], [victory.perfectAmountText.Value, victory.greatAmountText.Value, victory.goodAmountText.Value]);

        scene.Wait(3.25); // counts fade in; the reward rolls after 2 s for 1 s
        Assert.Equal(1f, victory.goodAmountText.Color.A);
        Assert.Equal(" +15", victory.currencyRewardText.Value);
        Assert.Equal(shown, ShownEffects(scene, victory));
    }

    /// <summary>
    /// Zero leaves the plus without a digit, while the zero inside 20 is kept.
    /// </summary>
    [Theory]
    [InlineData(0u, " +")]
    [InlineData(20u, " +20")]
    [InlineData(5u, " +5")]
    public void Reward_text_is_a_plus_and_the_digits(uint reward, string text)
        => Assert.Equal(text, VictoryScreenHandler.FormatReward(reward));

    [Fact]
    public void Watching_the_ad_adds_the_reward_again_and_returns_to_the_menu()
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        // Read before ShowFinished, so a payment made by showing the screen would also break the
        // checks below.
        var before = scene.Data.Currency;
        scene.Gui.ShowFinished(scene.Song, 30, 3, Tally, 20);
        var victory = Victory(scene);
        // Set here so the expected payment is fixed: a reward of 20 times 2 gives the 40 added
        // once the ad grants it.
        victory.adsRewardMultiplier = 2;

        scene.Click(scene.Button("AdButton"));
        Assert.Equal(1, scene.Ads!.ShowRequests);
        Assert.True(scene.IsShown(scene.Gui.winningScreen)); // waits for the reward
        Assert.Equal(before, scene.Data.Currency);

        scene.Ads.GrantReward();
        Assert.Equal(before + 40, scene.Data.Currency);
        Assert.False(scene.IsShown(scene.Gui.winningScreen));
        Assert.Null(scene.Controller.CurrentSong); // the run was left
        Assert.Equal("0000", victory.scoreText.Value);
    }

    [Fact]
    public void Main_menu_alone_pays_nothing_more()
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        var before = scene.Data.Currency;
        scene.Gui.ShowFinished(scene.Song, 30, 3, Tally, 20);

        scene.Click(scene.Button("MainMenuButton", scene.Gui.winningScreen));
        scene.Ads!.GrantReward(); // a stray reward with nothing requested
        Assert.Equal(before, scene.Data.Currency);
        Assert.False(scene.IsShown(scene.Gui.winningScreen));
        Assert.Null(scene.Controller.CurrentSong);
    }

    [Fact]
    public void A_second_victory_starts_from_a_clean_screen()
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        scene.Gui.ShowFinished(scene.Song, 99, 3, Tally, 20);
        // Longer than the whole three-star sequence: 2 s to the end of the score, 1.5 s of stars,
        // 0.5 s to the confetti and 3 s to the end of the reward make 7 s.
        scene.Wait(8);
        var victory = Victory(scene);
        scene.Click(scene.Button("MainMenuButton", scene.Gui.winningScreen));

        scene.InitializeRun();
        scene.Gui.ShowFinished(scene.Song, 12, 1, Tally, 10);
        // No time has passed since the second ShowFinished, so the call itself must clear the
        // stars, confetti and score of the first run.
        Assert.Equal(0, ShownEffects(scene, victory));
        Assert.False(scene.IsShown(victory.confettiParticleSystem.GameObject));
        Assert.Equal("0000", victory.scoreText.Value);
        scene.Wait(8);
        Assert.Equal("12", victory.scoreText.Value);
        Assert.Equal(1, ShownEffects(scene, victory));
    }

    [Fact]
    public void Leaving_during_the_sequence_stops_it_so_nothing_of_it_shows_later()
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        scene.Gui.ShowFinished(scene.Song, 99, 3, Tally, 20);
        var victory = Victory(scene);
        scene.Wait(0.5); // the score has not rolled yet
        scene.Click(scene.Button("MainMenuButton", scene.Gui.winningScreen));
        // Reaches 1.5 s after ShowFinished, when a sequence still running would be rolling the
        // score and the label would no longer read 0000.
        scene.Wait(1);
        Assert.Equal("0000", victory.scoreText.Value);

        // The old sequence would pop its three stars during this one's first 2 s and end at 5.5 s, this one at 6 s.
        scene.InitializeRun();
        scene.Gui.ShowFinished(scene.Song, 12, 1, Tally, 10);
        scene.Wait(2);
        Assert.Equal(0, ShownEffects(scene, victory));
        // Now at 5.75 s, between the two possible ends. The old three-star sequence takes 7 s and
        // began 1.5 s earlier, so it would end at 5.5 s; the new one-star sequence ends at 6 s. A
        // finished flag here would come from the old one.
        scene.Wait(3.75);
        Assert.False(victory.SequenceFinished);
        scene.Wait(0.5);
        Assert.True(victory.SequenceFinished);
        Assert.Equal("12", victory.scoreText.Value);
        Assert.Equal(" +10", victory.currencyRewardText.Value);
        Assert.Equal(1, ShownEffects(scene, victory));
    }

    private static VictoryScreenHandler Victory(HudScene scene) => scene.Gui.winningScreen.GetComponent<VictoryScreenHandler>()!;

    /// <summary>
    /// Counts effects whose game object is shown, whether or not particles are still alive, so a
    /// star still counts after its burst.
    /// </summary>
    private static int ShownEffects(HudScene scene, VictoryScreenHandler victory)
        => victory.starParticleSystems.Count(p => scene.IsShown(p.GameObject));

    [Theory]
    // how the run ended, its reward: the headline, and whether a video is offered to double it
    [InlineData(true, 20u, VictoryScreenHandler.CompletedHeadline, true)]
    [InlineData(true, 0u, VictoryScreenHandler.CompletedHeadline, false)]
    [InlineData(false, 15u, VictoryScreenHandler.EndedHeadline, true)]
    [InlineData(false, 0u, VictoryScreenHandler.EndedHeadline, false)]
    public void The_headline_says_how_the_run_ended_and_a_video_is_offered_only_for_a_reward(bool completed, uint reward, string headline, bool offered)
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        scene.Gui.ShowFinished(scene.Song, 30, 1, Tally, reward, completed);
        var victory = Victory(scene);
        Assert.Equal(headline, victory.headlineText!.Value);
        // The offer depends on the reward and not on how the run ended: an ended run with 15 still
        // gets it, a completed one with 0 does not.
        Assert.Equal(offered, scene.IsShown(victory.adButton!));
    }

    [Fact]
    public void No_thanks_after_a_failure_shows_a_run_that_did_not_finish_without_a_video_for_nothing()
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.Fail();
        scene.Click(scene.Button("CancelButton", scene.Gui.continueScreen));
        var victory = Victory(scene);
        Assert.True(scene.IsShown(scene.Gui.winningScreen));
        Assert.Equal(VictoryScreenHandler.EndedHeadline, victory.headlineText!.Value);
        Assert.False(scene.IsShown(victory.adButton!));

        // The next run, won, is a completed one again.
        scene.Click(scene.Button("MainMenuButton", scene.Gui.winningScreen));
        scene.StartRun();
        // Taps each event exactly on its sample, so nothing is missed; grading the last one begins
        // the 2 s finish wait that the Wait below outlasts.
        for (var i = 0; i < scene.TapEvents; i++)
        {
            scene.SeekTo(HudScene.TapSample(i));
            scene.Controller.OnFingerDownAt(HudScene.TapSample(i));
        }
        scene.Wait(2.25);
        Assert.Equal(VictoryScreenHandler.CompletedHeadline, victory.headlineText.Value);
        // The failed run hid this button on the same handler, so the win has to show it again.
        Assert.True(scene.IsShown(victory.adButton!));
    }
}
