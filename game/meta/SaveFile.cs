using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Meta;

/// <summary>
/// The key-value save file with a backup copy. Values are stored as JSON under their key. Every save writes a
/// temporary file, flushes it to disk and renames it over the old one (<see cref="AtomicFile"/>), so a crash leaves either the old or the new
/// file, never a torn one. A file that exists but cannot be read counts as missing; it is kept aside under another
/// name, never deleted.
/// </summary>
public sealed class SaveFile
{
    public const string DefaultFileName = "SaveFile.json";

    private JsonObject? _cache;

    public SaveFile(string directory, string fileName = DefaultFileName)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, fileName);
        BackupPath = FilePath + ".bak";
    }

    private static string? _defaultDirectory;

    /// <summary>Where the default save file lives: the user data folder unless set otherwise.</summary>
    public static string DefaultDirectory
    {
        get => _defaultDirectory ?? Application.PersistentDataPath;
        set => _defaultDirectory = value;
    }

    public static SaveFile Default => new(DefaultDirectory);

    public string Directory { get; }
    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>Test hook: runs before each written file replaces the old one.</summary>
    internal Action<string>? BeforeCommit { get; set; }

    /// <summary>True when the save file is present and readable. An unreadable file is moved aside and reads as absent.</summary>
    public bool FileExists()
    {
        if (!File.Exists(FilePath)) return false;
        return TryRead(FilePath, out _cache, out var error) || SetAside(error);
    }

    private bool SetAside(string error)
    {
        var aside = AsideName(FilePath);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Debug.LogError($"Save file {FilePath} cannot be read ({error}); kept it as {aside} and treated it as missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Save file {FilePath} cannot be read ({error}) and could not be moved aside: {e.Message}");
        }
        _cache = null;
        return false;
    }

    /// <summary>
    /// Copies a file that holds values the store cannot use to "<c>path</c>.unreadable-&lt;time&gt;" before anything
    /// writes over it, so the player's original can still be recovered by hand.
    /// </summary>
    public void KeepAside(string path, string why)
    {
        if (!File.Exists(path)) return;
        var aside = AsideName(path);
        try
        {
            File.Copy(path, aside, overwrite: false);
            Debug.LogError($"Save file {path} {why}; kept a copy as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Save file {path} {why}; a copy could not be kept: {e.Message}");
        }
    }

    private static string AsideName(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        return aside;
    }

    /// <summary>Replaces the save file with the backup copy, if there is a readable one. Returns whether it did.</summary>
    public bool RestoreBackup()
    {
        if (!TryReadBackup(out var data)) return false;
        _cache = data;
        try
        {
            AtomicFile.WriteAllText(FilePath, data!.ToJsonString(), BeforeCommit);
            Debug.Log($"Save file restored from backup {BackupPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values still count: the game goes on with them and the next save tries to write them again.
            Debug.LogError($"Save file {FilePath} could not be restored from backup {BackupPath} ({e.Message}); using the backup's values");
        }
        return true;
    }

    /// <summary>The backup's values, when there is a readable backup.</summary>
    public bool TryReadBackup(out JsonObject? data)
    {
        data = null;
        if (!File.Exists(BackupPath)) return false;
        if (TryRead(BackupPath, out data, out var error)) return true;
        Debug.LogError($"Backup save file {BackupPath} cannot be read ({error}); not used");
        return false;
    }

    /// <summary>Copies the whole save file to the backup, atomically.</summary>
    public void CreateBackup() => AtomicFile.WriteAllText(BackupPath, Load().ToJsonString(), BeforeCommit);

    /// <summary>The values as read (or as set since); an empty object when there is no readable file.</summary>
    public JsonObject Data => Load();

    public T Load<T>(string key, T defaultValue)
    {
        var data = Load();
        if (!data.TryGetPropertyValue(key, out var node) || node == null) return defaultValue;
        try
        {
            return node.Deserialize<T>() ?? defaultValue;
        }
        catch (JsonException e)
        {
            Debug.LogError($"Save file {FilePath}: the value of \"{key}\" is not a {typeof(T).Name} ({e.Message}); using the default");
            return defaultValue;
        }
    }

    /// <summary>Writes one key's value into the file, leaving the other keys as they are.</summary>
    public void Save<T>(string key, T value)
    {
        Set(key, value);
        Write();
    }

    /// <summary>Changes a value in memory only; <see cref="Write"/> puts every value set so far on disk at once.</summary>
    public void Set<T>(string key, T value) => Load()[key] = JsonSerializer.SerializeToNode(value);

    /// <summary>Writes all values to the save file in one atomic step.</summary>
    public void Write()
    {
        System.IO.Directory.CreateDirectory(Directory);
        AtomicFile.WriteAllText(FilePath, Load().ToJsonString(new JsonSerializerOptions { WriteIndented = true }), BeforeCommit);
    }

    public bool HasKey(string key) => Load().ContainsKey(key);

    private JsonObject Load()
    {
        if (_cache != null) return _cache;
        if (File.Exists(FilePath) && TryRead(FilePath, out var data, out _)) return _cache = data!;
        return _cache = new JsonObject();
    }

    private static bool TryRead(string path, out JsonObject? data, out string error)
    {
        data = null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return false; }
        return TryParse(text, out data, out error);
    }

    /// <summary>Reads the text of a save file: a JSON object, or the reason it is not one.</summary>
    public static bool TryParse(string text, out JsonObject? data, out string error)
    {
        data = null;
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
            if (node is JsonObject obj)
            {
                Materialize(obj);
                data = obj;
                error = "";
                return true;
            }
            error = "it does not hold a JSON object";
        }
        catch (JsonException e) { error = e.Message; }
        catch (ArgumentException e) { error = $"an object in it repeats a key ({e.Message})"; }
        return false;
    }

    // Objects are filled in when first read, and a repeated key throws then: fill in every one now, while the
    // file can still be called unreadable.
    private static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Materialize(child);
                break;
            case JsonArray a:
                foreach (var child in a) Materialize(child);
                break;
        }
    }
}
