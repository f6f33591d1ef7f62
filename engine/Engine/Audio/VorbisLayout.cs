namespace Engine.Audio;

/// <summary>
/// Which decoded frames of one logical Vorbis stream are heard, worked out from the packets' block sizes and the
/// pages' granule positions the way libvorbis does: the first packet only primes the overlap; a first granule
/// smaller than the frames decoded so far drops the difference from the start of that packet; the end-of-stream
/// granule cuts the last packet short. Neither trim reaches past the one packet it falls in, and a granule that
/// claims more frames than were decoded adds none.
/// </summary>
internal sealed class VorbisLayout
{
    /// <summary>The three headers, then the audio packets; empty and non-audio packets are left out, as they decode to nothing.</summary>
    public List<byte[]> Packets { get; } = [];
    /// <summary>Frames decoded before trimming.</summary>
    public long DecodedFrames { get; private set; }
    /// <summary>Frames heard.</summary>
    public long Frames => DecodedFrames - _cuts.Sum(c => c.End - c.Start);

    private readonly List<(long Start, long End)> _cuts = [];

    public static VorbisLayout? Read(OggLogicalStream stream)
    {
        var packets = stream.Packets;
        if (packets.Count < 3 || !VorbisDecoder.IsHeader(packets[2].Data, 5)) return null;
        var ident = packets[0].Data;
        if (ident.Length < 30) return null;
        var small = 1 << (ident[28] & 15);
        var large = 1 << (ident[28] >> 4);
        var modes = ModeBlockFlags(packets[2].Data);
        if (modes == null) return null;
        var modeBits = BitLength(modes.Length - 1);

        var layout = new VorbisLayout();
        for (var i = 0; i < 3; i++) layout.Packets.Add(packets[i].Data);
        long total = 0, granule = -1;
        var previous = 0;
        for (var i = 3; i < packets.Count; i++)
        {
            var (data, pageGranule, eos) = packets[i];
            if (data.Length == 0 || (data[0] & 1) != 0) continue;
            var mode = (data[0] >> 1) & ((1 << modeBits) - 1);
            if (mode >= modes.Length) continue;
            layout.Packets.Add(data);
            var block = modes[mode] ? large : small;
            var count = previous == 0 ? 0 : previous / 4 + block / 4;
            previous = block;
            total += count;
            if (granule == -1)
            {
                if (pageGranule == -1) continue;
                granule = pageGranule;
                var extra = Math.Min(total - pageGranule, count);
                if (extra > 0) layout._cuts.Add(eos ? (total - extra, total) : (total - count, total - count + extra));
            }
            else
            {
                granule += count;
                if (pageGranule == -1 || granule == pageGranule) continue;
                if (granule > pageGranule && eos)
                {
                    var extra = Math.Min(granule - pageGranule, count);
                    layout._cuts.Add((total - extra, total));
                }
                granule = pageGranule;
            }
        }
        layout.DecodedFrames = total;
        return layout;
    }

    /// <summary>Appends the frames of <paramref name="chunk"/> (starting at decoded frame <paramref name="position"/>) that are heard.</summary>
    public void AppendKept(SampleBuffer buffer, ReadOnlySpan<float> chunk, long position, int channels)
    {
        var frames = chunk.Length / channels;
        var from = 0L;
        foreach (var (start, end) in _cuts)
        {
            var cutStart = Math.Clamp(start - position, 0, frames);
            var cutEnd = Math.Clamp(end - position, 0, frames);
            if (cutStart > from) buffer.Append(chunk[(int)(from * channels)..(int)(cutStart * channels)]);
            from = Math.Max(from, cutEnd);
        }
        if (frames > from) buffer.Append(chunk[(int)(from * channels)..]);
    }

    /// <summary>
    /// The block flag of each mode. The modes close the setup header: a 6-bit count less one, then per mode a
    /// block flag, two 16-bit fields that are always 0 and an 8-bit mapping, then the framing bit. Reading the
    /// codebooks before them would mean decoding the whole header, so they are found from the end, taking the
    /// largest count that fits.
    /// </summary>
    internal static bool[]? ModeBlockFlags(byte[] setup)
    {
        var bits = setup.Length * 8;
        bool Bit(int i) => ((setup[i >> 3] >> (i & 7)) & 1) != 0;
        var framing = bits - 1;
        while (framing >= 0 && !Bit(framing)) framing--;
        if (framing < 0) return null;
        bool[]? found = null;
        for (var count = 1; count <= 64; count++)
        {
            var first = framing - 41 * count;
            if (first - 6 < 56) break;
            var mode = first; // the newly added mode is the first of the list
            for (var b = 1; b <= 32; b++)
                if (Bit(mode + b)) return found;
            var field = 0;
            for (var b = 0; b < 6; b++)
                if (Bit(first - 6 + b)) field |= 1 << b;
            if (field + 1 != count) continue;
            var flags = new bool[count];
            for (var m = 0; m < count; m++) flags[m] = Bit(first + 41 * m);
            found = flags;
        }
        return found;
    }

    private static int BitLength(int value)
    {
        var n = 0;
        while (value > 0) { n++; value >>= 1; }
        return n;
    }
}
