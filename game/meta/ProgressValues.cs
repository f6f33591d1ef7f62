using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// The three progress values as read from a save file, with every value or record that could not be used named in
/// <see cref="Problems"/>. A missing key is no problem (it takes its default); a key holding the wrong kind of value
/// (text, null, a fraction, a negative or too large number) takes its default too but is a problem, and so is each
/// record skipped from a list. Problems are counted, and only the first few are kept as text, so a file with
/// millions of them costs neither the time nor the memory of describing each.
/// </summary>
public sealed class ProgressValues
{
    /// <summary>How many problems are described; the rest are only counted.</summary>
    public const int ProblemsDescribed = 10;

    public uint Currency { get; private set; }
    public List<uint> UnlockedSongs { get; } = new();
    public List<LevelSaveData> SavedLevels { get; } = new();
    /// <summary>The first <see cref="ProblemsDescribed"/> problems.</summary>
    public List<string> Problems { get; } = new();
    public int ProblemCount { get; private set; }

    /// <summary>The problems for a log line: the first few, and how many more there were.</summary>
    public string Summary => ProblemCount <= Problems.Count
        ? string.Join("; ", Problems)
        : string.Join("; ", Problems) + string.Create(CultureInfo.InvariantCulture, $"; and {ProblemCount - Problems.Count} more");

    /// <summary>Counts a problem; <paramref name="describe"/> runs only for the first few.</summary>
    public void AddProblem(Func<string> describe)
    {
        ProblemCount++;
        if (Problems.Count < ProblemsDescribed) Problems.Add(describe());
    }

    /// <param name="readProblems">What reading the file already left out; counted and described first.</param>
    public static ProgressValues Read(JsonObject data, IEnumerable<string>? readProblems = null)
    {
        var v = new ProgressValues();
        foreach (var problem in readProblems ?? []) v.AddProblem(() => problem);
        var seenSongs = new HashSet<uint>();
        var seenLevels = new HashSet<uint>();
        if (data.TryGetPropertyValue(GameDataHandler.CurrencyKeyString, out var currency))
        {
            if (TryUInt(currency, out var c)) v.Currency = c;
            else v.AddProblem(() => $"\"{GameDataHandler.CurrencyKeyString}\" is {Show(currency)}, not a whole number from 0 to {uint.MaxValue}");
        }
        if (data.TryGetPropertyValue(GameDataHandler.UnlockedSongsKeyString, out var unlocked))
        {
            if (unlocked is JsonArray ids)
            {
                for (var i = 0; i < ids.Count; i++)
                {
                    if (!TryUInt(ids[i], out var id))
                        v.AddProblem(() => $"\"{GameDataHandler.UnlockedSongsKeyString}\"[{i}] is {Show(ids[i])}, not a song id; skipped");
                    else if (!seenSongs.Add(id))
                        v.AddProblem(() => $"\"{GameDataHandler.UnlockedSongsKeyString}\"[{i}] repeats song id {id}; skipped");
                    else v.UnlockedSongs.Add(id);
                }
            }
            else v.AddProblem(() => $"\"{GameDataHandler.UnlockedSongsKeyString}\" is {Show(unlocked)}, not a list of song ids");
        }
        if (data.TryGetPropertyValue(GameDataHandler.SavedLevelsKeyString, out var levels))
        {
            if (levels is JsonArray records)
            {
                for (var i = 0; i < records.Count; i++)
                {
                    if (ReadLevel(records[i]) is not { } level)
                        v.AddProblem(() => $"\"{GameDataHandler.SavedLevelsKeyString}\"[{i}] is {Show(records[i])}, not a level result with a whole-number Id, Score and Stars; skipped");
                    else if (!seenLevels.Add(level.Id))
                        v.AddProblem(() => $"\"{GameDataHandler.SavedLevelsKeyString}\"[{i}] repeats level {level.Id}; skipped");
                    else v.SavedLevels.Add(level);
                }
            }
            else v.AddProblem(() => $"\"{GameDataHandler.SavedLevelsKeyString}\" is {Show(levels)}, not a list of level results");
        }
        return v;
    }

    private static LevelSaveData? ReadLevel(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        if (!o.TryGetPropertyValue(nameof(LevelSaveData.Id), out var idNode) || !TryUInt(idNode, out var id)) return null;
        uint score = 0, stars = 0;
        // An absent score stays 0, but one that is present and unusable rejects the whole record,
        // as with the stars below.
        if (o.TryGetPropertyValue(nameof(LevelSaveData.Score), out var s) && !TryUInt(s, out score)) return null;
        if (o.TryGetPropertyValue(nameof(LevelSaveData.Stars), out var t) && !TryUInt(t, out stars)) return null;
        return new LevelSaveData { Id = id, Score = score, Stars = stars };
    }

    private static bool TryUInt(JsonNode? node, out uint value)
    {
        value = 0;
        // The kind is checked first because TryGetUInt32 throws on an element that is not a
        // number.
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        // Nodes parsed from text wrap a JsonElement, which returns false for -1, 1.5 or
        // 4294967296; a node holding a plain .NET value goes to the line below.
        if (v.TryGetValue(out JsonElement e)) return e.TryGetUInt32(out value);
        return v.TryGetValue(out value);
    }

    private static string Show(JsonNode? node)
    {
        if (node is null) return "null";
        var text = node.ToJsonString();
        // Caps the excerpt at 40 characters, 37 of text plus three dots, so a large list cannot
        // flood the log message.
        return text.Length <= 40 ? text : string.Create(CultureInfo.InvariantCulture, $"{text[..37]}...");
    }
}
