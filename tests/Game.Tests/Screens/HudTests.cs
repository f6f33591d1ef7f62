/*
 * Drives the in-run screens in a headless scene: the start countdown, hearts, shot messages, score
 * label, pause screen and back action. Most tests build a HudScene and bring it to a known state,
 * either with InitializeRun (start screen up, music not running) or with StartRun (taps are
 * graded). They then click buttons or tap, and read the labels and screens. Wait moves the scene's
 * time on, while Tap seeks the song to a sample, so timed messages and grading are controlled
 * separately.
 */
using Engine;
using Engine.Rendering;
using Game.Tests.Fixtures;
using Game.Screens;

namespace Game.Tests.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// HitpointsScript.Instance and ShotInfoScript.Instance are static, so scenes running in parallel
/// would share them.
/// </summary>
[Collection("Game")]
public sealed class HudTests
{
    [Theory]
    // press|----1----|----2----|----3: the number shown after each stretch, and whether the music runs
    [InlineData(0.0, "3", false)]
    [InlineData(0.75, "3", false)]
    [InlineData(1.0, "2", false)]
    [InlineData(2.0, "1", false)]
    [InlineData(2.75, "1", false)]
    [InlineData(3.0, "0", true)]
    public void Start_counts_down_a_number_a_second_then_plays(double elapsed, string shown, bool playing)
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        Assert.True(scene.IsShown(scene.Gui.startScreenParent));
        Assert.Equal("Test Song", scene.Gui.songTitleText!.Value);

        scene.Click(scene.Button("StartButton"));
        scene.Wait(elapsed);

        // The number is 3 less the whole seconds elapsed: 2.75 s gives 3 - 2 = 1, and at 3.0 s it
        // is 0 and the music already runs.
        Assert.Equal(shown, scene.Gui.countdownText.Value);
        Assert.Equal(playing, scene.Player.IsPlaying);
        Assert.Equal(!playing, scene.IsShown(scene.Gui.uiParent));
        Assert.False(scene.IsShown(scene.Gui.startScreenButton)); // pressed: only the countdown is left
    }

    /// <summary>
    /// The count shown is hp held between 0 and the number of icons: -1 shows none, and 7 with 5
    /// icons shows 5.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(0, 5, 0)]
    [InlineData(-1, 5, 0)]
    [InlineData(7, 5, 5)]
    public void Hitpoint_icons_show_the_first_hp_icons(int hp, int icons, int shown)
    {
        using var host = new Engine.Testing.HeadlessHost();
        var script = GameObject.Create<HitpointsScript>("Hitpoints");
        script.hpIcons = Enumerable.Range(0, icons).Select(i => new GameObject($"Icon{i}", script.Transform)).ToArray();
        // Lights all five icons first, so the next call must also hide some: hp 3 has to leave on,
        // on, on, off, off.
        script.SetHitpoints(5);
        script.SetHitpoints(hp);
        Assert.Equal(Enumerable.Range(0, icons).Select(i => i < shown), script.hpIcons.Select(i => i.ActiveSelf));
    }

    [Fact]
    public void The_hearts_follow_the_runs_hitpoints()
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        var hearts = HitpointsScript.Instance!.hpIcons;
        Assert.Equal(3, hearts.Count(scene.IsShown));
        // The hearts are not touched directly: going from 3 to 2 shows that the controller passes
        // its hitpoints on to them.
        scene.Controller.ReduceHitPoints();
        Assert.Equal(2, hearts.Count(scene.IsShown));
    }

    [Fact]
    public void Perfect_messages_count_up_and_a_repeated_message_replays_with_its_text()
    {
        using var scene = new HudScene();
        scene.StartRun();
        var message = ShotInfoScript.Instance!.myText;

        // Δ = 500, h = 166.7: Perfect within 50 samples, Great within 100.
        Tap(scene, HudScene.TapSample(0) - 10);
        Assert.Equal("Perfect! x1", message.Value);
        Assert.Equal(new Color(1, 0, 1, 1), message.UnderlayColor);
        Tap(scene, HudScene.TapSample(1) - 10);
        Assert.Equal("Perfect! x2", message.Value);

        // 80 samples early is past the Perfect limit of 50 but within 100, so the grade is Great,
        // whose text carries no count.
        Tap(scene, HudScene.TapSample(2) - 80);
        Assert.Equal("Great", message.Value);
        Assert.Equal(new Color(0, 1, 1, 1), message.UnderlayColor);
        scene.Wait(1.25); // past animDelay (0.8 s) and the 0.3 s fade
        Assert.Null(scene.Host.FindText("Great"));

        // The first Great has faded out, so the same text again must bring back full alpha and
        // begin a new delay.
        Tap(scene, HudScene.TapSample(3) - 80);
        Assert.Equal("Great", message.Value);
        Assert.Equal(1f, message.Color.A);
        scene.Wait(0.75);
        Assert.NotNull(scene.Host.FindText("Great")); // still up before animDelay
    }

    [Fact]
    public void Score_label_shows_the_score()
    {
        using var scene = new HudScene();
        scene.StartRun();
        // One Perfect (10 samples early) and one Great (80 early) together make the expected 5.
        Tap(scene, HudScene.TapSample(0) - 10);
        Tap(scene, HudScene.TapSample(1) - 80);
        Assert.Equal("5", scene.Gui.scoreText.Value);
    }

    [Fact]
    public void Pause_button_pauses_and_continue_resumes_at_once()
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.Click(scene.Button("PauseButton"));
        Assert.True(scene.IsShown(scene.Gui.pauseScreen));
        Assert.False(scene.Player.IsPlaying);

        // No Wait follows this click, so the music must run again without a new countdown.
        scene.Click(scene.Button("ContinueButton", scene.Gui.pauseScreen));
        Assert.False(scene.IsShown(scene.Gui.pauseScreen));
        Assert.True(scene.Player.IsPlaying);
    }

    [Theory]
    [InlineData("TryAgainButton", true)]
    [InlineData("MainMenuButton", false)]
    public void A_paused_player_can_leave_and_the_pause_screen_closes(string button, bool runAgain)
    {
        using var scene = new HudScene();
        scene.StartRun();
        scene.Click(scene.Button("PauseButton"));
        scene.Click(scene.Button(button, scene.Gui.pauseScreen));

        Assert.False(scene.IsShown(scene.Gui.pauseScreen));
        // CurrentSong is null once the run is left. Trying again keeps a song and returns to the
        // start screen, where the music waits for START.
        Assert.Equal(runAgain, scene.Controller.CurrentSong != null);
        Assert.Equal(runAgain, scene.IsShown(scene.Gui.startScreenParent));
        Assert.False(scene.Player.IsPlaying);
    }

    [Fact]
    public void Back_action_outside_play_does_nothing()
    {
        using var scene = new HudScene();
        scene.InitializeRun();
        scene.Controller.OnBackPressed(); // on the start screen
        Assert.False(scene.IsShown(scene.Gui.pauseScreen));

        scene.Gui.StartGame();
        scene.Fail();
        scene.Controller.OnBackPressed(); // on the continue screen
        Assert.False(scene.IsShown(scene.Gui.pauseScreen));
        Assert.False(scene.Player.IsPlaying);
    }

    // |--x--------(2 s wait)--------|victory screen ...
    //      ^ back, pause button       ^ back, pause button: none of them pauses
    [Fact]
    public void Back_action_during_the_finish_wait_and_on_the_victory_screen_does_nothing()
    {
        using var scene = new HudScene(tapEvents: 1);
        scene.StartRun();
        Tap(scene, HudScene.TapSample(0)); // the last tap event is graded: the finish wait begins
        scene.Controller.OnBackPressed();
        // The back action and the pause button enter through different objects, Controller and
        // Gui, so each needs its own check.
        scene.Gui.OnBackButtonPressed();
        Assert.False(scene.IsShown(scene.Gui.pauseScreen));
        Assert.True(scene.Player.IsPlaying);

        scene.Wait(2.25);
        Assert.True(scene.IsShown(scene.Gui.winningScreen));
        scene.Controller.OnBackPressed();
        scene.Gui.OnBackButtonPressed();
        Assert.False(scene.IsShown(scene.Gui.pauseScreen));
        Assert.True(scene.Player.IsPlaying);

        // The next run starts clear: START is not covered by a pause screen left open.
        scene.Click(scene.Button("MainMenuButton", scene.Gui.winningScreen));
        scene.InitializeRun();
        scene.Click(scene.Button("StartButton"));
        Assert.False(scene.IsShown(scene.Gui.pauseScreen));
    }

    /// <summary>
    /// Seeks before pressing so that the song position and the pressed sample agree. The distance
    /// from TapSample is then the timing error: TapSample(1) - 80 is a tap 80 samples early.
    /// </summary>
    private static void Tap(HudScene scene, int sample)
    {
        scene.SeekTo(sample);
        scene.Controller.OnFingerDownAt(sample);
    }
}
