using Composer;
using Engine;
using Game.Core;
using Game.Meta;
using Game.Meta.Songs;
using Game.Tests.Fixtures;

namespace Game.Tests.Songs;

/// <summary>NEW SONG: the chosen style, tempo and typed seed render in the background into a free song of the
/// "New songs" pack, named, with its seed shown; the list of songs made brings them back at the next start.</summary>
[Collection("Game")]
public sealed class NewSongTests
{
    [Fact]
    public void Make_renders_the_chosen_song_behind_the_menu_and_keeps_it_for_the_next_start()
    {
        using var scene = new MenuScene();
        scene.StartUp(MenuScene.Song(1, 0, "Old"));
        var view = scene.Menu.GetComponent<SongLibraryView>()!;
        var panel = view.newSong!;
        var folder = scene.Host.UserDataFolder;
        var cache = Path.Combine(folder, "song-cache");
        var importer = new LibraryImporter(Path.Combine(folder, "songs"), cache, new ImportIndex(cache), []);
        panel.importer = () => importer;
        panel.dataFolder = folder;

        Assert.False(panel.GameObject.ActiveInHierarchy);
        scene.Tap(MenuScene.Find(scene.Menu.mainMenuParent!, "LibraryBar/NewSongButton"));
        Assert.True(panel.GameObject.ActiveInHierarchy);
        panel.NextStyle(); // the first style
        for (var i = 0; i < 4; i++) panel.NextTempo(); // 90, 100, 110, 120
        Assert.Equal("STYLE: SYNTHWAVE", panel.styleText!.Value);
        Assert.Equal("TEMPO: 120", panel.tempoText!.Value);
        // The seed is typed after a click on SEED; the search does not take the digits meanwhile.
        long t = 1000;
        panel.ToggleSeedEntry();
        foreach (var k in new[] { Key.Digit4, Key.Digit2, Key.Digit0, Key.Digit7 })
        {
            InputSystem.PushKey(k, true, t += 1000);
            scene.Host.Step();
            InputSystem.PushKey(k, false, t += 1000);
            scene.Host.Step();
        }
        Assert.Equal("SEED: 4207_", panel.seedText!.Value);
        Assert.Equal("", view.Query);
        panel.ToggleSeedEntry();

        var made = panel.Make()!;
        Assert.Equal(new GeneratedSongs.Settings(4207, SongStyle.Synthwave, 120), made);
        importer.WaitIdle();
        Assert.True(importer.TryTake(out var song));
        var recipe = GeneratedSongs.Recipe(made);
        Assert.Equal((recipe.Title, "seed 4207 · Synthwave 120", SongGenerator.Pack, 0u), (song.SongName, song.ArtistName, song.Pack, song.Cost));
        Assert.Equal(120, song.Koreography.TempoAt(0), 6);
        scene.Host.Step();
        Assert.StartsWith($"made: {recipe.Title} · seed 4207", panel.statusText!.Value);

        // Making it again renders nothing; the next start finds it in the cache, in its pack.
        panel.Make();
        Assert.StartsWith("already made", panel.statusText.Value);
        Assert.Equal([made], SongGenerator.LoadList(folder));
        Assert.NotNull(SongGenerator.Cached(made, cache));
        Assert.Equal(song.ID, SongLibrary.LoadOne(SongGenerator.Cached(made, cache)!)!.ID);
    }
}
