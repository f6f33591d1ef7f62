/*
 * Reads the chunks of a RIFF/WAVE file and gives either an AudioClip of interleaved float samples
 * or just its channels, rate and frame count. Decode and ReadInfo walk the chunks the same way,
 * from byte 12: a fmt chunk fills in the format, other chunks are skipped, and the data chunk ends
 * the walk, so fmt has to come first. Both pass the format through Validate before dividing by the
 * block size, and Decode then hands the whole frames to Convert. A broken layout makes Decode
 * throw but ReadInfo return null; an unsupported format throws from both.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF/WAVE: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any rate, up to 8 channels.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Never the final format: both readers replace it with the tag inside the extension before
    /// Validate sees it.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(byte[] data, string name)
    {
        var span = data.AsSpan();
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        var haveFormat = false;
        // Chunks start after the 12-byte RIFF header, which is not inspected here.
        var pos = 12;
        while (true)
        {
            if (pos + 8 > span.Length)
                throw new AudioFormatException(name, haveFormat ? "truncated WAV: no data chunk" : "truncated WAV: no fmt chunk");
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            var remaining = span.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // Bounding size by the bytes left also keeps the cast to int below from
                // overflowing.
                if (size < 16 || size > remaining) throw new AudioFormatException(name, "truncated WAV: fmt chunk is incomplete");
                var fmt = span.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Clamped so a rate above int.MaxValue does not turn negative; Validate then
                // rejects it by its upper limit.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new AudioFormatException(name, "truncated WAV: extensible fmt chunk is incomplete");
                    // The extension's sub-format GUID starts at byte 24, and its first two bytes
                    // hold the real format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioFormatException(name, "WAV data chunk comes before its fmt chunk");
                Validate(name, format, channels, rate, bits, blockAlign);
                // Streaming writers leave the size unset; anything else larger than the file means it was cut short.
                long length = size == 0xFFFFFFFF ? remaining : size;
                if (length > remaining) throw new AudioFormatException(name, $"truncated WAV: data chunk declares {size} bytes but only {remaining} remain");
                // A partial last frame is dropped: 10 bytes with a block size of 4 give 2 frames,
                // so 8 bytes are converted.
                var frames = (int)(length / blockAlign);
                return new AudioClip(name, Convert(span.Slice(body, frames * blockAlign), format, bits, blockAlign / channels, name), channels, rate);
            }
            // Chunks are padded to an even size.
            var next = body + (long)size + (size & 1);
            // The sum is a long because size can reach 4 GB; once it is known to lie within the
            // span, it fits the int position.
            if (next > span.Length) throw new AudioFormatException(name, $"truncated WAV: chunk '{Printable(id)}' runs past the end of the file");
            pos = (int)next;
        }
    }

    /// <summary>
    /// Channels, rate and length in frames from a WAV file's chunk headers, read without its sample data; the same
    /// checks as <see cref="Decode"/> makes before converting. Null when the file is not laid out plainly enough
    /// (the caller then decodes it whole).
    /// </summary>
    public static (int Channels, int Rate, int Frames)? ReadInfo(Stream file, string name)
    {
        // One buffer serves for both the chunk header and the fmt body, so size is taken out
        // before the body overwrites it. 40 bytes reach past the extensible tag at byte 24.
        Span<byte> head = stackalloc byte[40];
        if (file.Length < 12) return null;
        file.Position = 12;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        var haveFormat = false;
        var pos = 12L;
        while (pos + 8 <= file.Length)
        {
            // Set on each pass, since the reads below leave the stream at varying places; the
            // caller gets it back moved.
            file.Position = pos;
            file.ReadExactly(head[..8]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            var body = pos + 8;
            var remaining = file.Length - body;
            if (head[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > remaining) return null;
                var n = (int)Math.Min(size, 40);
                file.ReadExactly(head[..n]);
                format = BinaryPrimitives.ReadUInt16LittleEndian(head);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(head[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(head[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(head[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(head[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) return null;
                    format = BinaryPrimitives.ReadUInt16LittleEndian(head[24..]);
                }
                haveFormat = true;
            }
            else if (head[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) return null;
                Validate(name, format, channels, rate, bits, blockAlign);
                long length = size == 0xFFFFFFFF ? remaining : size;
                if (length > remaining) return null;
                var frames = length / blockAlign;
                // The same limit Convert applies, as frames times channels is its sample count;
                // null leaves the error to a full decode.
                if (frames * channels > AudioDecoder.MaxDecodedSamples) return null;
                return (channels, rate, (int)frames);
            }
            // A chunk that runs past the end puts pos beyond the file length, which ends the loop
            // and returns null.
            pos = body + size + (size & 1);
        }
        return null;
    }

    private static void Validate(string name, ushort format, int channels, int rate, int bits, int blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat) throw new AudioFormatException(name, $"unsupported codec: WAV format tag {format}");
        if (channels is < 1 or > 8) throw new AudioFormatException(name, $"unsupported channel count {channels}");
        if (rate is < 1000 or > 768000) throw new AudioFormatException(name, $"unsupported sample rate {rate} Hz");
        var ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits == 32;
        if (!ok) throw new AudioFormatException(name, $"unsupported sample format: {bits}-bit {(format == FormatPcm ? "integer" : "float")}");
        // Blocks may be padded but must split evenly: 16-bit stereo needs 4 bytes, 6 passes with 3
        // bytes per sample, 5 fails. This also guarantees a block size above zero for the callers'
        // divisions.
        if (blockAlign < channels * (bits / 8) || blockAlign % channels != 0)
            throw new AudioFormatException(name, $"inconsistent WAV block size {blockAlign} for {channels} channels of {bits} bits");
    }

    /// <summary>
    /// The stride is the bytes each sample occupies, which may exceed bits / 8; the value is read
    /// from the start of each slot and any padding after it is ignored.
    /// </summary>
    private static float[] Convert(ReadOnlySpan<byte> bytes, ushort format, int bits, int stride, string name)
    {
        var count = bytes.Length / stride;
        if (count > AudioDecoder.MaxDecodedSamples) throw new AudioFormatException(name, "WAV data is too long");
        var output = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = bytes.Slice(i * stride, stride);
            // Integers are divided by half their range, so full negative scale becomes -1. 8-bit
            // samples are unsigned with silence at 128: 0 gives -1 and 192 gives 0.5. For 24 bits,
            // shifting left then right by 8 copies the sign bit down, so bytes FF FF FF become -1
            // rather than 16777215.
            output[i] = format == FormatFloat
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                };
        }
        // Float files may hold NaN or overs; the mixer expects finite values.
        if (format == FormatFloat)
            for (var i = 0; i < output.Length; i++)
                if (!float.IsFinite(output[i])) output[i] = 0;
        return output;
    }

    /// <summary>
    /// Replaces bytes outside printable ASCII with '?', so a corrupt chunk id cannot put control
    /// characters into the error message.
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++) c[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(c);
    }
}
