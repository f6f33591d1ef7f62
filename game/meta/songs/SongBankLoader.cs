using Engine;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>Where songs come from: the built-in renders, then the data folder's and the user data folder's "songs".</summary>
public static class SongBankLoader
{
    public static string DataSongsFolder => Path.Combine(Application.DataPath, "songs");
    public static string UserSongsFolder => Path.Combine(Application.PersistentDataPath, "songs");

    /// <summary>Renders what is missing (reporting progress), then loads every playable song in bank order.</summary>
    public static LoadedSongs LoadAll(Action<string, double>? progress = null)
    {
        var failures = new List<(string Title, Exception Error)>();
        var folders = BuiltInSongInstaller.EnsureAll(Composer.BuiltInSongs.All, BuiltInSongInstaller.CacheRoot, progress, failures);
        folders.AddRange(SongLibrary.FoldersUnder(DataSongsFolder));
        folders.AddRange(SongLibrary.FoldersUnder(UserSongsFolder));
        // The player's own songs (audio and a chart, no song.json) are imported into the cache once, then load as the rest.
        folders.AddRange(OwnSongImporter.EnsureAll(UserSongsFolder, BuiltInSongInstaller.CacheRoot,
            progress is null ? null : (name, fraction) => progress(name.Length == 0 ? "" : $"importing {name}", fraction)));
        return new LoadedSongs(SongLibrary.LoadAll(folders)) { Problem = LoadedSongs.Describe(failures, Application.PersistentDataPath) };
    }

    /// <summary>
    /// The ids the song bank can hold, found without rendering or decoding anything: the recipes' ids, the song
    /// folders' manifests and the own songs' audio. A song that then fails to load is still told apart later.
    /// </summary>
    public static List<uint> KnownIds()
    {
        var ids = Composer.BuiltInSongs.All.Select(r => r.Id).ToList();
        foreach (var folder in SongLibrary.FoldersUnder(DataSongsFolder).Concat(SongLibrary.FoldersUnder(UserSongsFolder)))
        {
            var path = Path.Combine(folder, SongFolder.FileName);
            try { ids.Add(SongFolder.ParseManifest(File.ReadAllText(path), path).Id); }
            catch (Exception e) when (e is SongFormatException or IOException or UnauthorizedAccessException) { }
        }
        foreach (var folder in OwnSongImporter.FoldersUnder(UserSongsFolder))
        {
            try { ids.Add(OwnSongImporter.IdOf(folder)); }
            catch (OwnSongException) { }
        }
        return ids.Distinct().ToList();
    }
}
