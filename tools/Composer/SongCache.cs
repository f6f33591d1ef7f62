namespace Composer;

/// <summary>
/// Rendered songs on disk, one folder per recipe and renderer version
/// ("&lt;recipe hash&gt;-v&lt;version&gt;"). A folder appears only complete: files are written to a
/// temporary folder that is then renamed, so a crash mid-render leaves nothing half-written in place.
/// </summary>
public static class SongCache
{
    public const string MusicFile = "music.wav";
    public const string CoverFile = "cover.png";
    public const string ChartFile = "chart.json";
    public const string MidiFile = "chart.mid";
    public const string BeatMapFile = "beatmap.json";
    private const string TempPrefix = ".tmp-";

    public static string GunClipFile(int index) => $"gun{index}.wav";

    public static string FolderName(SongRecipe recipe) => $"{recipe.ContentHash()}-v{SongRenderer.Version}";

    /// <summary>Returns the cached files of a recipe, rendering them first if they are not there yet.</summary>
    /// <exception cref="IOException">The cache folder cannot be written; the message names it.</exception>
    public static CachedSong Ensure(SongRecipe recipe, string cacheDir, IProgress<double>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheDir);
        var folder = Path.Combine(cacheDir, FolderName(recipe));
        if (IsComplete(folder))
        {
            // Renders from before beat maps named their sections get them added once.
            Composer.BeatMapJson.AddSections(Path.Combine(folder, BeatMapFile), recipe);
            progress?.Report(1);
            return PathsIn(folder);
        }

        // The process id in the name tells a later start whether the folder's writer is still running.
        var temp = Path.Combine(cacheDir, $"{TempPrefix}{Environment.ProcessId}-{FolderName(recipe)}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(temp);
            // The music streams straight into its file as it is rendered.
            var song = SongRenderer.Render(recipe, progress is null ? null : new Scaled(progress, 0.97), Path.Combine(temp, MusicFile));
            WriteAll(song, temp);
            try
            {
                Directory.Move(temp, folder);
            }
            catch (IOException) when (IsComplete(folder))
            {
                // Another process finished the same song first; its files are identical.
                Directory.Delete(temp, recursive: true);
            }
            RemoveStaleVersions(cacheDir, recipe, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"song cache: cannot write '{recipe.Title}' to '{cacheDir}': {e.Message}", e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        progress?.Report(1);
        return PathsIn(folder);
    }

    /// <summary>
    /// Removes temporary folders that a render killed half way left behind: those of processes no longer running
    /// (and of unknown writers). Folders of a render still going on in another process are left alone.
    /// </summary>
    /// <returns>How many folders were removed.</returns>
    public static int ClearLeftovers(string cacheDir)
    {
        if (!Directory.Exists(cacheDir)) return 0;
        var removed = 0;
        foreach (var dir in Directory.EnumerateDirectories(cacheDir, TempPrefix + "*"))
        {
            var name = Path.GetFileName(dir)[TempPrefix.Length..];
            var dash = name.IndexOf('-');
            if (dash > 0 && int.TryParse(name[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                && pid != Environment.ProcessId && IsRunning(pid)) continue;
            TryDelete(dir);
            if (!Directory.Exists(dir)) removed++;
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Ensures several songs, rendering the missing ones side by side; progress is over all of them.</summary>
    public static IReadOnlyList<CachedSong> EnsureAll(IReadOnlyList<SongRecipe> recipes, string cacheDir, IProgress<double>? progress = null)
    {
        var fractions = new double[recipes.Count];
        var gate = new Lock();
        var last = -1.0;
        void Report(int i, double p)
        {
            if (progress is null) return;
            lock (gate)
            {
                fractions[i] = p;
                var total = fractions.Sum() / Math.Max(1, recipes.Count);
                if (total <= last) return;
                last = total;
                progress.Report(total);
            }
        }
        var result = new CachedSong[recipes.Count];
        Parallel.For(0, recipes.Count, i => result[i] = Ensure(recipes[i], cacheDir, new Callback(p => Report(i, p))));
        return result;
    }

    private static void WriteAll(RenderedSong song, string dir)
    {
        if (song.Stereo.Length > 0) WavWriter.Write(Path.Combine(dir, MusicFile), song.Stereo, 2, song.SampleRate);
        for (var i = 0; i < song.GunClips.Length; i++)
            WavWriter.Write(Path.Combine(dir, GunClipFile(i)), song.GunClips[i], 1, song.SampleRate);
        File.WriteAllBytes(Path.Combine(dir, CoverFile), song.CoverPng);
        File.WriteAllBytes(Path.Combine(dir, MidiFile), ChartMidi.Write(song));
        File.WriteAllText(Path.Combine(dir, BeatMapFile), BeatMapJson.Write(song, MusicFile));
        // The chart goes last: its presence marks a complete folder.
        File.WriteAllText(Path.Combine(dir, ChartFile), ChartJson.Write(song, MusicFile));
    }

    private static bool IsComplete(string folder) => File.Exists(Path.Combine(folder, ChartFile));

    private static CachedSong PathsIn(string folder) => new(
        folder,
        Path.Combine(folder, MusicFile),
        Enumerable.Range(0, 5).Select(i => Path.Combine(folder, GunClipFile(i))).ToArray(),
        Path.Combine(folder, CoverFile),
        Path.Combine(folder, ChartFile),
        Path.Combine(folder, MidiFile),
        Path.Combine(folder, BeatMapFile));

    private static void RemoveStaleVersions(string cacheDir, SongRecipe recipe, string keep)
    {
        var prefix = recipe.ContentHash() + "-v";
        foreach (var dir in Directory.EnumerateDirectories(cacheDir, prefix + "*"))
        {
            if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(keep), StringComparison.Ordinal)) TryDelete(dir);
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; a stale folder is never read.
        }
    }

    private sealed class Scaled(IProgress<double> target, double scale) : IProgress<double>
    {
        public void Report(double value) => target.Report(value * scale);
    }

    private sealed class Callback(Action<double> action) : IProgress<double>
    {
        public void Report(double value) => action(value);
    }
}
