using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Meta;

/// <summary>
/// The player's offset for each song, in 5 ms steps: for a chart that sits a little off its audio, kept apart from
/// the device's audio offset. Stored as "song-offsets.json" beside the save file (never in the song's folder, which
/// may be read-only or shared): <c>{"version": 1, "offsets": {"ID": MS, ...}}</c>, written atomically at each change.
/// A file that cannot be read is kept aside as "song-offsets.json.unreadable" and the offsets start from 0.
/// </summary>
public sealed class SongOffsets
{
    public const string FileName = "song-offsets.json";
    public const int StepMs = 5;
    public const int MaxMs = 200;
    private readonly string _path;
    private readonly Dictionary<uint, int> _offsets = new();

    public SongOffsets(string folder)
    {
        _path = Path.Combine(folder, FileName);
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path))?.AsObject() ?? throw new JsonException("not an object");
            if (root["offsets"] is JsonObject offsets)
                foreach (var (key, value) in offsets)
                    if (uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && value is JsonValue v && v.TryGetValue<int>(out var ms))
                        _offsets[id] = Math.Clamp(ms / StepMs * StepMs, -MaxMs, MaxMs);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"{_path}: cannot be read ({e.Message}); kept aside, every song's offset starts at 0");
            try { File.Copy(_path, _path + ".unreadable", overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The song's offset in milliseconds (0 when never nudged).</summary>
    public int Get(uint id) => _offsets.GetValueOrDefault(id);

    /// <summary>Moves the song's offset by <paramref name="steps"/> steps of 5 ms (within ±200 ms) and saves.</summary>
    public int Nudge(uint id, int steps)
    {
        var ms = Math.Clamp(Get(id) + steps * StepMs, -MaxMs, MaxMs);
        if (ms == 0) _offsets.Remove(id); else _offsets[id] = ms;
        Save();
        return ms;
    }

    private void Save()
    {
        var offsets = new JsonObject();
        foreach (var (id, ms) in _offsets.OrderBy(p => p.Key)) offsets[id.ToString(CultureInfo.InvariantCulture)] = ms;
        var root = new JsonObject { ["version"] = 1, ["offsets"] = offsets };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{_path}: could not save the song offsets: {e.Message}");
        }
    }
}
