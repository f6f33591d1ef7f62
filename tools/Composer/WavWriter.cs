/*
 * Builds a WAV file as a fixed header followed by interleaved samples. Encode checks the shape,
 * sizes one array for both and lets WriteHeader and WriteSamples fill their parts; Write saves
 * that array. Both fillers are stateless, so a streaming caller can use them separately, provided
 * its spans are large enough and its frame count matches the samples it sends.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Composer;

/// <summary>Writes 16-bit PCM WAV files from float samples in [-1, 1] (values beyond are clamped).</summary>
public static class WavWriter
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        // Tested before the remainder below, which would divide by zero for 0 channels.
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "need at least one channel");
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));
        var bytes = new byte[HeaderBytes + interleaved.Length * 2];
        WriteHeader(bytes, interleaved.Length / channels, channels, sampleRate);
        WriteSamples(interleaved, bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate) =>
        File.WriteAllBytes(path, Encode(interleaved, channels, sampleRate));

    /// <summary>The 44-byte header of a file of <paramref name="frames"/> sample frames.</summary>
    public static void WriteHeader(Span<byte> s, int frames, int channels, int sampleRate)
    {
        var dataBytes = frames * channels * 2;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the 8 bytes up to and including itself: 44 - 8 = 36. For 100
        // stereo frames dataBytes is 400 and this field 436.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
    }

    /// <summary>Samples as little-endian 16-bit PCM, two bytes each.</summary>
    public static void WriteSamples(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        var o = 0;
        foreach (var x in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(destination[o..], ToPcm16(x));
            o += 2;
        }
    }

    /// <summary>
    /// Scaling by 32767 keeps both ends within a short: 1 gives 32767, -1 gives -32767, and 0.5
    /// gives 16383.5, rounded to 16384.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short ToPcm16(float x) => (short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f, MidpointRounding.AwayFromZero);
}
