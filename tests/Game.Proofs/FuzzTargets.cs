using System.Text;
using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Music.Midi;
using Game.Core;
using Game.Meta;
using Game.Meta.Songs;

namespace Game.Proofs;

/// <summary>One reader of outside input: seed inputs, the call, and the exceptions that are its way of refusing.</summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Seeds, Action<byte[]> Run, Func<Exception, bool> IsRefusal, string[] Tokens);

public static class FuzzTargets
{
    private static readonly AudioClip Audio = new("fuzz", new float[64], 1, 44100);
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly string[] JsonTokens = ["{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-1", "0", "1e309",
        "4294967296", "-2147483649", "1.5", "\"\\u0000\"", "//", "/*", "*/", "\"..\"", "\"/\""];

    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("midi", MidiSeeds, data =>
        {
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
            SongChecks.WhyUnplayable(new SongSetup { koreography = map });
        }, e => e is BeatMapFormatException, [.. JsonTokens, "\"startSample\"", "\"endSample\"", "\"payload\"", "\"eventId\"", "\"tempo\"", "\"bpm\"", "\"tracks\"", "\"events\"", "\"MidiNote\""]),

        new("songjson", () => [Bytes("""
            { "artist": "A", "title": "T", "id": 900, "cost": 5, "art": "cover.png",
              "gunSounds": ["g0.wav", "g1.wav", "g2.wav", "g3.wav", "sub/g4.wav"], "beatMap": "beatmap.json" }
            """)], data =>
        {
            var m = SongFolder.ParseManifest(Text(data), "/songs/fuzz/song.json");
            SongFolder.ResolveInside("/songs/fuzz", m.BeatMap, "beat map", "song.json");
            foreach (var g in m.GunSounds) SongFolder.ResolveInside("/songs/fuzz", g, "gun clip", "song.json");
            if (!string.IsNullOrEmpty(m.Art)) SongFolder.ResolveInside("/songs/fuzz", m.Art, "cover art", "song.json");
        }, e => e is SongFormatException, [.. JsonTokens, "\"title\"", "\"gunSounds\"", "\"beatMap\"", "\"art\"", "\"id\"", "\"cost\"", "\"../\""]),

        new("savefile", () => [Bytes("""
            { "Currency": 120, "UnlockedSongs": [101, 102, 4], "SavedLevels": [ { "Id": 7, "Score": 500, "Stars": 2 }, { "Id": 9, "Score": 1, "Stars": 0 } ] }
            """)], data =>
        {
            // As the store reads it: a file that is not a JSON object is unreadable; every value is then checked.
            if (SaveFile.TryParse(Text(data), out var obj, out _)) ProgressValues.Read(obj!);
        }, _ => false, [.. JsonTokens, "\"Currency\"", "\"UnlockedSongs\"", "\"SavedLevels\"", "\"Id\"", "\"Score\"", "\"Stars\""]),

        new("serviceconfig", () => [Bytes("""
            { "configs": [ { "name": "CrvCountly", "enable": false }, { "name": "crvironsource", "enable": true }, null ] }
            """)], data =>
        {
            var read = ServiceConfigurations.Read(Text(data), Resources.JsonOptions, out _);
            read?.IsEnable("CrvCountly");
            read?.IsEnable("");
        }, _ => false, [.. JsonTokens, "\"configs\"", "\"name\"", "\"enable\""]),
    ];

    public static FuzzTarget Named(string name) => All.FirstOrDefault(t => t.Name == name)
        ?? throw new ArgumentException($"no fuzz target '{name}' (there are: {string.Join(", ", All.Select(t => t.Name))})");

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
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
        return [plain, MidiCipher.Encrypt(plain, Key)];
    }
}
