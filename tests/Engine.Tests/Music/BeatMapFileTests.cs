/*
 * Checks BeatMapFile's loading, saving and error messages, mostly with an audio loader that hands
 * back silence, so no sound file is needed. Describe turns a map into text, which is compared with
 * a golden file and across a save and reload. The broken maps are made by editing one fragment of
 * Valid through Replace, and each must fail with a message naming the file, the place and the
 * fault.
 */
using System.Text;
using Engine.Audio;
using Engine.Music;

namespace Engine.Tests.Music;

public sealed class BeatMapFileTests
{
    private static readonly string GoldenDir = Path.Combine(AppContext.BaseDirectory, "Music", "Golden");

    /// <summary>
    /// Ten seconds of one channel, 10000 frames at the default rate. That rate has to match the
    /// map's sampleRate, since a map that disagrees with its audio is refused.
    /// </summary>
    private static AudioClip Silence(string path, int rate = 1000) => new(Path.GetFileName(path), new float[10 * rate], 1, rate);

    /// <summary>
    /// Lines end in a plain \n on every platform, so the golden text must too. Only the audio's
    /// file name is printed, which lets maps loaded from different folders compare equal.
    /// </summary>
    private static string Describe(BeatMap map)
    {
        var sb = new StringBuilder();
        sb.Append($"audio {Path.GetFileName(map.AudioPath)}, {map.Audio.SampleCount} frames at {map.Audio.SampleRate} Hz\n");
        sb.Append($"sample rate {map.SampleRate}\n");
        foreach (var t in map.Tempos) sb.Append($"tempo {t.StartSample}: {t.Bpm} bpm\n");
        foreach (var track in map.Tracks)
        {
            sb.Append($"track {track.EventId}\n");
            // Prints the event through its own ToString, so a change to that format shows up as a
            // golden file mismatch.
            foreach (var e in track.Events) sb.Append($"  {e}\n");
        }
        foreach (var section in map.Sections) sb.Append($"section {section.Name} @{section.StartSample}\n");
        return sb.ToString();
    }

    [Fact]
    public void Golden_map_loads_as_expected_with_its_audio_relative_to_the_file()
    {
        var requested = new List<string>();
        var map = BeatMapFile.Load(Path.Combine(GoldenDir, "two-tracks.beatmap.json"), p => { requested.Add(p); return Silence(p); });

        Assert.Equal(File.ReadAllText(Path.Combine(GoldenDir, "two-tracks.expected.txt")), Describe(map));
        // The loader must be asked exactly once, with the path already resolved against the map's
        // folder.
        Assert.Equal([Path.Combine(GoldenDir, "audio", "two-tracks.ogg")], requested);
        // An event without a payload also reads as 0, so HasIntPayload is what tells it from a
        // payload of 0.
        var noPayload = map.Tracks[0].Events[0];
        Assert.False(noPayload.HasIntPayload);
        Assert.Equal(0, noPayload.IntPayload);
    }

    [Fact]
    public void Saved_map_loads_back_the_same_and_saves_the_same_text()
    {
        var map = BeatMapFile.Load(Path.Combine(GoldenDir, "two-tracks.beatmap.json"), p => Silence(p));
        var dir = Path.Combine(Path.GetTempPath(), "beatmap-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet, so Save has to create them.
            var first = Path.Combine(dir, "sub", "copy.json");
            BeatMapFile.Save(map, first);
            var again = BeatMapFile.Load(first, p => Silence(p));
            Assert.Equal(Describe(map), Describe(again));
            // Compared separately because Describe leaves out the folder.
            Assert.Equal(map.AudioPath, again.AudioPath);

            // Goes into the same folder as the first copy, so the audio's place relative to the
            // file is the same and the texts can match exactly.
            var second = Path.Combine(dir, "sub", "copy2.json");
            BeatMapFile.Save(again, second);
            Assert.Equal(File.ReadAllText(first), File.ReadAllText(second));
            Assert.False(File.Exists(first + ".tmp"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The rows below search for exact fragments of this text, spaces included, so a change here
    /// can break them.
    /// </summary>
    private const string Valid = """
        { "audio": "a.ogg", "sampleRate": 1000, "tempo": [ { "startSample": 0, "bpm": 120 } ],
          "tracks": [ { "eventId": "MidiNote", "events": [ { "startSample": 0 }, { "startSample": 100, "payload": 60 } ] } ] }
        """;

    /// <summary>
    /// A row with a bar is "old|new", applied to Valid; one without is the whole file. Nothing
    /// after the bar deletes the fragment. Moving the first event from 0 to 200 leaves the second
    /// at 100, so the error names events[1], the one found out of order. Rows that replace "] } ]
    /// }" reopen the end of the map to add a track or a sections field.
    /// </summary>
    [Theory]
    [InlineData("{ \"audio\": \"a.ogg\",\n  \"sampleRate\" 1000 }", "line 2, column 16: not valid JSON")]
    [InlineData("", "line 1, column 1: not valid JSON")]
    [InlineData("[]", "the file: must be an object, not a list")]
    [InlineData("\"sampleRate\": 1000, |", "sampleRate: is missing")]
    [InlineData("\"sampleRate\": 1000|\"sampleRate\": 0", "sampleRate: must be positive, not 0")]
    [InlineData("\"sampleRate\": 1000|\"sampleRate\": 1000.5", "sampleRate: 1000.5 is not a whole number")]
    [InlineData("\"audio\": \"a.ogg\"|\"audio\": 3", "audio: must be text, not a number")]
    [InlineData("\"audio\": \"a.ogg\"|\"version\": 2, \"audio\": \"a.ogg\"", "version: version 2 is not supported")]
    [InlineData("[ { \"startSample\": 0, \"bpm\": 120 } ]|[]", "tempo: needs at least one tempo section")]
    [InlineData("\"bpm\": 120|\"bpm\": 0", "tempo[0].bpm: must be a positive number of beats per minute, not 0")]
    [InlineData("{ \"startSample\": 100, \"payload\": 60 }|{ \"startSample\": -5 }", "tracks[0].events[1].startSample: -5 is negative")]
    [InlineData("{ \"startSample\": 0 }|{ \"startSample\": 200 }", "tracks[0].events[1].startSample: 100 comes before the previous event's 200; events must be in ascending order")]
    [InlineData("\"payload\": 60|\"payload\": 60.5", "tracks[0].events[1].payload: 60.5 is not a whole number")]
    [InlineData("\"payload\": 60|\"payload\": 60, \"endSample\": 50", "tracks[0].events[1].endSample: 50 is before the event's start 100")]
    [InlineData("\"payload\": 60|\"payloda\": 60", "tracks[0].events[1]: unknown field \"payloda\"")]
    [InlineData("\"eventId\": \"MidiNote\", |", "tracks[0].eventId: is missing")]
    [InlineData("] } ] }|] }, { \"eventId\": \"MidiNote\", \"events\": [] } ] }", "tracks[1].eventId: \"MidiNote\" is the event ID of an earlier track too")]
    [InlineData("\"sampleRate\": 1000|\"sampleRate\": 44100", "sampleRate: is 44100 but audio file \"a.ogg\" runs at 1000 Hz")]
    [InlineData("] } ] }|] } ], \"sections\": [ { \"name\": \"a\", \"startSample\": 10 }, { \"name\": \"b\", \"startSample\": 10 } ] }", "sections[1].startSample: 10 does not come after the previous section's 10")]
    [InlineData("] } ] }|] } ], \"sections\": [ { \"name\": \" \", \"startSample\": 10 } ] }", "sections[0].name: is empty")]
    [InlineData("] } ] }|] } ], \"sections\": [ { \"title\": \"a\", \"startSample\": 10 } ] }", "sections[0]: unknown field \"title\"")]
    [InlineData("] } ] }|] } ], \"sections\": { } }", "sections: must be a list")]
    public void A_broken_map_names_the_file_the_place_and_the_fault(string edit, string fault)
    {
        var json = edit.Contains('|') ? Replace(Valid, edit) : edit;
        var e = Assert.Throws<BeatMapFormatException>(() => BeatMapFile.Parse(json, "broken.json", p => Silence(p)));
        // The name given to Parse is only used as a label here; the JSON comes from the string.
        Assert.StartsWith("broken.json: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    private static string Replace(string json, string edit)
    {
        var parts = edit.Split('|');
        // An edit that matches nothing would leave the map valid, and the test would then fail for
        // want of an exception, hiding the real cause.
        Assert.Contains(parts[0], json);
        return json.Replace(parts[0], parts[1]);
    }

    [Fact]
    public void Audio_and_file_failures_name_the_file()
    {
        // The loader's own exception must come out as a BeatMapFormatException that quotes the
        // audio path as the map writes it, followed by the loader's message.
        var audio = Assert.Throws<BeatMapFormatException>(() => BeatMapFile.Parse(Valid, "m.json", _ => throw new FileNotFoundException("no such file")));
        Assert.Equal("m.json: audio file \"a.ogg\" could not be loaded: no such file", audio.Message);

        // The fresh GUID names a folder that does not exist, so the map itself cannot be read and
        // the full path leads the message.
        var missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.json");
        var read = Assert.Throws<BeatMapFormatException>(() => BeatMapFile.Load(missing, p => Silence(p)));
        Assert.StartsWith(missing + ": cannot be read", read.Message);

        // The default loader decodes real files; a missing one is reported against the map.
        var absent = Assert.Throws<BeatMapFormatException>(() => BeatMapFile.Parse(Valid, "m.json", null, Path.GetTempPath()));
        Assert.Contains("audio file \"a.ogg\" could not be loaded", absent.Message);
    }
}
