/*
 * Checks how tile-hop songs get from folders on disk to a playable lane: listing, the check that
 * refuses a song with a reason, the picker, the content key and the rendering of shipped songs.
 * Tests write song folders under the headless host's user data folder, then either call the
 * library and the check directly or build the picker scene and open a song in it. The picker and
 * the running game share one GameSession, whose TileHopSession part carries the chosen song, the
 * autoplay flag and the content key.
 */
using Composer;
using Engine;
using Engine.Music.Midi;
using Engine.Testing;
using Game.Modes.Content;
using Game.Modes.TileHop;
using Game.Tests.Fixtures;
using Game.Meta.Play;

namespace Game.Tests.TileHop;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests need that, since they go
/// through static state such as Settings, SceneManager and GameController.Instance.
/// </summary>
[Collection("Game")]
public sealed class TileHopContentTests : IDisposable
{
    /// <summary>
    /// The bytes 1 to 32 in order, so the reversed array is a valid key of the same length that
    /// differs from this one.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes one song folder. A null audio name or null notes leaves that file out, which is how
    /// incomplete songs are made. Null audioBytes gives one second of silence in WAV form, whatever
    /// extension the name has.
    /// </summary>
    private string Folder(string name, string? audio, byte[]? audioBytes, byte[]? notes)
    {
        var folder = Path.Combine(_host.UserDataFolder, "tilehop", name);
        Directory.CreateDirectory(folder);
        if (audio != null) File.WriteAllBytes(Path.Combine(folder, audio), audioBytes ?? WavWriter.Encode(new float[8000], 1, 8000));
        if (notes != null) File.WriteAllBytes(Path.Combine(folder, "notes.mid"), notes);
        return folder;
    }

    private static byte[] Chart(params double[] seconds) => TileHopStage.Notes(seconds);

    /// <summary>
    /// The label is also the folder name, and the test looks for it in the message. In "three
    /// notes" the note at 0.1 s is too early to count, which leaves three. "No easy note" and "only
    /// hard" use the same chart to check two parts of one message. Several charts run to 4 s over
    /// the default one second of audio, so these rows also need their own fault to be reported
    /// ahead of the length.
    /// </summary>
    public static TheoryData<string, string?, byte[]?, byte[]?, string> Refused() => new()
    {
        { "no notes", "song.wav", null, null, "incomplete, no notes.mid" },
        { "no audio", null, null, Chart(1, 2, 3, 4), "incomplete, no audio file (WAV, Ogg or MP3)" },
        { "not midi", "song.wav", null, "ID3 not a chart"u8.ToArray(), "not a Standard MIDI File" },
        { "wrong key", "song.wav", null, MidiCipher.Encrypt(Chart(1, 2, 3, 4), Key.Reverse().ToArray()), "does not match" },
        { "no easy note", "song.wav", null, TileHopStage.Notes([1, 2, 3, 4], lowest: 84), "no note of the Easy tab (notes 60-64)" },
        { "three notes", "song.wav", null, Chart(0.1, 1, 2, 3), "only 3 notes of the Easy tab" },
        { "bad audio", "song.ogg", "OggS but nothing more"u8.ToArray(), Chart(1, 2, 3, 4), "song.ogg: truncated Ogg file" },
        // One second of audio under a chart of four: the run would fly over silence and never end.
        { "past the audio", "song.wav", null, Chart(0.3, 0.5, 0.7, 1.0), "last note at 1 s lies past the end of song.wav (1 s)" },
        { "only hard", "song.wav", null, TileHopStage.Notes([1, 2, 3, 4], lowest: 84), "the chart has Medium 4, Hard 4 (choose one of those)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_song_that_cannot_be_played_is_refused_naming_the_file(string label, string? audio, byte[]? audioBytes, byte[]? notes, string expected)
    {
        Folder(label, audio, audioBytes, notes);
        // Single holds because the host's data folder contains just the folder written above.
        var song = Assert.Single(TileHopLibrary.ListUserSongs());

        var problem = TileHopSongCheck.Check(song, contentKey: Key);

        Assert.NotNull(problem);
        Assert.True(problem.Contains(expected, StringComparison.Ordinal), problem);
        Assert.Contains(label, problem);
    }

    [Fact]
    public void An_enciphered_chart_read_with_the_content_key_passes()
    {
        // With null bytes b.mp3 gets one second of audio, too short for a chart that ends at 4 s.
        // Only a.wav, with 5 s, lets the check pass, so picking the wrong file would show here
        // too.
        Folder("good", "b.mp3", null, MidiCipher.Encrypt(Chart(1, 2, 3, 4), Key));
        File.WriteAllBytes(Path.Combine(_host.UserDataFolder, "tilehop", "good", "a.wav"), WavWriter.Encode(new float[5 * 8000], 1, 8000));
        var song = Assert.Single(TileHopLibrary.ListUserSongs());
        // The first audio file by name is the song's.
        Assert.Equal("a.wav", Path.GetFileName(song.AudioPath));
        Assert.Null(TileHopSongCheck.Check(song, contentKey: Key));
        // Without the key the same song is refused, so the pass above did depend on it.
        Assert.NotNull(TileHopSongCheck.Check(song));
    }

    [Fact]
    public void The_picker_lists_incomplete_folders_unchoosable_and_shows_why_a_song_is_refused()
    {
        TileHopContentKey.Ensure(TileHop);
        Folder("half", "song.wav", null, null);
        // Starts with the MIDI header tag but holds no valid chunk. Listing looks only at which
        // files are present, so this song can be chosen and is refused on opening.
        Folder("junk", "song.wav", null, "MThd? no"u8.ToArray());
        var picker = BuildPicker();

        var half = picker.Songs.Single(s => s.Name == "half");
        var junk = picker.Songs.Single(s => s.Name == "junk");
        Assert.False(picker.Buttons[half].Interactable);
        Assert.Contains(_host.VisibleTexts(), t => t.Contains("HALF  (INCOMPLETE)", StringComparison.Ordinal));
        Assert.True(picker.Buttons[junk].Interactable);

        Assert.False(picker.Open(junk));
        // Gives a scene change, had one been requested, a frame to happen before the active scene
        // is checked.
        _host.Step();
        Assert.Equal(TileHopScene.BuildIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(TileHop.Chosen);
        Assert.Contains("Cannot open \"junk\"", picker.Status.Value);
        Assert.Contains("notes.mid", picker.Status.Value);
        Assert.Contains(_host.LogLines(LogType.Warning), l => l.Contains("Cannot open \"junk\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_songs_open_from_the_picker_and_the_enciphered_one_plays_through_the_content_key()
    {
        var picker = BuildPicker();
        var shipped = picker.Songs.Where(s => s.Shipped).ToList();
        // Shipped songs are listed in recipe order, which is what allows EncipheredIndex to index
        // this list as well.
        Assert.Equal(TileHopSongs.All.Select(r => r.Title), shipped.Select(s => s.Name));
        var enciphered = shipped[TileHopSongs.EncipheredIndex];
        Assert.True(MidiCipher.IsEnciphered(File.ReadAllBytes(enciphered.NotesPath!)));
        // Nothing in this test sets a key, so building the picker must have created and stored it.
        Assert.True(Settings.HasKey(TileHopContentKey.SettingKey));

        Assert.True(picker.Open(enciphered));
        // The lane appears on the frame after Open; before this step there is no controller to
        // read.
        _host.Step();
        var game = GameController.Instance;
        Assert.Equal(enciphered, TileHop.Chosen);
        Assert.True(game.notesData.Count > 20, $"{game.notesData.Count} notes");
        // Precision 0 compares whole seconds. The test takes the recipe at index 1 to be the
        // enciphered one.
        Assert.Equal(TileHopSongs.All[1].LengthSeconds, game.gameAudioDuration, 0);
        Assert.Equal(5, game.listTilesActive.Count);
    }

    [Fact]
    public void The_autoplay_without_a_song_name_opens_the_first_shipped_song_once()
    {
        // Must be set before the picker is built, because the song is already chosen by the time
        // BuildPicker returns.
        TileHop.Autoplay = true;
        BuildPicker();
        Assert.Equal(TileHopSongs.All[0].Title, TileHop.Chosen?.Name);
        _host.Step();
        Assert.NotNull(GameObject.FindObjectOfType<GameController>());

        // Back in the picker, the player chooses.
        TileHop.Chosen = null;
        // Same session with Autoplay still true, so this shows that the automatic opening happens
        // once per session, not once per picker.
        var picker = BuildPicker();
        _host.Step();
        Assert.Null(TileHop.Chosen);
        Assert.Same(picker, GameObject.FindObjectOfType<TileHopPicker>());
    }

    [Fact]
    public void The_content_key_comes_from_the_setting_and_an_unreadable_one_is_reported()
    {
        Settings.SetString(TileHopContentKey.SettingKey, Convert.ToHexString(Key));
        Assert.Equal(Key, TileHopContentKey.Read());
        // Ensure returns true only when it had to create a key; a key read from the setting gives
        // false.
        Assert.False(TileHopContentKey.Ensure(TileHop));
        Assert.Equal(Key, TileHop.ContentKey);

        Settings.SetString(TileHopContentKey.SettingKey, "not a key");
        Assert.Null(TileHopContentKey.Read());
        Assert.Contains(_host.LogLines(LogType.Warning), l => l.Contains("settings.json", StringComparison.Ordinal) && l.Contains(TileHopContentKey.SettingKey, StringComparison.Ordinal));
        // A new session, since the shared one already holds the key read above. An unreadable
        // setting is reported and yields no key; it does not count as a missing one, for which
        // Ensure creates a key.
        var unreadable = new TileHopSession();
        Assert.False(TileHopContentKey.Ensure(unreadable));
        Assert.Null(unreadable.ContentKey);

        Settings.DeleteKey(TileHopContentKey.SettingKey);
        var fresh = new TileHopSession();
        Assert.True(TileHopContentKey.Ensure(fresh));
        Assert.True(MidiCipher.TryParseKey(Settings.GetString(TileHopContentKey.SettingKey), out var stored, out _));
        Assert.Equal(stored, fresh.ContentKey);
    }

    [Fact]
    public void Shipped_songs_render_once_and_a_new_key_reenciphers_the_enciphered_one()
    {
        // Cut to 12 s to keep rendering short. The second recipe is the enciphered one.
        var recipes = new[]
        {
            TileHopSongs.All[0] with { LengthSeconds = 12 },
            TileHopSongs.All[1] with { LengthSeconds = 12 },
        };
        var cache = Path.Combine(_host.UserDataFolder, "cache");
        var first = TileHopLibrary.EnsureShipped(recipes, cache, keyCreated: false, Key);
        // The write times are the evidence: an unchanged time means the chart was not written
        // again.
        var written = first.Select(s => File.GetLastWriteTimeUtc(s.NotesPath!)).ToList();

        var again = TileHopLibrary.EnsureShipped(recipes, cache, keyCreated: false, Key);
        Assert.Equal(written, again.Select(s => File.GetLastWriteTimeUtc(s.NotesPath!)));

        var other = Key.Reverse().ToArray();
        // keyCreated tells the library that charts enciphered with an earlier key can no longer be
        // read. Only the enciphered one is rewritten; the plain one keeps its write time.
        var renewed = TileHopLibrary.EnsureShipped(recipes, cache, keyCreated: true, other);
        Assert.Equal(written[0], File.GetLastWriteTimeUtc(renewed[0].NotesPath!));
        Assert.True(MidiCipher.TryDecrypt(File.ReadAllBytes(renewed[1].NotesPath!), other, out _, out var error), error);
    }

    private readonly GameSession _session = new();
    /// <summary>
    /// Looked up on each use, and the tests rely on getting the same part back, as when Autoplay is
    /// set here and read by the picker.
    /// </summary>
    private TileHopSession TileHop => _session.Part<TileHopSession>();

    private TileHopPicker BuildPicker() => BuildPicker(_host, _session);

    /// <summary>
    /// Shared with the picker tests. Passing a session lets the caller inspect the choice
    /// afterwards or build a second picker on the same state; without one a new session is used.
    /// </summary>
    public static TileHopPicker BuildPicker(HeadlessHost _host, GameSession? session = null)
    {
        session ??= new GameSession();
        SceneManager.Register(TileHopScene.BuildIndex, "TileHop", () => TileHopScene.Build(session));
        SceneManager.LoadSceneNow(TileHopScene.BuildIndex);
        var picker = GameObject.FindObjectOfType<TileHopPicker>()!;
        // The shipped songs render beside the frames; the test waits for them, so no render outlives it.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Rendering takes real time, so the loop sleeps, but it must also step the host, because
        // the picker takes over the finished list during a frame.
        while (!picker.ShippedListed && waited.Elapsed < TimeSpan.FromSeconds(120))
        {
            Thread.Sleep(20);
            _host.Step();
        }
        Assert.True(picker.ShippedListed, "the shipped songs were not ready within 120 s");
        return picker;
    }
}
