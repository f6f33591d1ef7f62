/*
 * Finds a title and artist by the file's leading bytes, not its name. Read loads the head of the
 * file and either walks a WAV's chunks on disk or hands the head to Parse, which picks the Vorbis,
 * ID3v2 or in-memory WAV reader. The WAV walk also ends in Parse, since each LIST chunk is wrapped
 * as a tiny WAV of its own. ID3v1 is tried only after Parse finds neither value. Text from each
 * format passes through Clean, whose null for an empty value lets a later tag fill the gap.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// Title and artist from an audio file's own tags: Vorbis comments (TITLE, ARTIST) of an Ogg Vorbis file, ID3v2
/// (TIT2/TPE1, v2.2's TT2/TP1) or ID3v1 of an MP3, the INFO list (INAM, IART) of a WAV. Only the head of the file
/// is read (and the last 128 bytes for ID3v1); a file without tags, or with damaged ones, gives none.
/// </summary>
public sealed record AudioTags(string? Title, string? Artist)
{
    public static readonly AudioTags None = new(null, null);
    /// <summary>
    /// 256 KB; also the largest LIST chunk that the WAV walk will load.
    /// </summary>
    private const int HeadBytes = 1 << 18;
    private const int MaxLength = 80;

    public static AudioTags Read(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            var head = new byte[(int)Math.Min(file.Length, HeadBytes)];
            file.ReadExactly(head);
            // A WAV's INFO list often follows the audio: walk its chunks through the file, skipping the audio.
            if (head.Length >= 12 && head.AsSpan(0, 4).SequenceEqual("RIFF"u8) && head.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return WavInfo(file);
            var tags = Parse(head);
            // One value is enough to skip ID3v1: a file with only an ID3v2 title keeps a null
            // artist.
            if (tags.Title is null && tags.Artist is null && file.Length >= 128 && head.Length >= 3 && !head.AsSpan(0, 4).SequenceEqual("RIFF"u8) && !head.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                var tail = new byte[128];
                file.Seek(-128, SeekOrigin.End);
                file.ReadExactly(tail);
                tags = Id3v1(tail);
            }
            return tags;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException) { return None; }
    }

    /// <summary>Tags from the first bytes of a file (as many as there are, up to a few hundred KB).</summary>
    public static AudioTags Parse(ReadOnlySpan<byte> head)
    {
        // Damaged lengths make Slice throw, and that ends here as None, dropping a value already
        // found in the same tag.
        try
        {
            if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8)) return WavInfo(head);
            if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return Vorbis(head);
            if (head.Length >= 10 && head[..3].SequenceEqual("ID3"u8)) return Id3v2(head);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or DecoderFallbackException) { }
        return None;
    }

    /// <summary>
    /// Starts at 12, past the RIFF header, and reads only the 8-byte header of each chunk until a
    /// LIST small enough to load turns up.
    /// </summary>
    private static AudioTags WavInfo(FileStream file)
    {
        Span<byte> header = stackalloc byte[8];
        var p = 12L;
        while (p + 8 <= file.Length)
        {
            file.Position = p;
            file.ReadExactly(header);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (header[..4].SequenceEqual("LIST"u8) && size <= HeadBytes && p + 8 + size <= file.Length)
            {
                var chunk = new byte[8 + size];
                // Back to the chunk's start, because its id and size must be in the copy too.
                file.Position = p;
                file.ReadExactly(chunk);
                // The 12 made-up bytes put the LIST where the in-memory reader starts. The four
                // zeros stand in the RIFF size field, which Parse does not read.
                var tags = Parse([.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. chunk]);
                // Records compare by value, so a LIST without title or artist equals None and the
                // walk goes on.
                if (tags != None) return tags;
            }
            p += 8 + size + (size & 1);
        }
        return None;
    }

    private static AudioTags WavInfo(ReadOnlySpan<byte> data)
    {
        string? title = null, artist = null;
        var p = 12;
        while (p + 8 <= data.Length)
        {
            var id = data.Slice(p, 4);
            // Sizes are unsigned in the file; the cap keeps the cast from turning negative.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(p + 4, 4)), int.MaxValue - 16);
            if (id.SequenceEqual("LIST"u8) && size >= 4 && p + 12 <= data.Length && data.Slice(p + 8, 4).SequenceEqual("INFO"u8))
            {
                var end = Math.Min(data.Length, p + 8 + size);
                var q = p + 12;
                while (q + 8 <= end)
                {
                    var sub = data.Slice(q, 4);
                    var len = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(q + 4, 4)), int.MaxValue - 16);
                    // A value cut off by the end of the list is still read as far as it goes.
                    var body = data.Slice(q + 8, Math.Min(len, end - q - 8));
                    if (sub.SequenceEqual("INAM"u8)) title ??= Clean(Latin1OrUtf8(body));
                    else if (sub.SequenceEqual("IART"u8)) artist ??= Clean(Latin1OrUtf8(body));
                    // Chunks are padded to an even length: a 5-byte value takes 8 + 5 + 1 = 14
                    // bytes.
                    q += 8 + len + (len & 1);
                }
            }
            // The audio itself comes before or after the tags; skip it by its size.
            p += 8 + size + (size & 1);
        }
        return new AudioTags(title, artist);
    }

    private static AudioTags Vorbis(ReadOnlySpan<byte> head)
    {
        foreach (var stream in OggPackets.Read(head))
        {
            // The comments are a Vorbis stream's second packet, marked by type byte 3 and
            // "vorbis"; other streams are passed over.
            if (stream.Packets.Count < 2) continue;
            var c = stream.Packets[1].Data.AsSpan();
            if (c.Length < 7 || c[0] != 3 || !c.Slice(1, 6).SequenceEqual("vorbis"u8)) continue;
            var p = 7;
            var vendor = (int)BinaryPrimitives.ReadUInt32LittleEndian(c.Slice(p, 4));
            // Skips the vendor text and its length: with a 10-byte vendor the entry count is at 7
            // + 4 + 10 = 21.
            p += 4 + vendor;
            var count = BinaryPrimitives.ReadUInt32LittleEndian(c.Slice(p, 4));
            p += 4;
            string? title = null, artist = null;
            for (var i = 0; i < count && p + 4 <= c.Length; i++)
            {
                var len = (int)BinaryPrimitives.ReadUInt32LittleEndian(c.Slice(p, 4));
                p += 4;
                // A bad entry length ends the list but keeps what was found before it.
                if (len < 0 || p + len > c.Length) break;
                var text = new UTF8Encoding(false, false).GetString(c.Slice(p, len));
                p += len;
                var eq = text.IndexOf('=');
                // Entries are KEY=value with the key in any case; one with no key or no '=' is
                // ignored.
                if (eq <= 0) continue;
                var key = text[..eq].ToUpperInvariant();
                if (key == "TITLE") title ??= Clean(text[(eq + 1)..]);
                else if (key == "ARTIST") artist ??= Clean(text[(eq + 1)..]);
            }
            return new AudioTags(title, artist);
        }
        return None;
    }

    private static AudioTags Id3v2(ReadOnlySpan<byte> data)
    {
        var version = data[3];
        var size = Syncsafe(data.Slice(6, 4));
        // The stored size leaves out the 10-byte tag header.
        var end = Math.Min(data.Length, 10 + size);
        var p = 10;
        // Steps over the extended header. Version 4 counts the size field in its size; version 3
        // does not, hence the extra 4.
        if ((data[5] & 0x40) != 0 && version >= 3)
            p += version == 4 ? Syncsafe(data.Slice(10, 4)) : 4 + (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(10, 4));
        string? title = null, artist = null;
        // Version 2 frames have a 3-letter id and 3-byte size; later ones have a 4-letter id,
        // 4-byte size and 2 flag bytes.
        var idLength = version == 2 ? 3 : 4;
        var headerLength = version == 2 ? 6 : 10;
        while (p + headerLength <= end)
        {
            var id = Encoding.ASCII.GetString(data.Slice(p, idLength));
            // A zero byte where an id should be is the padding after the last frame.
            if (id[0] == '\0') break;
            // Only version 4 stores frame sizes as syncsafe; reading version 3 that way would
            // misplace every frame after one of 128 bytes or more.
            var len = version switch
            {
                2 => (data[p + 3] << 16) | (data[p + 4] << 8) | data[p + 5],
                4 => Syncsafe(data.Slice(p + 4, 4)),
                _ => (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.Slice(p + 4, 4)), int.MaxValue - 16),
            };
            p += headerLength;
            if (len <= 0 || p + len > end) break;
            var body = data.Slice(p, len);
            if (id is "TIT2" or "TT2") title ??= Clean(Id3Text(body));
            else if (id is "TPE1" or "TP1") artist ??= Clean(Id3Text(body));
            p += len;
        }
        return new AudioTags(title, artist);
    }

    private static AudioTags Id3v1(ReadOnlySpan<byte> tail)
    {
        if (!tail[..3].SequenceEqual("TAG"u8)) return None;
        // Fixed 30-byte fields; Clean removes their NUL or space padding.
        return new AudioTags(Clean(Latin1OrUtf8(tail.Slice(3, 30))), Clean(Latin1OrUtf8(tail.Slice(33, 30))));
    }

    /// <summary>
    /// Seven bits per byte, high byte first: 00 00 02 01 is 2 × 128 + 1 = 257. With 28 bits the
    /// result is never negative.
    /// </summary>
    private static int Syncsafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);

    private static string Id3Text(ReadOnlySpan<byte> body)
    {
        // The first byte names the encoding. For 1, the byte order mark decides the order and is
        // dropped; without one, little-endian is assumed.
        if (body.Length == 0) return "";
        var text = body[1..];
        return body[0] switch
        {
            0 => Encoding.Latin1.GetString(text),
            1 when text.Length >= 2 && text[0] == 0xFE && text[1] == 0xFF => Encoding.BigEndianUnicode.GetString(text[2..]),
            1 when text.Length >= 2 && text[0] == 0xFF && text[1] == 0xFE => Encoding.Unicode.GetString(text[2..]),
            1 => Encoding.Unicode.GetString(text),
            2 => Encoding.BigEndianUnicode.GetString(text),
            _ => new UTF8Encoding(false, false).GetString(text),
        };
    }

    private static string Latin1OrUtf8(ReadOnlySpan<byte> b)
    {
        // Strict UTF-8 throws on bytes that do not fit, such as a lone E9, which Latin-1 then
        // reads as é.
        try { return new UTF8Encoding(false, true).GetString(b); }
        catch (DecoderFallbackException) { return Encoding.Latin1.GetString(b); }
    }

    // Names show in the menu: up to the first NUL, no control characters, no runaway lengths; empty is none.
    private static string? Clean(string value)
    {
        var nul = value.IndexOf('\0');
        if (nul >= 0) value = value[..nul];
        var s = new string(value.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (s.Length > MaxLength) s = s[..MaxLength];
        return s.Length == 0 ? null : s;
    }
}
