namespace Engine.Audio;

/// <summary>One packet of a logical Ogg stream.</summary>
/// <param name="Granule">The page's granule position when this is the last packet that ends on its page, else -1.</param>
/// <param name="EndOfStream">The packet ends the logical stream.</param>
internal sealed record OggPacket(byte[] Data, long Granule, bool EndOfStream);

/// <summary>One logical stream: its serial number, its packets in order, and where its first and last pages lie.</summary>
internal sealed record OggLogicalStream(int Serial, List<OggPacket> Packets)
{
    public int FirstPage { get; set; }
    public int LastPage { get; set; }
}

/// <summary>
/// Splits an Ogg file into the packets of its logical streams, the way libogg does: pages with a bad checksum are
/// skipped, a packet whose pages are not all there is dropped, and a packet may end on a page that holds nothing
/// else of it (a packet whose length is a multiple of 255 ends with a lone 0 lacing value, which can fall on the
/// next page).
/// </summary>
internal static class OggPackets
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Logical streams in the order their first page appears.</summary>
    public static List<OggLogicalStream> Read(ReadOnlySpan<byte> data)
    {
        var streams = new List<OggLogicalStream>();
        var open = new Dictionary<int, Assembly>();
        var p = 0;
        var pageIndex = -1;
        while (p + 27 <= data.Length)
        {
            if (!IsPageAt(data, p, out var pageLength))
            {
                p++;
                continue;
            }
            var page = data.Slice(p, pageLength);
            p += pageLength;
            pageIndex++;

            var flags = page[5];
            var granule = BitConverter.ToInt64(page[6..14]);
            var serial = BitConverter.ToInt32(page[14..18]);
            var sequence = BitConverter.ToUInt32(page[18..22]);
            var segments = page[26];
            var lacing = page.Slice(27, segments);
            var body = page[(27 + segments)..];

            // A serial seen again after its stream ended starts a new link with the same number.
            if (!open.TryGetValue(serial, out var s) || s.Ended)
            {
                s = new Assembly(new OggLogicalStream(serial, []) { FirstPage = pageIndex });
                open[serial] = s;
                streams.Add(s.Stream);
            }

            s.Stream.LastPage = pageIndex;
            var continued = (flags & 0x01) != 0;
            var lost = s.LastSequence is { } last && sequence != unchecked(last + 1);
            s.LastSequence = sequence;
            var skipContinuation = false;
            if (lost || !continued)
            {
                // A gap or a fresh page: a packet still being gathered can never be finished.
                s.Partial.SetLength(0);
                skipContinuation = continued;
            }
            else if (s.Partial.Length == 0) skipContinuation = true;

            var lastEnd = -1;
            for (var i = 0; i < segments; i++)
                if (lacing[i] < 255) lastEnd = i;

            var offset = 0;
            var eos = (flags & 0x04) != 0;
            for (var i = 0; i < segments; i++)
            {
                var length = lacing[i];
                if (skipContinuation)
                {
                    // The rest of a packet whose start was lost.
                    offset += length;
                    if (length < 255) skipContinuation = false;
                    continue;
                }
                s.Partial.Write(body.Slice(offset, length));
                offset += length;
                if (length == 255) continue;
                s.Stream.Packets.Add(new OggPacket(s.Partial.ToArray(), i == lastEnd ? granule : -1, eos && i == lastEnd));
                s.Partial.SetLength(0);
            }
            if (eos) s.Ended = true;
        }
        return streams;
    }

    /// <summary>A whole page with a good checksum starts at <paramref name="p"/>.</summary>
    private static bool IsPageAt(ReadOnlySpan<byte> data, int p, out int length)
    {
        length = 0;
        if (!data.Slice(p, 4).SequenceEqual("OggS"u8) || data[p + 4] != 0) return false;
        var segments = data[p + 26];
        if (p + 27 + segments > data.Length) return false;
        var bodyLength = 0;
        foreach (var b in data.Slice(p + 27, segments)) bodyLength += b;
        length = 27 + segments + bodyLength;
        if (p + length > data.Length) return false;
        var stored = BitConverter.ToUInt32(data.Slice(p + 22, 4));
        var crc = 0u;
        var page = data.Slice(p, length);
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc == stored;
    }

    /// <summary>
    /// Rewrites the checksum of every whole page in <paramref name="data"/> (in place): the fuzzer's mutations then
    /// reach the splitting instead of stopping at the checksum.
    /// </summary>
    internal static void FixChecksums(Span<byte> data)
    {
        for (var p = 0; p + 27 <= data.Length; p++)
        {
            if (!data.Slice(p, 4).SequenceEqual("OggS"u8)) continue;
            var segments = data[p + 26];
            if (p + 27 + segments > data.Length) continue;
            var length = 27 + segments;
            foreach (var b in data.Slice(p + 27, segments)) length += b;
            if (p + length > data.Length) continue;
            var crc = 0u;
            for (var i = 0; i < length; i++)
            {
                var b = i is >= 22 and < 26 ? (byte)0 : data[p + i];
                crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
            }
            BitConverter.TryWriteBytes(data.Slice(p + 22, 4), crc);
        }
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    private sealed class Assembly(OggLogicalStream stream)
    {
        public OggLogicalStream Stream { get; } = stream;
        public MemoryStream Partial { get; } = new();
        public uint? LastSequence { get; set; }
        public bool Ended { get; set; }
    }
}
