using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Music;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// The difficulties of an imported guitar-style chart: "difficulties.json" beside the song's song.json, listing
/// each difficulty's name, beat map file and tap count. A song folder without it has one difficulty, its beat map.
/// </summary>
public static class SongDifficulties
{
    public const string FileName = "difficulties.json";

    public sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("beatMap")] public string BeatMap { get; set; } = "";
        [JsonPropertyName("taps")] public int Taps { get; set; }
        /// <summary>The one song.json's own beat map holds, played when no difficulty is chosen.</summary>
        [JsonPropertyName("default")] public bool Default { get; set; }
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public static string BeatMapFileOf(string name) => $"beatmap-{name.ToLowerInvariant()}.json";

    public static void Write(string folder, List<Entry> entries)
        => AtomicFile.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(entries, Options));

    /// <summary>The song's difficulties with their beat maps, or none when the folder lists none.</summary>
    /// <exception cref="SongFormatException">The list or one of its beat maps cannot be read.</exception>
    public static List<SongDifficulty> Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return [];
        List<Entry>? entries;
        try { entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(path), Options); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new SongFormatException(path, $"not a list of difficulties: {e.Message}");
        }
        var result = new List<SongDifficulty>();
        foreach (var entry in entries ?? [])
        {
            if (string.IsNullOrWhiteSpace(entry.Name)) throw new SongFormatException(path, "a difficulty has no name");
            var file = SongFolder.ResolveInside(folder, entry.BeatMap, $"difficulty {entry.Name}'s beat map", path);
            BeatMap map;
            try { map = BeatMapFile.Load(file, audioRoot: folder); }
            catch (BeatMapFormatException e) { throw new SongFormatException(path, e.Message); }
            result.Add(new SongDifficulty(entry.Name, map, entry.Taps, entry.Default));
        }
        return result;
    }
}
