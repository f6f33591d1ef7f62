using System.Text;

namespace Engine.Music.Midi;

/// <summary>
/// One event of a track, at its absolute tick and its time in seconds on the track's tempo map.
/// Channel events carry <see cref="Channel"/>, <see cref="Data1"/> and <see cref="Data2"/>; meta and system-exclusive
/// events carry their payload in <see cref="Data"/>.
/// </summary>
public readonly record struct MidiEvent
{
    public const int MetaText = 0x01;
    public const int MetaTrackName = 0x03;
    public const int MetaEndOfTrack = 0x2F;
    public const int MetaTempo = 0x51;
    public const int MetaTimeSignature = 0x58;
    public const int MetaKeySignature = 0x59;

    // Bytes rather than ints: a large file holds hundreds of thousands of events.
    private readonly byte[]? _data;
    private readonly byte _kind;
    private readonly byte _status;
    private readonly byte _data1;
    private readonly byte _data2;
    private readonly byte _metaType;

    internal MidiEvent(long tick, double seconds, MidiEventKind kind, int status, int data1, int data2, int metaType, byte[]? data)
    {
        Tick = tick;
        Seconds = seconds;
        _kind = (byte)kind;
        _status = (byte)status;
        _data1 = (byte)data1;
        _data2 = (byte)data2;
        _metaType = (byte)metaType;
        _data = data;
    }

    internal MidiEvent WithSeconds(double seconds) => new(Tick, seconds, Kind, Status, Data1, Data2, _metaType, _data);

    public long Tick { get; }
    public double Seconds { get; }
    public MidiEventKind Kind => (MidiEventKind)_kind;

    /// <summary>The status byte as read (running status resolved): 0x80-0xEF, 0xF0, 0xF7 or 0xFF.</summary>
    public int Status => _status;

    /// <summary>Channel 0-15 of a channel event; -1 for meta and system-exclusive events.</summary>
    public int Channel => Status < 0xF0 ? Status & 0x0F : -1;

    /// <summary>First data byte: note number, controller, program, pressure, or the low 7 bits of a pitch bend.</summary>
    public int Data1 => _data1;

    /// <summary>Second data byte: velocity, controller value, or the high 7 bits of a pitch bend; 0 when unused.</summary>
    public int Data2 => _data2;

    /// <summary>Meta event type (0x00-0x7F); -1 for other events.</summary>
    public int MetaType => Kind == MidiEventKind.Meta ? _metaType : -1;

    /// <summary>Payload of meta and system-exclusive events; empty for channel events.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>The payload of a text-like meta event (types 0x01-0x0F) as text; null for other events.</summary>
    public string? Text => Kind == MidiEventKind.Meta && MetaType is >= 0x01 and <= 0x0F ? DecodeText(Data.Span) : null;

    /// <summary>Tempo of a tempo meta event in microseconds per quarter note; 0 for other events.</summary>
    public int MicrosecondsPerQuarterNote
        => Kind == MidiEventKind.Meta && MetaType == MetaTempo && Data.Length >= 3
            ? (Data.Span[0] << 16) | (Data.Span[1] << 8) | Data.Span[2]
            : 0;

    // Text events have no declared encoding: most tools write UTF-8 or plain ASCII, older ones Latin-1.
    internal static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Encoding.Latin1.GetString(bytes);
        }
    }
}
