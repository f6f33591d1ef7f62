using System.Text.Json.Nodes;
using Engine;

namespace Game.Core;

/// <summary>The saved best result of one song at one difficulty other than its default.</summary>
public sealed class DifficultySaveData
{
    public uint Id { get; set; }
    public string Difficulty { get; set; } = "";
    public uint Score { get; set; }
    public uint Stars { get; set; }

    /// <summary>The records under <paramref name="key"/>; a record that cannot be used is skipped with a warning.</summary>
    public static List<DifficultySaveData> ReadAll(JsonObject data, string key, string file)
    {
        var list = new List<DifficultySaveData>();
        if (!data.TryGetPropertyValue(key, out var node) || node == null) return list;
        if (node is not JsonArray array)
        {
            Debug.LogWarning($"Save file {file}: \"{key}\" is not a list; the results by difficulty start empty");
            return list;
        }
        for (var i = 0; i < array.Count; i++)
        {
            DifficultySaveData? record = null;
            try { record = array[i] is { } item ? System.Text.Json.JsonSerializer.Deserialize<DifficultySaveData>(item) : null; }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException) { }
            if (record == null || record.Difficulty.Length == 0 || list.Any(r => r.Id == record.Id && r.Difficulty == record.Difficulty))
            {
                Debug.LogWarning($"Save file {file}: \"{key}\"[{i}] is not a usable result by difficulty; skipped");
                continue;
            }
            list.Add(record);
        }
        return list;
    }
}
