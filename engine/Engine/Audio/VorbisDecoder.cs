using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Ogg Vorbis: our own page and packet reading (<see cref="OggPackets"/>) and length rules (<see cref="VorbisLayout"/>),
/// NVorbis for the audio of each packet.
/// </summary>
internal static class VorbisDecoder
{
    public static AudioClip Decode(byte[] data, string name)
    {
        CheckCodec(data, name);
        CheckLastPage(data, name);
        // Links play one after another; a Vorbis stream multiplexed alongside one already playing (a second
        // track) is left out rather than appended.
        var links = new List<OggLogicalStream>();
        foreach (var stream in OggPackets.Read(data))
            if (stream.Packets.Count > 0 && IsHeader(stream.Packets[0].Data, 1) && (links.Count == 0 || stream.FirstPage > links[^1].LastPage))
                links.Add(stream);
        var layouts = links.Select(VorbisLayout.Read).ToList();
        // A setup header we cannot read the modes from (no known encoder writes one) still plays, with the
        // library working out the length itself.
        if (layouts.Count == 0 || layouts.Any(l => l == null)) return DecodeWithReader(data, name);

        var buffer = new SampleBuffer(name);
        int channels = 0, rate = 0;
        for (var i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i]!;
            using var decoder = new StreamDecoder(new VorbisPacketSource(links[i].Serial, layout.Packets)) { ClipSamples = true };
            if (i == 0)
            {
                (channels, rate) = (decoder.Channels, decoder.SampleRate);
                CheckFormat(channels, rate, name);
            }
            // A chained file (streams one after another, as tools that join files write them) plays every link;
            // stopping at the first would cut the song's end.
            else if (decoder.Channels != channels || decoder.SampleRate != rate)
                throw new AudioFormatException(name, $"chained Ogg stream {i + 1} has {decoder.Channels} channels at {decoder.SampleRate} Hz, the first has {channels} at {rate} Hz");
            var chunk = new float[4096 * channels];
            long position = 0;
            int read;
            while ((read = decoder.Read(chunk, 0, chunk.Length)) > 0)
            {
                layout.AppendKept(buffer, chunk.AsSpan(0, read), position, channels);
                position += read / channels;
            }
        }
        return Finish(buffer, channels, rate, name);
    }

    /// <summary>The library reads pages and trims by itself; used only when the packet layout cannot be read.</summary>
    private static AudioClip DecodeWithReader(byte[] data, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(data, false), true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        CheckFormat(channels, rate, name);

        // The header's length is not trusted for allocation: grow as samples arrive, up to the cap.
        var buffer = new SampleBuffer(name);
        var chunk = new float[4096 * channels];
        while (true)
        {
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0) buffer.Append(chunk.AsSpan(0, read));
            if (!reader.FindNextStream()) break;
            reader.SwitchStreams(reader.Streams.Count - 1);
            if (reader.Channels != channels || reader.SampleRate != rate)
                throw new AudioFormatException(name, $"chained Ogg stream {reader.Streams.Count} has {reader.Channels} channels at {reader.SampleRate} Hz, the first has {channels} at {rate} Hz");
        }
        return Finish(buffer, channels, rate, name);
    }

    private static void CheckFormat(int channels, int rate, string name)
    {
        if (channels is < 1 or > 8) throw new AudioFormatException(name, $"unsupported channel count {channels}");
        if (rate is < 1000 or > 768000) throw new AudioFormatException(name, $"unsupported sample rate {rate} Hz");
    }

    private static AudioClip Finish(SampleBuffer buffer, int channels, int rate, string name)
    {
        var samples = buffer.ToArray(channels);
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0;
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>A Vorbis header packet of the given type (1 identification, 3 comment, 5 setup).</summary>
    internal static bool IsHeader(byte[] packet, byte type) =>
        packet.Length >= 7 && packet[0] == type && packet.AsSpan(1, 6).SequenceEqual("vorbis"u8);

    /// <summary>The first packet of the first page names the codec; only Vorbis is decoded.</summary>
    private static void CheckCodec(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 27 || data.Length < 27 + data[26]) throw new AudioFormatException(name, "truncated Ogg file: first page is incomplete");
        var packet = data[(27 + data[26])..];
        if (packet.Length >= 7 && packet[0] == 1 && packet[1..7].SequenceEqual("vorbis"u8)) return;
        var codec = packet.StartsWith("OpusHead"u8) ? "Opus"
            : packet.StartsWith("\u007FFLAC"u8) ? "FLAC"
            : packet.StartsWith("Speex"u8) ? "Speex"
            : packet.Length < 7 ? null : "not Vorbis";
        if (codec == null) throw new AudioFormatException(name, "truncated Ogg file: first packet is incomplete");
        throw new AudioFormatException(name, codec == "not Vorbis" ? "unsupported codec: Ogg stream is not Vorbis" : $"unsupported codec: Ogg {codec}");
    }

    /// <summary>
    /// A file cut short either ends inside a page or on a page without the end-of-stream flag; the library would
    /// quietly decode the part that is left.
    /// </summary>
    private static void CheckLastPage(ReadOnlySpan<byte> data, string name)
    {
        for (var p = data.Length - 27; p >= 0; p--)
        {
            if (data[p] != (byte)'O' || !data.Slice(p, 4).SequenceEqual("OggS"u8) || data[p + 4] != 0) continue;
            var segments = data[p + 26];
            var headerEnd = p + 27 + segments;
            if (headerEnd > data.Length) throw new AudioFormatException(name, "truncated Ogg file: last page is incomplete");
            var bodyLength = 0;
            foreach (var b in data.Slice(p + 27, segments)) bodyLength += b;
            if (headerEnd + bodyLength > data.Length) throw new AudioFormatException(name, "truncated Ogg file: last page is incomplete");
            var flags = data[p + 5];
            if ((flags & 0x04) == 0) throw new AudioFormatException(name, "truncated Ogg file: stream has no end page");
            return;
        }
        throw new AudioFormatException(name, "truncated Ogg file: no complete page");
    }
}
