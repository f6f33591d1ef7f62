/*
 * Checks how MidiBeatMapImporter turns a parsed MIDI file into beat map events measured in samples
 * of a given audio clip. Each test builds MIDI bytes, with MidiWriter or the Smf helpers, reads
 * them through MidiFile and passes the result to Import. Expected positions follow from ticks to
 * seconds through the tempo map, then from seconds to samples at 44100 Hz.
 */
using Engine.Audio;
using Engine.Music;
using Engine.Music.Midi;
using static Engine.Tests.Music.Midi.Smf;

namespace Engine.Tests.Music.Midi;

public sealed class MidiBeatMapImporterTests
{
    private static readonly AudioClip Audio = new("song", new float[44100 * 4], 1, 44100);

    [Fact]
    public void Every_note_becomes_a_midinote_event_at_its_sample()
    {
        // 480 ticks per quarter: 120 bpm to tick 960 (1 s), then 60 bpm. At 44100 Hz, 0.5 s = 22050 samples.
        var w = new MidiWriter(480);
        w.SetTempo(0, 500_000);
        w.SetTempo(960, 1_000_000);
        var a = w.AddTrack();
        var b = w.AddTrack();
        w.AddNote(a, 0, 60, 100, 0, 240);     // 0 .. 0.25 s
        w.AddNote(a, 0, 65, 100, 480, 480);   // 0.5 .. 1.0 s
        w.AddNote(b, 9, 67, 100, 960, 240);   // 1.0 .. 1.5 s
        w.AddNote(b, 9, 1, 100, 1, 0);        // 1/960 s = 45.9375 samples: rounds to 46
        var file = MidiFile.Read(w.ToBytes(), "chart.mid");

        var map = MidiBeatMapImporter.Import(file, Audio);

        Assert.Equal(44100, map.SampleRate);
        Assert.Equal([new TempoSection(0, 120), new TempoSection(44100, 60)], map.Tempos);
        var track = Assert.Single(map.Tracks);
        Assert.Equal("MidiNote", track.EventId);
        // Notes of both tracks merge into one list ordered by start. The last one spans 240 ticks
        // at 60 bpm, which is 0.5 s or 22050 samples.
        Assert.Equal([(0, 11025, 60), (46, 46, 1), (22050, 44100, 65), (44100, 66150, 67)],
            track.Events.Select(e => (e.StartSample, e.EndSample, e.IntPayload)));

        // Track 0 of the written file holds the tempos, so the second added track has index 2.
        var onlyB = MidiBeatMapImporter.Import(file, Audio, track: 2);
        Assert.Equal([1, 67], onlyB.Tracks[0].Events.Select(e => e.IntPayload));
    }

    [Fact]
    public void Notes_beyond_the_sample_range_or_a_missing_track_are_refused_with_a_message()
    {
        // One quarter of 16.7 s per tick, 2^28 - 1 ticks in: about 4.5e9 s.
        var file = MidiFile.Read(File(0, 1, Track(Tempo(0, 0xFFFFFF), On(0x0FFFFFFF, 0, 60), Eot(0))), "far.mid");

        // The file itself reads without error; only the import refuses it. The note lies near 2e14
        // samples, beyond a 32-bit integer.
        var far = Assert.Throws<MidiFormatException>(() => MidiBeatMapImporter.Import(file, Audio));
        Assert.StartsWith("far.mid: a note at ", far.Message);
        var missing = Assert.Throws<MidiFormatException>(() => MidiBeatMapImporter.Import(file, Audio, track: 3));
        Assert.Equal("far.mid: there is no track 3 (the file has 1)", missing.Message);
    }
}
