/*
 * Checks what a player sees before and around the main menu: the splash, the loading screen and
 * the version texts. The tests build the screens directly with their builders on a fresh canvas,
 * inside the headless engine that MenuScene sets up. Changes are followed by a step of the host,
 * because the screens are checked as they stand after a frame.
 */
using Engine;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Meta;
using Game.Screens.Preferences;

namespace Game.Tests;

[Collection("Game")]
public sealed class MenuStartupTests
{
    [Fact]
    public void The_splash_hands_over_to_scene_1_after_one_second()
    {
        using var scene = new MenuScene();
        SceneManager.Register(0, "Splash", () => SplashBuilder.Build());
        SceneManager.Register(1, "Main", () => new GameObject("MainSceneMarker"));
        SceneManager.LoadSceneNow(0);

        // Stops just short of the one second. The 0.2 added below brings the total to 1.1 seconds,
        // past the hand-over.
        scene.Host.Advance(0.9);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.NotNull(GameObject.FindObjectOfType<SplashCotnroller>());

        scene.Host.Advance(0.2);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.NotNull(GameObject.Find("MainSceneMarker"));
        Assert.Null(GameObject.FindObjectOfType<SplashCotnroller>());
    }

    [Fact]
    public void The_loading_screen_covers_what_is_built_after_it_shows_progress_and_hide_removes_it()
    {
        using var scene = new MenuScene();
        var canvas = GameObject.Create<Canvas>("Canvas");
        var loading = LoadingBuilder.Build(canvas.Transform);
        // Built after the loading screen on the same canvas, so sibling order alone would put the
        // menu on top; the raycast below must still hit the loading screen.
        var menu = MenuBuilder.Build(canvas.Transform);
        menu.mainMenuParent!.SetActive(true);

        // Reported from a rendering thread; shown on the next frame.
        var renderer = new Thread(() => loading.SetProgress(0.4f, "Rendering songs... 40%  Midnight Run"));
        renderer.Start();
        // Waiting for the thread makes sure the report has arrived before the frame that should
        // show it.
        renderer.Join();
        scene.Host.Step();

        Assert.Equal(0.4f, loading.progressBar!.FillAmount);
        Assert.Equal("Rendering songs... 40%  Midnight Run", loading.statusText!.Value);
        var hit = EventSystem.Raycast(new System.Numerics.Vector2(270, 480));
        Assert.Same(loading.GameObject, hit?.GetComponentInParent<LoadingScreenScript>()?.GameObject);

        loading.Hide();
        scene.Host.Step();

        Assert.True(loading.GameObject.IsDestroyed);
        Assert.Null(LoadingScreenScript.Instance);
        Assert.DoesNotContain(UIDrawList.Collect(), d => d.Element.GetComponentInParent<LoadingScreenScript>() != null);
    }

    [Fact]
    public void The_menu_and_the_settings_screen_show_the_programs_version()
    {
        using var scene = new MenuScene();
        // Set before the screens are built, with a value that could not come from the real program
        // by chance.
        Application.Version = "4.5.6-beta";
        var canvas = GameObject.Create<Canvas>("Canvas");
        var menu = MenuBuilder.Build(canvas.Transform);
        menu.mainMenuParent!.SetActive(true);
        scene.Host.Step();
        // Collects the texts in the draw list, so a label that exists but is hidden does not
        // count.
        List<string> Shown() => UIDrawList.Collect().Select(d => d.Element).OfType<Text>().Select(t => t.Value).ToList();
        Assert.Contains("v4.5.6-beta", Shown());

        menu.mainMenuParent.SetActive(false);
        var settings = SettingsScreen.Build(canvas.Transform);
        settings.Show();
        scene.Host.Step();
        Assert.Contains("RHYTHM 4.5.6-beta", Shown());
    }
}
