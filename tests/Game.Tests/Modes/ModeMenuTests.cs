using Engine;
using Engine.Testing;
using Game.Scenes;

namespace Game.Tests.Modes;

[Collection("Game")]
public sealed class ModeMenuTests
{
    private static (HeadlessHost Host, ModeMenu Menu) Build()
    {
        var host = new HeadlessHost(540, 960);
        // The mode scenes opened here play a small song instead of rendering theirs.
        var song = Fixtures.TestSongs.Make(500, [null, null, 60], sampleRate: 1000);
        TapRhythmScene.LoadSong = GestureScene.LoadSong = DanceAndGunScene.LoadSong = () => song;
        GameScenes.RegisterAll();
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
        host.KeyUp(Key.Escape);
        host.Step();
        host.KeyDown(Key.Escape);
        host.StepFrames(2);
        Assert.True(Application.IsQuitting);
    }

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
}
