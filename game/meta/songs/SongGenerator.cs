using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Composer;
using Engine;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// New songs from the composer that renders the built-in ones: a seed, a style and a tempo (either may be left to
/// the seed) make a recipe, and the same three always make the same song, bit for bit, so a seed can be shared.
/// The songs made are free, in the pack <see cref="Pack"/>, and listed in "new-songs.json" of the user data folder
/// (<c>{"version": 1, "songs": [{"seed": N, "style": "House", "bpm": 128}, ...]}</c>) so they come back at the next
/// start (from the song cache, or rendered again).
/// </summary>
public static class SongGenerator
{
    public const string Pack = "New songs";
    public const string FileName = "new-songs.json";
    /// <summary>What a new song is made from; see <see cref="GeneratedSongs"/>.</summary>
    public static GeneratedSongs.Settings Resolve(ulong seed, SongStyle? style, int? bpm) => GeneratedSongs.Resolve(seed, style, bpm);

    public static SongRecipe Recipe(GeneratedSongs.Settings s) => GeneratedSongs.Recipe(s);

    public static int[] Tempos => GeneratedSongs.Tempos;

    /// <summary>A seed to offer when the player types none (changes with every call).</summary>
    public static ulong RandomSeed() => (ulong)Random.Shared.NextInt64(1, 1_000_000_000);

    /// <summary>Renders (or finds in the cache) and describes a new song; returns its folder.</summary>
    public static string Render(GeneratedSongs.Settings s, string cacheRoot, IProgress<double>? progress = null)
    {
        var recipe = Recipe(s);
        Directory.CreateDirectory(cacheRoot);
        var cached = SongCache.Ensure(recipe, cacheRoot, progress);
        BuiltInSongInstaller.Describe(recipe, cached);
        return cached.Folder;
    }

    /// <summary>The cached folder of a new song if it is rendered, else null.</summary>
    public static string? Cached(GeneratedSongs.Settings s, string cacheRoot)
    {
        var recipe = Recipe(s);
        var folder = Path.Combine(cacheRoot, SongCache.FolderName(recipe));
        if (!File.Exists(Path.Combine(folder, SongFolder.FileName))) return null;
        BeatMapJson.AddSections(Path.Combine(folder, SongCache.BeatMapFile), recipe);
        return folder;
    }

    public static List<GeneratedSongs.Settings> LoadList(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var list = new List<GeneratedSongs.Settings>();
        if (!File.Exists(path)) return list;
        try
        {
            var songs = JsonNode.Parse(File.ReadAllText(path))?["songs"]?.AsArray() ?? [];
            foreach (var n in songs)
            {
                if (Entry(n) is { } made) list.Add(made);
                else Debug.LogWarning($"{path}: an entry is not a new song ({n?.ToJsonString()}); left out, {KeepAside(path)}");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"{path}: cannot be read ({e.Message}); the new songs in it are not shown, {KeepAside(path)}");
        }
        return list;
    }

    // A value of the wrong kind (text for the seed) leaves out its own entry, not the ones after it.
    private static GeneratedSongs.Settings? Entry(JsonNode? n)
    {
        try
        {
            if (n?["seed"]?.GetValue<ulong>() is not { } seed || !Enum.TryParse<SongStyle>(n["style"]?.GetValue<string>(), out var style)
                || n["bpm"]?.GetValue<int>() is not { } bpm || bpm < SongRecipe.MinBpm || bpm > SongRecipe.MaxBpm)
                return null;
            return new GeneratedSongs.Settings(seed, style, bpm);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    // The next song made rewrites the list from what could be read: a copy keeps what a player may mend by hand.
    // The list is read more than once a start, so a copy with the same bytes is not made again.
    private static string KeepAside(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var aside = path + ".unreadable";
            for (var n = 1; File.Exists(aside); n++)
            {
                if (File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes)) return $"a copy is kept as {aside}";
                aside = path + ".unreadable-" + n.ToString(CultureInfo.InvariantCulture);
            }
            File.WriteAllBytes(aside, bytes);
            return $"a copy is kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"no copy could be kept ({e.Message})";
        }
    }

    public static void SaveList(string folder, IEnumerable<GeneratedSongs.Settings> songs)
    {
        var array = new JsonArray(songs.Select(s => (JsonNode)new JsonObject { ["seed"] = s.Seed, ["style"] = s.Style.ToString(), ["bpm"] = s.Bpm }).ToArray());
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(path, new JsonObject { ["version"] = 1, ["songs"] = array }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{path}: could not save the list of new songs: {e.Message}");
        }
    }
}
