using System.Text;

namespace Composer;

/// <summary>
/// Standard MIDI File of a chart: format 1, <see cref="TicksPerSlot"/> ticks per quarter note; track 0
/// holds the tempo, 4/4 time and a marker per section, track 1 ("MidiNote") one note per event, empty
/// slots included (key 0), its key the payload, from the exact tick of its slot to the next slot's.
/// Reading the notes back through the tempo gives the chart's events to the sample.
/// </summary>
public static class ChartMidi
{
    public const int TicksPerSlot = 480;
    public const string TrackName = "MidiNote";
    private const int Velocity = 100;

    public static byte[] Write(RenderedSong song)
    {
        var microsPerBeat = (int)Math.Round(60_000_000.0 / song.Bpm, MidpointRounding.AwayFromZero);
        var endTick = song.Events.Count * TicksPerSlot;

        var tempo = new List<(int Tick, int Order, byte[] Data)>
        {
            (0, 0, Meta(0x03, Encoding.UTF8.GetBytes(song.Recipe.Title))),
            (0, 1, Meta(0x51, [(byte)(microsPerBeat >> 16), (byte)(microsPerBeat >> 8), (byte)microsPerBeat])),
            (0, 2, Meta(0x58, [4, 2, 24, 8])),
        };
        foreach (var s in song.Sections)
            tempo.Add((s.StartSlot * TicksPerSlot, 3, Meta(0x06, Encoding.ASCII.GetBytes(s.Kind.ToString()))));

        var notes = new List<(int Tick, int Order, byte[] Data)> { (0, 0, Meta(0x03, Encoding.ASCII.GetBytes(TrackName))) };
        for (var k = 0; k < song.Events.Count; k++)
        {
            var key = (byte)Math.Clamp(song.Events[k].Payload ?? ChartPayload.Empty, 0, 127);
            var tick = k * TicksPerSlot;
            // Note-offs sort before note-ons on the same tick, so a repeated key ends the earlier note.
            notes.Add((tick, 2, [0x90, key, Velocity]));
            notes.Add((tick + TicksPerSlot, 1, [0x80, key, 0]));
        }

        using var ms = new MemoryStream();
        ms.Write("MThd"u8);
        WriteBigEndian(ms, 6, 4);
        WriteBigEndian(ms, 1, 2);
        WriteBigEndian(ms, 2, 2);
        WriteBigEndian(ms, TicksPerSlot, 2);
        WriteTrack(ms, tempo, endTick);
        WriteTrack(ms, notes, endTick);
        return ms.ToArray();
    }

    internal static byte[] Meta(byte type, byte[] data)
    {
        var len = VarLen(data.Length);
        var b = new byte[2 + len.Length + data.Length];
        b[0] = 0xFF;
        b[1] = type;
        len.CopyTo(b, 2);
        data.CopyTo(b, 2 + len.Length);
        return b;
    }

    internal static void WriteTrack(Stream s, List<(int Tick, int Order, byte[] Data)> events, int endTick)
    {
        var ordered = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Tick).ThenBy(x => x.e.Order).ThenBy(x => x.i).Select(x => x.e);
        using var body = new MemoryStream();
        var last = 0;
        foreach (var (tick, _, data) in ordered)
        {
            body.Write(VarLen(tick - last));
            body.Write(data);
            last = tick;
        }
        body.Write(VarLen(Math.Max(0, endTick - last)));
        body.Write([0xFF, 0x2F, 0x00]);
        s.Write("MTrk"u8);
        WriteBigEndian(s, (int)body.Length, 4);
        body.Position = 0;
        body.CopyTo(s);
    }

    private static byte[] VarLen(int value)
    {
        var v = (uint)value;
        Span<byte> tmp = stackalloc byte[5];
        var n = 0;
        tmp[n++] = (byte)(v & 0x7F);
        while ((v >>= 7) != 0) tmp[n++] = (byte)((v & 0x7F) | 0x80);
        var result = new byte[n];
        for (var i = 0; i < n; i++) result[i] = tmp[n - 1 - i];
        return result;
    }

    internal static void WriteBigEndian(Stream s, int value, int bytes)
    {
        for (var i = bytes - 1; i >= 0; i--) s.WriteByte((byte)(value >> (8 * i)));
    }
}
