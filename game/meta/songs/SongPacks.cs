using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// The layout of a "songs" folder: a song folder directly under it, or a pack folder (one that is no song itself)
/// whose song folders sit one level deeper. A song folder holds a song.json or an audio file.
/// </summary>
public static class SongPacks
{
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>A song found under a root: its folder and its pack ("" for a song directly under the root).</summary>
    public readonly record struct Source(string Folder, string Pack);

    public static bool HasManifest(string dir) => File.Exists(Path.Combine(dir, SongFolder.FileName));

    public static bool IsSongFolder(string dir)
    {
        if (HasManifest(dir)) return true;
        try { return Directory.EnumerateFiles(dir).Any(f => AudioExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Every song folder under <paramref name="root"/>, loose songs and packs in name order, each pack's songs in name
    /// order. A folder that is neither a song nor holds songs is still listed (as a loose song), so the importer can
    /// say why it cannot be played.
    /// </summary>
    public static IEnumerable<Source> Scan(string root)
    {
        if (!Directory.Exists(root)) yield break;
        foreach (var dir in Sorted(Directory.GetDirectories(root)))
        {
            if (IsSongFolder(dir))
            {
                yield return new Source(dir, "");
                continue;
            }
            string[] subs;
            try { subs = Directory.GetDirectories(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { subs = []; }
            var songs = Sorted(subs).Where(IsSongFolder).ToList();
            if (songs.Count == 0)
            {
                yield return new Source(dir, "");
                continue;
            }
            var pack = Path.GetFileName(dir);
            foreach (var song in songs) yield return new Source(song, pack);
        }
    }

    private static IEnumerable<string> Sorted(IEnumerable<string> dirs) => dirs.OrderBy(d => d, StringComparer.Ordinal);
}
