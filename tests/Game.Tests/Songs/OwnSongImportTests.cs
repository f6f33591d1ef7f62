using Engine.Audio;
using System.Text;
using Composer;
using Engine.Music.Midi;
using Game.Meta.Songs;

namespace Game.Tests.Songs;

/// <summary>
/// Own song folders made from a composer song, whose true beat and taps are known: the import must put the
/// chart's taps back on the same beats, on the same side, on a grid from sample 0.
/// </summary>
[Collection("Game")]
public sealed class OwnSongImportTests : IDisposable
{
    private const int Rate = SongRenderer.SampleRate;
    /// <summary>
    /// Rendered on first use and then shared by the tests, so no test may change its samples or
    /// events. 6000.0 / 48 is 125 bpm, the tempo the command test expects, and makes a beat of 0.48
    /// s.
    /// </summary>
    private static readonly Lazy<RenderedSong> Song = new(() => SongRenderer.Render(
        new SongRecipe("Test Tune", "Composer", 1, 0, 6000.0 / 48, new MusicalKey(7, ScaleKind.Dorian), 12, SongStyle.House, 0x5EED_0103)));

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own directory and
    /// Dispose removes it with everything imported into it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("own-songs-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Reduces a payload to what a chart can carry: the sign is the side and a magnitude of 2 marks
    /// a dodge. Payloads 60 to 64 all give -1, so the import may choose another note on the same
    /// side and still match.
    /// </summary>
    private static int Side(int payload) => payload switch
    {
        >= 60 and <= 64 => -1,
        >= 67 and <= 71 => 1,
        65 => -2,
        66 => 2,
        _ => 0,
    };

    /// <summary>
    /// A guitar-style notes.mid of the song's taps: expert holds every tap (enemies as lanes 0–1 / 3–4, dodges as
    /// chords) plus an off-beat note, easy only every fourth tap. The audio starts after <paramref name="leadMs"/>
    /// of silence, which song.ini's delay accounts for.
    /// </summary>
    private string MakeFolder(string name, int leadMs = 0, bool ini = true, Action<MidiWriter>? more = null)
    {
        var song = Song.Value;
        var folder = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        var lead = leadMs * Rate / 1000;
        var audio = new float[song.Stereo.Length + 2 * lead];
        song.Stereo.CopyTo(audio, 2 * lead);
        WavWriter.Write(Path.Combine(folder, "song.wav"), audio, 2, Rate);

        var midi = new MidiWriter(480);
        midi.SetTempoBpm(0, song.Bpm);
        var track = midi.AddTrack("PART GUITAR");
        var taps = 0;
        foreach (var (e, slot) in song.Events.Select((e, i) => (e, i)).Where(x => x.e.IsTap))
        {
            var lanes = e.Payload switch
            {
                60 or 61 => new[] { 0 },
                >= 62 and <= 64 => [1],
                65 => [0, 1],
                66 => [3, 4],
                >= 67 and <= 69 => [3],
                _ => [4],
            };
            foreach (var lane in lanes) midi.AddNote(track, 0, 96 + lane, 100, slot * 480L, 120);
            if (taps++ % 4 == 0) midi.AddNote(track, 0, 60 + lanes[0], 100, slot * 480L, 120);
        }
        midi.AddNote(track, 0, 98, 100, 3 * 480 + 240, 60); // between beats 3 and 4: not a tap
        more?.Invoke(midi);
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), midi.ToBytes());
        if (ini) File.WriteAllText(Path.Combine(folder, "song.ini"), $"[song]\nname = My Tune\nartist = Me\ndelay = {leadMs}\n");
        return folder;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)] // a lead-in shorter than a beat: padded up to the next beat
    [InlineData(1000)] // more than a beat
    public void A_guitar_chart_lands_on_the_composers_beats(int leadMs)
    {
        var song = Song.Value;
        var (plan, audio) = OwnSongImporter.Analyse(MakeFolder("tune", leadMs));
        audio.Release();

        // Equality to 9 decimals is possible because the tempo comes from the chart: 125 bpm is
        // exactly 480000 microseconds a beat in MIDI. The audio-only test below allows 0.5 %.
        Assert.Equal(song.Bpm, plan.Grid.Bpm, 9);
        Assert.Equal(("My Tune", "Me"), (plan.Title, plan.Artist));
        Assert.Contains("expert", plan.Kind);
        var beat = Rate * 60.0 / song.Bpm;
        // Slot 0 is at sample 0 of the padded audio, the first beat of the song's own audio at lead + pad.
        var shift = plan.Grid.PadSamples + leadMs * Rate / 1000;
        // The padding fills up to a whole beat and never needs more than one. With beats of 480
        // ms, a lead of 100 ms needs 380 ms, and 1000 ms needs 440 ms to reach 1440.
        Assert.InRange(plan.Grid.PadSamples, 0, (int)beat);
        var expected = song.Events.Select((e, i) => (e, i)).Where(x => x.e.IsTap)
            .Select(x => (Sample: x.e.StartSample + shift, Side: Side(x.e.Payload!.Value))).ToList();
        var actual = plan.Taps.Select(t => (Sample: plan.Grid.SlotStart(t.Key), Side: Side(t.Value))).ToList();
        // Checked before the loop, which indexes both lists. An off-beat note taken for a tap, or
        // a chord counted twice, fails here.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            // One sample of slack, since slot starts and shifted event starts are rounded to whole
            // samples separately.
            Assert.InRange(actual[i].Sample - expected[i].Sample, -1, 1);
            Assert.Equal(expected[i].Side, actual[i].Side);
        }
    }

    /// <summary>A guitar-style chart with only Hard (every other tap) and Expert (every tap) notes, as many real charts are.</summary>
    private string MakeHardAndExpertFolder(string name)
    {
        var song = Song.Value;
        var folder = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        WavWriter.Write(Path.Combine(folder, "song.wav"), song.Stereo, 2, Rate);
        var midi = new MidiWriter(480);
        midi.SetTempoBpm(0, song.Bpm);
        var track = midi.AddTrack("PART GUITAR");
        var taps = 0;
        foreach (var (e, slot) in song.Events.Select((e, i) => (e, i)).Where(x => x.e.IsTap))
        {
            var lane = e.Payload is >= 60 and <= 64 ? 0 : 4;
            midi.AddNote(track, 0, 96 + lane, 100, slot * 480L, 120);
            if (taps++ % 2 == 0) midi.AddNote(track, 0, 84 + lane, 100, slot * 480L, 120);
        }
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), midi.ToBytes());
        return folder;
    }

    [Fact]
    public void A_chart_with_only_hard_and_expert_offers_both_each_playable_with_its_own_taps()
    {
        var root = Directory.CreateDirectory(Path.Combine(_dir, "songs")).FullName;
        MakeHardAndExpertFolder(Path.Combine("songs", "two"));
        var song = Assert.Single(SongLibrary.LoadAll(OwnSongImporter.EnsureAll(root, Path.Combine(_dir, "cache"))));
        var taps = Song.Value.Events.Count(e => e.IsTap);

        Assert.Equal([("Hard", (taps + 1) / 2), ("Expert", taps)], song.Difficulties.Select(d => (d.Name, d.Taps)));
        // The default is the one that fills the most beats, as before.
        Assert.Equal("Expert", song.DefaultDifficulty);
        foreach (var d in song.Difficulties)
        {
            var at = song.WithDifficulty(d.Name.ToLowerInvariant())!;
            Assert.Equal((d.Name, song.ID), (at.Difficulty, at.ID));
            Assert.Null(SongChecks.WhyUnplayable(at));
            Assert.Equal(d.Taps, at.Koreography.Tracks[0].Events.Count(e => e.IntPayload >= 60));
        }
        Assert.Null(song.WithDifficulty("Easy"));
        // The song's own description is what older versions read; the difficulties lie beside it.
        var manifest = SongFolder.ParseManifest(File.ReadAllText(Path.Combine(OwnSongImporter.EnsureAll(root, Path.Combine(_dir, "cache"))[0], SongFolder.FileName)), "song.json");
        Assert.Equal("beatmap.json", manifest.BeatMap);
    }

    /// <summary>
    /// Section names in the EVENTS track as guitar-style charts carry them, both spellings, with other text beside
    /// them (a lighting cue, a section a hair off its beat); without any, eight-bar runs.
    /// </summary>
    [Theory]
    // The audio starts 120 ms late, so the chart's beat 0 is the lane's slot 1 (the intro takes the slot before it).
    [InlineData(true, "Intro 0-9, verse 1 9-21, chorus big 21-45, outro 45-end")]
    [InlineData(false, "BARS 1-8 0-32, BARS 9-16 32-64, BARS 17-")]
    public void A_charts_section_events_name_the_practice_sections_and_without_them_the_song_has_eight_bar_runs(bool named, string expected)
    {
        var root = Directory.CreateDirectory(Path.Combine(_dir, "songs")).FullName;
        MakeFolder(Path.Combine("songs", "s"), 120, more: named ? m =>
        {
            var events = m.AddTrack("EVENTS");
            m.AddText(events, 0, "[section Intro]");
            m.AddText(events, 8 * 480, "[prc_verse_1]");
            m.AddText(events, 8 * 480, "[lighting (chase)]");
            m.AddText(events, 20 * 480 + 20, "[section chorus_big]");
            m.AddText(events, 44 * 480, "[prc_outro]");
        } : null);
        var song = Assert.Single(SongLibrary.LoadAll(OwnSongImporter.EnsureAll(root, Path.Combine(_dir, "cache"))));

        var map = song.Koreography;
        var end = Game.Meta.Practice.PracticePlan.SlotCount(map);
        var sections = string.Join(", ", Game.Meta.Practice.PracticePlan.Sections(map).Select(s => s.To == end ? $"{s.Name} {s.From}-end" : $"{s.Name} {s.From}-{s.To}"));
        Assert.StartsWith(expected, sections);
        Assert.Equal(named ? 4 : 0, map.Sections.Count);
    }

    [Theory]
    [InlineData("[section verse_1]", "verse 1")]
    [InlineData("[prc_chorus_2a]", "chorus 2a")]
    [InlineData(" [section  Guitar  Solo ] ", "Guitar Solo")]
    [InlineData("[lighting (chase)]", null)]
    [InlineData("[section ]", null)]
    [InlineData("section verse", null)]
    [InlineData("[prc_]", null)]
    public void A_section_event_gives_its_name(string text, string? name) => Assert.Equal(name, MidiChart.SectionName(text));

    [Fact]
    public void An_imported_folder_loads_as_a_free_playable_song_with_a_stable_id_and_is_cached()
    {
        var root = Directory.CreateDirectory(Path.Combine(_dir, "songs")).FullName;
        var cache = Path.Combine(_dir, "cache");
        // The folder that sorts later is made first, and c-empty below has no audio. The expected
        // list therefore shows the order and that a folder without a song is passed over.
        MakeFolder(Path.Combine("songs", "b-mine"), 250);
        MakeFolder(Path.Combine("songs", "a-plain"), 0, ini: false);
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "c-empty")).FullName, "readme.txt"), "no audio here");

        var folders = OwnSongImporter.EnsureAll(root, cache);
        var songs = SongLibrary.LoadAll(folders);

        Assert.Equal(["a-plain", "My Tune"], songs.Select(s => s.SongName));
        Assert.All(songs, s =>
        {
            Assert.Null(SongChecks.WhyUnplayable(s));
            Assert.Equal(0u, s.Cost);
            Assert.NotNull(s.Art);
            Assert.True(s.ID >= 0x8000_0000u, "own ids lie above every built-in id");
        });
        Assert.NotEqual(songs[0].ID, songs[1].ID); // same music, but one starts later: different audio files
        // The last event has to reach the end of the audio, so the slots cover the whole piece.
        Assert.Equal(songs[1].Koreography.Audio.SampleCount, songs[1].Koreography.Tracks[0].Events[^1].EndSample);

        // A second start finds the imports in the cache and gets the same ids.
        var written = Directory.GetLastWriteTimeUtc(folders[0]);
        var again = OwnSongImporter.EnsureAll(root, cache);
        Assert.Equal(folders, again);
        // An unchanged write time on the folder shows that the second pass did not write the
        // import again.
        Assert.Equal(written, Directory.GetLastWriteTimeUtc(again[0]));
        Assert.Equal(songs.Select(s => s.ID), SongLibrary.LoadAll(again).Select(s => s.ID));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(230)]
    public void A_folder_without_a_chart_gets_the_songs_tempo_and_first_beat_from_the_audio(int leadMs)
    {
        var song = Song.Value;
        var folder = MakeFolder("no-chart", leadMs, ini: false);
        File.Delete(Path.Combine(folder, "notes.mid"));
        var (plan, audio) = OwnSongImporter.Analyse(folder);
        // The figure comes from a second detector and can fail: the same taps 60 ms off (a 32nd note at this tempo,
        // between the song's 16ths) land on few of its onsets.
        var onsets = SpectralOnsets.Detect(audio.Samples, audio.Channels, audio.SampleRate);
        var shifted = plan.Taps.Keys.Select(k => plan.Grid.OriginSeconds + k * 60 / plan.Grid.Bpm + 0.060).ToList();
        var offShare = AudioBeats.ShareNearOnsets(shifted, onsets);
        audio.Release();

        Assert.Null(plan.ChartPath);
        Assert.InRange(plan.Grid.Bpm / song.Bpm, 0.995, 1.005);
        var beat = 60 / song.Bpm;
        var off = Math.Abs(plan.Grid.FirstBeatSeconds - leadMs / 1000.0) % beat;
        Assert.True(Math.Min(off, beat - off) <= 0.020, $"first beat at {plan.Grid.FirstBeatSeconds:0.000} s, lead-in {leadMs} ms");
        // Measured by the spectral detector (100 % on this song; the same taps 60 ms late: 7-18 %).
        Assert.True(plan.OnsetShare >= 0.85, $"taps on onsets: {plan.OnsetShare:P1}");
        Assert.True(offShare <= 0.25, $"taps 60 ms off the beat still on onsets: {offShare:P1}");
        // Dense enough to play: at least half as many taps as the composer's own chart.
        var composerTaps = song.Events.Where(e => e.IsTap).ToList();
        Assert.True(plan.Taps.Count >= composerTaps.Count / 2, $"{plan.Taps.Count} taps, the composer charted {composerTaps.Count}");
        Assert.All(plan.Taps.Values, p => Assert.True(Side(p) is -1 or 1));
    }

    /// <summary>
    /// Each row holds a folder name, an action that spoils a complete folder, and a piece of the
    /// expected message. In the chart rows, ticks 240 and 720 lie halfway between beats of 480, and
    /// tick 1920 is beat 4, where the tempo goes from 125 to 140.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Refusals => new()
    {
        { "no audio", f => File.Delete(Path.Combine(f, "song.wav")), "no audio file" },
        { "not audio", f => File.WriteAllText(Path.Combine(f, "song.wav"), "hello, not a song"), "song.wav" },
        { "empty audio", f => WavWriter.Write(Path.Combine(f, "song.wav"), [], 2, Rate), "0 seconds" },
        { "30 minutes", f => WriteSilentWav(Path.Combine(f, "song.wav"), 30 * 60 * 8000, 8000), "longer than 20 minutes" },
        // Only the pages' headers are there: refused from them, as decoding would find no audio at all.
        { "21 minutes of Ogg", f => { File.Delete(Path.Combine(f, "song.wav")); WriteOggPages(Path.Combine(f, "song.ogg"), 44100, 21 * 60 * 44100L); }, "21 minutes long, longer than 20 minutes" },
        { "silence and no chart", f => { File.Delete(Path.Combine(f, "notes.mid")); WriteSilentWav(Path.Combine(f, "song.wav"), 10 * Rate, Rate); }, "no beat with an audible onset" },
        { "not a chart", f => File.WriteAllBytes(Path.Combine(f, "notes.mid"), [1, 2, 3]), "notes.mid" },
        { "notes between beats only", f => WriteChart(f, m => { m.SetTempoBpm(0, 125); return [(240, 96), (720, 97)]; }), "no usable notes" },
        { "tempo change", f => WriteChart(f, m => { m.SetTempoBpm(0, 125); m.SetTempoBpm(1920, 140); return [(0, 96), (3840, 97)]; }), "changes tempo from 125 to 140 bpm" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_folders_are_refused_with_the_reason_and_left_out_of_the_menu(string name, Action<string> spoil, string reason)
    {
        var root = Directory.CreateDirectory(Path.Combine(_dir, "songs")).FullName;
        var folder = MakeFolder(Path.Combine("songs", name));
        // A good neighbour that must still load, so one refused folder cannot stop the rest of the
        // import.
        MakeFolder(Path.Combine("songs", "zz-good"));
        spoil(folder);

        var e = Assert.Throws<OwnSongException>(() => OwnSongImporter.Analyse(folder));
        Assert.Contains(reason, e.Message);
        // The reason has to stay on one line, even where it passes on a decoder's or parser's
        // complaint.
        Assert.DoesNotContain('\n', e.Message);
        var songs = SongLibrary.LoadAll(OwnSongImporter.EnsureAll(root, Path.Combine(_dir, "cache")));
        Assert.Equal(["My Tune"], songs.Select(s => s.SongName));
    }

    [Theory]
    [InlineData("utf8-bom")]
    [InlineData("utf16le")]
    [InlineData("utf16be")]
    [InlineData("latin1")]
    [InlineData("utf8")]
    public void Song_ini_names_read_in_every_common_encoding(string encoding)
    {
        const string text = "[Song]\r\nname=Café Noir\r\nartist = Zoë\r\n";
        // The first three carry a byte order mark and the last two do not. Those can still be told
        // apart: in Latin-1 the é is the single byte E9 followed by a space, which is not valid
        // UTF-8.
        var bytes = encoding switch
        {
            "utf8-bom" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)],
            "utf16le" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)],
            "utf16be" => [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)],
            "latin1" => Encoding.Latin1.GetBytes(text),
            _ => Encoding.UTF8.GetBytes(text),
        };
        var ini = SongIni.Parse(bytes);
        Assert.Equal(("Café Noir", "Zoë"), (ini.Title, ini.Artist));
    }

    [Theory]
    [InlineData("-25.5", -25.5, null)]
    [InlineData("abc", 0.0, "delay \"abc\"")]
    [InlineData("1e9", 0.0, "delay \"1e9\"")]
    [InlineData("", 0.0, "delay \"\"")]
    public void A_song_ini_delay_that_cannot_be_used_is_named_not_passed_over(string delay, double used, string? problem)
    {
        var ini = SongIni.Parse(Encoding.UTF8.GetBytes($"[song]\nname = Tune\ndelay = {delay}\n"));
        Assert.Equal((used, problem == null), (ini.DelayMs, ini.HasDelay));
        if (problem == null) Assert.Empty(ini.Problems);
        else Assert.StartsWith(problem, Assert.Single(ini.Problems));
    }

    [Fact]
    public void The_import_command_prints_tempo_first_beat_and_taps_or_the_reason()
    {
        var folder = MakeFolder("tune", 100);
        var output = new StringWriter();
        Assert.Equal(0, ImportSongCommand.Run(folder, output, TextWriter.Null));
        var lines = output.ToString().Split('\n');
        // Contains on an array compares whole elements, so the line must match exactly, tab and
        // unit included. The first beat of 0.100 s below is the 100 ms lead-in.
        Assert.Contains("tempo\t125 bpm", lines);
        Assert.Contains("first beat\t0.100 s", lines);
        Assert.Equal(Song.Value.Events.Count(e => e.IsTap), lines.Count(l => l.StartsWith("tap\t", StringComparison.Ordinal)));

        File.Delete(Path.Combine(folder, "song.wav"));
        var error = new StringWriter();
        // A refusal gives exit code 1 and its reason goes to the error writer, not to the output.
        Assert.Equal(1, ImportSongCommand.Run(folder, TextWriter.Null, error));
        Assert.Contains("refused: no audio file", error.ToString());
    }

    /// <summary>One note on each of beats 1 to 24 at 120 bpm, cycling through the given note numbers, in one unnamed track.</summary>
    private static byte[] Chart(params int[] numbers)
    {
        var midi = new MidiWriter(480);
        midi.SetTempoBpm(0, 120);
        var track = midi.AddTrack();
        for (var beat = 1; beat <= 24; beat++) midi.AddNote(track, 0, numbers[(beat - 1) % numbers.Length], 100, beat * 480L, 120);
        return midi.ToBytes();
    }

    public static TheoryData<string, int[], string, int> ChartKinds => new()
    {
        // Named notes.mid and written in the game's payloads: every note is a tap (it was once read as guitar lanes).
        { "notes.mid", [60, 62, 65, 66, 67, 69, 71, 50], "chart in game payloads", 21 },
        { "chart.mid", [60, 62, 65, 66, 67, 69, 71, 50], "chart in game payloads", 21 },
        { "notes.mid", [60, 61, 62, 63, 64], "chart in game payloads", 24 },
        { "notes.mid", [96, 97, 98, 99, 100, 60], "guitar-style chart, expert", 20 },
        { "chart.mid", [72, 73, 74, 75, 76], "guitar-style chart, medium", 24 },
        // A guitar range with anything else beside it is no guitar chart.
        { "notes.mid", [96, 97, 98, 103], "MIDI chart by pitch", 24 },
    };

    [Theory]
    [MemberData(nameof(ChartKinds))]
    public void The_kind_of_chart_is_told_by_its_notes_not_by_its_file_name(string fileName, int[] numbers, string kind, int taps)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "kind")).FullName;
        WriteSilentWav(Path.Combine(folder, "song.wav"), 20 * Rate, Rate);
        File.WriteAllBytes(Path.Combine(folder, fileName), Chart(numbers));

        var (plan, audio) = OwnSongImporter.Analyse(folder);
        audio.Release();
        Assert.Equal((kind, taps), (plan.Kind, plan.Taps.Count));
    }

    /// <summary>
    /// Replaces the folder's notes.mid. The callback receives the writer to set tempos on and
    /// returns the notes, which are added to a guitar track afterwards.
    /// </summary>
    private static void WriteChart(string folder, Func<MidiWriter, (long Tick, int Note)[]> build)
    {
        var midi = new MidiWriter(480);
        var notes = build(midi);
        var track = midi.AddTrack("PART GUITAR");
        foreach (var (tick, note) in notes) midi.AddNote(track, 0, note, 100, tick, 60);
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), midi.ToBytes());
    }

    /// <summary>An Ogg Vorbis file's first page (its identification header) and a last page at <paramref name="granule"/>.</summary>
    private static void WriteOggPages(string path, int rate, long granule)
    {
        using var file = File.Create(path);
        // Writes one page with a single segment. Byte 26 is the segment count and byte 27 the
        // segment's length, so the body must stay below 255 bytes; those used are 30 and 40. The
        // serial number 7 at byte 14 is the same on both pages and makes them one stream.
        void Page(byte flags, long position, uint sequence, byte[] body)
        {
            var header = new byte[28];
            "OggS"u8.CopyTo(header);
            header[5] = flags;
            BitConverter.GetBytes(position).CopyTo(header, 6);
            BitConverter.GetBytes(7).CopyTo(header, 14);
            BitConverter.GetBytes(sequence).CopyTo(header, 18);
            header[26] = 1;
            header[27] = (byte)body.Length;
            file.Write(header);
            file.Write(body);
        }
        // The Vorbis identification header: packet type 1, the word vorbis, the channel count at
        // byte 11, the sample rate at byte 12 and the framing bit in the last byte.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2;
        BitConverter.GetBytes(rate).CopyTo(ident, 12);
        ident[28] = 0xB8;
        ident[29] = 1;
        Page(0x02, 0, 0, ident);
        // Flag 0x04 marks the end of the stream, and its position is the total in samples per
        // channel. 21 × 60 × 44100 divided by the rate gives the 1260 s that is refused.
        Page(0x04, granule, 1, new byte[40]);
    }

    private static void WriteSilentWav(string path, int frames, int rate)
    {
        using var file = File.Create(path);
        var header = new byte[WavWriter.HeaderBytes];
        WavWriter.WriteHeader(header, frames, 1, rate);
        file.Write(header);
        // Extends the file to its full size without building the samples in memory: 30 minutes at
        // 8000 Hz are 14,400,000 frames, or 28,800,000 bytes. The long factor keeps the product
        // out of int range trouble.
        file.SetLength(WavWriter.HeaderBytes + 2L * frames);
    }
}
