using System.Buffers.Binary;
using System.Text;

namespace Engine.Music.Midi;

/// <summary>
/// A Standard MIDI File read into tracks of timed events and paired notes.
/// <para>
/// Timing: formats 0 and 1 time every track on the tempo events of track 0 (tempo events elsewhere are kept as
/// events but do not change time); format 2 tracks are independent songs, each timed on its own tempo events and
/// starting at 0 s. SMPTE division ignores tempo events.
/// </para>
/// <para>
/// Notes are paired per (track, channel, note number). A note-on with velocity 0 is a note-off. A note struck again
/// while it still sounds ends at the new strike, and the next note-off ends the new note. A note-off with no sounding
/// note is ignored. A note still sounding when its track ends lasts until the track's end-of-track event (or its last
/// event when it has none).
/// </para>
/// <para>
/// Leniency: unknown chunk types are skipped, bytes after end-of-track or after the declared tracks are ignored, a
/// format 0 file with several tracks is read like format 1, and running status survives meta and system-exclusive
/// events. Anything else malformed raises <see cref="MidiFormatException"/>; memory use is bounded by the input size.
/// </para>
/// </summary>
public sealed class MidiFile
{
    private MidiFile(string name, int format, MidiTimeDivision division, IReadOnlyList<MidiTrack> tracks, MidiTempoMap tempoMap)
    {
        Name = name;
        Format = format;
        Division = division;
        Tracks = tracks;
        TempoMap = tempoMap;
        // Stable sort: notes starting together stay in track order, then file order.
        Notes = tracks.SelectMany(t => t.Notes).OrderBy(n => n.StartSeconds).ToArray();
        LengthSeconds = tracks.Count == 0 ? 0 : tracks.Max(t => t.EndSeconds);
    }

    /// <summary>The name the file was read under (used in error messages).</summary>
    public string Name { get; }

    /// <summary>0 (one track), 1 (simultaneous tracks) or 2 (independent tracks).</summary>
    public int Format { get; }

    public MidiTimeDivision Division { get; }

    /// <summary>The MTrk chunks in file order.</summary>
    public IReadOnlyList<MidiTrack> Tracks { get; }

    /// <summary>Every track's notes ordered by start time, then track.</summary>
    public IReadOnlyList<MidiNote> Notes { get; }

    /// <summary>The map of track 0 (the whole file's map in formats 0 and 1).</summary>
    public MidiTempoMap TempoMap { get; }

    /// <summary>The latest end of any track, in seconds.</summary>
    public double LengthSeconds { get; }

    /// <summary>Reads a file from disk; unreadable files raise <see cref="MidiFormatException"/> naming the path.</summary>
    public static MidiFile Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MidiFormatException(path, "cannot open the file: " + e.Message);
        }
        return Read(data, path);
    }

    /// <param name="nameForErrors">Names the content in error messages (usually its file name).</param>
    public static MidiFile Read(byte[] data, string nameForErrors)
    {
        var name = string.IsNullOrEmpty(nameForErrors) ? "MIDI data" : nameForErrors;
        if (data is null) throw new MidiFormatException(name, "no data");
        if (MidiCipher.IsEnciphered(data))
            throw new MidiFormatException(name, "the content is enciphered; decipher it with the content key first");
        if (data.Length == 0) throw new MidiFormatException(name, "the file is empty");
        if (data.Length < 4 || !data.AsSpan(0, 4).SequenceEqual("MThd"u8))
            throw new MidiFormatException(name, "not a Standard MIDI File (it does not start with an MThd header)");
        if (data.Length < 14)
            throw new MidiFormatException(name, $"the MThd header is truncated ({data.Length} bytes; 14 are needed)");

        var headerLength = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
        if (headerLength < 6)
            throw new MidiFormatException(name, $"the MThd header declares {headerLength} bytes; at least 6 are needed");
        if (headerLength > data.Length - 8)
            throw new MidiFormatException(name, $"the MThd header declares {headerLength} bytes but only {data.Length - 8} follow");
        int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(8));
        int declaredTracks = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(10));
        int divisionWord = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(12));
        if (format > 2)
            throw new MidiFormatException(name, $"format {format} is not a Standard MIDI File format (0, 1 or 2)");
        var division = ReadDivision(divisionWord, name);

        var pos = 8 + (int)headerLength;
        if ((long)declaredTracks * 8 > data.Length - pos)
            throw new MidiFormatException(name,
                $"the header declares {declaredTracks} tracks but only {data.Length - pos} bytes follow it (a track needs at least 8)");

        var raw = new List<RawTrack>();
        while (raw.Count < declaredTracks)
        {
            if (data.Length - pos < 8)
                throw new MidiFormatException(name, $"the file ends after {raw.Count} of the {declaredTracks} tracks the header declares");
            var id = data.AsSpan(pos, 4);
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 4));
            var body = pos + 8;
            if (length > data.Length - body)
                throw new MidiFormatException(name,
                    $"chunk {ChunkName(id)} at byte {pos} declares {length} bytes but only {data.Length - body} remain");
            if (id.SequenceEqual("MTrk"u8)) raw.Add(ReadTrack(data, body, (int)length, raw.Count, name));
            pos = body + (int)length;
        }

        var shared = new MidiTempoMap(division, raw.Count > 0 ? raw[0].Tempos : []);
        var tracks = new MidiTrack[raw.Count];
        // One table of sounding notes serves every track: a file may hold thousands of tiny tracks.
        var sounding = new int[16 * 128];
        Array.Fill(sounding, -1);
        for (var i = 0; i < raw.Count; i++)
        {
            var map = format == 2 && i > 0 ? new MidiTempoMap(division, raw[i].Tempos) : shared;
            tracks[i] = Finish(raw[i], i, map, sounding);
        }
        return new MidiFile(name, format, division, tracks, shared);
    }

    private static MidiTimeDivision ReadDivision(int word, string name)
    {
        if ((word & 0x8000) == 0)
        {
            if (word == 0) throw new MidiFormatException(name, "the time division is 0 ticks per quarter note");
            return MidiTimeDivision.Metrical(word);
        }
        var fps = -(sbyte)(word >> 8);
        var ticksPerFrame = word & 0xFF;
        if (fps is not (24 or 25 or 29 or 30))
            throw new MidiFormatException(name, $"the SMPTE time division names {fps} frames per second; only 24, 25, 29 (29.97) and 30 exist");
        if (ticksPerFrame == 0) throw new MidiFormatException(name, "the SMPTE time division has 0 ticks per frame");
        return MidiTimeDivision.Smpte(fps, ticksPerFrame);
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        foreach (var b in id)
            if (b is < 0x20 or > 0x7E) return "0x" + Convert.ToHexString(id);
        return "'" + Encoding.ASCII.GetString(id) + "'";
    }

    private sealed class RawTrack
    {
        public readonly List<MidiEvent> Events = new();
        public readonly List<(long Tick, int MicrosecondsPerQuarterNote)> Tempos = new();
        public string? Name;
        public long EndTick;
        public bool HasEndOfTrack;
    }

    private static RawTrack ReadTrack(byte[] data, int start, int length, int index, string name)
    {
        var track = new RawTrack();
        var end = start + length;
        var p = start;
        long tick = 0;
        var running = 0;

        MidiFormatException Fail(string detail) => new(name, $"track {index}: {detail}");
        MidiFormatException Truncated(int at) => Fail($"the chunk ends inside the event starting at byte {at}");

        int ReadByte(int eventStart)
        {
            if (p >= end) throw Truncated(eventStart);
            return data[p++];
        }

        int ReadVlq(int eventStart)
        {
            var at = p;
            var value = 0;
            for (var i = 0; i < 4; i++)
            {
                var b = ReadByte(eventStart);
                value = (value << 7) | (b & 0x7F);
                if ((b & 0x80) == 0) return value;
            }
            throw Fail($"the variable-length number at byte {at} is longer than 4 bytes");
        }

        byte[] ReadPayload(int eventStart, string what)
        {
            var at = p;
            var count = ReadVlq(eventStart);
            if (count > end - p)
                throw Fail($"the {what} at byte {eventStart} declares {count} data bytes but the chunk has only {end - p} left (length at byte {at})");
            var payload = data.AsSpan(p, count).ToArray();
            p += count;
            return payload;
        }

        int ReadData(int eventStart)
        {
            var b = ReadByte(eventStart);
            if (b >= 0x80) throw Fail($"byte {p - 1} should be a data byte (below 0x80) but is 0x{b:X2}");
            return b;
        }

        while (p < end)
        {
            var eventStart = p;
            tick += ReadVlq(eventStart);
            if (p >= end) throw Truncated(eventStart);
            int status = data[p];
            if (status >= 0x80) p++;
            else if (running != 0) status = running;
            else throw Fail($"data byte 0x{status:X2} at byte {p} has no status byte before it (no running status in effect)");

            if (status < 0xF0)
            {
                running = status;
                var kind = (MidiEventKind)((status >> 4) - 8);
                var d1 = ReadData(eventStart);
                var d2 = kind is MidiEventKind.ProgramChange or MidiEventKind.ChannelPressure ? 0 : ReadData(eventStart);
                if (kind == MidiEventKind.NoteOn && d2 == 0)
                {
                    kind = MidiEventKind.NoteOff;
                }
                track.Events.Add(new MidiEvent(tick, 0, kind, status, d1, d2, 0, null));
            }
            else if (status == 0xFF)
            {
                var type = ReadByte(eventStart);
                if (type >= 0x80) throw Fail($"meta event at byte {eventStart} has type byte 0x{type:X2} (types are below 0x80)");
                var payload = ReadPayload(eventStart, "meta event");
                if (type == MidiEvent.MetaTempo)
                {
                    if (payload.Length < 3)
                        throw Fail($"the tempo event at byte {eventStart} has {payload.Length} data bytes; 3 are needed");
                    var tempo = (payload[0] << 16) | (payload[1] << 8) | payload[2];
                    if (tempo == 0) throw Fail($"the tempo event at byte {eventStart} sets 0 microseconds per quarter note");
                    track.Tempos.Add((tick, tempo));
                }
                else if (type == MidiEvent.MetaTrackName && track.Name == null)
                {
                    track.Name = MidiEvent.DecodeText(payload);
                }
                track.Events.Add(new MidiEvent(tick, 0, MidiEventKind.Meta, status, 0, 0, type, payload));
                if (type == MidiEvent.MetaEndOfTrack)
                {
                    track.HasEndOfTrack = true;
                    break;
                }
            }
            else if (status is 0xF0 or 0xF7)
            {
                var payload = ReadPayload(eventStart, "system-exclusive event");
                track.Events.Add(new MidiEvent(tick, 0, MidiEventKind.SysEx, status, 0, 0, 0, payload));
            }
            else
            {
                throw Fail($"status byte 0x{status:X2} at byte {p - 1} is not allowed in a MIDI file");
            }
        }
        track.EndTick = tick;
        return track;
    }

    private struct OpenNote
    {
        public int Channel, Number, Velocity;
        public long StartTick, EndTick;
    }

    /// <param name="sounding">Per (channel, note) the index in the built notes of the sounding note, else -1; left all -1.</param>
    private static MidiTrack Finish(RawTrack raw, int index, MidiTempoMap map, int[] sounding)
    {
        var events = new MidiEvent[raw.Events.Count];
        var built = new List<OpenNote>();

        for (var i = 0; i < events.Length; i++)
        {
            var e = raw.Events[i];
            events[i] = e.WithSeconds(map.TicksToSeconds(e.Tick));
            if (e.Kind is not (MidiEventKind.NoteOn or MidiEventKind.NoteOff)) continue;
            var key = (e.Channel << 7) | e.Data1;
            if (sounding[key] >= 0)
            {
                var n = built[sounding[key]];
                n.EndTick = e.Tick;
                built[sounding[key]] = n;
                sounding[key] = -1;
            }
            if (e.Kind == MidiEventKind.NoteOn)
            {
                sounding[key] = built.Count;
                built.Add(new OpenNote { Channel = e.Channel, Number = e.Data1, Velocity = e.Data2, StartTick = e.Tick, EndTick = -1 });
            }
        }

        var notes = new MidiNote[built.Count];
        for (var i = 0; i < notes.Length; i++)
        {
            var n = built[i];
            sounding[(n.Channel << 7) | n.Number] = -1;
            var endTick = n.EndTick < 0 ? raw.EndTick : n.EndTick;
            var start = map.TicksToSeconds(n.StartTick);
            notes[i] = new MidiNote(index, n.Channel, n.Number, n.Velocity, start, map.TicksToSeconds(endTick) - start, n.StartTick, endTick);
        }
        return new MidiTrack(index, raw.Name, events, notes, raw.EndTick, raw.HasEndOfTrack, map);
    }
}
