using System.Globalization;
using System.Text;
using System.Text.Json;
using Composer;
using Engine;

namespace Game;

/// <summary>
/// Renders the built-in song recipes into the user data folder (once; the composer's cache is keyed by recipe
/// and renderer version) and turns each rendered chart into a song folder the game loads like any other.
/// </summary>
public static class BuiltInSongInstaller
{
    public const string BeatMapFile = "beatmap.json";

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
        var folders = new List<string>();
        var done = 0;
        var lockObj = new object();
        var results = new string[recipes.Count];
        // Songs render in parallel; progress reports the overall share of songs done and the title just started.
        Parallel.For(0, recipes.Count, i =>
        {
            var recipe = recipes[i];
            lock (lockObj) progress?.Invoke(recipe.Title, (double)done / recipes.Count);
            var cached = SongCache.Ensure(recipe, cacheRoot);
            Describe(recipe, cached);
            results[i] = cached.Folder;
            lock (lockObj) { done++; progress?.Invoke(recipe.Title, (double)done / recipes.Count); }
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
        WriteBeatMap(cached.ChartPath, Path.Combine(cached.Folder, BeatMapFile));
        SongFolder.Write(cached.Folder, new SongFolder.Manifest
        {
            Artist = recipe.Artist,
            Title = recipe.Title,
            Id = recipe.Id,
            Cost = recipe.Cost,
            Art = Path.GetFileName(cached.CoverPath),
            GunSounds = cached.GunClipPaths.Select(Path.GetFileName).ToList()!,
            BeatMap = BeatMapFile,
        });
    }

    /// <summary>Converts the composer's chart into a beat map file over the rendered music.</summary>
    internal static void WriteBeatMap(string chartPath, string beatMapPath)
    {
        using var chart = JsonDocument.Parse(File.ReadAllText(chartPath));
        var root = chart.RootElement;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"version\": 1,\n");
        sb.Append("  \"audio\": ").Append(JsonSerializer.Serialize(root.GetProperty("audio").GetString())).Append(",\n");
        sb.Append("  \"sampleRate\": ").Append(root.GetProperty("sampleRate").GetInt32().ToString(inv)).Append(",\n");
        sb.Append("  \"tempo\": [ { \"startSample\": 0, \"bpm\": ").Append(root.GetProperty("bpm").GetDouble().ToString("R", inv)).Append(" } ],\n");
        sb.Append("  \"tracks\": [\n    {\n      \"eventId\": \"").Append(Constants.KoreographyEventToListen).Append("\",\n      \"events\": [\n");
        var first = true;
        foreach (var e in root.GetProperty("events").EnumerateArray())
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("        { \"startSample\": ").Append(e.GetProperty("start").GetInt32().ToString(inv));
            if (e.TryGetProperty("end", out var end)) sb.Append(", \"endSample\": ").Append(end.GetInt32().ToString(inv));
            if (e.TryGetProperty("payload", out var p)) sb.Append(", \"payload\": ").Append(p.GetInt32().ToString(inv));
            sb.Append(" }");
        }
        sb.Append("\n      ]\n    }\n  ]\n}\n");
        File.WriteAllText(beatMapPath + ".tmp", sb.ToString());
        File.Move(beatMapPath + ".tmp", beatMapPath, overwrite: true);
    }
}
