using Engine;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>Where songs come from: the built-in renders, then the data folder's and the user data folder's "songs".</summary>
public static class SongBankLoader
{
    public static string DataSongsFolder => Path.Combine(Application.DataPath, "songs");
    public static string UserSongsFolder => Path.Combine(Application.PersistentDataPath, "songs");

    /// <summary>Renders what is missing (reporting progress), then loads every playable song in bank order.</summary>
    public static List<SongSetup> LoadAll(Action<string, double>? progress = null)
    {
        var folders = BuiltInSongInstaller.EnsureAll(progress);
        folders.AddRange(SongLibrary.FoldersUnder(DataSongsFolder));
        folders.AddRange(SongLibrary.FoldersUnder(UserSongsFolder));
        // The player's own songs (audio and a chart, no song.json) are imported into the cache once, then load as the rest.
        folders.AddRange(OwnSongImporter.EnsureAll(UserSongsFolder, BuiltInSongInstaller.CacheRoot,
            progress is null ? null : (name, fraction) => progress(name.Length == 0 ? "" : $"importing {name}", fraction)));
        return SongLibrary.LoadAll(folders);
    }
}
