using System.Globalization;
using System.Text;
using Engine;

using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// Which cached import belongs to which own song folder, by the folder's path and the names, sizes and times of
/// its files: a start with hundreds of own songs finds them in the cache without reading their audio. A stamp
/// that no longer matches falls back to the full check (the import's key from the files' contents). Kept as
/// "own-index.tsv" in the song cache; a damaged line is ignored.
/// </summary>
public sealed class ImportIndex
{
    public const string FileName = "own-index.tsv";
    private readonly string _path;
    private readonly object _gate = new();
    private readonly Dictionary<string, (string Stamp, string Target)> _entries = new(StringComparer.Ordinal);

    public ImportIndex(string cacheRoot)
    {
        _path = Path.Combine(cacheRoot, FileName);
        try
        {
            if (!File.Exists(_path)) return;
            foreach (var line in File.ReadLines(_path))
            {
                var parts = line.Split('\t');
                if (parts.Length == 3) _entries[parts[0]] = (parts[1], parts[2]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{_path}: cannot be read ({e.Message}); own songs are checked from their files");
        }
    }

    /// <summary>The cached song folder recorded for <paramref name="folder"/>, if its files are as they were.</summary>
    public string? Find(string folder)
    {
        var key = Path.GetFullPath(folder);
        string? stamp = null;
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var entry)) return null;
            stamp = entry.Stamp;
            if (stamp != Stamp(folder) || !File.Exists(Path.Combine(entry.Target, SongFolder.FileName))) return null;
            return entry.Target;
        }
    }

    public void Record(string folder, string target)
    {
        lock (_gate) _entries[Path.GetFullPath(folder)] = (Stamp(folder), target);
    }

    public void Save()
    {
        var text = new StringBuilder();
        lock (_gate)
            foreach (var (folder, (stamp, target)) in _entries)
                if (!folder.Contains('\t') && !folder.Contains('\n')) text.Append(folder).Append('\t').Append(stamp).Append('\t').Append(target).Append('\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllText(_path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{_path}: cannot be written ({e.Message}); the next start checks own songs from their files");
        }
    }

    private static string Stamp(string folder)
    {
        try
        {
            var files = new DirectoryInfo(folder).GetFiles().OrderBy(f => f.Name, StringComparer.Ordinal);
            return string.Join('|', files.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Name}:{f.Length}:{f.LastWriteTimeUtc.Ticks}")))
                .Replace('\t', ' ').Replace('\n', ' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
