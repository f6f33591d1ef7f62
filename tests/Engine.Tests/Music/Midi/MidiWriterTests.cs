/*
 * Checks MidiWriter by reading its output back with MidiFile, and in one test by counting status
 * bytes in the raw output. Setup follows the writer's order of use: tempo and signature first,
 * AddTrack for an index, notes under that index, then ToBytes. Tempo, time signature and song name
 * end up in a track 0 that the writer adds itself, so added tracks count from 1.
 */
using Engine.Music.Midi;

namespace Engine.Tests.Music.Midi;

public sealed class MidiWriterTests
{
    [Fact]
    public void Written_file_reads_back_with_the_same_notes_and_times()
    {
        var writer = new MidiWriter(480) { SongName = "Song" };
        writer.SetTempo(0, 500_000);
        writer.SetTempoBpm(960, 60);
        writer.SetTimeSignature(0, 6, 8);
        var lead = writer.AddTrack("Lead");
        var bass = writer.AddTrack("Bass");
        // Added out of order: the writer sorts by tick.
        writer.AddNote(lead, 0, 64, 90, 960, 480);
        writer.AddNote(lead, 0, 60, 100, 0, 480);
        // The note-off of the previous 60 and this note-on share tick 480. Were the note-on
        // written first, the note-off would end the new note at once.
        writer.AddNote(lead, 0, 60, 101, 480, 480);   // same pitch straight after: must stay a separate note
        writer.AddNote(lead, 0, 67, 80, 1440, 0);     // zero length
        writer.AddProgramChange(bass, 2, 0, 33);
        // Crosses the tempo change: 960 ticks take 1 s and the other 960 take 2 s, hence the 3.0
        // expected below.
        writer.AddNote(bass, 2, 36, 70, 0, 1920);

        var file = MidiFile.Read(writer.ToBytes(), "written.mid");

        Assert.Equal((1, 480, 3), (file.Format, file.Division.TicksPerQuarterNote, file.Tracks.Count));
        Assert.Equal(["Song", "Lead", "Bass"], file.Tracks.Select(t => t.Name));
        Assert.All(file.Tracks, t => Assert.True(t.HasEndOfTrack));
        // 0.5 s per quarter up to tick 960 (1.0 s), then 1 s per quarter.
        var expected = new (int Track, int Channel, int Number, int Velocity, double Start, double Duration)[]
        {
            (1, 0, 60, 100, 0.0, 0.5), (2, 2, 36, 70, 0.0, 3.0), (1, 0, 60, 101, 0.5, 0.5),
            (1, 0, 64, 90, 1.0, 1.0), (1, 0, 67, 80, 2.0, 0.0),
        };
        Assert.Equal(expected, file.Notes.Select(n => (n.Track, n.Channel, n.Number, n.Velocity, n.StartSeconds, n.DurationSeconds)));
        var program = file.Tracks[2].Events.Single(e => e.Kind == MidiEventKind.ProgramChange);
        Assert.Equal((2, 33), (program.Channel, program.Data1));
        var signature = file.Tracks[0].Events.Single(e => e.MetaType == MidiEvent.MetaTimeSignature);
        // The denominator is stored as a power of two, so 6/8 is written as 6 and 3.
        Assert.Equal(new byte[] { 6, 3, 24, 8 }, signature.Data.ToArray());
    }

    [Fact]
    public void Consecutive_events_of_one_status_use_running_status()
    {
        var writer = new MidiWriter(96);
        var track = writer.AddTrack();
        for (var i = 0; i < 4; i++) writer.AddNote(track, 5, 60, 100, i * 96, 48);
        var bytes = writer.ToBytes();

        // Ons and offs alternate here, so every note-on repeats its status byte; three note-ons at one tick share one.
        var chord = new MidiWriter(96);
        var t = chord.AddTrack();
        for (var n = 0; n < 3; n++) chord.AddNote(t, 5, 60 + n, 100, 0, 48);
        var chordBytes = chord.ToBytes();

        // 0x95 is a note-on for channel 5. Data bytes stay below 0x80, so counting this value over
        // the whole file finds only status bytes.
        Assert.Equal(4, bytes.Count(b => b == 0x95));
        Assert.Equal(1, chordBytes.Count(b => b == 0x95));
        Assert.Equal(3, MidiFile.Read(chordBytes, "chord.mid").Notes.Count);
    }
}
