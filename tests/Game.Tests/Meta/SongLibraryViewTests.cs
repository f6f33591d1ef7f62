/*
 * Checks the song menu's library view by changing its sort, query or selection, stepping the host
 * and reading back what the menu's objects show. Apart from the offsets-file test, each test
 * begins with Start, which builds a MenuScene from songs made by Song, and Rows turns the visible
 * list into strings to compare. A change to the view is followed by at least one host step before
 * the rows are read. The later tests cover the song preview and the timing offset kept per song,
 * including how it is stored and applied to the audio system.
 */
using Engine;
using Engine.UI;
using Game.Core;
using Game.Meta;
using Game.Meta.Preferences;
using Game.Tests.Fixtures;

namespace Game.Tests.Meta;

/// <summary>
/// The menu over a big library: packs grouped under their headers, search, sort and letter jump rearrange and hide
/// the slots the menu made (its own list stays in price order), and only slots near the view keep their drawing.
/// </summary>
[Collection("Game")]
public sealed class SongLibraryViewTests
{
    /// <summary>
    /// The first taps of the slots carry a note and the rest are empty, so taps against slots sets
    /// how dense the song is, while slots alone sets how long its audio is. Moon Dust has 1 note in
    /// 8 slots and Night Drive 8 in 16, which makes the second both harder and longer. An empty
    /// pack leaves the song loose, above the pack headers.
    /// </summary>
    private static SongSetup Song(uint id, string title, string artist, string pack = "", uint cost = 0, double bpm = 120, int taps = 1, int slots = 8)
    {
        var song = TestSongs.Make(22050, Enumerable.Range(0, slots).Select(i => i < taps ? (int?)60 : null).ToList(), bpm: bpm, id: id, cost: cost, title: title, artist: artist);
        song.pack = pack;
        return song;
    }

    /// <summary>
    /// Builds the menu, hands the view the scene's store and then steps once, so the list is
    /// already arranged when a test gets it. The store has to be set by the time a test sorts by
    /// stars, since the saved results are in it.
    /// </summary>
    private static (MenuScene Scene, SongLibraryView View) Start(params SongSetup[] songs)
    {
        var scene = new MenuScene();
        scene.StartUp(songs);
        var view = scene.Menu.GetComponent<SongLibraryView>()!;
        view.store = scene.Store;
        scene.Host.Step();
        return (scene, view);
    }

    /// <summary>The list as shown, top to bottom: pack headers as "[pack]", slots by title.</summary>
    private static List<string> Rows(MenuScene scene) => scene.Menu.songListParent!.Children
        .Where(c => c.GameObject.ActiveSelf)
        .Select(c => c.GameObject.GetComponent<SongSlotScript>() is { } slot ? slot.songNameSlot.Value : $"[{c.GameObject.Name["Pack ".Length..]}]")
        .ToList();

    /// <summary>
    /// The loose songs are told apart by each sort key except length, where they tie: Zebra Run
    /// costs more and has the lower tempo, the earlier artist and the fewer notes. Mira appears
    /// both loose and in a pack, so one artist search has to reach across groups.
    /// </summary>
    private static readonly SongSetup[] Library =
    [
        Song(1, "Zebra Run", "Kilo", cost: 40, bpm: 90, taps: 2),
        Song(2, "Apple Beat", "Mira", cost: 0, bpm: 150, taps: 6),
        Song(3, "Moon Dust", "Abel", "chill pack", cost: 0, bpm: 100, taps: 1),
        Song(4, "Night Drive", "Zed", "chill pack", cost: 0, bpm: 170, taps: 8, slots: 16),
        Song(5, "Bass Storm", "Mira", "bangers", cost: 0, bpm: 128, taps: 3),
    ];

    /// <summary>
    /// Loose songs come first, then the packs by name, whatever the sort; only the order inside a
    /// group may change. Tempo puts Zebra Run (90) before Apple Beat (150), and Difficulty puts its
    /// 2 notes in 8 slots before the other's 6 in 8.
    /// </summary>
    public static TheoryData<SongSort, string[]> Sorts => new()
    {
        // Price keeps the menu's own order within each group: cheapest first, equal costs in bank order.
        { SongSort.Price, ["Apple Beat", "Zebra Run", "[bangers]", "Bass Storm", "[chill pack]", "Moon Dust", "Night Drive"] },
        { SongSort.Title, ["Apple Beat", "Zebra Run", "[bangers]", "Bass Storm", "[chill pack]", "Moon Dust", "Night Drive"] },
        { SongSort.Artist, ["Zebra Run", "Apple Beat", "[bangers]", "Bass Storm", "[chill pack]", "Moon Dust", "Night Drive"] },
        { SongSort.Tempo, ["Zebra Run", "Apple Beat", "[bangers]", "Bass Storm", "[chill pack]", "Moon Dust", "Night Drive"] },
        // Length: Night Drive's audio is the longest; the loose two tie and keep the menu's order.
        { SongSort.Length, ["Apple Beat", "Zebra Run", "[bangers]", "Bass Storm", "[chill pack]", "Moon Dust", "Night Drive"] },
        { SongSort.Difficulty, ["Zebra Run", "Apple Beat", "[bangers]", "Bass Storm", "[chill pack]", "Moon Dust", "Night Drive"] },
    };

    [Theory]
    [MemberData(nameof(Sorts))]
    public void Packs_are_grouped_under_headers_and_sorted_within(SongSort sort, string[] rows)
    {
        var (scene, view) = Start(Library);
        // A variable from a deconstruction can't be declared with using, so this second one
        // disposes the scene when the test ends, also when an assertion throws.
        using var _ = scene;
        view.SetSort(sort);
        scene.Host.Step();
        Assert.Equal(rows, Rows(scene));
        // The menu's own list keeps the order the slots were made in: cheapest first.
        Assert.Equal(["Zebra Run"], scene.Menu.SongSlots.TakeLast(1).Select(s => s.songNameSlot.Value));
    }

    /// <summary>
    /// The results are saved after the view's first step, so the sort must read the store as it is
    /// when the sort is set. Both saves use the same middle value, 10, so only the last one, 3
    /// against 1, can put Night Drive ahead of Moon Dust.
    /// </summary>
    [Fact]
    public void Sorting_by_stars_puts_the_best_results_first()
    {
        var (scene, view) = Start(Library);
        using var _ = scene;
        scene.Store.SaveLevel(4, 10, 3);
        scene.Store.SaveLevel(3, 10, 1);
        view.SetSort(SongSort.Stars);
        scene.Host.Step();
        // The chill pack is the last group, so all that follows its header belongs to it.
        Assert.Equal(["Night Drive", "Moon Dust"], Rows(scene).SkipWhile(r => r != "[chill pack]").Skip(1));
        // Neither loose song has a result; they tie and stay in price order.
        Assert.Equal(["Apple Beat", "Zebra Run"], Rows(scene).Take(2));
    }

    /// <summary>
    /// Headers are expected only where a song under them matches, so a query without matches leaves
    /// no rows at all. In "mira bass" one word matches the artist and the other the title; Apple
    /// Beat is also by Mira but drops out for lack of "bass".
    /// </summary>
    public static TheoryData<string, string[]> Searches => new()
    {
        { "moon", ["[chill pack]", "Moon Dust"] },
        { "MIRA", ["Apple Beat", "[bangers]", "Bass Storm"] }, // by artist, any case
        { "chill", ["[chill pack]", "Moon Dust", "Night Drive"] }, // by pack
        { "mira bass", ["[bangers]", "Bass Storm"] }, // every word must match
        { "nothing like it", [] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Typing_searches_titles_artists_and_packs(string query, string[] rows)
    {
        var (scene, view) = Start(Library);
        using var _ = scene;
        view.SetQuery(query);
        scene.Host.Step();
        Assert.Equal(rows, Rows(scene));
        view.SetQuery("");
        scene.Host.Step();
        // Clearing the query brings back five slots and two headers.
        Assert.Equal(7, Rows(scene).Count);
    }

    [Fact]
    public void Typed_keys_edit_the_search_and_tab_changes_the_sort()
    {
        var (scene, view) = Start(Library);
        using var _ = scene;
        long t = 1000;
        // Sends a key down and up in separate frames, each with a later time stamp than the one
        // before. The stamp is shared by all presses in the test, so time never runs backwards
        // between keys.
        void Press(Key key)
        {
            InputSystem.PushKey(key, true, t += 1000);
            scene.Host.Step();
            InputSystem.PushKey(key, false, t += 1000);
            scene.Host.Step();
        }
        // N, I, G, X gives "nigx"; Backspace takes the x off and H makes it "nigh".
        foreach (var k in new[] { Key.N, Key.I, Key.G, Key.X, Key.Backspace, Key.H }) Press(k);
        Assert.Equal("nigh", view.Query);
        Assert.Equal(["[chill pack]", "Night Drive"], Rows(scene));
        Assert.Equal("search: nigh", view.searchText!.Value);
        // Delete clears the whole query, where Backspace took one letter.
        Press(Key.Delete);
        Assert.Equal("", view.Query);
        Press(Key.Tab);
        Assert.Equal(SongSort.Title, view.Sort);
        Assert.Equal("SORT: TITLE", view.sortText!.Value);
    }

    /// <summary>
    /// Culling switches off a slot's body and not the slot itself, so the tests count active bodies
    /// here and active slots in Rows. Songs 0 to 99 fall in pack 0, 100 to 199 in pack 1 and so on,
    /// and the letters repeat every 26 songs in each pack.
    /// </summary>
    [Fact]
    public void A_thousand_slots_draw_only_near_the_view_and_a_letter_jumps_to_its_songs()
    {
        var songs = Enumerable.Range(0, 1000).Select(i => Song((uint)(10 + i), $"{(char)('A' + i % 26)} song {i:0000}", "Band", $"pack {i / 100}")).ToArray();
        var (scene, view) = Start(songs);
        using var _ = scene;
        view.SetSort(SongSort.Title);
        scene.Host.StepFrames(2);
        var drawn = scene.Menu.SongSlots.Where(s => s.body!.ActiveSelf).ToList();
        Assert.InRange(drawn.Count, 3, 30);
        Assert.All(drawn, s => Assert.Equal("pack 0", s.MySongSetup!.Pack));

        view.JumpTo('q');
        scene.Host.StepFrames(2);
        // Screen rectangles are compared next, so the layout is brought up to date first.
        Canvas.LayoutAll();
        var viewport = view.scroll.ViewportScreenRect;
        // Y grows downwards, so the smallest Y at or below the viewport's top edge is the first
        // slot in view. The margin of 1 allows for rounding. In pack 0 the letters A to P have
        // four songs each, so 64 slots come before the first Q, which is song 16.
        var top = scene.Menu.SongSlots.Where(s => s.body!.ActiveSelf && s.GetComponent<RectTransform>()!.ScreenRect.Y >= viewport.Y - 1)
            .OrderBy(s => s.GetComponent<RectTransform>()!.ScreenRect.Y).First();
        Assert.Equal("Q song 0016", top.songNameSlot.Value);
        Assert.DoesNotContain(scene.Menu.SongSlots.Where(s => s.body!.ActiveSelf), s => s.MySongSetup!.Pack == "pack 9");
    }

    /// <summary>
    /// The new song costs nothing, so it ties with Bass Storm and lands after it in the same pack,
    /// and its slot must not show the lock overlay.
    /// </summary>
    [Fact]
    public void A_song_added_after_start_up_gets_a_slot_in_its_pack()
    {
        var (scene, _) = Start(Library);
        using var __ = scene;
        scene.Menu.AddSong(Song(9, "Late Arrival", "New", "bangers"));
        scene.Host.StepFrames(2);
        Assert.Equal(["[bangers]", "Bass Storm", "Late Arrival"], Rows(scene).Skip(2).Take(3));
        Assert.False(scene.Slot(9).lockOverlayParent.ActiveInHierarchy);
    }

    [Fact]
    public void A_selected_slot_previews_its_song_from_a_beat_a_third_in_with_a_fade_and_stops_when_a_run_starts()
    {
        var long_ = Song(7, "Long One", "Band", slots: 120); // 120 half-second slots: a minute of audio
        var (scene, view) = Start(long_, Song(8, "Other", "Band"));
        using var _ = scene;
        view.Select(scene.Slot(7));
        scene.Host.StepFrames(2);
        var source = view.previewSource!;
        Assert.True(source.IsPlaying);
        Assert.Same(long_.Koreography.Audio, source.Clip);
        var start = SongLibraryView.PreviewStart(long_, view.previewSeconds);
        Assert.Equal(20.5, start, 3); // a third of 62 s (20.67), back to a beat of 120 bpm
        // Two frames have passed since the selection, so the clip may be slightly past its start
        // but less than half a second.
        Assert.InRange(source.Time, start, start + 0.5f);
        Assert.InRange(source.Volume, 0f, view.previewVolume * 0.5f); // fading in
        // By now the fade is over and the volume has settled at its full value.
        scene.Host.StepFrames(90);
        Assert.Equal(view.previewVolume, source.Volume, 3);
        Assert.Equal(view.selectedColor, scene.Slot(7).edge!.Color);

        // Starting a run has to end the preview and also drop the selection, which gives the slot
        // its plain edge colour back.
        scene.Menu.PlaySongRequested(long_);
        scene.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Null(view.Selected);
        Assert.Equal(view.edgeColor, scene.Slot(7).edge!.Color);
    }

    /// <summary>
    /// The player's music volume multiplies the preview's own volume. The 92 frames let the fade
    /// finish first, so the factor of 0.5 is all that separates the result from previewVolume. A
    /// change made during playback takes effect on the next step.
    /// </summary>
    [Fact]
    public void The_preview_plays_at_the_players_music_volume()
    {
        var (scene, view) = Start(Song(7, "Long One", "Band", slots: 120));
        using var _ = scene;
        scene.Preferences.Change(PlayerSettings.Defaults with { MusicVolume = 0.5f });
        view.Select(scene.Slot(7));
        scene.Host.StepFrames(92);
        Assert.Equal(view.previewVolume * 0.5f, view.previewSource!.Volume, 3);
        scene.Preferences.Change(PlayerSettings.Defaults with { MusicVolume = 0f });
        scene.Host.Step();
        Assert.Equal(0f, view.previewSource.Volume);
    }

    [Fact]
    public void The_selected_songs_offset_is_nudged_in_5_ms_steps_kept_beside_the_save_and_applied_only_while_it_plays()
    {
        var (scene, view) = Start(Library);
        using var _ = scene;
        var folder = scene.Host.UserDataFolder;
        // The menu and the view share one SongOffsets, so a nudge made in the view is what the
        // menu applies when it starts the song.
        scene.Menu.songOffsets = view.offsets = new SongOffsets(folder);
        Assert.False(view.offsetRow!.ActiveSelf);
        scene.Tap(MenuScene.Find(scene.Slot(3), "Body/SelectArea"));
        Assert.Same(scene.Slot(3), view.Selected);
        Assert.True(view.offsetRow.ActiveSelf);
        // Three steps later and one earlier: 3 × 5 − 5 = 10 ms.
        for (var i = 0; i < 3; i++) scene.Tap(MenuScene.Find(view.offsetRow, "Later"));
        scene.Tap(MenuScene.Find(view.offsetRow, "Earlier"));
        Assert.Equal("SONG OFFSET +10 ms", view.offsetText!.Value);
        // A new SongOffsets on the same folder reads the file, which shows that each nudge is
        // stored without a separate save and under the selected song only.
        Assert.Equal(10, new SongOffsets(folder).Get(3));
        Assert.Equal(0, new SongOffsets(folder).Get(4));

        // On top of the device's offset while the song plays; the stored device offset is untouched.
        var device = Engine.Audio.AudioSystem.OutputOffsetSeconds;
        scene.Menu.PlaySongRequested(scene.Slot(3).MySongSetup!);
        Assert.Equal(0.010, Engine.Audio.AudioSystem.SongOffsetSeconds, 9);
        Assert.Equal(device, Engine.Audio.AudioSystem.OutputOffsetSeconds);
        // Going back to the menu must reset the song's offset, or it would carry over into
        // whatever plays next.
        scene.Menu.ShowMainMenu();
        Assert.Equal(0, Engine.Audio.AudioSystem.SongOffsetSeconds);
        scene.Menu.PlaySongRequested(scene.Slot(4).MySongSetup!);
        Assert.Equal(0, Engine.Audio.AudioSystem.SongOffsetSeconds);
    }

    [Fact]
    public void An_unreadable_offsets_file_is_kept_aside_and_offsets_stay_within_200_ms()
    {
        var folder = Directory.CreateTempSubdirectory("offsets-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, SongOffsets.FileName), "{ not json");
            var offsets = new SongOffsets(folder);
            Assert.Equal(0, offsets.Get(1));
            Assert.Equal("{ not json", File.ReadAllText(Path.Combine(folder, SongOffsets.FileName + ".unreadable")));
            // The second argument counts steps of 5 ms. From 0, 100 steps would give 500 and stop
            // at 200; from there −100 steps would give −300 and stop at −200. The limited value is
            // also what gets stored.
            Assert.Equal(200, offsets.Nudge(1, 100));
            Assert.Equal(-200, offsets.Nudge(1, -100));
            Assert.Equal(-200, new SongOffsets(folder).Get(1));
        }
        finally { Directory.Delete(folder, true); }
    }
}
