using Engine;

namespace Game.Meta.Replay;

/// <summary>The replays kept in a folder: listed per song, newest first, and deleted on request.</summary>
public sealed class ReplayLibrary(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>One file of the folder: its replay, or why it cannot be played.</summary>
    public sealed record Entry(string Path, ReplayFile? Replay, string? Problem);

    /// <summary>The replays of song <paramref name="songId"/> (files that cannot be read are listed with their problem), newest first.</summary>
    public IReadOnlyList<Entry> For(uint songId)
    {
        if (!Directory.Exists(Folder)) return [];
        var entries = new List<Entry>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + ReplayRecorder.Extension))
        {
            try
            {
                var replay = ReplayFile.Load(path);
                // A smaller mode's songs are not the main menu's: their replays are listed apart.
                if (replay.SongId == songId && replay.Mode == ReplayFile.MainMode) entries.Add(new Entry(path, replay, null));
            }
            catch (ReplayFormatException e)
            {
                // Named by the song id at the end of its file name, as the recorder names them.
                if (System.IO.Path.GetFileNameWithoutExtension(path).EndsWith("-" + songId, StringComparison.Ordinal)) entries.Add(new Entry(path, null, e.Message));
            }
        }
        return entries.OrderByDescending(e => e.Replay?.RecordedUtc ?? DateTime.MinValue).ThenByDescending(e => e.Path, StringComparer.Ordinal).ToList();
    }

    /// <summary>The replays of the smaller modes, of any song (files that cannot be read are listed with their problem), newest first.</summary>
    public IReadOnlyList<Entry> OfSmallerModes()
    {
        if (!Directory.Exists(Folder)) return [];
        var entries = new List<Entry>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + ReplayRecorder.Extension))
        {
            try
            {
                var replay = ReplayFile.Load(path);
                if (replay.Mode != ReplayFile.MainMode) entries.Add(new Entry(path, replay, null));
            }
            catch (ReplayFormatException e)
            {
                // Named by the mode at the end of its file name, as the modes' recorders name them.
                var name = System.IO.Path.GetFileNameWithoutExtension(path);
                if (ReplayFile.Modes.Any(m => m != ReplayFile.MainMode && name.Contains("-" + m, StringComparison.Ordinal))) entries.Add(new Entry(path, null, e.Message));
            }
        }
        return entries.OrderByDescending(e => e.Replay?.RecordedUtc ?? DateTime.MinValue).ThenByDescending(e => e.Path, StringComparer.Ordinal).ToList();
    }

    /// <summary>Deletes a replay of this folder; a path outside it is refused.</summary>
    public bool Delete(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!string.Equals(System.IO.Path.GetDirectoryName(full), System.IO.Path.GetFullPath(Folder).TrimEnd(System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"replay not deleted ({full}): {e.Message}");
            return false;
        }
    }
}
