using Engine;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>Finds the song folders under the given roots, loads them and keeps the playable ones.</summary>
public static class SongLibrary
{
    /// <summary>
    /// Loads every song folder (a folder with a song.json) directly under each root, in root order and then by
    /// folder name. A song that cannot be read or played is left out with one log line naming it and the reason;
    /// a song whose id is already taken is left out too.
    /// </summary>
    public static List<SongSetup> LoadAll(IEnumerable<string> folders)
    {
        var songs = new List<SongSetup>();
        foreach (var folder in folders)
        {
            SongSetup song;
            try { song = SongFolder.Load(folder); }
            catch (SongFormatException e)
            {
                Debug.LogError($"Song left out: {e.Message}");
                continue;
            }
            var reason = SongChecks.WhyUnplayable(song);
            if (reason != null)
            {
                Debug.LogError($"Song left out: \"{song.SongName}\" ({folder}): {reason}");
                continue;
            }
            if (songs.Any(s => s.ID == song.ID))
            {
                Debug.LogError($"Song left out: \"{song.SongName}\" ({folder}): id {song.ID} is already used by another song");
                continue;
            }
            songs.Add(song);
        }
        return songs;
    }

    /// <summary>The song folders directly under a root (sorted by name), or none if the root does not exist.</summary>
    public static IEnumerable<string> FoldersUnder(string root)
    {
        if (!Directory.Exists(root)) return [];
        return Directory.GetDirectories(root)
            .Where(d => File.Exists(Path.Combine(d, SongFolder.FileName)))
            .OrderBy(d => d, StringComparer.Ordinal);
    }
}
