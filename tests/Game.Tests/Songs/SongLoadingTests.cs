/*
 * Checks the path a song takes from disk to play: a folder is parsed and validated, listed without
 * decoding its music, decoded for a run and let go afterwards. Other tests drive the installer
 * over a cache folder with leftovers, a blocked target or a full disk, and follow a load problem
 * to the menu's notice. The songs are built by small helpers or written out as tiny WAV and JSON
 * files. Tests that touch the disk share one temporary folder per test case, except the full-disk
 * one, which renders onto its own small mount.
 */
using System.Text;
using Composer;
using Engine;
using Engine.Audio;
using Engine.Music;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Songs;

namespace Game.Tests.Songs;

/// <summary>Loading songs: refusing what cannot be played in time or reaches outside its folder; cache leftovers.</summary>
[Collection("Game")]
public sealed class SongLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so theory rows never see each
    /// other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("song-loading-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Builds a song whose only track has the given id and one event per start. The starts go in
    /// unsorted and unchecked, so a case can leave out or double a slot. 120 bpm at 44100 Hz would
    /// be 22050 samples a beat, yet the accepted rows lie about 1000 apart: they test the spacing
    /// between events, not their agreement with this tempo.
    /// </summary>
    private static SongSetup WithTrack(string eventId, params int[] starts)
    {
        var song = TestSongs.Make(1000, [null, 60]);
        var events = starts.Select(s => new BeatEvent(s, 60)).ToList();
        var clip = new AudioClip("a", new float[100_000], 1, 44100);
        song.koreography = new BeatMap(clip, 44100, [new TempoSection(0, 120)], [new BeatTrack(eventId, events)]);
        return song;
    }

    [Theory]
    [InlineData("MidiNote", new[] { 0, 1000, 2000, 3000 }, null)]
    [InlineData("MidiNote", new[] { 0, 1001, 2001, 3002, 4002 }, null)] // slots rounded to whole samples
    [InlineData("Drums", new[] { 0, 1000, 2000 }, "first track is \"Drums\", not \"MidiNote\"")]
    [InlineData("MidiNote", new[] { 500, 1000, 2000 }, "first event starts at sample 500, not 0")]
    [InlineData("MidiNote", new[] { 0, 1000, 3000 }, "not one per beat slot")] // a slot left out
    [InlineData("MidiNote", new[] { 0, 1000, 1000, 2000 }, "not one per beat slot")] // two events in one slot
    [InlineData("MidiNote", new[] { 0, 1000, 2600 }, "not one per beat slot")]
    public void A_song_must_have_one_midi_note_event_per_beat_slot_from_sample_zero(string track, int[] starts, string? reason)
    {
        // Null means playable; otherwise the text is the reason, matched by a part of it.
        var why = SongChecks.WhyUnplayable(WithTrack(track, starts));
        if (reason == null) Assert.Null(why);
        else Assert.Contains(reason, why);
    }

    /// <summary>A 16-bit mono WAV of silence.</summary>
    private static void WriteWav(string path, int samples = 44100)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size counts everything after its own field: 36 header bytes plus two bytes a
        // sample, so 100 samples give 236. The writer picks the width from the argument type, so
        // the casts to short below keep the two-byte fields at two bytes.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(44100); w.Write(44100 * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples * 2); w.Write(new byte[samples * 2]);
    }

    [Theory]
    [InlineData("../other/music.wav", "lies outside the song folder")]
    [InlineData("ABSOLUTE", "is an absolute path")]
    [InlineData("sub/../../other/music.wav", "lies outside the song folder")]
    public void A_beat_map_whose_audio_leaves_the_song_folder_is_refused(string audio, string fault)
    {
        // The target really exists, so a refusal must come from where the path leads and not from
        // a missing file.
        var elsewhere = Path.Combine(_dir, "other", "music.wav");
        WriteWav(elsewhere);
        // An attribute takes only constants, and the temporary folder is known only at run time,
        // so the row carries a marker that is swapped here.
        if (audio == "ABSOLUTE") audio = elsewhere;
        var song = Path.Combine(_dir, "song");
        Directory.CreateDirectory(song);
        // The path is serialized as JSON because an absolute one may hold backslashes, which would
        // break the string if pasted in raw.
        File.WriteAllText(Path.Combine(song, "beatmap.json"),
            $$"""{ "audio": {{System.Text.Json.JsonSerializer.Serialize(audio)}}, "sampleRate": 44100, "tempo": [{ "startSample": 0, "bpm": 120 }], "tracks": [] }""");
        SongFolder.Write(song, new SongFolder.Manifest { Title = "T", GunSounds = ["g.wav", "g.wav", "g.wav", "g.wav", "g.wav"], BeatMap = "beatmap.json" });

        var e = Assert.Throws<SongFormatException>(() => SongFolder.Load(song));
        Assert.Contains("audio", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Valid remaining fields for the rows below, so that the one bad field is the only fault. It
    /// has no line break, which keeps the expected line numbers right, and is const so that
    /// attributes can join it.
    /// </summary>
    private const string GoodFields = "\"title\": \"T\", \"gunSounds\": [\"a\",\"b\",\"c\",\"d\",\"e\"], \"beatMap\": \"beatmap.json\"";

    /// <summary>
    /// In the last row the text stops too early: its second line has nine characters, so the fault
    /// is reported at character 10, just past the end.
    /// </summary>
    [Theory]
    [InlineData("{ \"colour\": \"red\", " + GoodFields + " }", "unknown field \"colour\" (line 1); the fields are artist, title, id, cost, art, gunSounds, beatMap")]
    [InlineData("{\n \"id\": \"nine\", " + GoodFields + " }", "\"id\" (line 2) must be a whole number from 0 to 4294967295")]
    [InlineData("{ \"cost\": -5, " + GoodFields + " }", "\"cost\" (line 1) must be a whole number from 0 to 4294967295")]
    [InlineData("{ \"title\": \"T\", \"gunSounds\": \"a.wav\", \"beatMap\": \"b\" }", "\"gunSounds\" (line 1) must be a list of 5 file names")]
    [InlineData("{ \"artist\": 3, " + GoodFields + " }", "\"artist\" (line 1) must be text")]
    [InlineData("{ \"title\": \"T\",\n  \"id\": 9", "(line 2, character 10)")]
    public void A_hand_written_song_json_with_a_mistake_is_refused_naming_the_field_and_line(string text, string says)
    {
        var e = Assert.Throws<SongFormatException>(() => SongFolder.ParseManifest(text, "songs/x/song.json"));
        Assert.Contains("songs/x/song.json", e.Message);
        Assert.Contains(says, e.Message);
        // Library type names must not leak into a message meant for whoever wrote the file.
        Assert.DoesNotContain("System.", e.Message);
    }

    [Fact]
    public void The_menu_holds_no_music_a_run_decodes_its_song_and_leaving_the_run_lets_it_go()
    {
        var folder = Path.Combine(_dir, "song");
        WriteWav(Path.Combine(folder, "music.wav"), 44100 * 3);
        WriteWav(Path.Combine(folder, "g.wav"), 100);
        // Five events one beat apart: 44100 * 60 / 120 = 22050 samples, so they start at 0 to
        // 88200, within the 132300 samples of music. The first two have no payload.
        var events = string.Join(", ", Enumerable.Range(0, 5).Select(i => i < 2 ? $$"""{ "startSample": {{i * 22050}} }""" : $$"""{ "startSample": {{i * 22050}}, "payload": 65 }"""));
        File.WriteAllText(Path.Combine(folder, "beatmap.json"),
            $$"""{ "audio": "music.wav", "sampleRate": 44100, "tempo": [{ "startSample": 0, "bpm": 120 }], "tracks": [{ "eventId": "MidiNote", "events": [{{events}}] }] }""");
        SongFolder.Write(folder, new SongFolder.Manifest { Title = "Lazy", Id = 7, GunSounds = ["g.wav", "g.wav", "g.wav", "g.wav", "g.wav"], BeatMap = "beatmap.json" });

        using var scene = new HudScene();
        var loaded = SongLibrary.LoadAll([folder]);
        // Not Assert.Single, so that a failure shows the errors logged while loading.
        Assert.True(loaded.Count == 1, string.Join("; ", scene.Host.LogLines(Engine.LogType.Error)));
        var song = loaded[0];
        var music = song.Koreography.Audio;
        Assert.False(music.IsDecoded, "listing a song decoded its music");
        // The length has to be known while the music is still undecoded.
        Assert.Equal(44100 * 3, music.SampleCount);

        scene.Controller.InitializeGameplay(song);
        music.Prepare(); // what the mixer does when the music player loads it on a sound device
        Assert.True(music.IsDecoded);
        scene.Controller.RestartLevel();
        Assert.True(music.IsDecoded, "a restart of the same song keeps its music");
        scene.Controller.ExitGame();
        Assert.False(music.IsDecoded, "the music stayed in memory after the run");
    }

    [Fact]
    public void Start_up_clears_what_a_killed_first_render_left_in_the_song_cache()
    {
        var leftover = Directory.CreateDirectory(Path.Combine(_dir, ".tmp-2147483000-abc-v1-0123")).FullName;
        File.WriteAllBytes(Path.Combine(leftover, "music.wav"), new byte[1024]);
        // With no recipes there is nothing to render, so the clearing must not depend on a song
        // being due. The leftover holds a file, so an empty-folder delete would not do.
        Assert.Empty(BuiltInSongInstaller.EnsureAll([], _dir));
        Assert.False(Directory.Exists(leftover));
    }

    /// <summary>
    /// Order matters: the second one is the song whose folder gets blocked below.
    /// </summary>
    private static readonly SongRecipe[] TwoShortSongs =
    [
        new("First Light", "Test", 1, 0, 120, new MusicalKey(2, ScaleKind.Minor), 10, SongStyle.House, 1),
        new("Second Wind", "Test", 2, 0, 120, new MusicalKey(7, ScaleKind.Dorian), 10, SongStyle.House, 2),
    ];

    [Fact]
    public void A_song_that_cannot_be_written_leaves_out_only_itself_and_is_named()
    {
        // A file where the second song's folder must go: its render cannot be put in place.
        File.WriteAllText(Path.Combine(_dir, SongCache.FolderName(TwoShortSongs[1])), "in the way");
        var failures = new List<(string Title, Exception Error)>();

        // The failure is collected in the list instead of thrown, so the first song's folder still
        // comes back.
        var folders = BuiltInSongInstaller.EnsureAll(TwoShortSongs, _dir, null, failures);

        Assert.Equal("First Light", Assert.Single(SongLibrary.LoadAll(folders)).SongName);
        Assert.Equal("Second Wind", Assert.Single(failures).Title);
        Assert.Contains("\"Second Wind\" could not be prepared", LoadedSongs.Describe(failures, "/data"));
    }

    [SkippableFact]
    public void On_a_full_disk_every_song_is_left_out_with_a_line_that_names_the_missing_space()
    {
        // Where no small disk can be mounted the result is null, and the test is reported as
        // skipped with the reason.
        using var disk = Engine.Testing.SmallDisk.TryMount(300, out var why);
        Skip.If(disk == null, why);
        var failures = new List<(string Title, Exception Error)>();

        Assert.Empty(BuiltInSongInstaller.EnsureAll(TwoShortSongs, disk!.Root, null, failures));

        Assert.Equal(2, failures.Count);
        // Both failures are told in one line with a count, not one line for each song.
        Assert.StartsWith($"No space left in the data folder ({disk.Root}): 2 songs could not be prepared", LoadedSongs.Describe(failures, disk.Root));
    }

    [Fact]
    public void The_menu_shows_the_songs_that_loaded_and_a_notice_of_why_others_are_missing()
    {
        using var host = new Engine.Testing.HeadlessHost(540, 960);
        const string problem = "No space left in the data folder (/data): 3 songs could not be prepared. Free some space and start again.";
        var managers = new GameObject("Game");
        var bank = managers.AddComponent<SongBank>();
        var loader = managers.AddComponent<SongLoader>();
        loader.bank = bank;
        // Without a worker thread the fixed number of frames below need not race a background
        // load.
        loader.onWorker = false;
        loader.load = _ => new LoadedSongs([MenuScene.Song(5, 0)]) { Problem = problem };
        var store = managers.AddComponent<GameDataHandler>();
        store.SaveFile = new SaveFile(host.UserDataFolder);
        // The store starts only once the loader is ready, so Initialized below also shows that the
        // load came through.
        store.startWhen = () => loader.IsReady;
        var canvas = GameObject.Create<Engine.UI.Canvas>("Canvas");
        var menu = MenuBuilder.Build(canvas.Transform);
        menu.store = store;
        host.StepFrames(4);

        Assert.True(store.Initialized);
        Assert.Single(menu.SongSlots);
        Assert.Equal(problem, menu.noticeText!.Value);
        Assert.True(host.IsShown(menu.noticeText.GameObject));
    }

    /// <summary>
    /// Counterpart to the test above, which a notice that is permanently visible could also pass.
    /// </summary>
    [Fact]
    public void Without_a_problem_the_notice_stays_hidden()
    {
        using var menu = new MenuScene().StartUp(MenuScene.Song(5, 0));
        Assert.False(menu.Host.IsShown(menu.Menu.noticeText!.GameObject));
    }
}
