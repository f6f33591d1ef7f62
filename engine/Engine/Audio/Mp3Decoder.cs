/*
 * Turns a whole MP3 file held in memory into an AudioClip of interleaved float samples. Decode
 * skips leading ID3 tags, finds the first confirmed frame header and keeps it as the reference
 * every later frame must match. An info frame, if present, supplies the frame count and trim
 * values and is not decoded. The remaining frames go one at a time through a single reused
 * MpegFrame, which hands their bits to NLayer's decoder, and the collected samples are trimmed at
 * the end. Input that is cut short or mostly undecodable raises AudioFormatException instead of
 * giving a partial clip.
 */
using System.Buffers.Binary;
using NLayer;

namespace Engine.Audio;

/// <summary>
/// MPEG audio through NLayer's frame decoder, fed by our own frame reader so that sync, truncation and the gapless
/// trim (encoder delay and padding from the LAME tag, plus the layer III decoder's fixed delay) are under our control.
/// </summary>
internal static class Mp3Decoder
{
    /// <summary>Samples a layer III decoder outputs before the first encoded sample.</summary>
    public const int LayerIIIDecoderDelay = 529;
    /// <summary>
    /// Bytes after the tags in which the first frame must begin. Resynchronising later in the file
    /// searches to the end of the data instead.
    /// </summary>
    private const int SyncSearchLimit = 64 * 1024;

    public static AudioClip Decode(byte[] data, string name)
    {
        var start = SkipId3v2(data, name);
        var pos = FindSync(data, start, Math.Min(data.Length, start + SyncSearchLimit), null);
        if (pos < 0) throw new AudioFormatException(name, "not audio: no MPEG audio frames found");
        // The result needs no check, because FindSync only returns positions where this same parse
        // succeeded.
        MpegHeader.TryParse(data, pos, out var first);

        var gapless = ReadInfoFrame(data, pos, first);
        // Decoding the info frame would put an extra frame of output ahead of the music and shift
        // the trim below.
        if (gapless.IsInfoFrame) pos += first.FrameLength;

        var decoder = new MpegFrameDecoder();
        var frame = new MpegFrame(data);
        var output = new SampleBuffer(name);
        // Room for the largest frame MpegHeader reports: 1152 samples in each of two channels.
        var pcm = new float[1152 * 2];
        int frames = 0, failed = 0;
        while (pos < data.Length)
        {
            if (!MpegHeader.TryParse(data, pos, out var header) || !header.Matches(first))
            {
                // Lost sync (junk or a trailing tag): look for the next confirmed frame.
                pos = FindSync(data, pos + 1, data.Length, first);
                if (pos < 0) break;
                continue;
            }
            // In-sync frames must be complete before MpegFrame sees them; its reads rely on the
            // frame's end lying inside the data.
            if (pos + header.FrameLength > data.Length)
                throw new AudioFormatException(name, $"truncated MP3: frame at byte {pos} needs {header.FrameLength} bytes, {data.Length - pos} remain");
            frame.Set(pos, header);
            int written;
            try { written = decoder.DecodeFrame(frame, pcm, 0); }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or NullReferenceException)
            {
                // A damaged frame plays as silence, as players do.
                failed++;
                // Drops what the decoder carries from frame to frame, so the next frame does not
                // build on a half-finished one. The silence has the full frame's length, which
                // keeps everything after it in time.
                decoder.Reset();
                written = header.SampleCount * header.Channels;
                Array.Clear(pcm, 0, written);
            }
            output.Append(pcm.AsSpan(0, Math.Min(written, header.SampleCount * header.Channels)));
            frames++;
            pos += header.FrameLength;
        }
        if (frames == 0) throw new AudioFormatException(name, "truncated MP3: no audio frames");
        // Exactly half is still accepted: 1 failure in 2 frames passes, 2 in 3 does not.
        if (failed * 2 > frames) throw new AudioFormatException(name, $"corrupt MP3: {failed} of {frames} frames could not be decoded");
        // Damaged frames were counted too, so only missing ones trip this. A count of 0 means the
        // header declared none.
        if (gapless.Frames > 0 && frames < gapless.Frames)
            throw new AudioFormatException(name, $"truncated MP3: header declares {gapless.Frames} frames but only {frames} are present");

        var channels = first.Channels;
        var all = output.Written;
        var totalFrames = all.Length / channels;
        int from = 0, count = totalFrames;
        if (gapless.HasLameTag)
        {
            // With 100 frames of 1152, delay 576 and padding 1000, from is 576 + 529 = 1105 and
            // count is 115200 - 1576 = 113624. When the padding is shorter than the decoder's
            // delay, the clamp limits count to what was actually decoded.
            var declared = (long)(gapless.Frames > 0 ? gapless.Frames : frames) * first.SampleCount;
            from = Math.Min(totalFrames, gapless.Delay + (first.Layer == 3 ? LayerIIIDecoderDelay : 0));
            count = (int)Math.Clamp(declared - gapless.Delay - gapless.Padding, 0, totalFrames - from);
        }
        // from and count are in sample frames, hence the multiplication by channels for the
        // interleaved data.
        var samples = all.Slice(from * channels, count * channels).ToArray();
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0;
        return new AudioClip(name, samples, channels, first.SampleRate);
    }

    private static int SkipId3v2(byte[] data, string name)
    {
        var pos = 0;
        // Some files carry more than one tag in a row.
        while (pos + 10 <= data.Length && data.AsSpan(pos, 3).SequenceEqual("ID3"u8))
        {
            var s = data.AsSpan(pos + 6, 4);
            if (((s[0] | s[1] | s[2] | s[3]) & 0x80) != 0) throw new AudioFormatException(name, "corrupt ID3 tag size");
            // Each size byte carries seven bits, so 00 00 02 01 means 2 * 128 + 1 = 257. The size
            // leaves out the ten-byte header and the optional footer, which are added below.
            var size = (s[0] << 21) | (s[1] << 14) | (s[2] << 7) | s[3];
            var footer = (data[pos + 5] & 0x10) != 0 ? 10 : 0;
            // Computed as long so that a large size cannot wrap negative. A tag ending exactly at
            // the end of the file is refused too, since no audio could follow it.
            var next = (long)pos + 10 + size + footer;
            if (next >= data.Length) throw new AudioFormatException(name, "truncated MP3: ID3 tag runs past the end of the file");
            pos = (int)next;
        }
        // True only when no tag was skipped, meaning the data starts with a tag but is shorter
        // than the tag's ten-byte header.
        if (pos < 10 && data.Length >= 3 && data.AsSpan(0, 3).SequenceEqual("ID3"u8))
            throw new AudioFormatException(name, "truncated MP3: ID3 tag is incomplete");
        return pos;
    }

    /// <summary>A frame header confirmed by the header right after it (or by the end of the data).</summary>
    private static int FindSync(byte[] data, int from, int limit, MpegHeader? like)
    {
        // The limit applies to the candidate header only; the confirming header may lie beyond it.
        for (var p = from; p + 4 <= limit; p++)
        {
            if (data[p] != 0xFF || !MpegHeader.TryParse(data, p, out var h)) continue;
            if (like is { } l && !h.Matches(l)) continue;
            var next = p + h.FrameLength;
            if (next == data.Length) return p;
            // A frame reaching past the end of the data fails here, because TryParse refuses an
            // offset without four bytes left.
            if (MpegHeader.TryParse(data, next, out var n) && n.Matches(h)) return p;
        }
        return -1;
    }

    /// <summary>
    /// The default value means an ordinary audio frame that must be decoded. Frames is 0 when
    /// unknown, and Delay and Padding count only when HasLameTag is set.
    /// </summary>
    private readonly record struct GaplessInfo(bool IsInfoFrame, bool HasLameTag, int Frames, int Delay, int Padding);

    /// <summary>Reads the Xing/Info frame that encoders put first, and the LAME tag's delay and padding inside it.</summary>
    private static GaplessInfo ReadInfoFrame(byte[] data, int pos, MpegHeader header)
    {
        var frame = data.AsSpan(pos, Math.Min(header.FrameLength, data.Length - pos));
        // This tag sits 32 bytes after the header whatever the channel mode. It is recognised only
        // so that the frame gets skipped.
        if (header.Layer == 3 && frame.Length >= 4 + 32 + 26 && frame.Slice(4 + 32, 4).SequenceEqual("VBRI"u8))
            return new GaplessInfo(true, false, 0, 0, 0);
        if (header.Layer != 3) return default;
        // Encoders differ on whether the CRC shifts the tag.
        var at = 4 + header.SideInfoLength;
        // The second test moves at itself, so the reads below follow the tag: in MPEG-1 stereo it
        // is found at byte 36, or at 38 when shifted by the CRC.
        if (!IsXing(frame, at) && !(header.HasCrc && IsXing(frame, at += 2))) return default;
        var flags = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(at + 4, 4));
        var p = at + 8;
        var frames = 0;
        if ((flags & 1) != 0)
        {
            if (p + 4 > frame.Length) return new GaplessInfo(true, false, 0, 0, 0);
            // Capped before the cast, as a larger unsigned value would turn negative.
            frames = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(p, 4)), int.MaxValue);
            p += 4;
        }
        // A frame count larger than the file could hold is not to be believed.
        if ((long)frames * 24 > data.Length) frames = 0;
        // The byte count, seek table and quality fields are present only when flagged; stepping
        // over them brings p to the encoder name.
        if ((flags & 2) != 0) p += 4;
        if ((flags & 4) != 0) p += 100;
        if ((flags & 8) != 0) p += 4;
        if (p + 24 > frame.Length || !IsEncoderName(frame.Slice(p, 4))) return new GaplessInfo(true, false, frames, 0, 0);
        // Two 12-bit values share three bytes: 24 01 23 in hex gives delay 0x240 = 576 and padding
        // 0x123 = 291.
        var delay = (frame[p + 21] << 4) | (frame[p + 22] >> 4);
        var padding = ((frame[p + 22] & 0x0F) << 8) | frame[p + 23];
        return new GaplessInfo(true, true, frames, delay, padding);
    }

    /// <summary>
    /// Eight bytes are required, not four, so that the flags after the name can be read without
    /// another check.
    /// </summary>
    private static bool IsXing(ReadOnlySpan<byte> frame, int at)
        => at + 8 <= frame.Length && (frame.Slice(at, 4).SequenceEqual("Xing"u8) || frame.Slice(at, 4).SequenceEqual("Info"u8));

    /// <summary>
    /// Any printable name passes, so the trim also works for encoders that do not call themselves
    /// LAME.
    /// </summary>
    private static bool IsEncoderName(ReadOnlySpan<byte> s)
    {
        foreach (var b in s)
            if (b is < 0x20 or > 0x7E) return false;
        return true;
    }

    /// <summary>One frame of the file, as NLayer's decoder reads it: bits after the header (and CRC).</summary>
    private sealed class MpegFrame : IMpegFrame
    {
        private readonly byte[] _data;
        private int _start;
        private int _end;
        /// <summary>
        /// Absolute bit position in the whole file, not in the frame; an int would overflow at 256
        /// MiB.
        /// </summary>
        private long _bit;
        private MpegHeader _header;

        public MpegFrame(byte[] data) => _data = data;

        public void Set(int offset, MpegHeader header)
        {
            _header = header;
            _start = offset;
            _end = offset + header.FrameLength;
            Reset();
        }

        public int SampleRate => _header.SampleRate;
        public int SampleRateIndex => _header.SampleRateIndex;
        public int FrameLength => _header.FrameLength;
        public int BitRate => _header.BitRate;
        /// <summary>
        /// These casts rely on MpegHeader using the same numbers as NLayer's enums.
        /// </summary>
        public MpegVersion Version => (MpegVersion)_header.Version;
        public MpegLayer Layer => (MpegLayer)_header.Layer;
        public MpegChannelMode ChannelMode => (MpegChannelMode)_header.ChannelMode;
        public int ChannelModeExtension => _header.ChannelModeExtension;
        public int SampleCount => _header.SampleCount;
        public int BitRateIndex => _header.BitRateIndex;
        public bool IsCopyrighted => _header.IsCopyrighted;
        public bool HasCrc => _header.HasCrc;
        public bool IsCorrupted => false;

        public void Reset() => _bit = (long)(_start + 4 + (_header.HasCrc ? 2 : 0)) * 8;

        /// <summary>
        /// Takes bits from the highest down, across byte borders. Asked for 4 bits at bit 6 of a
        /// byte, it takes that byte's last two, then the top two of the next.
        /// </summary>
        public int ReadBits(int bitCount)
        {
            // Past the frame's end the decoder reads zeros, so a lying side-info field cannot read other memory.
            var value = 0;
            while (bitCount > 0)
            {
                var byteIndex = _bit >> 3;
                var current = byteIndex < _end ? _data[byteIndex] : 0;
                var available = 8 - (int)(_bit & 7);
                var take = Math.Min(available, bitCount);
                value = (value << take) | ((current >> (available - take)) & ((1 << take) - 1));
                bitCount -= take;
                _bit += take;
            }
            return value;
        }
    }
}
