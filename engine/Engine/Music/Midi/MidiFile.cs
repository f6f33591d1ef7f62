using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Engine.Music.Midi;

/// <summary>
/// A Standard MIDI File read into tracks of timed events and paired notes.
/// <para>
/// Timing: formats 0 and 1 time every track on the tempo events of all tracks together (as sequencers do: a tempo
/// event in any track changes the tempo of the whole song; several at one tick leave the one in the latest track in
/// force); format 2 tracks are independent songs, each timed on its own tempo events and starting at 0 s. SMPTE
/// division ignores tempo events.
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
/// <para>
/// The whole file is checked when it is read, but a track's event list is decoded from the bytes only when it is first
/// asked for (most callers want only the notes), so the array given to <see cref="Read"/> must not change afterwards.
/// </para>
/// </summary>
public sealed class MidiFile
{
    private MidiFile(string name, int format, MidiTimeDivision division, MidiTrack[] tracks, MidiTempoMap tempoMap, BlockList<MidiNote> notes)
    {
        Name = name;
        Format = format;
        Division = division;
        Tracks = tracks;
        TempoMap = tempoMap;
        Notes = notes;
        var length = 0.0;
        foreach (var t in tracks) length = Math.Max(length, t.EndSeconds);
        LengthSeconds = length;
    }

    /// <summary>The name the file was read under (used in error messages).</summary>
    public string Name { get; }

    /// <summary>0 (one track), 1 (simultaneous tracks) or 2 (independent tracks).</summary>
    public int Format { get; }

    public MidiTimeDivision Division { get; }

    /// <summary>The MTrk chunks in file order.</summary>
    public IReadOnlyList<MidiTrack> Tracks { get; }

    /// <summary>Every track's notes ordered by start time, then track, then file order.</summary>
    public IReadOnlyList<MidiNote> Notes { get; }

    /// <summary>The whole file's map in formats 0 and 1 (tempo events of every track); track 0's map in format 2.</summary>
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

    /// <param name="data">The file's bytes; kept (not copied) to decode track events on demand, so leave them unchanged.</param>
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

        var scans = new TrackScan[declaredTracks];
        var count = 0;
        var work = new Work();
        try
        {
            while (count < declaredTracks)
            {
                if (data.Length - pos < 8)
                    throw new MidiFormatException(name, $"the file ends after {count} of the {declaredTracks} tracks the header declares");
                var id = data.AsSpan(pos, 4);
                var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 4));
                var body = pos + 8;
                if (length > data.Length - body)
                    throw new MidiFormatException(name,
                        $"chunk {ChunkName(id)} at byte {pos} declares {length} bytes but only {data.Length - body} remain");
                if (id.SequenceEqual("MTrk"u8))
                {
                    scans[count] = ScanTrack(data, body, (int)length, count, name, work);
                    count++;
                }
                pos = body + (int)length;
            }
            return Build(data, name, format, division, scans, work);
        }
        finally
        {
            work.Dispose();
        }
    }

    private static MidiFile Build(byte[] data, string name, int format, MidiTimeDivision division, TrackScan[] scans, Work work)
    {
        var maps = new MidiTempoMap[scans.Length];
        MidiTempoMap shared;
        if (format == 2)
        {
            for (var i = 0; i < scans.Length; i++) maps[i] = new MidiTempoMap(division, work.TempoRange(scans[i]));
            shared = scans.Length > 0 ? maps[0] : new MidiTempoMap(division, []);
        }
        else
        {
            shared = new MidiTempoMap(division, work.AllTemposInTickOrder());
            Array.Fill(maps, shared);
        }

        var tracks = new MidiTrack[scans.Length];
        var notes = new BlockList<MidiNote>(work.NoteCount);
        // Each track's notes are already in start order; merging them by (start, track) keeps notes that start
        // together in track order, then file order, as a stable sort would.
        MergeNotes(scans, maps, work, notes);
        for (var i = 0; i < scans.Length; i++)
        {
            var s = scans[i];
            IReadOnlyList<MidiNote> own = s.NoteCount == 0
                ? []
                : new TrackNotes(notes, i, s.NoteCount);
            tracks[i] = new MidiTrack(i, s.Name, new TrackEvents(data, s.BodyStart, s.BodyLength, i, name, s.EventCount, maps[i]),
                own, s.EndTick, s.HasEndOfTrack, maps[i]);
        }
        return new MidiFile(name, format, division, tracks, shared, notes);
    }

    private static void MergeNotes(TrackScan[] scans, MidiTempoMap[] maps, Work work, BlockList<MidiNote> notes)
    {
        var open = work.Notes;
        var cursor = new int[scans.Length];
        var queue = new PriorityQueue<int, (double Start, int Track)>(scans.Length, StartThenTrack.Instance);
        for (var t = 0; t < scans.Length; t++)
            if (scans[t].NoteCount > 0) queue.Enqueue(t, (maps[t].TicksToSeconds(open[scans[t].NoteStart].StartTick), t));
        var o = 0;
        var startSegment = new int[scans.Length];
        var endSegment = 0;
        while (queue.TryDequeue(out var t, out var key))
        {
            var s = scans[t];
            var map = maps[t];
            var next = key.Start;
            // Take this track's notes while they still come first.
            double limit = double.PositiveInfinity;
            var limitTrack = int.MaxValue;
            if (queue.TryPeek(out _, out var other)) (limit, limitTrack) = other;
            while (true)
            {
                var k = s.NoteStart + cursor[t];
                var n = open[k];
                var endTick = n.EndTick < 0 ? s.EndTick : n.EndTick;
                var end = map.TicksToSeconds(endTick, ref endSegment);
                notes.Set(o++, new MidiNote(t, n.Channel, n.Number, n.Velocity, next, end - next, n.StartTick, endTick));
                if (++cursor[t] == s.NoteCount) break;
                next = map.TicksToSeconds(open[k + 1].StartTick, ref startSegment[t]);
                if (next > limit || (next == limit && t > limitTrack))
                {
                    queue.Enqueue(t, (next, t));
                    break;
                }
            }
        }
    }

    private sealed class StartThenTrack : IComparer<(double Start, int Track)>
    {
        public static readonly StartThenTrack Instance = new();

        public int Compare((double Start, int Track) a, (double Start, int Track) b)
            => a.Start < b.Start ? -1 : a.Start > b.Start ? 1 : a.Track.CompareTo(b.Track);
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

    private struct TrackScan
    {
        public int BodyStart, BodyLength, EventCount;
        public int NoteStart, NoteCount, TempoStart, TempoCount;
        public string? Name;
        public long EndTick;
        public bool HasEndOfTrack;
    }

    private struct OpenNote
    {
        public byte Channel, Number, Velocity;
        public long StartTick, EndTick;
    }

    /// <summary>Scratch space for one read, rented from the pool so reading many files does not churn the heap.</summary>
    private sealed class Work : IDisposable
    {
        public OpenNote[] Notes = ArrayPool<OpenNote>.Shared.Rent(256);
        public int NoteCount;
        public (long Tick, int Tempo)[] Tempos = ArrayPool<(long, int)>.Shared.Rent(16);
        public int TempoCount;
        // Per (channel, note) the index in Notes of the sounding note, else -1; all -1 between tracks.
        public readonly int[] Sounding = ArrayPool<int>.Shared.Rent(16 * 128);

        public Work() => Array.Fill(Sounding, -1, 0, 16 * 128);

        public int AddNote(in OpenNote n)
        {
            if (NoteCount == Notes.Length) Notes = Grow(Notes, NoteCount);
            Notes[NoteCount] = n;
            return NoteCount++;
        }

        public void AddTempo(long tick, int tempo)
        {
            if (TempoCount == Tempos.Length) Tempos = Grow(Tempos, TempoCount);
            Tempos[TempoCount++] = (tick, tempo);
        }

        public IEnumerable<(long, int)> TempoRange(TrackScan s) => new ArraySegment<(long, int)>(Tempos, s.TempoStart, s.TempoCount);

        /// <summary>Every track's tempo events by tick; at one tick, in track order then file order.</summary>
        public IEnumerable<(long, int)> AllTemposInTickOrder()
        {
            var all = new (long Tick, int Order, int Tempo)[TempoCount];
            for (var i = 0; i < TempoCount; i++) all[i] = (Tempos[i].Tick, i, Tempos[i].Tempo);
            Array.Sort(all, static (a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
            var result = new (long, int)[all.Length];
            for (var i = 0; i < all.Length; i++) result[i] = (all[i].Tick, all[i].Tempo);
            return result;
        }

        private static T[] Grow<T>(T[] old, int used)
        {
            var bigger = ArrayPool<T>.Shared.Rent(old.Length * 2);
            Array.Copy(old, bigger, used);
            ArrayPool<T>.Shared.Return(old);
            return bigger;
        }

        public void Dispose()
        {
            ArrayPool<OpenNote>.Shared.Return(Notes);
            ArrayPool<(long, int)>.Shared.Return(Tempos);
            ArrayPool<int>.Shared.Return(Sounding);
        }
    }

    private static TrackScan ScanTrack(byte[] data, int start, int length, int index, string name, Work work)
    {
        var scan = new TrackScan { BodyStart = start, BodyLength = length, NoteStart = work.NoteCount, TempoStart = work.TempoCount };
        var reader = new TrackReader(data, start, length, index, name);
        var sounding = work.Sounding;
        while (reader.Next(out var e))
        {
            scan.EventCount++;
            if (e.Status < 0xF0)
            {
                var kind = e.Status >> 4;
                if (kind is not (0x8 or 0x9)) continue;
                var key = ((e.Status & 0x0F) << 7) | e.Data1;
                var open = sounding[key];
                if (open >= 0)
                {
                    work.Notes[open].EndTick = e.Tick;
                    sounding[key] = -1;
                }
                if (kind == 0x9 && e.Data2 != 0)
                    sounding[key] = work.AddNote(new OpenNote
                    {
                        Channel = (byte)(e.Status & 0x0F), Number = (byte)e.Data1, Velocity = (byte)e.Data2, StartTick = e.Tick, EndTick = -1,
                    });
            }
            else if (e.Status == 0xFF)
            {
                if (e.MetaType == MidiEvent.MetaTempo)
                {
                    if (e.PayloadLength < 3)
                        throw reader.Fail($"the tempo event at byte {e.Start} has {e.PayloadLength} data bytes; 3 are needed");
                    var p = e.PayloadStart;
                    var tempo = (data[p] << 16) | (data[p + 1] << 8) | data[p + 2];
                    if (tempo == 0) throw reader.Fail($"the tempo event at byte {e.Start} sets 0 microseconds per quarter note");
                    work.AddTempo(e.Tick, tempo);
                }
                else if (e.MetaType == MidiEvent.MetaTrackName && scan.Name == null)
                {
                    scan.Name = MidiEvent.DecodeText(data.AsSpan(e.PayloadStart, e.PayloadLength));
                }
            }
        }
        scan.EndTick = reader.Tick;
        scan.HasEndOfTrack = reader.SawEndOfTrack;
        scan.NoteCount = work.NoteCount - scan.NoteStart;
        scan.TempoCount = work.TempoCount - scan.TempoStart;
        for (var i = scan.NoteStart; i < work.NoteCount; i++)
            sounding[(work.Notes[i].Channel << 7) | work.Notes[i].Number] = -1;
        return scan;
    }

    /// <summary>One event as read from a track: status resolved, payload located in the file's bytes.</summary>
    private struct RawEvent
    {
        public long Tick;
        public int Start, Status, Data1, Data2, MetaType, PayloadStart, PayloadLength;
    }

    /// <summary>Walks the events of one MTrk chunk, checking every byte; shared by the first read and event decoding.</summary>
    private ref struct TrackReader(byte[] data, int start, int length, int index, string name)
    {
        private readonly byte[] _data = data;
        private readonly int _end = start + length;
        private int _p = start;
        private int _running;
        private bool _done;

        public long Tick;
        public bool SawEndOfTrack;

        public readonly MidiFormatException Fail(string detail) => new(name, $"track {index}: {detail}");

        private readonly MidiFormatException Truncated(int at) => Fail($"the chunk ends inside the event starting at byte {at}");

        private int ReadByte(int eventStart)
        {
            if (_p >= _end) throw Truncated(eventStart);
            return _data[_p++];
        }

        private int ReadVlq(int eventStart)
        {
            var at = _p;
            var value = 0;
            for (var i = 0; i < 4; i++)
            {
                var b = ReadByte(eventStart);
                value = (value << 7) | (b & 0x7F);
                if ((b & 0x80) == 0) return value;
            }
            throw Fail($"the variable-length number at byte {at} is longer than 4 bytes");
        }

        private int ReadData(int eventStart)
        {
            var b = ReadByte(eventStart);
            if (b >= 0x80) throw Fail($"byte {_p - 1} should be a data byte (below 0x80) but is 0x{b:X2}");
            return b;
        }

        private void ReadPayload(int eventStart, string what, ref RawEvent e)
        {
            var at = _p;
            var count = ReadVlq(eventStart);
            if (count > _end - _p)
                throw Fail($"the {what} at byte {eventStart} declares {count} data bytes but the chunk has only {_end - _p} left (length at byte {at})");
            e.PayloadStart = _p;
            e.PayloadLength = count;
            _p += count;
        }

        public bool Next(out RawEvent e)
        {
            e = default;
            if (_done || _p >= _end) return false;
            var eventStart = _p;
            Tick += ReadVlq(eventStart);
            if (_p >= _end) throw Truncated(eventStart);
            int status = _data[_p];
            if (status >= 0x80) _p++;
            else if (_running != 0) status = _running;
            else throw Fail($"data byte 0x{status:X2} at byte {_p} has no status byte before it (no running status in effect)");

            e.Tick = Tick;
            e.Start = eventStart;
            e.Status = status;
            e.MetaType = -1;
            if (status < 0xF0)
            {
                _running = status;
                e.Data1 = ReadData(eventStart);
                var kind = status >> 4;
                e.Data2 = kind is 0xC or 0xD ? 0 : ReadData(eventStart);
            }
            else if (status == 0xFF)
            {
                var type = ReadByte(eventStart);
                if (type >= 0x80) throw Fail($"meta event at byte {eventStart} has type byte 0x{type:X2} (types are below 0x80)");
                e.MetaType = type;
                ReadPayload(eventStart, "meta event", ref e);
                if (type == MidiEvent.MetaEndOfTrack)
                {
                    SawEndOfTrack = true;
                    _done = true;
                }
            }
            else if (status is 0xF0 or 0xF7)
            {
                ReadPayload(eventStart, "system-exclusive event", ref e);
            }
            else
            {
                throw Fail($"status byte 0x{status:X2} at byte {_p - 1} is not allowed in a MIDI file");
            }
            return true;
        }
    }

    /// <summary>A track's events, decoded from the file's bytes on first use (the bytes were checked when read).</summary>
    internal sealed class TrackEvents(byte[] data, int start, int length, int index, string name, int count, MidiTempoMap map)
        : IReadOnlyList<MidiEvent>
    {
        private BlockList<MidiEvent>? _events;

        internal BlockList<MidiEvent> Events => _events ?? Decode();

        public int Count => count;

        public MidiEvent this[int index] => Events[index];

        public IEnumerator<MidiEvent> GetEnumerator() => Events.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        private BlockList<MidiEvent> Decode()
        {
            var events = new BlockList<MidiEvent>(count);
            var reader = new TrackReader(data, start, length, index, name);
            var i = 0;
            while (reader.Next(out var e))
            {
                var seconds = map.TicksToSeconds(e.Tick);
                if (e.Status < 0xF0)
                {
                    var kind = (MidiEventKind)((e.Status >> 4) - 8);
                    if (kind == MidiEventKind.NoteOn && e.Data2 == 0) kind = MidiEventKind.NoteOff;
                    events.Set(i++, new MidiEvent(e.Tick, seconds, kind, e.Status, e.Data1, e.Data2, 0, null));
                }
                else
                {
                    var payload = data.AsSpan(e.PayloadStart, e.PayloadLength).ToArray();
                    events.Set(i++, e.Status == 0xFF
                        ? new MidiEvent(e.Tick, seconds, MidiEventKind.Meta, e.Status, 0, 0, e.MetaType, payload)
                        : new MidiEvent(e.Tick, seconds, MidiEventKind.SysEx, e.Status, 0, 0, 0, payload));
                }
            }
            Interlocked.CompareExchange(ref _events, events, null);
            return _events!;
        }
    }

    /// <summary>
    /// One track's notes in start order: a view of the file's merged list, so each note is stored once. A track's
    /// notes keep their own order in the merged list, so its positions there are found by one pass, when first asked.
    /// </summary>
    private sealed class TrackNotes(BlockList<MidiNote> all, int track, int count) : IReadOnlyList<MidiNote>
    {
        private BlockList<int>? _positions;

        public int Count => count;

        private BlockList<int> Positions => _positions ?? Find();

        private BlockList<int> Find()
        {
            var positions = new BlockList<int>(count);
            var found = 0;
            for (var i = 0; i < all.Count && found < count; i++)
                if (all[i].Track == track) positions.Set(found++, i);
            Interlocked.CompareExchange(ref _positions, positions, null);
            return _positions!;
        }

        public MidiNote this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
                return all[Positions[index]];
            }
        }

        public IEnumerator<MidiNote> GetEnumerator()
        {
            var positions = Positions;
            for (var i = 0; i < count; i++) yield return all[positions[i]];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
