/*
 * Checks that AudioTags.Read finds title and artist in WAV, MP3 and Ogg files. The small byte
 * helpers build WAV and ID3v2 files in memory, nesting from fields to chunks or frames to a whole
 * file; the tests write such bytes to a temporary file, read it back and delete it. The Ogg cases
 * use fixture files from the test output folder instead.
 */
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Title and artist from the tags each format carries; files without tags, or with broken ones, give none.</summary>
public sealed class AudioTagsTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    private static byte[] Le(uint v) => BitConverter.GetBytes(v);
    /// <summary>
    /// The size field counts the body without its padding, and an odd body gets one zero byte after
    /// it: "Me" with its terminator is 3 bytes, so the size says 3 and 4 bytes follow.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body) => [.. Encoding.ASCII.GetBytes(id), .. Le((uint)body.Length), .. body, .. body.Length % 2 == 1 ? new byte[1] : []];
    /// <summary>
    /// The extra 4 in the size counts the WAVE letters, which come after the size field.
    /// </summary>
    private static byte[] Riff(params byte[][] chunks) { var body = chunks.SelectMany(c => c).ToArray(); return [.. "RIFF"u8, .. Le((uint)body.Length + 4), .. "WAVE"u8, .. body]; }
    /// <summary>
    /// PCM, one channel, 8000 frames a second of 16 bits, hence 16000 bytes a second and 2 bytes a
    /// frame.
    /// </summary>
    private static byte[] Fmt => Chunk("fmt ", [1, 0, 1, 0, .. Le(8000), .. Le(16000), 2, 0, 16, 0]);
    private static byte[] Info(string title, string artist) => Chunk("LIST", [.. "INFO"u8, .. Chunk("INAM", [.. Encoding.UTF8.GetBytes(title), 0]), .. Chunk("IART", [.. Encoding.UTF8.GetBytes(artist), 0])]);

    /// <summary>
    /// Seven bits go in each byte, so the top bit stays clear: 200 becomes 0, 0, 1, 72.
    /// </summary>
    private static byte[] Syncsafe(int n) => [(byte)(n >> 21 & 0x7F), (byte)(n >> 14 & 0x7F), (byte)(n >> 7 & 0x7F), (byte)(n & 0x7F)];
    private static byte[] Be(int n) => [(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n];

    private static byte[] Id3(byte version, params (string Id, byte Encoding, byte[] Text)[] frames)
    {
        // Version 2.4 writes frame sizes syncsafe and 2.3 as plain big-endian; the added 1 is the
        // encoding byte.
        var body = frames.SelectMany(f => (byte[])[.. Encoding.ASCII.GetBytes(f.Id), .. version == 4 ? Syncsafe(f.Text.Length + 1) : Be(f.Text.Length + 1), 0, 0, f.Encoding, .. f.Text]).ToArray();
        // The tag's own size is syncsafe in both versions and leaves out the 10-byte header.
        return [.. "ID3"u8, version, 0, 0, .. Syncsafe(body.Length), .. body, 0xFF, 0xFB, 0x90, 0x00];
    }

    /// <summary>
    /// The broken rows must give nulls, not throw. The oversized LIST body starts at offset 44,
    /// where adding its size in 32 bits would wrap to 28, back inside the file. The cut ID3 tag
    /// keeps its 10-byte header and only 6 bytes of the first frame's header.
    /// </summary>
    public static TheoryData<string, byte[], string?, string?> Files => new()
    {
        // The INFO list may come after the audio.
        { "WAV INFO after data", Riff(Fmt, Chunk("data", new byte[64]), Info("Café Noir", "Zoë")), "Café Noir", "Zoë" },
        { "WAV INFO before data", Riff(Fmt, Info("First", "Me"), Chunk("data", new byte[10])), "First", "Me" },
        { "WAV without tags", Riff(Fmt, Chunk("data", new byte[10])), null, null },
        { "WAV with a chunk size past the end", Riff(Fmt, [.. "LIST"u8, .. Le(0xFFFF_FFF0), .. "INFO"u8]), null, null },
        { "ID3v2.3 Latin-1 and UTF-16", Id3(3, ("TIT2", 0, Encoding.Latin1.GetBytes("Été")), ("TPE1", 1, [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("Ünder ♫")])), "Été", "Ünder ♫" },
        { "ID3v2.4 UTF-8", Id3(4, ("TPE1", 3, Encoding.UTF8.GetBytes("Artiste")), ("TIT2", 3, Encoding.UTF8.GetBytes("Chanson"))), "Chanson", "Artiste" },
        { "ID3v2 cut short", Id3(3, ("TIT2", 0, Encoding.Latin1.GetBytes("Long title")))[..16], null, null },
        { "not audio", Encoding.ASCII.GetBytes("hello, not a song"), null, null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Tags_are_read_from_each_format(string name, byte[] file, string? title, string? artist)
    {
        // The name has no extension, so the format can only be told from the contents.
        var path = Path.Combine(Path.GetTempPath(), $"tags-{Environment.ProcessId}-{Guid.NewGuid():N}");
        File.WriteAllBytes(path, file);
        try { Assert.Equal((title, artist), (AudioTags.Read(path).Title, AudioTags.Read(path).Artist)); }
        finally { File.Delete(path); }
        _ = name;
    }

    [Fact]
    public void An_mp3_with_only_an_id3v1_tag_at_its_end_is_named_by_it()
    {
        var tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        // Title and artist sit at fixed offsets 3 and 33, and the zeros left after each text must
        // not end up in the result.
        Encoding.Latin1.GetBytes("Old Title").CopyTo(tag, 3);
        Encoding.Latin1.GetBytes("Old Band").CopyTo(tag, 33);
        var path = Path.Combine(Path.GetTempPath(), $"tags-v1-{Environment.ProcessId}.mp3");
        File.WriteAllBytes(path, [0xFF, 0xFB, 0x90, 0x00, .. new byte[400], .. tag]);
        try { Assert.Equal(new AudioTags("Old Title", "Old Band"), AudioTags.Read(path)); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Vorbis_comments_of_an_ogg_file_name_it_and_untagged_files_give_none()
    {
        Assert.Equal(new AudioTags("Nuit Étoilée", "Zoë & the Bands"), AudioTags.Read(Fixture("tagged_comments.ogg")));
        Assert.Equal(AudioTags.None, AudioTags.Read(Fixture("sine440_mono.ogg")));
    }
}
