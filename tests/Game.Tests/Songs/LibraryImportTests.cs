using System.Text;
using Composer;
using Game.Core;
using Game.Meta.Songs;

namespace Game.Tests.Songs;

/// <summary>
/// Packs, names from tags, and the import that runs behind the menu: a folder dropped in while the game runs is
/// found by a rescan, a bad folder never stops the others, and a second start finds the imports without reading
/// the audio again.
/// </summary>
[Collection("Game")]
public sealed class LibraryImportTests : IDisposable
{
    private const int Rate = 22050;
    private readonly string _dir = Directory.CreateTempSubdirectory("library-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string Songs => Path.Combine(_dir, "songs");
    private string Cache => Path.Combine(_dir, "cache");

    /// <summary>Six seconds of clicks at 120 bpm, charted from the audio; WAV INFO tags when a title is given.</summary>
    private string Drop(string relative, string? title = null, string? artist = null, int seed = 0)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Songs, relative)).FullName;
        var audio = new float[6 * Rate];
        for (var beat = 0; beat < 12; beat++)
            for (var i = 0; i < 300; i++)
                audio[beat * Rate / 2 + i] += 0.7f * MathF.Exp(-i / 60f) * MathF.Sin(i * (0.7f + 0.01f * seed));
        var path = Path.Combine(folder, "song.wav");
        WavWriter.Write(path, audio, 1, Rate);
        if (title != null) AppendInfo(path, title, artist ?? "");
        return folder;
    }

    private static void AppendInfo(string path, string title, string artist)
    {
        static byte[] Sub(string id, string text)
        {
            var b = Encoding.UTF8.GetBytes(text + "\0");
            if (b.Length % 2 == 1) b = [.. b, 0];
            return [.. Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(b.Length), .. b];
        }
        byte[] body = [.. "INFO"u8, .. Sub("INAM", title), .. Sub("IART", artist)];
        var wav = File.ReadAllBytes(path);
        byte[] all = [.. wav, .. "LIST"u8, .. BitConverter.GetBytes(body.Length), .. body];
        BitConverter.GetBytes(all.Length - 8).CopyTo(all, 4);
        File.WriteAllBytes(path, all);
    }

    [Fact]
    public void Songs_sit_loose_or_one_level_down_in_packs()
    {
        Drop("loose");
        Drop(Path.Combine("Pack B", "two"));
        Drop(Path.Combine("Pack B", "one"));
        Directory.CreateDirectory(Path.Combine(Songs, "Pack B", "not a song"));
        Drop(Path.Combine("Pack A", "solo"));
        Directory.CreateDirectory(Path.Combine(Songs, "empty"));
        Directory.CreateDirectory(Path.Combine(Songs, "Pack A", "solo", "deeper")); // a song's own subfolder is no pack

        var found = SongPacks.Scan(Songs).Select(s => (Path.GetRelativePath(Songs, s.Folder), s.Pack)).ToList();
        Assert.Equal([
            (Path.Combine("Pack A", "solo"), "Pack A"),
            (Path.Combine("Pack B", "one"), "Pack B"),
            (Path.Combine("Pack B", "two"), "Pack B"),
            ("empty", ""), // listed, so the import says why it is left out
            ("loose", ""),
        ], found);
    }

    [Fact]
    public void Without_a_song_ini_the_audio_tags_name_the_song_and_the_folder_is_the_last_resort()
    {
        var (tagged, a) = OwnSongImporter.Analyse(Drop("tagged-folder", "Sunrise ♫", "The Tags"));
        a.Release();
        Assert.Equal(("Sunrise ♫", "The Tags"), (tagged.Title, tagged.Artist));
        var (bare, b) = OwnSongImporter.Analyse(Drop("bare-folder", seed: 1));
        b.Release();
        Assert.Equal(("bare-folder", "Unknown artist"), (bare.Title, bare.Artist));
        var folder = Drop("ini-wins", "Tag Title", "Tag Artist", 2);
        File.WriteAllText(Path.Combine(folder, "song.ini"), "[song]\nname = Ini Title\n");
        var (ini, c) = OwnSongImporter.Analyse(folder);
        c.Release();
        Assert.Equal(("Ini Title", "Tag Artist"), (ini.Title, ini.Artist));
    }

    [Fact]
    public void The_background_import_delivers_songs_with_their_pack_and_a_rescan_finds_a_new_folder()
    {
        Drop(Path.Combine("Rock", "first"), "First", "Band", 1);
        Drop("broken");
        File.WriteAllText(Path.Combine(Songs, "broken", "song.wav"), "not audio");
        var index = new ImportIndex(Cache);
        var importer = new LibraryImporter(Songs, Cache, index, SongPacks.Scan(Songs).Select(s => s.Folder));
        importer.Enqueue(OwnSongImporter.SourcesUnder(Songs));
        importer.WaitIdle();
        Assert.Equal((2, 2), (importer.Progress.Done, importer.Progress.Total));
        Assert.True(importer.TryTake(out var song));
        Assert.Equal(("First", "Rock"), (song.SongName, song.Pack));
        Assert.False(importer.TryTake(out _)); // the broken folder is left out, logged

        // Dropped while the game runs: only the new folder is imported.
        Drop(Path.Combine("Rock", "second"), "Second", "Band", 2);
        importer.Rescan();
        SpinWait.SpinUntil(() => importer.Progress.Total == 3, 5000);
        importer.WaitIdle();
        Assert.True(importer.TryTake(out var late));
        Assert.Equal(("Second", "Rock"), (late.SongName, late.Pack));
        Assert.False(importer.TryTake(out _));

        // The next start finds both imports from the index; a changed file is checked again.
        var again = new ImportIndex(Cache);
        Assert.NotNull(again.Find(Path.Combine(Songs, "Rock", "first")));
        Assert.NotNull(again.Find(Path.Combine(Songs, "Rock", "second")));
        File.SetLastWriteTimeUtc(Path.Combine(Songs, "Rock", "first", "song.wav"), DateTime.UtcNow.AddMinutes(-5));
        Assert.Null(again.Find(Path.Combine(Songs, "Rock", "first")));
        Assert.Equal(OwnSongImporter.Ensure(Path.Combine(Songs, "Rock", "first"), Cache), OwnSongImporter.Ensure(Path.Combine(Songs, "Rock", "first"), Cache, again));
    }
}
