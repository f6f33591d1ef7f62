using System.Globalization;
using System.Text;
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

    /// <summary>A larger file is not read at all: it is kept aside as an unreadable one (a real save is kilobytes).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>A list keeps its first entries as they are; past them, only entries unlike every earlier one.</summary>
    public const int ListEntriesKeptAsTheyAre = 10_000;

    /// <summary>No list keeps more entries than this, however many distinct ones the file holds.</summary>
    public const int MaxListEntries = 100_000;

    private JsonObject? _cache;
    private List<string> _readProblems = new();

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
        return TryRead(FilePath, out _cache, out var error, _readProblems) || SetAside(error);
    }

    /// <summary>
    /// What reading the save file left out of a long list (repeats past <see cref="ListEntriesKeptAsTheyAre"/>,
    /// entries past <see cref="MaxListEntries"/>), one line a list; the store counts them as problems of the file.
    /// </summary>
    public IReadOnlyList<string> ReadProblems
    {
        get
        {
            Load();
            return _readProblems;
        }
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
        if (TryRead(BackupPath, out data, out var error, new List<string>())) return true;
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
        _readProblems = new List<string>();
        if (File.Exists(FilePath) && TryRead(FilePath, out var data, out _, _readProblems)) return _cache = data!;
        return _cache = new JsonObject();
    }

    private static bool TryRead(string path, out JsonObject? data, out string error, List<string> problems)
    {
        data = null;
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"it is {length / 1048576.0:0.#} MB, more than the {MaxFileBytes >> 20} MB a save file may be");
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return false; }
        return TryParse(bytes, out data, out error, problems);
    }

    /// <summary>Reads the text of a save file: a JSON object, or the reason it is not one.</summary>
    public static bool TryParse(string text, out JsonObject? data, out string error)
        => TryParse(Encoding.UTF8.GetBytes(text), out data, out error, new List<string>());

    /// <summary>
    /// Reads a save file: a JSON object, or the reason it is not one. It is read as a stream of tokens, and each
    /// top-level list an entry at a time, so a list of millions of repeats costs one pass over the bytes, not a
    /// node per entry; what a list leaves out is described in <paramref name="problems"/>.
    /// </summary>
    public static bool TryParse(byte[] bytes, out JsonObject? data, out string error, List<string> problems)
    {
        data = null;
        // Read as text was read before: a byte-order mark is skipped, bytes that are not UTF-8 become U+FFFD
        // (texts are decoded when read, where a bad byte would throw past every check).
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
        var documentOptions = new JsonDocumentOptions { MaxDepth = 64 };
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read()) throw new JsonException("the file is empty");
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                while (reader.Read()) { } // the rest must still be well-formed JSON for the usual message
                error = "it does not hold a JSON object";
                return false;
            }
            var obj = new JsonObject();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                JsonNode? value;
                if (reader.TokenType == JsonTokenType.StartArray) value = ReadList(ref reader, bytes, name, problems, documentOptions);
                else
                {
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    value = JsonNode.Parse(bytes.AsSpan(start, (int)reader.BytesConsumed - start), documentOptions: documentOptions);
                }
                obj.Add(name, value);
            }
            while (reader.Read()) { } // anything after the object is an error the reader reports
            Materialize(obj);
            data = obj;
            error = "";
            return true;
        }
        catch (JsonException e) { error = e.Message; }
        catch (ArgumentException e) { error = $"an object in it repeats a key ({e.Message})"; }
        return false;
    }

    private static JsonArray ReadList(ref Utf8JsonReader reader, byte[] bytes, string name, List<string> problems, JsonDocumentOptions options)
    {
        var list = new JsonArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var left = 0L;
        var last = ReadOnlySpan<byte>.Empty;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            var raw = bytes.AsSpan(start, (int)reader.BytesConsumed - start);
            // The same entry again and again (the usual damage) is told apart without making a string of it.
            bool keep;
            if (list.Count < ListEntriesKeptAsTheyAre)
            {
                seen.Add(Encoding.UTF8.GetString(raw));
                keep = true;
            }
            else keep = list.Count < MaxListEntries && !raw.SequenceEqual(last) && seen.Add(Encoding.UTF8.GetString(raw));
            if (keep) list.Add(JsonNode.Parse(raw, documentOptions: options));
            else left++;
            last = raw;
        }
        if (left > 0)
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"\"{name}\": {left} entries past the first {ListEntriesKeptAsTheyAre} repeat an earlier one or pass {MaxListEntries}; left out"));
        return list;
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
