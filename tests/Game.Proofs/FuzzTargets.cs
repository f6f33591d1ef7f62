/*
 * Lists the readers of outside input that the fuzzer exercises, each as a record of seed inputs, a
 * call to make on mutated bytes, a test for exceptions that count as a refusal, and tokens that
 * suit the format. Program picks records through All or Named and hands their names to the fuzzer.
 * A Run that returns, or throws what its IsRefusal accepts, is a pass; a few targets also check
 * the values read and throw InvalidOperationException, which their own test does not accept. The
 * helpers below the table build the seeds in memory or read them from seed files.
 */
using System.Text;
using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Music.Midi;
using Game.Core;
using Game.Meta;
using Game.Meta.Preferences;
using Game.Meta.Songs;
using Game.Modes.TileHop;

namespace Game.Proofs;

/// <summary>One reader of outside input: seed inputs, the call, and the exceptions that are its way of refusing.</summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Seeds, Action<byte[]> Run, Func<Exception, bool> IsRefusal, string[] Tokens);

public static class FuzzTargets
{
    /// <summary>
    /// Stands in for a song's audio: the beat map target's loader returns it for whatever path the
    /// input names, so no audio file is opened.
    /// </summary>
    private static readonly AudioClip Audio = new("fuzz", new float[64], 1, 44100);
    /// <summary>
    /// Bytes 1 to 32. MidiSeeds enciphers with this key and the midi target decrypts with it, so
    /// both must keep using the same one.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Besides syntax, these hold values just outside number ranges: 4294967296 is one above the
    /// largest uint, -2147483649 one below the smallest int, and 1e309 is beyond double. Must stay
    /// declared above All: static initialisers run in textual order, and All spreads this array
    /// while it is being built.
    /// </summary>
    private static readonly string[] JsonTokens = ["{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-1", "0", "1e309",
        "4294967296", "-2147483649", "1.5", "\"\\u0000\"", "//", "/*", "*/", "\"..\"", "\"/\""];

    /// <summary>
    /// Built once, when the class is first used. Seeds and Run are delegates, so seed files are
    /// read only when a target's seeds are asked for, while the token arrays are made at once.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("midi", MidiSeeds, data =>
        {
            // The decrypted bytes are dropped, and the reader below gets the input as it came, so
            // an enciphered input exercises both the cipher and the reader.
            if (MidiCipher.IsEnciphered(data)) MidiCipher.TryDecrypt(data, Key, out _, out _);
            var file = MidiFile.Read(data, "fuzz.mid");
            _ = file.LengthSeconds;
            // Track events are decoded when first asked for, so ask for all of them.
            foreach (var track in file.Tracks)
            {
                foreach (var e in track.Events) _ = e.Tick;
                _ = track.Notes.Count;
                _ = track.EndSeconds;
            }
            if (file.Notes.Count > 0) MidiBeatMapImporter.Import(file, Audio);
            // The last valid index, for example 2 of 3 tracks. Unlike the import above, this one
            // also runs when the file has tracks but no notes.
            if (file.Tracks.Count > 0) MidiBeatMapImporter.Import(file, Audio, track: file.Tracks.Count - 1);
        }, e => e is MidiFormatException, ["MThd", "MTrk", "\u00ff\u0051\u0003", "\u00ff\u002f\u0000", "\u0090", "\u0080", "\u00f0", "\u00f7", "\u007f\u007f\u007f\u007f"]),

        new("beatmap", () => [Bytes("""
            { "version": 1, "audio": "music.wav", "sampleRate": 44100,
              "tempo": [ { "startSample": 0, "bpm": 120.0 }, { "startSample": 88200, "bpm": 90 } ],
              "tracks": [ { "eventId": "MidiNote", "events": [ { "startSample": 0 }, { "startSample": 22050, "payload": 60 },
                { "startSample": 44100, "endSample": 66150, "payload": 65 } ] }, { "eventId": "Other", "events": [] } ] }
            """)], data =>
        {
            var map = BeatMapFile.Parse(Text(data), "fuzz.json", _ => Audio, "/songs/fuzz", audioRoot: "/songs/fuzz");
            // The setup carries nothing but the map, and the answer is dropped: an unplayable map
            // is a fine result, an exception other than BeatMapFormatException is not.
            SongChecks.WhyUnplayable(new SongSetup { koreography = map });
        }, e => e is BeatMapFormatException, [.. JsonTokens, "\"startSample\"", "\"endSample\"", "\"payload\"", "\"eventId\"", "\"tempo\"", "\"bpm\"", "\"tracks\"", "\"events\"", "\"MidiNote\""]),

        new("songjson", () => [Bytes("""
            { "artist": "A", "title": "T", "id": 900, "cost": 5, "art": "cover.png",
              "gunSounds": ["g0.wav", "g1.wav", "g2.wav", "g3.wav", "sub/g4.wav"], "beatMap": "beatmap.json" }
            """)], data =>
        {
            var m = SongFolder.ParseManifest(Text(data), "/songs/fuzz/song.json");
            // Paths in a manifest are outside input too, so each goes through the folder check,
            // which the "../" token is there to provoke.
            SongFolder.ResolveInside("/songs/fuzz", m.BeatMap, "beat map", "song.json");
            foreach (var g in m.GunSounds) SongFolder.ResolveInside("/songs/fuzz", g, "gun clip", "song.json");
            // Cover art may be missing or empty and is then skipped; the beat map and gun clips
            // are resolved whatever they hold.
            if (!string.IsNullOrEmpty(m.Art)) SongFolder.ResolveInside("/songs/fuzz", m.Art, "cover art", "song.json");
        }, e => e is SongFormatException, [.. JsonTokens, "\"title\"", "\"gunSounds\"", "\"beatMap\"", "\"art\"", "\"id\"", "\"cost\"", "\"../\""]),

        new("savefile", () => [Bytes("""
            { "Currency": 120, "UnlockedSongs": [101, 102, 4], "SavedLevels": [ { "Id": 7, "Score": 500, "Stars": 2 }, { "Id": 9, "Score": 1, "Stars": 0 } ] }
            """)], data =>
        {
            // As the store reads it: a file that is not a JSON object is unreadable; every value is then checked.
            var problems = new List<string>();
            // A true result is what makes obj usable without a null check. No exception counts as
            // a refusal for this target, so damage has to come back as false or as entries in
            // problems.
            if (SaveFile.TryParse(data, out var obj, out _, problems)) ProgressValues.Read(obj!, problems);
        }, _ => false, [.. JsonTokens, "\"Currency\"", "\"UnlockedSongs\"", "\"SavedLevels\"", "\"Id\"", "\"Score\"", "\"Stars\""]),

        new("serviceconfig", () => [Bytes("""
            { "configs": [ { "name": "CrvCountly", "enable": false }, { "name": "crvironsource", "enable": true }, null ] }
            """)], data =>
        {
            var read = ServiceConfigurations.Read(Text(data), Resources.JsonOptions, out _);
            // Read may give null, hence the conditional calls. One lookup uses a name the seed
            // contains, the other an empty name.
            read?.IsEnable("CrvCountly");
            read?.IsEnable("");
        }, _ => false, [.. JsonTokens, "\"configs\"", "\"name\"", "\"enable\""]),

        new("wav", () => [Wav(1, 16, 8), Wav(2, 24, 5), Wav(1, 32, 4, format: 3)], data =>
        {
            // A refusal here ends the run, so Decode sees only input whose header ReadInfo
            // accepted.
            WavDecoder.ReadInfo(new MemoryStream(data), "fuzz.wav");
            WavDecoder.Decode(data, "fuzz.wav");
        }, e => e is AudioFormatException, ["RIFF", "WAVE", "fmt ", "data", "LIST", "\u0001\u0000", "\u0003\u0000", "\u00fe\u00ff", "\u0010\u0000\u0000\u0000", "\u00ff\u00ff\u00ff\u007f"]),

        new("ogg", () => [Seed("sine440_mono.ogg"), Seed("split255_stereo.ogg")], data =>
        {
            // As the file is, and with every page's checksum made right, so mutations get past the checksum.
            OggPackets.Read(data);
            OggLength.Seconds(new MemoryStream(data));
            // FixChecksums writes into the array it is given, so it gets a copy and the caller's
            // input stays unchanged.
            var fixedUp = (byte[])data.Clone();
            OggPackets.FixChecksums(fixedUp);
            foreach (var stream in OggPackets.Read(fixedUp)) _ = stream.Packets.Count;
            OggLength.Seconds(new MemoryStream(fixedUp));
        }, e => e is AudioFormatException, ["OggS", "\u0000\u0002", "\u0000\u0004", "\u0001vorbis", "\u0003vorbis", "\u0005vorbis", "\u00ff", "\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000"]),

        // Through our frame walker and the decoder library; what the library throws is its refusal (the game turns
        // it into a clear message), anything from our own code is a finding.
        new("mp3", () => [Seed("sine440_mono_22k.mp3")[..1200], Seed("sine440_880_stereo_vbr.mp3")[..1600]], data =>
        {
            // Input not detected as MP3 passes without being decoded. ThrownBy looks only at the
            // method that threw, so an exception raised in a framework method called by NLayer is
            // not taken as NLayer's refusal.
            if (AudioDecoder.Detect(data) == AudioFileFormat.Mp3) Mp3Decoder.Decode(data, "fuzz.mp3");
        }, e => e is AudioFormatException || ThrownBy(e, "NLayer"), ["ID3", "Xing", "Info", "LAME", "\u00ff\u00fb", "\u00ff\u00f3", "\u00ff\u00e3", "\u0000\u0000\u0000\u0000"]),

        new("songini", () => [Bytes("[song]\nname = Night Drive\nartist = Someone\ndelay = -120\n; comment\n"),
            [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("[song]\r\nname=Ünïcode ♫\r\ndelay=12.5\r\n")]], data =>
        {
            var ini = SongIni.Parse(data);
            // A missing title or artist is allowed, since null fails the pattern; 80 characters
            // pass and 81 throw. The delay must be finite, which tokens such as 1e309 and NaN put
            // to the test.
            if (ini.Title is { Length: > 80 } || ini.Artist is { Length: > 80 } || !double.IsFinite(ini.DelayMs))
                throw new InvalidOperationException($"song.ini read as a title of {ini.Title?.Length} characters, delay {ini.DelayMs}");
        }, _ => false, ["[song]", "name", "title", "artist", "delay", "=", "\n", "\r\n", ";", "#", "\u00ef\u00bb\u00bf", "\u00ff\u00fe", "\u00fe\u00ff", "1e309", "NaN", "-Infinity"]),

        new("settings", () => [Bytes($$"""
            { "{{PlayerSettings.MusicVolumeKey}}": {"float": 0.5}, "{{PlayerSettings.OffsetKey}}": {"int": -35},
              "{{PlayerSettings.TapKeyKey}}": {"string": "J"}, "{{PlayerSettings.FrameCapKey}}": {"int": 144},
              "{{PlayerSettings.FullscreenKey}}": {"int": 1}, "{{PlayerSettings.KeyBounceKey}}": {"float": "Infinity"},
              "{{TileHopContentKey.SettingKey}}": {"string": "000102030405060708090a0b0c0d0e0f"} }
            """)], data =>
        {
            // As the game starts: the file, then every setting through its rule.
            Settings.ReadFrom(data, "fuzz/settings.json");
            // Load takes its values from the shared Settings that ReadFrom has just filled, so the
            // order of these two calls matters.
            var s = PlayerSettings.Load();
            // The volumes are tested as "not within 0 to 1" rather than "below 0 or above 1",
            // because NaN fails every comparison and would slip through the second form.
            if (!(s.MusicVolume is >= 0 and <= 1) || !(s.EffectsVolume is >= 0 and <= 1) || !PlayerSettings.FrameCaps.Contains(s.FrameCap)
                || Math.Abs(s.EffectiveOffsetMs) > PlayerSettings.MaxOffsetMs || s.KeyBounceMs is < 0 or > PlayerSettings.MaxKeyBounceMs || s.TapKey == s.BackKey)
                throw new InvalidOperationException($"settings read out of range: {s}");
            _ = TileHopContentKey.Read();
        }, e => e is System.Text.Json.JsonException or InvalidDataException or FormatException,
            [.. JsonTokens, "{\"int\":", "{\"float\":", "{\"string\":", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", $"\"{PlayerSettings.FrameCapKey}\"", $"\"{PlayerSettings.TapKeyKey}\"", $"\"{PlayerSettings.BackKeyKey}\"", $"\"{TileHopContentKey.SettingKey}\""]),

        new("contentkey", () => [Bytes("000102030405060708090a0b0c0d0e0f"), Bytes(Convert.ToBase64String(Key)), Bytes(" 00112233445566778899aabbccddeeff0011223344556677 ")], data =>
        {
            if (!MidiCipher.TryParseKey(Text(data), out var key, out _)) return;
            // The seeds cover all three lengths: 32 hex digits give 16 bytes, the Base64 text of
            // Key gives 32, and 48 hex digits between spaces give 24.
            if (key.Length is not (16 or 24 or 32)) throw new InvalidOperationException($"a key of {key.Length} bytes was accepted");
            // Shows that an accepted key can be used by the cipher without an exception. Index 0
            // is the plain MIDI file.
            MidiCipher.TryDecrypt(MidiCipher.Encrypt(MidiSeeds()[0], key), key, out _, out _);
        }, _ => false, ["=", "==", "+", "/", "0x", " ", "\t", "\n", "00", "ff", "FF", "AAAA"]),
    ];

    /// <summary>Whether the exception comes from inside the named assembly (a library's own refusal).</summary>
    private static bool ThrownBy(Exception e, string assembly) => e.TargetSite?.Module.Assembly.GetName().Name == assembly;

    /// <summary>
    /// Seed files lie beside the built program; a missing one throws when the target's seeds are
    /// asked for.
    /// </summary>
    private static byte[] Seed(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seed-" + file));

    /// <summary>A small WAV file of a few frames of a ramp.</summary>
    private static byte[] Wav(int channels, int bits, int frames, int format = 1)
    {
        // Bytes per frame: 2 channels of 24 bits make 6, so 5 frames make 30 data bytes.
        var block = channels * bits / 8;
        var data = new byte[frames * block];
        // The cast keeps the low byte, so the ramp wraps: index 7 gives 259, stored as 3.
        for (var i = 0; i < data.Length; i++) data[i] = (byte)(i * 37);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 4 for WAVE, 24 for the format chunk and 8 for the
        // data header, plus the data. With 30 data bytes it is 66, in a file of 74.
        w.Write(36 + data.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(44100);
        w.Write(44100 * block);
        w.Write((short)block);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return m.ToArray();
    }

    /// <summary>
    /// Matches the exact name, case included.
    /// </summary>
    public static FuzzTarget Named(string name) => All.FirstOrDefault(t => t.Name == name)
        ?? throw new ArgumentException($"no fuzz target '{name}' (there are: {string.Join(", ", All.Select(t => t.Name))})");

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters instead of throwing, so every
    /// mutated input reaches the text readers.
    /// </summary>
    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    private static IReadOnlyList<byte[]> MidiSeeds()
    {
        var w = new MidiWriter(96);
        w.SongName = "seed";
        w.SetTempoBpm(0, 120);
        w.SetTempoBpm(384, 90);
        w.SetTimeSignature(0, 4, 4);
        var a = w.AddTrack("lead");
        var b = w.AddTrack();
        w.AddNote(a, 0, 60, 100, 0, 96);
        w.AddNote(a, 0, 65, 90, 96, 48);
        w.AddNote(b, 9, 38, 100, 48, 0);
        w.AddNote(b, 1, 67, 1, 200, 500);
        var plain = w.ToBytes();
        // Keep the plain file first: the content key target takes it by index.
        return [plain, MidiCipher.Encrypt(plain, Key)];
    }
}
