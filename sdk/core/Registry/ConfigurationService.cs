using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Corvanta.HalvixSDK.Core;

/// <summary>
/// Loads a service's configuration asset, named by its <see cref="ServiceConfigurationAttribute"/>. A deployment
/// adds what must not ship with the program (keys, salts, its own server) in <c>config/&lt;name&gt;.json</c> of the
/// user data folder: that file's fields replace the shipped asset's, and it serves alone when nothing shipped.
/// </summary>
[InjectService]
public class ConfigurationService
{
    public const string UserFolder = "config";

    /// <summary>
    /// The JSON resource named by the attribute of <typeparamref name="T"/>, read as a <typeparamref name="TConfig"/>;
    /// null when the class names none (silently) or the asset is missing or unreadable (logged).
    /// </summary>
    public TConfig? GetConfiguration<T, TConfig>() where TConfig : class
    {
        var attribute = typeof(T).GetCustomAttribute<ServiceConfigurationAttribute>(inherit: true);
        if (attribute == null) return null;
        var asset = Load<TConfig>(attribute.Name);
        if (asset == null)
        {
            Development.Log("Could not found " + attribute.Name + " asset", LogLevel.Error);
            Development.Log(MissingAssetHint(attribute.Name, typeof(T), typeof(TConfig)), LogLevel.Warning);
        }
        return asset;
    }

    // The fixed error above names only the asset; a developer also needs to know where it was looked for, or that
    // it was there but could not be read.
    private static string MissingAssetHint(string name, Type service, Type config)
    {
        var where = $"{service.Name} reads its configuration from the \"{name}\" asset: {Path.Combine(Resources.Folder, name + ".json")} "
            + $"(data/resources/{name}.json copied next to the program) or {UserFilePath(name)} (the user data folder).";
        if (Resources.LoadText(name) != null || File.Exists(UserFilePath(name)))
            return where + $" It is there but cannot be read as a {config.Name}; the error before this says why.";
        return where + $" Neither was found; ship one (\"{{}}\" takes every default of {config.Name}).";
    }

    /// <summary>Where a deployment's own values for the named asset are kept.</summary>
    public static string UserFilePath(string name) => Path.Combine(Application.PersistentDataPath, UserFolder, name + ".json");

    private static TConfig? Load<TConfig>(string name) where TConfig : class
    {
        var shipped = Resources.LoadText(name);
        var userPath = UserFilePath(name);
        if (!File.Exists(userPath)) return shipped == null ? null : Resources.ParseJson<TConfig>(shipped);

        JsonObject? own;
        try
        {
            own = JsonNode.Parse(File.ReadAllText(userPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new JsonException("the top level is not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Configuration file {userPath} cannot be used ({e.Message}); the shipped \"{name}\" asset is used alone.");
            return shipped == null ? null : Resources.ParseJson<TConfig>(shipped);
        }

        JsonObject merged;
        try
        {
            merged = shipped == null ? new JsonObject() : JsonNode.Parse(shipped.Text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            return Resources.ParseJson<TConfig>(shipped!); // logs the fault
        }
        foreach (var (key, value) in own.ToList())
        {
            // Field names are matched ignoring case, as when the asset is read.
            foreach (var same in merged.Select(p => p.Key).Where(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)).ToList())
                merged.Remove(same);
            merged[key] = value?.DeepClone();
        }
        return Resources.ParseJson<TConfig>(new TextAsset(name, merged.ToJsonString(), userPath));
    }
}
