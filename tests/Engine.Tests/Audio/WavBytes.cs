/*
 * Builds a complete WAV file in memory from header values and a callback that writes the samples.
 * Pcm16 and Float32 fix the format tag and bit depth and pass their samples on to Build. Build
 * collects the samples in a buffer first, then writes the header and chunks around them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Writes small WAV files for decoder tests.</summary>
internal static class WavBytes
{
    /// <summary>Format tag 1 = integer PCM, 3 = float; samples are written as given (already scaled to the format).</summary>
    public static byte[] Build(ushort formatTag, int channels, int rate, int bits, Action<BinaryWriter> writeSamples, bool extraChunk = false, bool extensible = false)
    {
        using var data = new MemoryStream();
        // The stream stays open after the writer closes, and closing flushes the samples before
        // they are read back.
        using (var w = new BinaryWriter(data, Encoding.ASCII, true)) writeSamples(w);
        var payload = data.ToArray();

        using var file = new MemoryStream();
        using var o = new BinaryWriter(file, Encoding.ASCII);
        o.Write("RIFF"u8);
        // The RIFF size is not known yet; it is patched in at the end.
        o.Write(0);
        o.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk before fmt: the reader must honour the pad byte.
            o.Write("LIST"u8);
            o.Write(3);
            o.Write("abc"u8);
            o.Write((byte)0);
        }
        // Bytes in one frame: 2 channels at 16 bits give 4.
        var blockAlign = (ushort)(channels * bits / 8);
        o.Write("fmt "u8);
        // The extensible form adds a 2-byte size and 22 bytes of extension to the basic 16.
        o.Write(extensible ? 40 : 16);
        o.Write(extensible ? (ushort)0xFFFE : formatTag);
        o.Write((ushort)channels);
        o.Write(rate);
        o.Write(rate * blockAlign);
        o.Write(blockAlign);
        o.Write((ushort)bits);
        if (extensible)
        {
            o.Write((ushort)22);
            o.Write((ushort)bits);
            o.Write(channels == 1 ? 4 : 3);
            o.Write(formatTag);
            o.Write(new byte[14]);
        }
        o.Write("data"u8);
        o.Write(payload.Length);
        o.Write(payload);
        // The pad byte keeps the chunk length even and is not counted in the size written above.
        if ((payload.Length & 1) != 0) o.Write((byte)0);
        o.Flush();
        var bytes = file.ToArray();
        // The RIFF size leaves out its own 4 bytes and the 4 of the tag before it.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] Pcm16(int channels, int rate, params short[] samples)
        => Build(1, channels, rate, 16, w => { foreach (var s in samples) w.Write(s); });

    public static byte[] Float32(int channels, int rate, params float[] samples)
        => Build(3, channels, rate, 32, w => { foreach (var s in samples) w.Write(s); });
}
