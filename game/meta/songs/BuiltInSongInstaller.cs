using Composer;
using Engine;

namespace Game.Meta.Songs;

/// <summary>
/// Renders the built-in song recipes into the user data folder (once; the composer's cache is keyed by recipe
/// and renderer version) and turns each rendered chart into a song folder the game loads like any other.
/// </summary>
public static class BuiltInSongInstaller
{
    /// <summary>Folder of the rendered built-in songs inside the user data folder.</summary>
    public static string CacheRoot => Path.Combine(Application.PersistentDataPath, "song-cache");

    /// <summary>
    /// Makes sure every built-in song is rendered and described; returns their folders in recipe order.
    /// <paramref name="progress"/> gets the title being rendered and the overall fraction done.
    /// </summary>
    public static List<string> EnsureAll(Action<string, double>? progress = null) => EnsureAll(BuiltInSongs.All, CacheRoot, progress);

    public static List<string> EnsureAll(IReadOnlyList<SongRecipe> recipes, string cacheRoot, Action<string, double>? progress = null)
    {
        Directory.CreateDirectory(cacheRoot);
        var cleared = SongCache.ClearLeftovers(cacheRoot);
        if (cleared > 0) Debug.Log($"song cache: removed {cleared} unfinished render(s) left in {cacheRoot}");
        var folders = new List<string>();
        var done = 0;
        var lockObj = new object();
        var results = new string[recipes.Count];
        var rendering = new List<string>();
        // Songs render in parallel; progress reports the share of songs done and a song still being rendered.
        Parallel.For(0, recipes.Count, i =>
        {
            var recipe = recipes[i];
            lock (lockObj)
            {
                rendering.Add(recipe.Title);
                progress?.Invoke(rendering[0], (double)done / recipes.Count);
            }
            var cached = SongCache.Ensure(recipe, cacheRoot);
            Describe(recipe, cached);
            results[i] = cached.Folder;
            lock (lockObj)
            {
                done++;
                rendering.Remove(recipe.Title);
                progress?.Invoke(rendering.Count > 0 ? rendering[0] : "", (double)done / recipes.Count);
            }
        });
        folders.AddRange(results);
        return folders;
    }

    /// <summary>Whether every built-in song is already rendered (so start-up needs no loading bar).</summary>
    public static bool AllRendered(IReadOnlyList<SongRecipe>? recipes = null, string? cacheRoot = null)
    {
        recipes ??= BuiltInSongs.All;
        cacheRoot ??= CacheRoot;
        return recipes.All(r => File.Exists(Path.Combine(cacheRoot, SongCache.FolderName(r), SongFolder.FileName)));
    }

    private static void Describe(SongRecipe recipe, CachedSong cached)
    {
        var manifestPath = Path.Combine(cached.Folder, SongFolder.FileName);
        if (File.Exists(manifestPath)) return;
        SongFolder.Write(cached.Folder, new SongFolder.Manifest
        {
            Artist = recipe.Artist,
            Title = recipe.Title,
            Id = recipe.Id,
            Cost = recipe.Cost,
            Art = Path.GetFileName(cached.CoverPath),
            GunSounds = cached.GunClipPaths.Select(Path.GetFileName).ToList()!,
            BeatMap = Path.GetFileName(cached.BeatMapPath),
        });
    }
}
