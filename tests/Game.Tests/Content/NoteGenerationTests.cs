/*
 * Checks how NoteGeneration.GetNotes turns MIDI bytes, plain or enciphered, into the notes of one
 * difficulty tab. Content builds one song that serves all the tabs, and Get collects what the two
 * callbacks deliver into a tuple. Get reads its locals as soon as GetNotes returns, so a delivery
 * made later would show up as null notes and no errors.
 */
using Engine.Music.Midi;
using Game.Modes.Content;

namespace Game.Tests.Content;

public sealed class NoteGenerationTests
{
    /// <summary>
    /// A fixed run of bytes, 100 to 131, that differs from its own reverse; the wrong-key case
    /// below relies on that.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();

    // 480 ticks per quarter at 120 bpm: 480 ticks = 0.5 s. Easy's lanes are 60-64, as in guitar-style charts; 65 and
    // 66 mark slashes and shakes and are not notes themselves.
    private static byte[] Content()
    {
        var w = new MidiWriter(480);
        w.SetTempo(0, 500_000);
        var guitar = w.AddTrack("Guitar");
        var drums = w.AddTrack("Drums");
        var keys = w.AddTrack("Keys");
        // The last two arguments are start and length in ticks: 480 and 240 give 0.5 s and 0.25 s.
        // Notes 60 and 62 share a start, which makes both Multi.
        w.AddNote(guitar, 0, 60, 100, 480, 240);
        w.AddNote(guitar, 0, 62, 100, 480, 240);
        w.AddNote(guitar, 0, 64, 100, 960, 480);
        // Marker 65 starts on the same tick as 61 and turns it into a Slash; 66 does the same for
        // 63 and Shake.
        w.AddNote(guitar, 0, 61, 100, 1440, 120);
        w.AddNote(guitar, 0, 65, 100, 1440, 120);
        w.AddNote(guitar, 0, 63, 100, 1920, 120);
        w.AddNote(guitar, 0, 66, 100, 1920, 120);
        w.AddNote(guitar, 0, 100, 100, 2400, 120);
        w.AddNote(drums, 9, 48, 100, 0, 60);
        w.AddNote(drums, 9, 53, 100, 240, 60);
        w.AddNote(drums, 9, 72, 100, 720, 60);
        w.AddNote(drums, 9, 101, 100, 720, 60);
        // This 64 sounds from 0.75 s to 1.75 s, across the Guitar's 64 at 1.0 s, yet both stay
        // Single: overlapping alone does not make a Multi. Nor does 59, which starts with it but
        // is no Easy lane.
        w.AddNote(keys, 1, 64, 100, 720, 960);
        w.AddNote(keys, 1, 59, 100, 720, 960);
        return w.ToBytes();
    }

    private static (List<NoteData>? Notes, float Bpm, List<string> Errors) Get(byte[] data, NoteTab tab, byte[]? key = null)
    {
        List<NoteData>? notes = null;
        var bpm = 0f;
        var errors = new List<string>();
        NoteGeneration.GetNotes(data, tab, (list, b) => { notes = list; bpm = b; }, errors.Add, key);
        return (notes, bpm, errors);
    }

    [Fact]
    public void Delivers_the_tabs_notes_in_time_order_before_returning()
    {
        var (notes, bpm, errors) = Get(Content(), NoteTab.Easy);

        Assert.Empty(errors);
        Assert.NotNull(notes);
        Assert.Equal(120f, bpm);
        // The string index is the note number less 60, Easy's lowest lane, so 64 gives 4. Tracks
        // are merged by time, which puts the Keys note between two Guitar notes.
        var expected = new (float Time, float Duration, int Number, int String, NoteDataType Type, string Track)[]
        {
            (0.5f, 0.25f, 60, 0, NoteDataType.Multi, "Guitar"),
            (0.5f, 0.25f, 62, 2, NoteDataType.Multi, "Guitar"),
            (0.75f, 1.0f, 64, 4, NoteDataType.Single, "Keys"),
            (1.0f, 0.5f, 64, 4, NoteDataType.Single, "Guitar"),
            (1.5f, 0.125f, 61, 1, NoteDataType.Slash, "Guitar"),
            (2.0f, 0.125f, 63, 3, NoteDataType.Shake, "Guitar"),
        };
        Assert.Equal(expected, notes.Select(n => (n.timeAppear, n.duration, n.numberNoteID, n.stringIndex, n.type, n.trackName)));
        Assert.Equal(Enumerable.Range(0, 6), notes.Select(n => n.noteOrder));
        Assert.Equal(Enumerable.Range(0, 6), notes.Select(n => n.nodeID));
        Assert.Equal([false, false, false, false, true, false], notes.Select(n => n.isSlash));
        Assert.Equal([false, false, false, false, false, true], notes.Select(n => n.isShake));
    }

    /// <summary>
    /// Hard has no notes in this song and still gets an empty list with no error, so an empty tab
    /// is not a failure.
    /// </summary>
    [Theory]
    [InlineData(NoteTab.SupperEasy, new[] { 48 })]
    [InlineData(NoteTab.Medium, new[] { 72 })]
    [InlineData(NoteTab.Hard, new int[0])]
    [InlineData(NoteTab.Expert, new[] { 100 })]
    public void Each_tab_takes_only_its_own_lanes(NoteTab tab, int[] numbers)
    {
        var (notes, _, errors) = Get(Content(), tab);
        Assert.Empty(errors);
        Assert.Equal(numbers, notes!.Select(n => n.numberNoteID));
    }

    [Fact]
    public void Enciphered_content_is_read_with_the_content_key()
    {
        var (notes, _, errors) = Get(MidiCipher.Encrypt(Content(), Key), NoteTab.Easy, Key);
        Assert.Empty(errors);
        Assert.Equal([60, 62, 64, 64, 61, 63], notes!.Select(n => n.numberNoteID));
    }

    public static TheoryData<string, byte[], NoteTab, byte[]?, string> Unreadable()
    {
        var good = Content();
        // Each row is a label, the data, tab and key, and a fragment of the message. In "bad
        // status", index 23 follows the 14-byte file header, the 8-byte track header and a
        // one-byte delta time, so it is the first event's status byte.
        return new()
        {
            { "empty", [], NoteTab.Easy, null, "no data" },
            { "truncated", good[..(good.Length / 2)], NoteTab.Easy, null, "declares" },
            { "garbage", "ID3\u0004 not midi"u8.ToArray(), NoteTab.Easy, null, "not a Standard MIDI File" },
            { "bad status", [.. good[..23], 0xF2, .. good[24..]], NoteTab.Easy, null, "track 0: status byte 0xF2" },
            { "unknown tab", good, (NoteTab)9, null, "9 is not a note tab" },
            { "enciphered, no key", MidiCipher.Encrypt(good, Key), NoteTab.Easy, null, "no content key" },
            { "enciphered, wrong key", MidiCipher.Encrypt(good, Key), NoteTab.Easy, Key.Reverse().ToArray(), "does not match" },
            { "enciphered, damaged", [.. MidiCipher.Encrypt(good, Key)[..^2], 0, 0], NoteTab.Easy, Key, "damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_content_goes_to_the_error_log_only(string label, byte[] data, NoteTab tab, byte[]? key, string expected)
    {
        var (notes, _, errors) = Get(data, tab, key);
        // A failure must leave the notes callback uncalled and report exactly once, without an
        // exception reaching the caller.
        Assert.Null(notes);
        var message = Assert.Single(errors);
        Assert.True(message.StartsWith("note content: ", StringComparison.Ordinal) && message.Contains(expected, StringComparison.Ordinal),
            $"{label}: {message}");
    }
}
