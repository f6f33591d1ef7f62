/*
 * Drives the mode menu in a headless host: when Escape quits, which scene each button loads, and
 * one round trip from the splash through a mode and back. The shorter tests start from Build,
 * which puts the menu on a bare canvas and leaves it hidden until Show is called. The round trip
 * loads the registered scenes instead and moves music and frames on together. The replacement song
 * has to be set on the session before a mode scene loads, because the scene takes its song from
 * there.
 */
using Engine;
using Engine.Testing;
using Game.Scenes;
using Game.Meta;
using Game.Meta.Play;
using Game.Modes;

namespace Game.Tests.Modes;

/// <summary>
/// xUnit runs the classes of one collection one after another. These need that because the active
/// scene, the quitting flag and the Instance members are static.
/// </summary>
[Collection("Game")]
public sealed class ModeMenuTests
{
    private static (HeadlessHost Host, ModeMenu Menu) Build()
    {
        var host = new HeadlessHost(540, 960);
        // The mode scenes opened here play a small song instead of rendering theirs.
        var song = Fixtures.TestSongs.Make(500, [null, null, 60], sampleRate: 1000);
        var session = new GameSession();
        session.Part<ModeSongChoice>().Instead = () => song;
        GameScenes.RegisterAll(session);
        var canvas = new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
        var menu = ModeMenuBuilder.Build(canvas.Transform, null);
        host.Step();
        return (host, menu);
    }

    [Fact]
    public void Escape_quits_only_on_a_hold_that_began_while_the_menu_is_shown()
    {
        var (host, menu) = Build();
        using var _ = host;
        host.KeyDown(Key.Escape);
        host.Step();
        Assert.False(Application.IsQuitting, "the menu is not shown yet");
        menu.Show();
        host.StepFrames(3);
        Assert.False(Application.IsQuitting, "the hold began before the menu showed");
        // The release gets a frame of its own, so the next press counts as a new hold and not as
        // the old one going on.
        host.KeyUp(Key.Escape);
        host.Step();
        host.KeyDown(Key.Escape);
        host.StepFrames(2);
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// The numbers are build indexes. TAPPING and CROSSHAIR both expect 1, the index where the
    /// round trip below finds the mode menu again.
    /// </summary>
    [Theory]
    [InlineData("TAP_RHYTHMButton", 4)]
    [InlineData("GESTUREButton", 2)]
    [InlineData("DANCE_&_GUNButton", 3)]
    [InlineData("TAPPINGButton", 1)]
    [InlineData("CROSSHAIRButton", 1)]
    public void Each_button_opens_its_scene(string button, int scene)
    {
        var (host, menu) = Build();
        using var _ = host;
        menu.Show();
        host.Step();
        var target = menu.screen.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.GameObject.Name == button);
        Assert.True(host.Click(target));
        host.Step();
        Assert.Equal(scene, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The whole way round, as a player goes: splash, main menu, MODES, TAP RHYTHM, START, the song to its summary,
    /// BACK, and the main menu opens with the mode menu shown again.
    /// </summary>
    [Fact]
    public void A_mode_opened_from_the_mode_menu_plays_to_its_summary_and_Back_returns_to_the_mode_menu()
    {
        using var host = new HeadlessHost(540, 960);
        var transport = new Engine.Music.ManualMusicTransport().Install();
        var session = new GameSession();
        session.Part<SongSource>().Load = _ => [];
        session.Part<SongSource>().OnWorker = false;
        // Slots are 500 samples long, so note 60 falls at sample 2000 and note 65 at 3000.
        var song = Fixtures.TestSongs.Make(500, [null, null, null, null, 60, null, 65, null, null, null], sampleRate: 1000);
        session.Part<ModeSongChoice>().Instead = () => song;
        Corvanta.HalvixSDK.Core.ServiceModule.Use();
        GameScenes.RegisterAll(session);
        SceneManager.LoadSceneNow(SplashBuilder.BuildIndex);

        void Frame()
        {
            // At 1000 samples a second, 16 samples last the 0.016 s of the step, so music and game
            // time stay level.
            transport.Advance(16);
            host.Step(0.016);
            Thread.Sleep(0);
        }
        void Until(Func<bool> condition, string what)
        {
            // The limit is wall-clock time, since loading may wait on another thread however many
            // frames run.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!condition() && DateTime.UtcNow < deadline) Frame();
            Assert.True(condition(), what);
        }
        // Passing true searches inactive objects too, and Single throws unless exactly one button
        // has the name.
        Engine.UI.Button Named(GameObject root, string name) => root.GetComponentsInChildren<Engine.UI.Button>(true).Single(b => b.GameObject.Name == name);

        Until(() => GameDataHandler.Instance is { Initialized: true }, "the main menu never came up");
        Assert.True(host.Click(Named(MainMenuController.Instance!.mainMenuParent!, "ModesButton")));
        Frame();
        Assert.True(ModeMenu.Instance!.IsShown);
        Assert.True(host.Click(Named(ModeMenu.Instance.screen, "TAP_RHYTHMButton")));
        Until(() => ModeRun.Instance is { IsReady: true }, "the tap rhythm mode never got ready");
        Assert.Equal(TapRhythmScene.BuildIndex, SceneManager.ActiveScene.BuildIndex);
        var run = ModeRun.Instance!;
        Assert.True(host.Click(Named(run.startScreen, "StartButton")));
        Until(() => run.IsFinished, "the song never ended");
        // Nothing is tapped during the song, so both notes are missed.
        Assert.Equal((0, 2), (run.Hits, run.Misses));
        Frame();
        Assert.True(host.Click(Named(run.summaryScreen, "BackButton")));
        Until(() => ModeMenu.Instance is { IsShown: true }, "the mode menu did not open again");
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.False(Application.IsQuitting);
    }
}
