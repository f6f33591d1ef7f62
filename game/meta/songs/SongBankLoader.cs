using Engine;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>Where songs come from: the built-in renders, then the data folder's and the user data folder's "songs".</summary>
public static class SongBankLoader
{
    public static string DataSongsFolder => Path.Combine(Application.DataPath, "songs");
    public static string UserSongsFolder => Path.Combine(Application.PersistentDataPath, "songs");

    /// <summary>What start-up can show at once, and the player's own folders that still need importing.</summary>
    /// <param name="Problem">Why built-in songs are missing, when the player can act on it (see <see cref="LoadedSongs"/>).</param>
    public sealed record Library(List<SongSetup> Songs, List<SongPacks.Source> Pending, ImportIndex Index, string? Problem = null)
    {
        /// <summary>New songs the player made whose renders are not in the cache (rendered again in the background).</summary>
        public List<Composer.GeneratedSongs.Settings> Unrendered { get; init; } = [];
    }

    /// <summary>Renders what is missing (reporting progress), then loads every playable song in bank order.</summary>
    public static LoadedSongs LoadAll(Action<string, double>? progress = null)
    {
        var library = LoadReady(progress);
        var imported = OwnSongImporter.EnsureAll(library.Pending, BuiltInSongInstaller.CacheRoot, library.Index,
            progress is null ? null : (name, fraction) => progress(name.Length == 0 ? "Your songs imported" : $"Importing your song {name}", fraction));
        var songs = library.Songs;
        var ids = songs.Select(s => s.ID).ToHashSet();
        foreach (var song in SongLibrary.LoadAll(imported))
        {
            if (ids.Add(song.ID)) songs.Add(song);
            else SongLibrary.LeftOutForId(song, song.SongName);
        }
        return new LoadedSongs(songs) { Problem = library.Problem };
    }

    /// <summary>
    /// The ids the song bank can hold, found without rendering or decoding anything: the recipes' ids, the song
    /// folders' manifests, the own songs' audio and the songs the player made. A song that then fails to load is still told apart later.
    /// </summary>
    public static List<uint> KnownIds() => KnownPrices().Select(p => p.Id).ToList();

    /// <summary>
    /// Each known id with its price (the player's own songs and the songs the player made are free), found as
    /// <see cref="KnownIds"/> finds the ids; the first entry of an id counts, as in the bank.
    /// </summary>
    public static List<(uint Id, uint Cost)> KnownPrices()
    {
        var prices = Composer.BuiltInSongs.All.Select(r => (r.Id, r.Cost)).ToList();
        foreach (var folder in SongLibrary.SourcesUnder(DataSongsFolder).Concat(SongLibrary.SourcesUnder(UserSongsFolder)).Select(s => s.Folder))
        {
            var path = Path.Combine(folder, SongFolder.FileName);
            try
            {
                var manifest = SongFolder.ParseManifest(File.ReadAllText(path), path);
                prices.Add((manifest.Id, manifest.Cost));
            }
            catch (Exception e) when (e is SongFormatException or IOException or UnauthorizedAccessException) { }
        }
        foreach (var folder in OwnSongImporter.SourcesUnder(UserSongsFolder).Select(s => s.Folder))
        {
            try { prices.Add((OwnSongImporter.IdOf(folder), 0u)); }
            catch (OwnSongException) { }
        }
        prices.AddRange(SongGenerator.LoadList(Application.PersistentDataPath).Select(made => (SongGenerator.Recipe(made).Id, 0u)));
        return prices.DistinctBy(p => p.Id).ToList();
    }

    /// <summary>
    /// The songs start-up waits for: the built-in ones (rendered if missing) and every song folder that needs no
    /// import, or whose import is already in the cache. The rest is left for <see cref="LibraryImporter"/>. Built-in
    /// renders already <paramref name="started"/> are waited for rather than begun again.
    /// </summary>
    public static Library LoadReady(Action<string, double>? progress = null, BuiltInRenders? started = null)
    {
        var failures = new List<(string Title, Exception Error)>();
        var builtIn = started is { Started: true }
            ? started.Join(progress, failures)
            : BuiltInSongInstaller.EnsureAll(Composer.BuiltInSongs.All, BuiltInSongInstaller.CacheRoot, progress, failures);
        var sources = builtIn.Select(f => new SongPacks.Source(f, "")).ToList();
        sources.AddRange(SongLibrary.SourcesUnder(DataSongsFolder));
        sources.AddRange(SongLibrary.SourcesUnder(UserSongsFolder));
        progress?.Invoke($"Opening {sources.Count} songs", 1);
        var index = new ImportIndex(BuiltInSongInstaller.CacheRoot);
        var pending = new List<SongPacks.Source>();
        foreach (var own in OwnSongImporter.SourcesUnder(UserSongsFolder))
        {
            if (index.Find(own.Folder) is { } cached) sources.Add(own with { Folder = cached });
            else pending.Add(own);
        }
        var unrendered = new List<Composer.GeneratedSongs.Settings>();
        foreach (var made in SongGenerator.LoadList(Application.PersistentDataPath))
        {
            if (SongGenerator.Cached(made, BuiltInSongInstaller.CacheRoot) is { } folder) sources.Add(new SongPacks.Source(folder, SongGenerator.Pack));
            else unrendered.Add(made);
        }
        return new Library(SongLibrary.LoadAll(sources), pending, index, LoadedSongs.Describe(failures, Application.PersistentDataPath)) { Unrendered = unrendered };
    }

    /// <summary>The folders a library scan takes as known (the player's own by their source folder).</summary>
    public static IEnumerable<string> UserFolders() => SongPacks.Scan(UserSongsFolder).Select(s => Path.GetFullPath(s.Folder));
}
