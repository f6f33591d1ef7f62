using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Game.Meta;

namespace Game.Modes;

/// <summary>
/// The best result so far of every mode and song: "ModeBests.json" beside the save file, written whole and
/// atomically at each new result. A file that cannot be read is set aside (renamed, never overwritten) with one
/// log line, and the bests start over.
/// </summary>
public sealed class ModeBests
{
    public const string FileName = "ModeBests.json";

    public sealed class Entry
    {
        [JsonPropertyName("mode")] public string Mode { get; set; } = "";
        [JsonPropertyName("song")] public string Song { get; set; } = "";
        [JsonPropertyName("difficulty")] public string? Difficulty { get; set; }
        /// <summary>Points for the tile-hop mode, hits for the others.</summary>
        [JsonPropertyName("score")] public int Score { get; set; }
        [JsonPropertyName("accuracy")] public double Accuracy { get; set; }
        [JsonPropertyName("bestCombo")] public int BestCombo { get; set; }
    }

    private sealed class Document
    {
        [JsonPropertyName("version")] public int Version { get; set; } = 1;
        [JsonPropertyName("bests")] public List<Entry> Bests { get; set; } = new();
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    private readonly Document _doc;

    public string FilePath { get; }
    public IReadOnlyList<Entry> All => _doc.Bests;

    private ModeBests(string path, Document doc)
    {
        FilePath = path;
        _doc = doc;
    }

    /// <summary>The bests beside the save file.</summary>
    public static ModeBests Open() => Open(Path.Combine(SaveFile.DefaultDirectory, FileName));

    public static ModeBests Open(string path)
    {
        if (!File.Exists(path)) return new ModeBests(path, new Document());
        try
        {
            var doc = JsonSerializer.Deserialize<Document>(File.ReadAllText(path), Options);
            if (doc?.Bests != null && doc.Bests.All(e => e != null && e.Mode.Length > 0)) return new ModeBests(path, doc);
            SetAside(path, "it is not a list of mode results");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, e.Message);
        }
        return new ModeBests(path, new Document());
    }

    private static void SetAside(string path, string why)
    {
        var aside = path + ".unreadable";
        for (var n = 1; File.Exists(aside); n++) aside = path + ".unreadable-" + n.ToString(CultureInfo.InvariantCulture);
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + e.Message + ")"; }
        Debug.LogWarning($"{path}: cannot be read ({why}); kept as {aside}, the modes' bests start over");
    }

    public Entry? Best(string mode, string song, string? difficulty = null)
        => _doc.Bests.FirstOrDefault(e => e.Mode == mode && e.Song == song && e.Difficulty == difficulty);

    /// <summary>
    /// Keeps <paramref name="result"/> if it beats the best so far (a higher score, or the same with better
    /// accuracy; the best combo is kept on its own) and writes the file. Returns the best before it, or null.
    /// </summary>
    public Entry? Record(Entry result)
    {
        var old = Best(result.Mode, result.Song, result.Difficulty);
        Entry? before = old == null ? null : new Entry
        {
            Mode = old.Mode, Song = old.Song, Difficulty = old.Difficulty, Score = old.Score, Accuracy = old.Accuracy, BestCombo = old.BestCombo,
        };
        if (old == null) _doc.Bests.Add(result);
        else
        {
            if (result.Score > old.Score || (result.Score == old.Score && result.Accuracy > old.Accuracy))
            {
                old.Score = result.Score;
                old.Accuracy = result.Accuracy;
            }
            old.BestCombo = Math.Max(old.BestCombo, result.BestCombo);
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_doc, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FilePath}: cannot save the mode's best result: {e.Message}");
        }
        return before;
    }
}
