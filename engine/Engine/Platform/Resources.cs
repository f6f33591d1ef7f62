using System.Text.Json;

namespace Engine;

/// <summary>
/// Named resources (configuration assets): text or JSON files in the "resources" folder of the read-only data
/// folder, found by name with or without extension (name, name.json, name.txt), or registered in memory.
/// Registered ones win over files.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, string> Registered = new(StringComparer.Ordinal);
    private static readonly string[] Extensions = { "", ".json", ".txt" };
    private static string? _folder;

    /// <summary>How assets are read as JSON: public fields as well as properties, names ignoring case, comments allowed.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The folder searched for files; DataPath/resources unless set.</summary>
    public static string Folder
    {
        get => _folder ?? Path.Combine(Application.DataPath, "resources");
        set => _folder = value;
    }

    /// <summary>Makes a resource available by name without a file (tests, built-in defaults).</summary>
    public static void Register(string name, string text) => Registered[name] = text;

    public static void Unregister(string name) => Registered.Remove(name);

    /// <summary>The named text resource, or null when there is none. A file that cannot be read is logged.</summary>
    public static TextAsset? LoadText(string name)
    {
        if (Registered.TryGetValue(name, out var text)) return new TextAsset(name, text);
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(Folder, name + ext);
            if (!File.Exists(path)) continue;
            try
            {
                return new TextAsset(name, File.ReadAllText(path), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Resource \"{name}\" ({path}) cannot be read: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// The named resource parsed as JSON into a <typeparamref name="T"/>; null when it is missing or not valid JSON
    /// for that type (logged, naming the asset and the fault).
    /// </summary>
    public static T? LoadJson<T>(string name) where T : class
    {
        var asset = LoadText(name);
        return asset == null ? null : ParseJson<T>(asset);
    }

    /// <summary>Parses an asset's text as JSON; bad JSON is logged naming the asset and null returned.</summary>
    public static T? ParseJson<T>(TextAsset asset) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(asset.Text, JsonOptions);
            if (value == null) Debug.LogError($"Resource \"{asset.Name}\"{Where(asset)} holds null instead of a {typeof(T).Name}.");
            return value;
        }
        catch (JsonException e)
        {
            Debug.LogError($"Resource \"{asset.Name}\"{Where(asset)} is not valid JSON for {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    private static string Where(TextAsset asset) => asset.SourcePath == null ? "" : $" ({asset.SourcePath})";

    internal static void Reset()
    {
        Registered.Clear();
        _folder = null;
    }
}
