using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>
/// The key-value save file with a backup copy. Values are stored as JSON under their key. Every save writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash leaves either the old or the new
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

    /// <summary>True when the save file is present and readable. An unreadable file is moved aside and reads as absent.</summary>
    public bool FileExists()
    {
        if (!File.Exists(FilePath)) return false;
        return TryRead(FilePath, out _cache, out var error) || SetAside(error);
    }

    private bool SetAside(string error)
    {
        var aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Debug.LogError($"Save file {FilePath} cannot be read ({error}); kept it as {aside} and treated it as missing");
        }
        catch (IOException e)
        {
            Debug.LogError($"Save file {FilePath} cannot be read ({error}) and could not be moved aside: {e.Message}");
        }
        _cache = null;
        return false;
    }

    /// <summary>Replaces the save file with the backup copy, if there is a readable one. Returns whether it did.</summary>
    public bool RestoreBackup()
    {
        if (!File.Exists(BackupPath)) return false;
        if (!TryRead(BackupPath, out var data, out var error))
        {
            Debug.LogError($"Backup save file {BackupPath} cannot be read ({error}); not restored");
            return false;
        }
        WriteAtomically(FilePath, data!.ToJsonString());
        _cache = data;
        Debug.Log($"Save file restored from backup {BackupPath}");
        return true;
    }

    /// <summary>Copies the whole save file to the backup, atomically.</summary>
    public void CreateBackup()
    {
        var data = Load();
        WriteAtomically(BackupPath, data.ToJsonString());
    }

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

    public void Save<T>(string key, T value)
    {
        var data = Load();
        data[key] = JsonSerializer.SerializeToNode(value);
        WriteAtomically(FilePath, data.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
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
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is JsonObject obj) { data = obj; error = ""; return true; }
            error = "it does not hold a JSON object";
        }
        catch (JsonException e) { error = e.Message; }
        catch (IOException e) { error = e.Message; }
        catch (UnauthorizedAccessException e) { error = e.Message; }
        return false;
    }

    private void WriteAtomically(string path, string text)
    {
        System.IO.Directory.CreateDirectory(Directory);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
