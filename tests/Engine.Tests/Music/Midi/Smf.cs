/*
 * Assembles MIDI files from nested byte arrays: Ev puts a delta time before raw bytes, Track wraps
 * events in a chunk, and File puts a header before the tracks. Lengths and counts are taken from
 * the real content, so a test that needs a wrong one joins Header, Chunk or raw bytes through Cat.
 * Nothing is validated, which lets callers write broken events on purpose.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Music.Midi;

/// <summary>Builds Standard MIDI File bytes by hand, so tests can write exactly the bytes a case needs.</summary>
internal static class Smf
{
    public static byte[] File(int format, int division, params byte[][] tracks)
        => Cat([Header(format, tracks.Length, division), .. tracks]);

    public static byte[] Header(int format, int trackCount, int division)
    {
        var body = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(body, (ushort)format);
        BinaryPrimitives.WriteUInt16BigEndian(body.AsSpan(2), (ushort)trackCount);
        // The cast keeps the low 16 bits, so an SMPTE word fits: 25 frames and 40 ticks give
        // 0xE728, whose set top bit marks the SMPTE form.
        BinaryPrimitives.WriteUInt16BigEndian(body.AsSpan(4), (ushort)division);
        return Chunk("MThd", body);
    }

    /// <summary>SMPTE division word: frames per second code (24, 25, 29, 30) and ticks per frame.</summary>
    public static int SmpteDivision(int fps, int ticksPerFrame) => ((-fps & 0xFF) << 8) | ticksPerFrame;

    /// <summary>
    /// The id must be four ASCII characters, because the length is expected right after it.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)body.Length);
        return Cat(Encoding.ASCII.GetBytes(id), length, body);
    }

    public static byte[] Track(params byte[][] events) => Chunk("MTrk", Cat(events));

    /// <summary>
    /// Takes the bytes as they are. Leaving out the status byte produces running status.
    /// </summary>
    public static byte[] Ev(int delta, params byte[] bytes) => Cat(Vlq(delta), bytes);
    public static byte[] On(int delta, int channel, int note, int velocity = 100) => Ev(delta, (byte)(0x90 | channel), (byte)note, (byte)velocity);
    public static byte[] Off(int delta, int channel, int note) => Ev(delta, (byte)(0x80 | channel), (byte)note, 64);
    public static byte[] Meta(int delta, int type, params byte[] data) => Ev(delta, [0xFF, (byte)type, .. Vlq(data.Length), .. data]);
    /// <summary>
    /// The tempo is stored in three bytes, highest first: 500,000 becomes 07 A1 20. Larger values
    /// than 0xFFFFFF lose their upper bits.
    /// </summary>
    public static byte[] Tempo(int delta, int microsecondsPerQuarterNote)
        => Meta(delta, 0x51, (byte)(microsecondsPerQuarterNote >> 16), (byte)(microsecondsPerQuarterNote >> 8), (byte)microsecondsPerQuarterNote);
    public static byte[] Eot(int delta) => Meta(delta, 0x2F);

    /// <summary>
    /// Writes seven bits per byte, highest group first, with the top bit set on all but the last.
    /// 480 gives 0x60 for the low bits and 3 above them, so 83 60. The value must not be negative,
    /// as shifting would then never reach 0.
    /// </summary>
    public static byte[] Vlq(long value)
    {
        var bytes = new List<byte> { (byte)(value & 0x7F) };
        while ((value >>= 7) != 0) bytes.Insert(0, (byte)(0x80 | (value & 0x7F)));
        return bytes.ToArray();
    }

    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
