using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Composer;
using Engine;
using Engine.Audio;
using Engine.Music.Midi;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// The player's own songs: a folder in "songs" of the user data folder holding an audio file (WAV, Ogg Vorbis or
/// MP3) and a MIDI chart (optionally a song.ini with title, artist and delay). Each is made into a song folder
/// in the song cache, keyed by the files' contents, so it is analysed once and then loads like a built-in song.
/// </summary>
public static class OwnSongImporter
{
    /// <summary>Bumped whenever the import of the same files changes, so cached imports are redone.</summary>
    public const int Version = 2;
    public const double MinSeconds = 5;
    public const double MaxSeconds = 20 * 60;
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly string[] ChartExtensions = [".mid", ".midi"];

    /// <summary>What the game made of a folder: names, grid and the payload of each filled beat slot.</summary>
    public sealed record Plan(
        string Folder, string Title, string Artist, string AudioPath, string? ChartPath, string Kind,
        BeatGrid Grid, int AudioFrames, int Channels, SortedDictionary<int, int> Taps)
    {
        /// <summary>
        /// For a song charted from its audio: the share of taps within 30 ms of an onset found by
        /// <see cref="SpectralOnsets"/>, a detector independent of the one that chose the taps.
        /// </summary>
        public double? OnsetShare { get; init; }

        /// <summary>For a song with a chart: the chart's offset against its audio and what was done with it.</summary>
        public ChartSync? Sync { get; init; }

        /// <summary>The chart's named sections with their first beat slot (none when it names none).</summary>
        public IReadOnlyList<(string Name, int Slot)> Sections { get; init; } = [];

        /// <summary>Every difficulty of a guitar-style chart with its taps (none for other charts).</summary>
        public IReadOnlyList<(string Name, SortedDictionary<int, int> Taps)> Levels { get; init; } = [];

        /// <summary>The difficulty <see cref="Taps"/> is, or null when the chart has no difficulties.</summary>
        public string? Difficulty => Levels.FirstOrDefault(l => ReferenceEquals(l.Taps, Taps) || l.Taps.SequenceEqual(Taps)).Name;

        /// <summary>Frames of the game's audio: the padding, then the whole audio.</summary>
        public int TotalFrames => Grid.PadSamples + AudioFrames;

        /// <summary>Beat slots on the lane: every slot that starts inside the audio.</summary>
        public int SlotCount
        {
            get
            {
                var n = 0;
                while (Grid.SlotStart(n) < TotalFrames) n++;
                return n;
            }
        }
    }

    /// <summary>The song folders of a root that are the player's own (no song.json of their own), loose and in packs.</summary>
    public static IEnumerable<string> FoldersUnder(string root) => SourcesUnder(root).Select(s => s.Folder);

    public static IEnumerable<SongPacks.Source> SourcesUnder(string root) => SongPacks.Scan(root).Where(s => !SongPacks.HasManifest(s.Folder));

    /// <summary>
    /// Imports every own song under <paramref name="root"/> one at a time (so one song's audio is in memory at
    /// once); a folder that cannot be played is left out with one log line. Returns the cached song folders.
    /// </summary>
    public static List<string> EnsureAll(string root, string cacheRoot, Action<string, double>? progress = null)
        => EnsureAll(SourcesUnder(root).ToList(), cacheRoot, new ImportIndex(cacheRoot), progress).Select(s => s.Folder).ToList();

    /// <summary>As above for the given own song folders; the results keep each folder's pack.</summary>
    public static List<SongPacks.Source> EnsureAll(IReadOnlyList<SongPacks.Source> sources, string cacheRoot, ImportIndex index, Action<string, double>? progress = null)
    {
        var result = new List<SongPacks.Source>();
        for (var i = 0; i < sources.Count; i++)
        {
            progress?.Invoke(Path.GetFileName(sources[i].Folder), (double)i / sources.Count);
            if (TryEnsure(sources[i].Folder, cacheRoot, index) is { } target) result.Add(sources[i] with { Folder = target });
        }
        if (sources.Count > 0)
        {
            index.Save();
            progress?.Invoke("", 1);
        }
        return result;
    }

    /// <summary>The id an own song's results are saved under, from its audio file alone (nothing is decoded).</summary>
    /// <exception cref="OwnSongException">The folder has no audio file that can be read.</exception>
    public static uint IdOf(string folder) => StableId(HashFile(FindFiles(folder).Audio));

    /// <summary><see cref="Ensure"/>, or null with one log line when the folder cannot be made into a song.</summary>
    public static string? TryEnsure(string folder, string cacheRoot, ImportIndex? index = null)
    {
        try { return Ensure(folder, cacheRoot, index); }
        catch (OwnSongException e)
        {
            Debug.LogError($"Song left out: {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Returns the cached song folder of an own song, importing it first if needed.</summary>
    /// <exception cref="OwnSongException">The folder cannot be made into a song; the message says why.</exception>
    public static string Ensure(string folder, string cacheRoot, ImportIndex? index = null)
    {
        if (index?.Find(folder) is { } known) return known;
        var target = EnsureFromContents(folder, cacheRoot);
        index?.Record(folder, target);
        return target;
    }

    private static string EnsureFromContents(string folder, string cacheRoot)
    {
        var (audioPath, chartPath, iniPath) = FindFiles(folder);
        var audioHash = HashFile(audioPath);
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n',
            Version.ToString(CultureInfo.InvariantCulture), audioHash, chartPath is null ? "" : HashFile(chartPath), iniPath is null ? "" : HashFile(iniPath)))).AsSpan(0, 10));
        var target = Path.Combine(cacheRoot, $"own-{key}");
        if (File.Exists(Path.Combine(target, SongFolder.FileName))) return target;

        var (plan, clip) = Analyse(folder);
        if (plan.Sync is { } sync)
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"imported {folder}: chart offset {sync.Estimate.LagMs:+0.0;-0.0;0.0} ms, confidence {sync.Estimate.Confidence:0.00}, {sync.Decision}"));
        Directory.CreateDirectory(cacheRoot);
        var temp = Path.Combine(cacheRoot, $".tmp-{Environment.ProcessId}-own-{key}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(temp);
            Write(plan, clip, StableId(audioHash), temp);
            clip.Release();
            try { Directory.Move(temp, target); }
            catch (IOException) when (File.Exists(Path.Combine(target, SongFolder.FileName))) { Directory.Delete(temp, true); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new OwnSongException($"cannot write its import to '{cacheRoot}': {e.Message}");
        }
        return target;
    }

    /// <summary>
    /// The id results are saved under: from the audio's contents, so renaming the folder or editing the chart keeps
    /// the player's progress, and above 2^31, where no built-in song's id lies.
    /// </summary>
    public static uint StableId(string audioHash) => 0x8000_0000u | (uint.Parse(audioHash.AsSpan(0, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 0x7FFF_FFFFu);

    /// <summary>Reads and charts a folder without writing anything; the clip holds the decoded audio.</summary>
    /// <exception cref="OwnSongException">The folder cannot be made into a song; the message says why.</exception>
    public static (Plan Plan, AudioClip Audio) Analyse(string folder)
    {
        var (audioPath, chartPath, iniPath) = FindFiles(folder);
        var ini = SongIni.Empty;
        if (iniPath != null)
        {
            try { ini = SongIni.Parse(File.ReadAllBytes(iniPath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new OwnSongException($"{Path.GetFileName(iniPath)} cannot be read: {e.Message}"); }
            foreach (var problem in ini.Problems) Debug.LogWarning($"{iniPath}: {problem}");
        }
        // Without a song.ini the audio's own tags name the song; the folder's name is the last resort.
        var tags = ini.Title is null || ini.Artist is null ? AudioTags.Read(audioPath) : AudioTags.None;
        var name = ini.Title ?? tags.Title ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        var artist = ini.Artist ?? tags.Artist ?? "Unknown artist";
        if (chartPath is null) return FromAudio(folder, name, artist, audioPath);

        MidiFile midi;
        try { midi = MidiFile.Load(chartPath); }
        catch (MidiFormatException e) { throw new OwnSongException(e.Message); }

        var clip = OpenAudio(audioPath);
        Plan Chart(double delayMs)
        {
            var (grid, taps, kind, levels) = MidiChart.BuildAll(midi, delayMs, clip.SampleRate);
            var plan = new Plan(folder, name, artist, audioPath, chartPath, kind, grid, clip.SampleCount, clip.Channels, taps);
            var slots = plan.SlotCount;
            foreach (var late in taps.Keys.Where(k => k >= slots).ToList()) taps.Remove(late);
            foreach (var (_, level) in levels)
                foreach (var late in level.Keys.Where(k => k >= slots).ToList()) level.Remove(late);
            plan = plan with { Levels = levels.Where(l => l.Taps.Count > 0).ToList(), Sections = MidiChart.Sections(midi, grid, delayMs).Where(x => x.Slot < slots).ToList() };
            if (taps.Count == 0)
                throw new OwnSongException($"the chart has no usable notes: none of its {midi.Notes.Count} notes falls on a beat inside the audio");
            if (slots < 2) throw new OwnSongException("the audio is shorter than two beats");
            return plan;
        }
        var written = Chart(ini.DelayMs);
        var estimate = ChartOffset.Find(ChartOffset.Strength(clip.Samples, clip.Channels), clip.SampleRate, TapSeconds(written));
        var apply = estimate.IsConfident && !ini.HasDelay && Math.Abs(estimate.LagMs) >= ChartSync.MinApplyMs;
        var played = apply ? Chart(ini.DelayMs + estimate.LagMs) : written;
        var onsets = SpectralOnsets.Detect(clip.Samples, clip.Channels, clip.SampleRate);
        var sync = new ChartSync(estimate, apply,
            apply ? "applied" : ini.HasDelay ? "kept: song.ini gives a delay" : !estimate.IsConfident ? "kept: not confident" : "kept: already in time",
            AudioBeats.ShareNearOnsets(TapSeconds(written), onsets, ChartSync.ToleranceSeconds),
            AudioBeats.ShareNearOnsets(TapSeconds(played), onsets, ChartSync.ToleranceSeconds));
        return (played with { Sync = sync }, clip);
    }

    /// <summary>Where the taps of a plan fall in the song's own audio, in seconds.</summary>
    public static List<double> TapSeconds(Plan plan) => plan.Taps.Keys.Select(k => plan.Grid.OriginSeconds + k * plan.Grid.BeatSeconds).ToList();

    // No chart: the tempo and first beat come from the audio, and the beats with the strongest onsets become taps.
    private static (Plan, AudioClip) FromAudio(string folder, string title, string artist, string audioPath)
    {
        var clip = OpenAudio(audioPath);
        var env = AudioBeats.Strength(clip.Samples, clip.Channels, clip.SampleRate);
        var (bpm, first) = AudioBeats.Track(env);
        var beat = 60 / bpm;
        var grid = new BeatGrid(bpm, clip.SampleRate, first - Math.Ceiling(first / beat - 1e-9) * beat);
        var onsets = AudioBeats.Onsets(env).ToArray();
        var plan = new Plan(folder, title, artist, audioPath, null, "charted from the audio", grid, clip.SampleCount, clip.Channels, new SortedDictionary<int, int>());
        var slots = plan.SlotCount;

        // Beats with an onset close by, with their strength and which band carries it.
        var candidates = new List<(int Slot, double Strength, bool Low)>();
        for (var k = 0; k < slots; k++)
        {
            var t = grid.OriginSeconds + k * beat;
            if (t < 0 || AudioBeats.ShareNearOnsets([t], onsets) == 0) continue;
            var centre = (int)Math.Round(t * env.BlocksPerSecond - 0.5);
            double low = 0, high = 0;
            for (var b = Math.Max(0, centre - 3); b <= Math.Min(env.Count - 1, centre + 3); b++)
            {
                low = Math.Max(low, env.Low[b]);
                high = Math.Max(high, env.High[b]);
            }
            candidates.Add((k, low + high, low >= high));
        }
        if (candidates.Count == 0) throw new OwnSongException("no beat with an audible onset was found in the audio");
        // The weakest beats are left empty, so the taps follow the accents.
        var floor = candidates.Select(c => c.Strength).Order().ElementAt(candidates.Count * 3 / 10);
        var turn = 0;
        foreach (var c in candidates.Where(c => c.Strength >= floor))
        {
            // Low hits (kicks, bass) on the left, high ones (snares, hats) on the right; the clip cycles for variety.
            plan.Taps[c.Slot] = c.Low ? 60 + turn % 5 : 71 - turn % 5;
            turn++;
        }
        var taps = plan.Taps.Keys.Select(k => grid.OriginSeconds + k * beat).ToList();
        // Checked against onsets found another way: measured against the onsets the taps were chosen from, every
        // tap would be on one by construction.
        return (plan with { OnsetShare = AudioBeats.ShareNearOnsets(taps, SpectralOnsets.Detect(clip.Samples, clip.Channels, clip.SampleRate)) }, clip);
    }

    private static (string Audio, string? Chart, string? Ini) FindFiles(string folder)
    {
        if (!Directory.Exists(folder)) throw new OwnSongException("no such folder");
        var files = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        string? Pick(string[] exts, string preferred) =>
            files.FirstOrDefault(f => exts.Contains(Path.GetExtension(f).ToLowerInvariant()) && Path.GetFileNameWithoutExtension(f).Equals(preferred, StringComparison.OrdinalIgnoreCase))
            ?? files.FirstOrDefault(f => exts.Contains(Path.GetExtension(f).ToLowerInvariant()));
        var audio = Pick(AudioExtensions, "song") ?? throw new OwnSongException("no audio file (WAV, Ogg Vorbis or MP3)");
        var chart = Pick(ChartExtensions, "notes");
        var ini = files.FirstOrDefault(f => Path.GetFileName(f).Equals("song.ini", StringComparison.OrdinalIgnoreCase));
        return (audio, chart, ini);
    }

    private static AudioClip OpenAudio(string path)
    {
        AudioClip clip;
        var name = Path.GetFileName(path);
        // A WAV file is measured from its header and an Ogg Vorbis file from its pages, so an overlong one is refused
        // before it is decoded (a packet's worth of leeway for the decoder's trimming).
        if (AudioDecoder.ProbeSeconds(path) is { } probed && probed > MaxSeconds + 0.1) throw TooLong(name, probed);
        try { clip = AudioDecoder.Open(path); }
        catch (AudioFormatException e) { throw new OwnSongException(e.Message); }
        var seconds = (double)clip.SampleCount / clip.SampleRate;
        if (clip.SampleCount == 0) throw new OwnSongException($"{name}: the audio is empty (0 seconds)");
        if (seconds < MinSeconds) throw new OwnSongException(string.Create(CultureInfo.InvariantCulture, $"{name}: the audio is {seconds:0.##} s long, shorter than {MinSeconds} s"));
        if (seconds > MaxSeconds) throw TooLong(name, seconds);
        try { clip.Prepare(); }
        catch (AudioFormatException e) { throw new OwnSongException(e.Message); }
        return clip;
    }

    private static OwnSongException TooLong(string name, double seconds)
        => new(string.Create(CultureInfo.InvariantCulture, $"{name}: the audio is {seconds / 60:0.#} minutes long, longer than {MaxSeconds / 60} minutes"));

    private static string HashFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OwnSongException($"{Path.GetFileName(path)} cannot be read: {e.Message}");
        }
    }

    private static void Write(Plan plan, AudioClip clip, uint id, string dir)
    {
        WriteMusic(Path.Combine(dir, SongCache.MusicFile), plan, clip.Samples);
        var guns = StockSongAssets.GunClips(clip.SampleRate);
        for (var i = 0; i < guns.Length; i++) WavWriter.Write(Path.Combine(dir, SongCache.GunClipFile(i)), guns[i], 1, clip.SampleRate);
        File.WriteAllBytes(Path.Combine(dir, SongCache.CoverFile), StockSongAssets.CoverPng(plan.Title, plan.Artist, plan.Grid.Bpm, id));
        File.WriteAllText(Path.Combine(dir, SongCache.BeatMapFile), BeatMapJson(plan));
        if (plan.Levels.Count > 0)
        {
            // Each difficulty is a beat map of its own beside the default one, listed in a file of its own, so a
            // song.json stays as older versions of the game read it.
            var list = new List<SongDifficulties.Entry>();
            foreach (var (name, taps) in plan.Levels)
            {
                var file = SongDifficulties.BeatMapFileOf(name);
                File.WriteAllText(Path.Combine(dir, file), BeatMapJson(plan, taps));
                list.Add(new SongDifficulties.Entry { Name = name, BeatMap = file, Taps = taps.Count, Default = name == plan.Difficulty });
            }
            SongDifficulties.Write(dir, list);
        }
        // The description goes last: its presence marks a complete folder.
        SongFolder.Write(dir, new SongFolder.Manifest
        {
            Artist = plan.Artist,
            Title = plan.Title,
            Id = id,
            Cost = 0,
            Art = SongCache.CoverFile,
            GunSounds = Enumerable.Range(0, guns.Length).Select(SongCache.GunClipFile).ToList(),
            BeatMap = SongCache.BeatMapFile,
        });
    }

    // Streams the padded audio into a 16-bit WAV block by block, so the song is held as floats only once.
    private static void WriteMusic(string path, Plan plan, float[] samples)
    {
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        Span<byte> header = stackalloc byte[WavWriter.HeaderBytes];
        WavWriter.WriteHeader(header, plan.TotalFrames, plan.Channels, plan.Grid.SampleRate);
        file.Write(header);
        var bytes = new byte[1 << 15];
        var silence = (long)plan.Grid.PadSamples * plan.Channels * 2;
        Array.Clear(bytes);
        for (long left = silence; left > 0; left -= bytes.Length) file.Write(bytes, 0, (int)Math.Min(bytes.Length, left));
        var chunk = bytes.Length / 2;
        for (var i = 0; i < samples.Length; i += chunk)
        {
            var part = samples.AsSpan(i, Math.Min(chunk, samples.Length - i));
            WavWriter.WriteSamples(part, bytes);
            file.Write(bytes, 0, 2 * part.Length);
        }
    }

    internal static string BeatMapJson(Plan plan) => BeatMapJson(plan, plan.Taps);

    internal static string BeatMapJson(Plan plan, SortedDictionary<int, int> taps)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("audio", SongCache.MusicFile);
            w.WriteNumber("sampleRate", plan.Grid.SampleRate);
            w.WriteStartArray("tempo");
            w.WriteStartObject();
            w.WriteNumber("startSample", 0);
            w.WriteNumber("bpm", plan.Grid.Bpm);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("tracks");
            w.WriteStartObject();
            w.WriteString("eventId", Constants.KoreographyEventToListen);
            w.WriteStartArray("events");
            var slots = plan.SlotCount;
            for (var k = 0; k < slots; k++)
            {
                w.WriteStartObject();
                w.WriteNumber("startSample", plan.Grid.SlotStart(k));
                w.WriteNumber("endSample", Math.Min(plan.Grid.SlotStart(k + 1), plan.TotalFrames));
                if (taps.TryGetValue(k, out var p)) w.WriteNumber("payload", p);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            if (plan.Sections.Count > 0)
            {
                w.WriteStartArray("sections");
                foreach (var (name, slot) in plan.Sections)
                {
                    w.WriteStartObject();
                    w.WriteString("name", name);
                    w.WriteNumber("startSample", plan.Grid.SlotStart(slot));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
