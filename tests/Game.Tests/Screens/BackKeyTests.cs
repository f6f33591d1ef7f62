using Engine;
using Game.Meta.Play;
using Game.Screens;
using Game.Tests.Fixtures;

namespace Game.Tests.Screens;

/// <summary>
/// What the back key (Escape) and the start screen's MENU button do on each screen of a run: the start screen of a
/// new run goes back to the menu, the pause screen resumes, play pauses; once START is pressed, or after a rewarded
/// continue, the start screen keeps the run's own flow.
/// </summary>
[Collection("Game")]
public sealed class BackKeyTests : IDisposable
{
    private readonly HudScene _scene = new();

    public BackKeyTests()
    {
        _scene.Gui.LeaveStartScreenEvent.AddListener(_scene.Controller.ExitGame);
        var input = new GameObject("Input").AddComponent<TapInput>();
        input.controller = _scene.Controller;
        input.onBackKey = _scene.Gui.OnBackKeyPressed;
        input.isOverControl = _ => false;
    }

    public void Dispose() => _scene.Dispose();

    private void Escape()
    {
        _scene.Host.KeyDown(Key.Escape);
        _scene.Host.KeyUp(Key.Escape);
        _scene.Host.Step();
    }

    private bool Left => _scene.Controller.CurrentSong == null && !_scene.IsShown(_scene.Gui.startScreenParent);

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void A_new_runs_start_screen_goes_back_to_the_menu(string how)
    {
        _scene.InitializeRun();
        _scene.Host.Step();
        Assert.True(_scene.IsShown(_scene.Gui.startScreenMenuButton!));
        if (how == "key") Escape();
        else _scene.Click(_scene.Button("StartMenuButton"));

        Assert.True(Left);
        Assert.False(_scene.IsShown(_scene.Gui.pauseScreen));
        // Nothing of the run goes on behind the menu.
        _scene.Wait(4);
        Assert.False(_scene.Player.IsPlaying);
    }

    [Fact]
    public void Once_start_is_pressed_the_countdown_and_the_run_go_on_whatever_the_back_key_does()
    {
        _scene.InitializeRun();
        _scene.Click(_scene.Button("StartButton"));
        Assert.False(_scene.IsShown(_scene.Gui.startScreenMenuButton!));
        Escape();
        _scene.Gui.OnLeaveStartScreenPressed();
        Assert.False(Left);
        _scene.Wait(3);
        Assert.True(_scene.Player.IsPlaying);
        Assert.False(_scene.IsShown(_scene.Gui.pauseScreen));
    }

    [Fact]
    public void The_start_screen_after_a_rewarded_continue_offers_no_way_out_and_ignores_the_back_key()
    {
        _scene.StartRun();
        _scene.Fail();
        _scene.Gui.ShowStartScreen(fromFail: true); // what the reward of the continue video does
        _scene.Host.Step();
        Assert.False(_scene.IsShown(_scene.Gui.startScreenMenuButton!));
        Escape();
        Assert.False(Left);
        Assert.True(_scene.IsShown(_scene.Gui.startScreenParent));
    }

    // play |--Esc--(paused)--Esc--(playing)--Esc--(paused)
    [Fact]
    public void The_back_key_pauses_a_run_in_play_and_resumes_it_from_the_pause_screen()
    {
        _scene.StartRun();
        Escape();
        Assert.True(_scene.IsShown(_scene.Gui.pauseScreen));
        Assert.False(_scene.Player.IsPlaying);
        Escape();
        Assert.False(_scene.IsShown(_scene.Gui.pauseScreen));
        Assert.True(_scene.Player.IsPlaying);
        Escape();
        Assert.True(_scene.IsShown(_scene.Gui.pauseScreen));
    }

    // start screen |--START--countdown 3 s--|play ... fail, continue: start screen again |--START--3 s--|play
    [Fact]
    public void The_crosshair_is_not_drawn_over_the_start_screen_and_its_countdown_only_in_play()
    {
        var group = _scene.Gui.hiddenUntilPlay = new GameObject("CrosshairGroup").AddComponent<Engine.UI.CanvasGroup>();
        _scene.InitializeRun();
        Assert.Equal(0f, group.Alpha);
        _scene.Click(_scene.Button("StartButton"));
        _scene.Wait(2.75);
        Assert.Equal(0f, group.Alpha);
        _scene.Wait(0.5);
        Assert.True(_scene.Player.IsPlaying);
        Assert.Equal(1f, group.Alpha);

        _scene.Fail();
        // What the continue video's reward does.
        _scene.Gui.continueScreen.SetActive(false);
        _scene.Gui.ShowStartScreen(fromFail: true);
        Assert.Equal(0f, group.Alpha);
        _scene.Click(_scene.Button("StartButton"));
        _scene.Wait(3.25);
        Assert.Equal(1f, group.Alpha);
    }
}
