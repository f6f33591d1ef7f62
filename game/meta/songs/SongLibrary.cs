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
    public static List<SongSetup> LoadAll(IEnumerable<string> folders) => LoadAll(folders.Select(f => new SongPacks.Source(f, "")));

    /// <summary>As <see cref="LoadAll(IEnumerable{string})"/>, each song marked with the pack it was found in.</summary>
    public static List<SongSetup> LoadAll(IEnumerable<SongPacks.Source> sources)
    {
        var songs = new List<SongSetup>();
        var ids = new HashSet<uint>();
        foreach (var source in sources)
        {
            if (LoadOne(source.Folder, source.Pack) is not { } song) continue;
            if (!ids.Add(song.ID))
            {
                LeftOutForId(song, source.Folder);
                continue;
            }
            songs.Add(song);
        }
        return songs;
    }

    /// <summary>One song folder, or null (with one log line) when it cannot be read or played.</summary>
    public static SongSetup? LoadOne(string folder, string pack = "")
    {
        SongSetup song;
        try { song = SongFolder.Load(folder); }
        catch (SongFormatException e)
        {
            Debug.LogError($"Song left out: {e.Message}");
            return null;
        }
        var reason = SongChecks.WhyUnplayable(song);
        if (reason != null)
        {
            Debug.LogError($"Song left out: \"{song.SongName}\" ({folder}): {reason}");
            return null;
        }
        song.pack = pack;
        return song;
    }

    public static void LeftOutForId(SongSetup song, string folder)
        => Debug.LogError($"Song left out: \"{song.SongName}\" ({folder}): id {song.ID} is already used by another song");

    /// <summary>The song folders with a song.json under a root, loose ones and those in packs (see <see cref="SongPacks"/>).</summary>
    public static IEnumerable<string> FoldersUnder(string root) => SourcesUnder(root).Select(s => s.Folder);

    public static IEnumerable<SongPacks.Source> SourcesUnder(string root) => SongPacks.Scan(root).Where(s => SongPacks.HasManifest(s.Folder));
}
