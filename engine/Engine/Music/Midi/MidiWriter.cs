using System.Buffers.Binary;
using System.Text;

namespace Engine.Music.Midi;

/// <summary>
/// Builds a format 1 Standard MIDI File: MTrk 0 is the tempo track (tempo, time signature, song name), and every
/// <see cref="AddTrack"/> adds a note track after it. Events are sorted by tick when written; at one tick, note-offs
/// come before note-ons so back-to-back notes of one pitch stay separate (a zero-length note's off follows its on). Channel events use running status.
/// </summary>
public sealed class MidiWriter
{
    /// <summary>The largest tick a delta time can reach from 0.</summary>
    public const long MaxTick = 0x0FFFFFFF;

    /// <summary>
    /// Parallel to _names: index 0 is the tempo track in both, and AddTrack must grow the two
    /// together.
    /// </summary>
    private readonly List<List<Pending>> _tracks = [new()];
    private readonly List<string?> _names = [null];
    /// <summary>
    /// Shared by all tracks and only ever rising; it keeps insertion order between events of equal
    /// tick and rank.
    /// </summary>
    private long _sequence;

    public MidiWriter(int ticksPerQuarterNote = 480)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerQuarterNote, 1);
        // The top bit of the header's 16-bit division word marks SMPTE timing, so a metrical value
        // has 15 bits.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(ticksPerQuarterNote, 0x7FFF);
        TicksPerQuarterNote = ticksPerQuarterNote;
    }

    public int TicksPerQuarterNote { get; }

    /// <summary>Number of MTrk chunks the file will have, the tempo track included.</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>Names the song: the track name of the tempo track.</summary>
    public string? SongName
    {
        get => _names[0];
        set => _names[0] = value;
    }

    public void SetTempo(long tick, int microsecondsPerQuarterNote)
    {
        CheckTick(tick);
        ArgumentOutOfRangeException.ThrowIfLessThan(microsecondsPerQuarterNote, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(microsecondsPerQuarterNote, 0xFFFFFF);
        var t = microsecondsPerQuarterNote;
        // Three bytes, high byte first, hence the 0xFFFFFF limit: 500000 becomes 07 A1 20.
        AddMeta(0, tick, MidiEvent.MetaTempo, [(byte)(t >> 16), (byte)(t >> 8), (byte)t]);
    }

    /// <summary>Sets a tempo in beats per minute, rounded to whole microseconds per quarter note.</summary>
    public void SetTempoBpm(long tick, double beatsPerMinute)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(beatsPerMinute, 0);
        // Clamped before the cast, so very slow tempos saturate: 3 bpm would need 20,000,000 µs
        // and is stored as 16,777,215.
        SetTempo(tick, (int)Math.Clamp(Math.Round(60_000_000.0 / beatsPerMinute), 1, 0xFFFFFF));
    }

    /// <param name="denominator">A power of two: 1, 2, 4, 8, ...</param>
    public void SetTimeSignature(long tick, int numerator, int denominator)
    {
        CheckTick(tick);
        ArgumentOutOfRangeException.ThrowIfLessThan(numerator, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(numerator, 255);
        if (denominator < 1 || denominator > 1 << 30 || (denominator & (denominator - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(denominator), denominator, "a time signature denominator is a power of two");
        // The denominator is stored as its power of two, so 6/8 writes 6 and 3.
        AddMeta(0, tick, MidiEvent.MetaTimeSignature, [(byte)numerator, (byte)System.Numerics.BitOperations.Log2((uint)denominator), 24, 8]);
    }

    /// <summary>Adds a note track; returns its MTrk index (1 for the first).</summary>
    public int AddTrack(string? name = null)
    {
        // The header stores the track count, tempo track included, in 16 bits.
        if (_tracks.Count == 0xFFFF) throw new InvalidOperationException("a MIDI file holds at most 65535 tracks");
        _tracks.Add(new List<Pending>());
        _names.Add(name);
        return _tracks.Count - 1;
    }

    public void AddNote(int track, int channel, int note, int velocity, long startTick, long durationTicks)
    {
        CheckNoteTrack(track);
        CheckChannel(channel);
        ArgumentOutOfRangeException.ThrowIfNegative(note);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(note, 127);
        // Velocity 0 is refused because MIDI readers take a note-on with velocity 0 as a note-off.
        ArgumentOutOfRangeException.ThrowIfLessThan(velocity, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(velocity, 127);
        ArgumentOutOfRangeException.ThrowIfNegative(durationTicks);
        CheckTick(startTick);
        // Also catches a huge duration: the sum then wraps negative and is rejected. Both checks
        // run before either Add, so a refused note leaves no lone note-on behind.
        CheckTick(startTick + durationTicks);
        Add(track, startTick, 3, [(byte)(0x90 | channel), (byte)note, (byte)velocity]);
        // A zero-length note's off must follow its own on.
        Add(track, startTick + durationTicks, durationTicks == 0 ? 4 : 1, [(byte)(0x80 | channel), (byte)note, 0]);
    }

    /// <summary>A text meta event (type 01) on a track, such as the section markers of a guitar-style chart's EVENTS track.</summary>
    public void AddText(int track, long tick, string text)
    {
        CheckNoteTrack(track);
        CheckTick(tick);
        AddMeta(track, tick, MidiEvent.MetaText, Encoding.UTF8.GetBytes(text));
    }

    public void AddProgramChange(int track, int channel, long tick, int program)
    {
        CheckNoteTrack(track);
        CheckChannel(channel);
        CheckTick(tick);
        ArgumentOutOfRangeException.ThrowIfNegative(program);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(program, 127);
        // Rank 2 places program and control changes after note-offs (1) and before note-ons (3) of
        // the same tick, so a new note starts with them applied.
        Add(track, tick, 2, [(byte)(0xC0 | channel), (byte)program]);
    }

    public void AddControlChange(int track, int channel, long tick, int controller, int value)
    {
        CheckNoteTrack(track);
        CheckChannel(channel);
        CheckTick(tick);
        ArgumentOutOfRangeException.ThrowIfNegative(controller);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(controller, 127);
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 127);
        Add(track, tick, 2, [(byte)(0xB0 | channel), (byte)controller, (byte)value]);
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        stream.Write("MThd"u8);
        BinaryPrimitives.WriteUInt32BigEndian(word, 6);
        stream.Write(word);
        BinaryPrimitives.WriteUInt16BigEndian(word, 1);
        stream.Write(word[..2]);
        BinaryPrimitives.WriteUInt16BigEndian(word, (ushort)_tracks.Count);
        stream.Write(word[..2]);
        BinaryPrimitives.WriteUInt16BigEndian(word, (ushort)TicksPerQuarterNote);
        stream.Write(word[..2]);

        var body = new MemoryStream();
        for (var i = 0; i < _tracks.Count; i++)
        {
            body.SetLength(0);
            var events = _tracks[i].OrderBy(e => e.Tick).ThenBy(e => e.Rank).ThenBy(e => e.Sequence).ToList();
            long last = 0;
            // Written ahead of the sorted events at tick 0. The length counts UTF-8 bytes, not
            // characters; a null name writes no event.
            if (_names[i] is { } name)
                WriteEvent(body, 0, [0xFF, MidiEvent.MetaTrackName, .. Vlq(Encoding.UTF8.GetByteCount(name)), .. Encoding.UTF8.GetBytes(name)], ref last);
            // Starts afresh for each chunk; 0 equals no status byte, so the first channel event
            // keeps its own.
            var running = 0;
            foreach (var e in events)
            {
                var bytes = e.Bytes;
                // Meta events skip running status. They are queued only on track 0 and channel
                // events only on later tracks, so no run of channel events is interrupted by one.
                if (bytes[0] < 0xF0)
                {
                    // Running status: repeat the status byte only when it changes.
                    if (bytes[0] == running) bytes = bytes[1..];
                    else running = bytes[0];
                }
                WriteEvent(body, e.Tick, bytes, ref last);
            }
            // Reuses the last event's tick, giving a delta of 0; a track without events ends at
            // tick 0.
            WriteEvent(body, last, [0xFF, MidiEvent.MetaEndOfTrack, 0], ref last);

            stream.Write("MTrk"u8);
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
            stream.Write(word);
            // CopyTo starts at the current position, which writing left at the end; without the
            // rewind nothing would be copied.
            body.Position = 0;
            body.CopyTo(stream);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Bytes holds the full event with its status byte but no delta time, which is known only after
    /// sorting.
    /// </summary>
    private readonly record struct Pending(long Tick, int Rank, long Sequence, byte[] Bytes);

    private void Add(int track, long tick, int rank, byte[] bytes) => _tracks[track].Add(new Pending(tick, rank, _sequence++, bytes));

    private void AddMeta(int track, long tick, int type, byte[] payload)
        => Add(track, tick, 0, [0xFF, (byte)type, .. Vlq(payload.Length), .. payload]);

    /// <summary>
    /// Ticks must not decrease between calls within a track, since the delta is taken from last,
    /// which is then moved to this tick.
    /// </summary>
    private static void WriteEvent(Stream body, long tick, ReadOnlySpan<byte> bytes, ref long last)
    {
        body.Write(Vlq(checked((int)(tick - last))));
        body.Write(bytes);
        last = tick;
    }

    /// <summary>
    /// Encodes seven bits per byte, filled from the end, with the high bit set on all but the final
    /// byte: 480 gives 83 60, and 0 gives a single 00. The value must not be negative, because the
    /// shift would then never reach zero.
    /// </summary>
    internal static byte[] Vlq(int value)
    {
        Span<byte> buffer = stackalloc byte[5];
        var i = buffer.Length;
        buffer[--i] = (byte)(value & 0x7F);
        while ((value >>= 7) != 0) buffer[--i] = (byte)(0x80 | (value & 0x7F));
        return buffer[i..].ToArray();
    }

    private static void CheckTick(long tick)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tick);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tick, MaxTick);
    }

    private static void CheckChannel(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channel, 15);
    }

    /// <summary>
    /// Refusing track 0 keeps channel events out of the tempo track.
    /// </summary>
    private void CheckNoteTrack(int track)
    {
        if (track < 1 || track >= _tracks.Count)
            throw new ArgumentOutOfRangeException(nameof(track), track, "not a note track of this writer (add one with AddTrack)");
    }
}
