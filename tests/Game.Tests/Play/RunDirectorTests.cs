/*
 * Runs a RunDirector in a headless HUD scene and checks how it carries out the session's play
 * options. Each test builds a HudScene, wires a director to it through the two helpers, then
 * advances the host's clock, because the director's work shows only as time passes. The
 * GameSession is the state that directors share, so it is created apart from them and handed back
 * to the test.
 */
using Engine;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Meta.Play;

namespace Game.Tests.Play;

/// <summary>The command line's play options carried out in the scene: the song opened, START clicked, bad ids refused.</summary>
[Collection("Game")]
public sealed class RunDirectorTests
{
    private static GameSession Direct(HudScene scene, PlayOptions options)
    {
        var bank = GameObject.Create<SongBank>("Songs");
        bank.songsInGame = new List<SongSetup> { scene.Song };
        var session = new GameSession(options);
        AddDirector(scene, session, bank);
        return session;
    }

    /// <summary>
    /// Kept apart from Direct so that a test can add a second director on an existing session. The
    /// fields must be filled before the host next advances.
    /// </summary>
    private static void AddDirector(HudScene scene, GameSession session, SongBank bank)
    {
        var director = new GameObject("Director").AddComponent<RunDirector>();
        director.session = session;
        (director.store, director.bank, director.menu, director.controller, director.gui) = (scene.Data, bank, scene.Menu, scene.Controller, scene.Gui);
    }

    [Fact]
    public void Autoplay_opens_the_song_and_clicks_start_which_hides_the_button_for_the_countdown()
    {
        using var scene = new HudScene();
        Direct(scene, new PlayOptions { SongId = scene.Song.ID, Autoplay = AutoplayMode.Exact });
        var start = scene.Button("StartButton");

        // After 0.2 s the song is open but START is not yet clicked; by 0.7 s it is, and the
        // countdown shows 3.
        scene.Host.Advance(0.2);
        Assert.Same(scene.Song, scene.Controller.CurrentSong);
        Assert.True(start.IsInteractable(), "the start screen should wait with its button");

        scene.Host.Advance(0.5);
        Assert.False(start.GameObject.ActiveInHierarchy, "the START button stayed on screen through the countdown");
        Assert.Equal("3", scene.Gui.countdownText.Value);
        Assert.False(scene.Player.IsPlaying);

        scene.Host.Advance(3.1);
        Assert.True(scene.Player.IsPlaying);
    }

    [Fact]
    public void The_song_is_opened_once_a_program_run_not_again_by_a_main_scene_built_anew()
    {
        using var scene = new HudScene();
        var session = Direct(scene, new PlayOptions { SongId = scene.Song.ID });
        scene.Host.Advance(0.2);
        Assert.Same(scene.Song, scene.Controller.CurrentSong);
        scene.Controller.ExitGame();

        // Back from a mode, the main scene is built again with a director of its own on the same session.
        AddDirector(scene, session, GameObject.FindObjectOfType<SongBank>()!);
        // Well over the 0.2 s in which the first director opened the song. ExitGame has cleared
        // CurrentSong, so a second opening would show here.
        scene.Host.Advance(0.5);
        Assert.Null(scene.Controller.CurrentSong);
    }

    [Fact]
    public void An_unknown_song_id_quits_with_one_line_naming_the_songs_there_are()
    {
        using var scene = new HudScene();
        var session = Direct(scene, new PlayOptions { SongId = 999, Autoplay = AutoplayMode.Exact, QuitAfterRun = true });

        scene.Host.Advance(0.2);
        Assert.True(Application.IsQuitting);
        // The bank holds one song, so the list in the message is a single id.
        Assert.Equal($"error: --song 999: no song has this id (the songs are: {scene.Song.ID})", session.Failure);
        Assert.Null(scene.Controller.CurrentSong);
    }
}
