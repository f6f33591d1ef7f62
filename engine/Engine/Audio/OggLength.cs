namespace Engine.Audio;

/// <summary>
/// How long an Ogg Vorbis file says it is, from its page headers alone: each link's highest granule position, over
/// the sample rate of its identification header. The pages are stepped over without being read, so an overlong
/// file can be refused before it is decoded. The true length may be a packet shorter (the decoder's trimming). Links
/// follow one another; a stream that starts while another is still open is a second track, which does not play.
/// </summary>
internal static class OggLength
{
    /// <summary>Seconds the file's granules reach, or null when the file is not Ogg Vorbis or has no granule yet.</summary>
    public static double? Seconds(Stream file)
    {
        Span<byte> header = stackalloc byte[27];
        Span<byte> lacing = stackalloc byte[255];
        Span<byte> ident = stackalloc byte[16];
        var links = new List<(int Serial, int Rate, long Granule)>();
        var open = -1;
        var total = 0.0;
        while (true)
        {
            if (file.ReadAtLeast(header, 27, throwOnEndOfStream: false) < 27) break;
            if (!header[..4].SequenceEqual("OggS"u8) || header[4] != 0) return null;
            var flags = header[5];
            var granule = BitConverter.ToInt64(header[6..14]);
            var serial = BitConverter.ToInt32(header[14..18]);
            var segments = header[26];
            if (file.ReadAtLeast(lacing[..segments], segments, throwOnEndOfStream: false) < segments) break;
            var body = 0;
            foreach (var b in lacing[..segments]) body += b;
            if ((flags & 0x02) != 0 && open < 0)
            {
                // A stream's first page holds its identification header: type 1, "vorbis", version, channels, rate.
                if (body < 16 || file.ReadAtLeast(ident, 16, throwOnEndOfStream: false) < 16) break;
                if (ident[0] != 1 || !ident[1..7].SequenceEqual("vorbis"u8)) return null;
                links.Add((serial, BitConverter.ToInt32(ident[12..16]), 0));
                open = links.Count - 1;
                body -= 16;
            }
            file.Seek(body, SeekOrigin.Current);
            if (open >= 0 && links[open].Serial == serial)
            {
                if (granule > links[open].Granule) links[open] = links[open] with { Granule = granule };
                if ((flags & 0x04) != 0) open = -1;
            }
        }
        foreach (var (_, rate, granule) in links)
            if (rate > 0) total += granule / (double)rate;
        return total > 0 ? total : null;
    }
}
