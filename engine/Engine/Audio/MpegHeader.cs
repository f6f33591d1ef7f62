/*
 * Decodes and validates the header bits that Mp3Decoder uses to find, step over and describe
 * frames. TryParse does all the work: it rejects reserved or unsupported field values, then
 * derives bit rate, sample rate, frame length and sample count from the tables. The remaining
 * properties are computed from those stored values, so an instance means something only after
 * TryParse has returned true.
 */
namespace Engine.Audio;

/// <summary>The four-byte header of an MPEG audio frame.</summary>
internal readonly struct MpegHeader
{
    /// <summary>
    /// Bit rates in kbit/s by the header's four-bit index. TryParse refuses 0 and 15 before the
    /// lookup, so the first entry is a placeholder and a sixteenth is not needed.
    /// </summary>
    private static readonly short[] BitratesV1L1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
    private static readonly short[] BitratesV1L2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
    private static readonly short[] BitratesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly short[] BitratesV2L1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
    private static readonly short[] BitratesV2L23 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    /// <summary>
    /// MPEG-1 rates; the lower versions use half or a quarter of them, so 44100 becomes 22050 or
    /// 11025.
    /// </summary>
    private static readonly int[] RatesV1 = [44100, 48000, 32000];

    /// <summary>10 for MPEG-1, 20 for MPEG-2, 25 for MPEG-2.5 (NLayer's numbering).</summary>
    public int Version { get; init; }
    public int Layer { get; init; }
    public bool HasCrc { get; init; }
    public int BitRateIndex { get; init; }
    public int BitRate { get; init; }
    public int SampleRateIndex { get; init; }
    public int SampleRate { get; init; }
    public bool Padding { get; init; }
    public int ChannelMode { get; init; }
    public int ChannelModeExtension { get; init; }
    public bool IsCopyrighted { get; init; }
    public int FrameLength { get; init; }
    public int SampleCount { get; init; }

    /// <summary>
    /// Mode 3 is mono; the other three modes all carry two channels.
    /// </summary>
    public int Channels => ChannelMode == 3 ? 1 : 2;

    /// <summary>Bytes of layer III side information after the header.</summary>
    public int SideInfoLength => Version == 10 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);

    /// <summary>Same stream parameters, so frames can follow one another.</summary>
    public bool Matches(in MpegHeader other)
        => Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate && Channels == other.Channels;

    /// <summary>
    /// Checks only that the four header bytes are there. The frame itself may run past the data, so
    /// callers compare FrameLength with what remains. On failure the header is left at its default.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, int offset, out MpegHeader header)
    {
        header = default;
        if (offset < 0 || offset + 4 > data.Length) return false;
        var b1 = data[offset + 1];
        var b2 = data[offset + 2];
        var b3 = data[offset + 3];
        // Eleven set bits mark a header; audio data can contain them too, which is why FindSync
        // also wants a second header.
        if (data[offset] != 0xFF || (b1 & 0xE0) != 0xE0) return false;
        var version = ((b1 >> 3) & 3) switch { 0 => 25, 2 => 20, 3 => 10, _ => 0 };
        // The layer is stored in reverse, 3 meaning layer I; 0 is reserved and refused below.
        var layer = ((b1 >> 1) & 3) switch { 1 => 3, 2 => 2, 3 => 1, _ => 0 };
        var bitrateIndex = b2 >> 4;
        var rateIndex = (b2 >> 2) & 3;
        // Free-format streams (index 0) carry no frame length; they are too rare to be worth supporting.
        if (version == 0 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3 || (b3 & 3) == 2) return false;

        var table = version == 10
            ? layer switch { 1 => BitratesV1L1, 2 => BitratesV1L2, _ => BitratesV1L3 }
            : layer == 1 ? BitratesV2L1 : BitratesV2L23;
        var bitrate = table[bitrateIndex] * 1000;
        var rate = RatesV1[rateIndex] / (version == 10 ? 1 : version == 20 ? 2 : 4);
        var padding = (b2 & 2) != 0;
        var length = layer == 1
            ? (12 * bitrate / rate + (padding ? 1 : 0)) * 4
            : (layer == 3 && version != 10 ? 72 : 144) * bitrate / rate + (padding ? 1 : 0);
        // SampleCount is per channel. Layer III below MPEG-1 holds 576 samples instead of 1152,
        // matching the 72 in place of 144 above.
        header = new MpegHeader
        {
            Version = version,
            Layer = layer,
            HasCrc = (b1 & 1) == 0,
            BitRateIndex = bitrateIndex,
            BitRate = bitrate,
            SampleRateIndex = rateIndex,
            SampleRate = rate,
            Padding = padding,
            ChannelMode = b3 >> 6,
            ChannelModeExtension = (b3 >> 4) & 3,
            IsCopyrighted = (b3 & 8) != 0,
            FrameLength = length,
            SampleCount = layer == 1 ? 384 : layer == 3 && version != 10 ? 576 : 1152,
        };
        return true;
    }
}
