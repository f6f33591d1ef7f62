/*
 * Builds a mono 16-bit WAV in memory: a 44-byte header written at fixed offsets, then the samples,
 * with the numbers in little-endian order.
 */
using System.Buffers.Binary;

namespace EndToEnd.Tests;

internal static class Wav
{
    /// <summary>A 16-bit mono PCM WAV file.</summary>
    public static byte[] Mono16(int sampleRate, short[] samples)
    {
        var data = new byte[44 + samples.Length * 2];
        void Text(int at, string s) { for (var i = 0; i < 4; i++) data[at + i] = (byte)s[i]; }
        Text(0, "RIFF");
        // The RIFF size leaves out its own four bytes and the tag before it: two samples make 48
        // bytes, so 40 is written.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        Text(8, "WAVE");
        Text(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), sampleRate);
        // Bytes per second, at two bytes a sample: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        Text(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples.Length * 2);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + i * 2), samples[i]);
        return data;
    }
}
