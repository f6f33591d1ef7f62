/*
 * Checks the reading of Standard MIDI Files, from bytes to notes timed in ticks and seconds. Most
 * tests build a small file with the Smf helpers, whose first argument for an event is the delta in
 * ticks since the one before, so the ticks expected are running sums within a track. The larger
 * ones use MidiWriter, which takes absolute ticks. Each file goes through MidiFile.Read, and the
 * seconds expected are worked out by hand from the division and the tempo events. Broken input
 * must end in a MidiFormatException and in no other exception.
 */
using Engine.Music.Midi;
using static Engine.Tests.Music.Midi.Smf;

namespace Engine.Tests.Music.Midi;

public sealed class MidiFileTests
{
    /// <summary>
    /// Tolerance in seconds, wide enough only for the rounding of floating-point sums; a timing
    /// wrong by one tick is far larger.
    /// </summary>
    private const double Eps = 1e-12;

    /// <summary>
    /// Ticks are compared exactly and seconds within Eps. The whole-number fields go into one
    /// tuple, so a failure shows them together.
    /// </summary>
    private static void AssertNote(MidiNote n, int track, int channel, int number, double start, double duration, long startTick, long endTick)
    {
        Assert.Equal((track, channel, number, startTick, endTick), (n.Track, n.Channel, n.Number, n.StartTick, n.EndTick));
        Assert.Equal(start, n.StartSeconds, Eps);
        Assert.Equal(duration, n.DurationSeconds, Eps);
    }

    [Fact]
    public void Format0_reads_running_status_and_velocity_zero_note_offs()
    {
        // 480 ticks per quarter, no tempo event: 120 bpm, so 480 ticks = 0.5 s.
        var file = MidiFile.Read(File(0, 480, Track(
            On(0, 0, 60, 100),
            Ev(240, 62, 80),        // running status 0x90: note-on D4 at 240
            Ev(240, 60, 0),         // running status, velocity 0: C4 off at 480
            Off(0, 0, 62),          // D4 off at 480
            Ev(0, 0x91, 64, 127),   // E4 on channel 1 at 480
            Ev(960, 64, 0),         // running status 0x91, velocity 0: off at 1440
            Eot(0))), "a.mid");

        Assert.Equal(0, file.Format);
        Assert.Equal(3, file.Notes.Count);
        AssertNote(file.Notes[0], 0, 0, 60, 0.0, 0.5, 0, 480);
        Assert.Equal(100, file.Notes[0].Velocity);
        AssertNote(file.Notes[1], 0, 0, 62, 0.25, 0.25, 240, 480);
        Assert.Equal(80, file.Notes[1].Velocity);
        AssertNote(file.Notes[2], 0, 1, 64, 0.5, 1.0, 480, 1440);
        // The third event was written with a note-on status and velocity 0, yet its kind must read
        // as a note-off.
        Assert.Equal(MidiEventKind.NoteOff, file.Tracks[0].Events[2].Kind);
        // The last event is at tick 1440, and 960 ticks make a second: 1440 / 960 = 1.5.
        Assert.Equal(1.5, file.LengthSeconds, Eps);
    }

    [Fact]
    public void Tempo_change_while_a_note_sounds_times_each_part_at_its_own_tempo()
    {
        var file = MidiFile.Read(File(0, 480, Track(
            Tempo(0, 500_000),
            On(240, 0, 60),          // 240 ticks at 0.5 s/qn: 0.25 s
            Tempo(240, 250_000),     // at 480 = 0.5 s; from here a quarter lasts 0.25 s
            Off(480, 0, 60),         // 960: 0.5 + 0.25 = 0.75 s
            Tempo(0, 1_000_000),
            On(0, 0, 62),            // 960: 0.75 s
            Off(480, 0, 62),         // 1440: 0.75 + 1.0 = 1.75 s
            Eot(0))), "t.mid");

        AssertNote(file.Notes[0], 0, 0, 60, 0.25, 0.5, 240, 960);
        AssertNote(file.Notes[1], 0, 0, 62, 0.75, 1.0, 960, 1440);
        // The changes carry absolute ticks: 0, then 240 + 240 = 480, then 480 + 480 = 960. Each
        // one's seconds build on the segment before it, as the next line checks.
        Assert.Equal([0L, 480, 960], file.TempoMap.Changes.Select(c => c.Tick));
        Assert.Equal([0.0, 0.5, 0.75], file.TempoMap.Changes.Select(c => c.Seconds));
        // 60,000,000 / 500,000 = 120. The later changes must not affect the initial tempo.
        Assert.Equal(120.0, file.TempoMap.InitialBeatsPerMinute, Eps);
    }

    [Fact]
    public void Many_tempo_changes_add_up_exactly()
    {
        // 2000 segments of 48 ticks alternating 400000 and 600000 µs/qn: on average 500000, so 96000 ticks at
        // 480 per quarter are 200 quarters = exactly 100 s.
        var events = new List<byte[]>();
        // The first tempo sits at tick 0 and the other 1999 follow 48 ticks apart, so the last is
        // at 95,952. The note-on 48 ticks later closes the 2000th segment at 96,000.
        for (var i = 0; i < 2000; i++) events.Add(Tempo(i == 0 ? 0 : 48, i % 2 == 0 ? 400_000 : 600_000));
        events.Add(On(48, 0, 60));
        events.Add(Off(0, 0, 60));
        events.Add(Eot(0));
        var file = MidiFile.Read(File(0, 480, Track([.. events])), "many.mid");

        Assert.Equal(96_000, file.Notes[0].StartTick);
        // No tolerance here. The segments last 0.04 and 0.06 s, neither of which is exact in
        // binary, so adding them up one by one as doubles could drift away from 100.
        Assert.Equal(100.0, file.Notes[0].StartSeconds);
        Assert.Equal(2000, file.TempoMap.Changes.Count);
    }

    [Fact]
    public void Format1_orders_notes_across_tracks()
    {
        // 96 ticks per quarter at 60 bpm: 96 ticks = 1 s.
        var file = MidiFile.Read(File(1, 96,
            Track(Meta(0, 0x03, "Tempo"u8.ToArray()), Tempo(0, 1_000_000), Meta(0, 0x58, 4, 2, 24, 8), Eot(0)),
            Track(Meta(0, 0x03, "Lead"u8.ToArray()), On(96, 0, 60), Off(48, 0, 60), Eot(0)),
            Track(On(48, 9, 36), Off(48, 9, 36), On(0, 9, 38), Off(48, 9, 38), Eot(0))), "f1.mid");

        // The third track has no name event, so its name is null and not an empty string.
        Assert.Equal(["Tempo", "Lead", null], file.Tracks.Select(t => t.Name));
        Assert.Equal(3, file.Notes.Count);
        AssertNote(file.Notes[0], 2, 9, 36, 0.5, 0.5, 48, 96);
        // Notes starting together: the earlier track first.
        AssertNote(file.Notes[1], 1, 0, 60, 1.0, 0.5, 96, 144);
        AssertNote(file.Notes[2], 2, 9, 38, 1.0, 0.5, 96, 144);
        // A track's own list holds just its notes, in order of start, though the merged list has
        // another track's note between them.
        Assert.Equal([36, 38], file.Tracks[2].Notes.Select(n => n.Number));
        // In format 1 the tracks share one tempo map, as the same object and not as equal copies.
        Assert.Same(file.TempoMap, file.Tracks[2].TempoMap);
    }

    [Fact]
    public void Format1_applies_tempo_events_of_every_track_to_every_track()
    {
        // Track 0 has no tempo at all; track 1 holds the tempo map; track 2 also sets one at tick 384, where track 1
        // sets another: at one tick the later track's tempo is the one in force.
        //   ticks   0 ─ 60 bpm ─ 192 ─ 120 bpm ─ 384 ─ 30 bpm ─→      (96 ticks per quarter)
        //   seconds 0            2               3
        var file = MidiFile.Read(File(1, 96,
            Track(Meta(0, 0x58, 4, 2, 24, 8), On(480, 0, 72), Off(96, 0, 72), Eot(0)),
            Track(Tempo(0, 1_000_000), Tempo(192, 500_000), Tempo(192, 250_000), Eot(0)),
            Track(On(96, 1, 60), Off(96, 1, 60), On(0, 1, 62), Off(96, 1, 62), On(0, 1, 64),
                Tempo(96, 2_000_000), On(0, 1, 65), Off(48, 1, 65), Off(48, 1, 64), Eot(0))), "conductor-later.mid");

        // In order of start time across the tracks, so the first track's only note comes last.
        // Each row's comment gives the ticks its seconds come from.
        var expected = new (int Track, int Number, double Start, double Duration)[]
        {
            (2, 60, 1.0, 1.0),  // 96-192 at 60 bpm
            (2, 62, 2.0, 0.5),  // 192-288 at 120 bpm
            (2, 64, 2.5, 2.5),  // 288-480: 96 ticks at 120 bpm, then 96 at 30 bpm
            (2, 65, 3.0, 1.0),  // 384-432 at 30 bpm
            (0, 72, 5.0, 2.0),  // 480-576 at 30 bpm: the first track follows the other tracks' tempo
        };
        Assert.Equal(expected.Length, file.Notes.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var (track, number, start, duration) = expected[i];
            Assert.Equal((track, number), (file.Notes[i].Track, file.Notes[i].Number));
            Assert.Equal(start, file.Notes[i].StartSeconds, Eps);
            Assert.Equal(duration, file.Notes[i].DurationSeconds, Eps);
        }
        // Four tempo events leave three changes, as the two at tick 384 become one. 192 ticks at
        // 60 bpm take 2 s, and the next 192 at 120 bpm take 1 s more.
        Assert.Equal([0.0, 2.0, 3.0], file.TempoMap.Changes.Select(c => c.Seconds));
        // 60,000,000 / 2,000,000 = 30, the later track's tempo. Had the earlier track won at tick
        // 384, this would be 240.
        Assert.Equal(30, file.TempoMap.Changes[^1].BeatsPerMinute, Eps);
        Assert.All(file.Tracks, t => Assert.Same(file.TempoMap, t.TempoMap));
        // Tempo events are timed by the same map: the second one in this track is at tick 192,
        // which is 2 s.
        Assert.Equal(2.0, file.Tracks[1].Events[1].Seconds, Eps);
    }

    [Fact]
    public void Format2_times_each_track_on_its_own_tempo()
    {
        // Both tracks have the same ticks and differ only in tempo. One map for the two would give
        // their notes equal times.
        var file = MidiFile.Read(File(2, 480,
            Track(Tempo(0, 500_000), On(480, 0, 60), Off(480, 0, 60), Eot(0)),
            Track(Tempo(0, 1_000_000), On(480, 0, 62), Off(480, 0, 62), Eot(0))), "f2.mid");

        AssertNote(file.Notes[0], 0, 0, 60, 0.5, 0.5, 480, 960);
        AssertNote(file.Notes[1], 1, 0, 62, 1.0, 1.0, 480, 960);
        // The second track is the longer: 960 ticks at 1 s per quarter of 480 ticks are 2 s. The
        // first ends at 1 s.
        Assert.Equal(2.0, file.LengthSeconds, Eps);
    }

    [Theory]
    [InlineData(24, 10, 360, 1.5)]     // 240 ticks per second
    [InlineData(25, 40, 1500, 1.5)]    // 1000 ticks per second
    [InlineData(29, 100, 3000, 1.001)] // 29.97 fps: 3000 ticks = 30 frames = 1.001 s
    [InlineData(30, 80, 1200, 0.5)]    // 2400 ticks per second
    public void Smpte_division_counts_frames_and_ignores_tempo(int fps, int ticksPerFrame, int tick, double seconds)
    {
        // The tempo event is there to be ignored. The note-off's delta equals the note-on's tick,
        // so the note lasts as long as the silence before it.
        var file = MidiFile.Read(File(0, SmpteDivision(fps, ticksPerFrame), Track(
            Tempo(0, 250_000), On(tick, 0, 60), Off(tick, 0, 60), Eot(0))), "smpte.mid");

        Assert.True(file.Division.IsSmpte);
        // The rate is reported as the header declares it: 29 stays 29 here, although the timing
        // uses 30000/1001 frames a second.
        Assert.Equal((fps, ticksPerFrame), (file.Division.FramesPerSecond, file.Division.TicksPerFrame));
        AssertNote(file.Notes[0], 0, 0, 60, seconds, seconds, tick, 2 * tick);
    }

    [Fact]
    public void Restruck_notes_end_at_the_restrike_and_unended_notes_end_with_their_track()
    {
        var file = MidiFile.Read(File(1, 480,
            Track(
                On(0, 0, 60),
                On(240, 0, 60),      // struck again while sounding: the first ends here
                Off(240, 0, 60),     // ends the second
                Off(240, 0, 60),     // nothing sounds: ignored
                On(0, 0, 62),        // never released: lasts to end of track at 960
                Eot(240)),
            // No end-of-track event: the track ends at its last event (tick 300).
            Track(On(0, 3, 64), Ev(300, 0xB3, 7, 100))), "r.mid");

        // The three note-ons of the first track and the one of the second give four notes; the
        // spare note-off adds none.
        Assert.Equal(4, file.Notes.Count);
        AssertNote(file.Notes[0], 0, 0, 60, 0.0, 0.25, 0, 240);
        // Its end is the control change at tick 300: 300 / 480 of a 0.5 s quarter is 0.3125 s. It
        // comes second because it starts at tick 0, like the first track's first note.
        AssertNote(file.Notes[1], 1, 3, 64, 0.0, 0.3125, 0, 300);
        AssertNote(file.Notes[2], 0, 0, 60, 0.25, 0.25, 240, 480);
        AssertNote(file.Notes[3], 0, 0, 62, 0.75, 0.25, 720, 960);
        Assert.False(file.Tracks[1].HasEndOfTrack);
    }

    [Fact]
    public void Meta_sysex_and_unknown_chunks_are_kept_or_skipped_without_disturbing_notes()
    {
        // The header declares two tracks while five chunks follow it. The unknown chunks must not
        // count as tracks, or the second real one would be missed.
        var data = Cat(
            Header(1, 2, 480),
            Chunk("XFIH", [1, 2, 3]),
            Track(
                Meta(0, 0x01, "hello"u8.ToArray()),
                Meta(0, 0x58, 3, 2, 24, 8),
                Meta(0, 0x59, 0xFF, 0),
                Meta(0, 0x7F, 0x00, 0x00, 0x41),
                Ev(0, 0xF0, 0x05, 0x7E, 0x7F, 0x09, 0x01, 0xF7),
                Ev(0, 0xF7, 0x02, 0xF3, 0x01),
                Eot(0),
                Ev(0, 0x90, 1, 2)),          // after end-of-track: ignored
            Chunk("XFKM", []),
            Track(On(480, 0, 60), Ev(0, 0xF0, 0x01, 0xF7), Ev(480, 60, 0), Eot(0)),
            Chunk("junk", [9, 9]));
        var file = MidiFile.Read(data, "m.mid");

        var meta = file.Tracks[0].Events;
        Assert.Equal("hello", meta[0].Text);
        // Events that are not meta events give -1. The list ends at end-of-track, so the note-on
        // written after it is not kept.
        Assert.Equal([MidiEvent.MetaText, MidiEvent.MetaTimeSignature, MidiEvent.MetaKeySignature, 0x7F, -1, -1, MidiEvent.MetaEndOfTrack],
            meta.Select(e => e.MetaType));
        // The length byte 0x05 is not part of the data, while the closing 0xF7 is.
        Assert.Equal(new byte[] { 0x7E, 0x7F, 0x09, 0x01, 0xF7 }, meta[4].Data.ToArray());
        // Both system-exclusive forms share one kind; the status tells 0xF0 from 0xF7.
        Assert.Equal((MidiEventKind.SysEx, 0xF7), (meta[5].Kind, meta[5].Status));
        // Running status survives the system-exclusive event between the note-on and its note-off.
        AssertNote(Assert.Single(file.Notes), 1, 0, 60, 0.5, 0.5, 480, 960);
    }

    /// <summary>
    /// Each row is a label for the failure message, the bytes, and a piece of text that the error's
    /// detail must contain. Most rows break one thing only, so that the reader gets as far as the
    /// check meant.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        // Some rows cut this file short. Its first 10 bytes hold the chunk name, the length and 2
        // of the 6 header bytes. Without its last 6 bytes, the track chunk still declares its full
        // length.
        byte[] good = File(0, 480, Track(On(0, 0, 60), Off(480, 0, 60), Eot(0)));
        // Lengths are big-endian: 7F 00 00 00 in "chunk past end" is 2,130,706,432. In "long
        // delta" four bytes in a row have the top bit set, which asks for a fifth, and a delta may
        // take four at most.
        return new()
        {
            { "empty", [], "empty" },
            { "not midi", "RIFF\0\0\0\0RMID"u8.ToArray(), "not a Standard MIDI File" },
            { "short header", good[..10], "MThd header is truncated" },
            { "header length 2", Cat("MThd"u8.ToArray(), [0, 0, 0, 2], new byte[8]), "at least 6" },
            { "header length past end", Cat("MThd"u8.ToArray(), [0, 0, 0, 200], new byte[8]), "declares 200 bytes" },
            { "format 3", File(3, 480, Track(Eot(0))), "format 3" },
            { "zero division", File(0, 0, Track(Eot(0))), "0 ticks per quarter" },
            { "smpte 23 fps", File(0, SmpteDivision(23, 4), Track(Eot(0))), "23 frames per second" },
            { "smpte 0 ticks", File(0, SmpteDivision(25, 0), Track(Eot(0))), "0 ticks per frame" },
            { "huge track count", Cat(Header(1, 65535, 480), Track(Eot(0))), "declares 65535 tracks" },
            { "missing track", Cat(Header(1, 2, 480), Track(Eot(0)), new byte[8]), "ends after 1 of the 2" },
            { "chunk past end", Cat(Header(0, 1, 480), "MTrk"u8.ToArray(), [0x7F, 0, 0, 0], [0, 0xFF, 0x2F, 0]), "declares 2130706432 bytes" },
            { "truncated track", good[..^6], "declares" },
            { "event cut by chunk", File(0, 480, Track(On(0, 0, 60), Ev(0, 0x80, 60))), "ends inside the event" },
            { "long delta", Cat(Header(0, 1, 480), Chunk("MTrk", [0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0x90, 60, 1])), "longer than 4 bytes" },
            { "data without status", File(0, 480, Track(Ev(0, 0x3C, 0x40))), "no running status" },
            { "system common status", File(0, 480, Track(Ev(0, 0xF4), Eot(0))), "0xF4" },
            { "status in data", File(0, 480, Track(Ev(0, 0x90, 60, 0x90), Eot(0))), "should be a data byte" },
            { "short tempo", File(0, 480, Track(Meta(0, 0x51, 7, 0xA1), Eot(0))), "3 are needed" },
            { "zero tempo", File(0, 480, Track(Tempo(0, 0), Eot(0))), "0 microseconds" },
            { "meta past chunk", File(0, 480, Track(Ev(0, 0xFF, 0x01, 0x40, 0x41))), "declares 64 data bytes" },
            { "sysex past chunk", File(0, 480, Track(Ev(0, 0xF0, 0x83, 0xFF, 0xFF, 0x7F))), "declares" },
            { "enciphered", Cat("RHYMIDX1"u8.ToArray(), new byte[80]), "enciphered" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_raise_a_message_naming_the_file_and_the_fault(string label, byte[] data, string expected)
    {
        // Assert.Throws accepts this exact type only, so an index or overflow error from the
        // reader fails the row.
        var e = Assert.Throws<MidiFormatException>(() => MidiFile.Read(data, "song.mid"));
        Assert.True(e.Detail.Contains(expected, StringComparison.Ordinal), $"{label}: \"{e.Detail}\" lacks \"{expected}\"");
        Assert.Equal("song.mid: " + e.Detail, e.Message);
    }

    [Fact]
    public void A_large_files_notes_and_events_stay_off_the_large_object_heap_and_each_track_sees_its_own_in_order()
    {
        // 3 tracks of 10,000 notes interleaved in time: 30,000 notes, 1.2 MB as one array (which the large object
        // heap would take, freed only by gen-2 collections), 30 blocks of at most 1,024 here; each track's 20,000
        // events, 640 KB as one array, and its positions in the merged list, 40 KB.
        var writer = new MidiWriter(96);
        var tracks = new[] { writer.AddTrack("a"), writer.AddTrack("b"), writer.AddTrack("c") };
        // Within a track, notes start 12 ticks apart and last 10, so they never overlap. The
        // tracks are shifted by 5 ticks each, giving starts of 0, 5, 10, 12, 17, 22 and so on in
        // the merged list.
        for (var i = 0; i < 10_000; i++)
            for (var t = 0; t < 3; t++) writer.AddNote(tracks[t], t, 40 + (i + t) % 40, 90, i * 12 + t * 5, 10);
        var file = MidiFile.Read(writer.ToBytes(), "big.mid");

        var list = Assert.IsType<BlockList<MidiNote>>(file.Notes);
        Assert.Equal(30_000, list.Count);
        // The runtime reports generation 2 for an array on the large object heap, while an
        // ordinary new array starts in generation 0.
        Assert.All(list.Blocks, b => Assert.NotEqual(2, GC.GetGeneration(b)));
        var events = Assert.IsType<MidiFile.TrackEvents>(file.Tracks[1].Events).Events;
        Assert.Equal(20_002, events.Count); // with the track's name and its end
        Assert.All(events.Blocks, b => Assert.NotEqual(2, GC.GetGeneration(b)));
        // The name comes first at tick 0, then each note's on and off 10 ticks apart. The
        // end-of-track tick is taken from the list itself, so its value is not tested here.
        Assert.Equal(Enumerable.Range(0, 10_000).SelectMany(i => new[] { i * 12L, i * 12L + 10 }).Prepend(0).Append(events[^1].Tick),
            file.Tracks[1].Events.Select(e => e.Tick));
        Assert.Equal(30_000, file.Notes.Count(n => n.StartSeconds >= 0));
        for (var t = 0; t < 3; t++)
        {
            var own = file.Tracks[t + 1].Notes; // track 0 is the writer's tempo track
            Assert.Equal(10_000, own.Count);
            Assert.All(own, n => Assert.Equal(t + 1, n.Track));
            Assert.Equal(Enumerable.Range(0, 10_000).Select(i => i * 12L + t * 5), own.Select(n => n.StartTick));
            // The indexer and the enumerator must agree on the last note.
            Assert.Equal(own[9_999], own.Last());
        }
        // The index equal to the count is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => file.Notes[30_000]);
    }

    [Fact]
    public void Random_mutations_of_a_valid_file_raise_nothing_but_format_errors()
    {
        // Two tempos, a time signature, a program change and overlapping notes give the mutations
        // varied events to hit. Lead notes last 30 ticks but start every 24, each at another pitch
        // than its neighbour.
        var writer = new MidiWriter(96);
        writer.SetTempo(0, 600_000);
        writer.SetTempo(200, 300_000);
        writer.SetTimeSignature(0, 3, 4);
        var lead = writer.AddTrack("lead");
        var bass = writer.AddTrack("bass");
        for (var i = 0; i < 24; i++)
        {
            writer.AddNote(lead, 0, 60 + i % 12, 90, i * 24, 30);
            writer.AddNote(bass, 2, 36 + i % 5, 70, i * 48, 48);
        }
        writer.AddProgramChange(bass, 2, 0, 33);
        var valid = writer.ToBytes();

        // A fixed seed makes the 4000 rounds, and so both counts, the same on each run.
        var random = new Random(20240611);
        int rejected = 0, read = 0;
        for (var round = 0; round < 4000; round++)
        {
            var data = (byte[])valid.Clone();
            // Each kind of damage gets 1000 of the 4000 rounds, applied to a fresh copy of the
            // valid bytes.
            switch (round % 4)
            {
                case 0: // flip a few bytes
                    for (var k = random.Next(1, 5); k > 0; k--) data[random.Next(data.Length)] = (byte)random.Next(256);
                    break;
                case 1: // cut the file short
                    data = data[..random.Next(data.Length)];
                    break;
                case 2: // splice random bytes in
                    var at = random.Next(data.Length);
                    var noise = new byte[random.Next(1, 9)];
                    random.NextBytes(noise);
                    data = [.. data[..at], .. noise, .. data[at..]];
                    break;
                default: // overwrite a length or count field with a large value
                    // Offset 10 is the high byte of the track count and 4 that of the header
                    // length. Offsets 18 to 21 are the first track's length, after 14 header bytes
                    // and a 4-byte chunk name; they are picked half the time.
                    var field = random.Next(4) switch { 0 => 10, 1 => 4, _ => 18 + random.Next(4) };
                    data[Math.Min(field, data.Length - 1)] = (byte)random.Next(0x80, 256);
                    break;
            }
            try
            {
                var file = MidiFile.Read(data, "fuzz.mid");
                read++;
                // A damaged file that still reads must keep the rules of a sound one: no note ends
                // before it starts, and the starts never go back.
                Assert.All(file.Notes, n => Assert.True(n.DurationSeconds >= 0 && n.EndTick >= n.StartTick));
                Assert.True(file.Notes.Zip(file.Notes.Skip(1)).All(p => p.First.StartSeconds <= p.Second.StartSeconds));
            }
            catch (MidiFormatException)
            {
                rejected++;
            }
        }
        // Both outcomes must occur, or the mutations are not exercising the reader.
        Assert.True(rejected > 1000 && read > 100, $"rejected {rejected}, read {read}");
    }
}
