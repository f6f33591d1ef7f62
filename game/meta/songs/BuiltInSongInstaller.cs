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

    /// <summary>
    /// Renders in flight at once hold at most this much between them (one render of any size still runs): about
    /// two songs at a common tempo, each rendering its stretches on a few cores of its own.
    /// </summary>
    public const long RenderBudgetBytes = 96L << 20;

    public static List<string> EnsureAll(IReadOnlyList<SongRecipe> recipes, string cacheRoot, Action<string, double>? progress = null)
        => EnsureAll(recipes, cacheRoot, progress, null);

    /// <summary>
    /// As above; a song that cannot be rendered or described (a full disk) is left out with one log line and named
    /// in <paramref name="failures"/>, and the others are still returned.
    /// </summary>
    public static List<string> EnsureAll(IReadOnlyList<SongRecipe> recipes, string cacheRoot, Action<string, double>? progress,
        List<(string Title, Exception Error)>? failures)
        => EnsureAll(recipes, cacheRoot, progress, new RenderBudget(RenderBudgetBytes), SongRenderer.WorkingBytes,
            (recipe, root, p) => SongCache.Ensure(recipe, root, p), failures, SongRenderer.Work);

    /// <param name="ensure">Renders (or finds) one song, reporting its own share done.</param>
    /// <param name="work">How long a song takes to render, to compare songs (none given: recipe order).</param>
    internal static List<string> EnsureAll(IReadOnlyList<SongRecipe> recipes, string cacheRoot, Action<string, double>? progress,
        RenderBudget budget, Func<SongRecipe, long> workingBytes, Func<SongRecipe, string, IProgress<double>, CachedSong> ensure,
        List<(string Title, Exception Error)>? failures = null, Func<SongRecipe, long>? work = null)
    {
        try { Directory.CreateDirectory(cacheRoot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Songs left out: the song cache {cacheRoot} cannot be made: {e.Message}");
            failures?.AddRange(recipes.Select(r => (r.Title, (Exception)e)));
            return new List<string>();
        }
        // One song that cannot be written leaves out only itself.
        void LeaveOut(SongRecipe recipe, Exception e)
        {
            Debug.LogError($"Song left out: \"{recipe.Title}\" could not be rendered into {cacheRoot}: {e.Message}");
            if (failures != null) lock (failures) failures.Add((recipe.Title, e));
        }
        var cleared = SongCache.ClearLeftovers(cacheRoot);
        if (cleared > 0) Debug.Log($"song cache: removed {cleared} unfinished render(s) left in {cacheRoot}");
        var results = new string[recipes.Count];
        var status = new RenderStatus(recipes.Count, progress);
        var missing = new List<int>();
        for (var i = 0; i < recipes.Count; i++)
        {
            if (IsRendered(recipes[i], cacheRoot))
            {
                try { results[i] = Finish(recipes[i], ensure(recipes[i], cacheRoot, new Progress(_ => { }))); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LeaveOut(recipes[i], e); }
                status.Cached(i);
            }
            else missing.Add(i);
        }
        status.Report();
        // The menu waits for every song, so the longest renders go first: started last, one would finish alone
        // on a few cores while the rest of the budget stood idle.
        if (work is not null)
        {
            var cost = missing.ToDictionary(i => i, i => work(recipes[i]));
            missing = missing.OrderByDescending(i => cost[i]).ThenBy(i => i).ToList();
        }
        // Each song renders on a thread of its own once the budget lets it start, in that order; its own stretches
        // render on a few cores.
        void Render(int turn)
        {
            var i = missing[turn];
            var recipe = recipes[i];
            var bytes = workingBytes(recipe);
            budget.Enter(turn, bytes);
            try
            {
                status.Started(i, recipe.Title);
                try { results[i] = Finish(recipe, ensure(recipe, cacheRoot, new Progress(p => status.Progress(i, p)))); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LeaveOut(recipe, e); }
                // The render's buffers sit on the large object heap, which only a full collection frees: free them
                // before the next song allocates its own.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            }
            finally
            {
                budget.Leave(bytes);
            }
            status.Done(i, recipe.Title);
        }
        var renders = Enumerable.Range(0, missing.Count).Select(turn => Task.Factory.StartNew(() => Render(turn), TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(renders);
        return results.Where(f => f != null).ToList();
    }

    private static bool IsRendered(SongRecipe recipe, string cacheRoot)
        => File.Exists(Path.Combine(cacheRoot, SongCache.FolderName(recipe), SongFolder.FileName));

    private static string Finish(SongRecipe recipe, CachedSong cached)
    {
        Describe(recipe, cached);
        return cached.Folder;
    }

    private sealed class Progress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }

    /// <summary>What the loading screen says while songs render: which, how many are ready, and the share done.</summary>
    private sealed class RenderStatus(int total, Action<string, double>? progress)
    {
        private readonly object _gate = new();
        private readonly double[] _fractions = new double[total];
        // Kept in recipe order, so the line names the first song still rendering.
        private readonly List<(int Index, string Title)> _rendering = new();
        private int _ready;

        public void Cached(int i) { lock (_gate) { _fractions[i] = 1; _ready++; } }

        public void Started(int i, string title)
        {
            lock (_gate)
            {
                var at = 0;
                while (at < _rendering.Count && _rendering[at].Index < i) at++;
                _rendering.Insert(at, (i, title));
            }
            Report();
        }

        public void Progress(int i, double p) { lock (_gate) _fractions[i] = Math.Clamp(p, 0, 1); Report(); }

        public void Done(int i, string title)
        {
            lock (_gate)
            {
                _fractions[i] = 1;
                _ready++;
                _rendering.RemoveAll(r => r.Index == i);
            }
            Report();
        }

        public void Report()
        {
            if (progress is null) return;
            // Told under the lock, so a report made later never arrives before one made earlier.
            lock (_gate) progress(Text(total, _ready, _rendering.ConvertAll(r => r.Title)), total == 0 ? 1 : _fractions.Sum() / total);
        }
    }

    /// <summary>The loading screen's line while built-in songs render.</summary>
    internal static string Text(int total, int ready, IReadOnlyList<string> rendering)
    {
        if (rendering.Count == 0) return ready < total ? $"Waiting to render songs ({ready} of {total} ready)" : $"All {total} songs rendered";
        var names = rendering.Count == 1 ? rendering[0] : $"{rendering[0]} and {rendering.Count - 1} more";
        return $"Rendering {names} ({ready} of {total} ready)";
    }

    /// <summary>Whether every built-in song is already rendered (so start-up needs no loading bar).</summary>
    public static bool AllRendered(IReadOnlyList<SongRecipe>? recipes = null, string? cacheRoot = null)
    {
        recipes ??= BuiltInSongs.All;
        cacheRoot ??= CacheRoot;
        return recipes.All(r => File.Exists(Path.Combine(cacheRoot, SongCache.FolderName(r), SongFolder.FileName)));
    }

    internal static void Describe(SongRecipe recipe, CachedSong cached)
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
