using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored settings: string, int and float values by key, kept in settings.json in the user data folder.
/// Changes live in memory until <see cref="Save"/> (also run on quit and when the application is paused).
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash at any point
/// leaves either the old or the new file, never a torn one. A file that cannot be read is logged, moved aside
/// (settings.json.corrupt, .corrupt1, ...) and read as empty; one with values of unknown form is read without
/// them and copied aside the same way.
/// Main thread only.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static Dictionary<string, Entry>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    /// <summary>Test hook: runs after the temporary file is written and flushed, before it replaces the old one.</summary>
    internal static Action<string>? BeforeCommit;

    /// <summary>Where the settings live now.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// Whether <paramref name="key"/> is stored; an int or float value comes out as it is, text as NaN, so a reader
    /// can tell a number of the wrong kind (1.5 where a whole number belongs) from one that is not a number at all.
    /// </summary>
    public static bool TryGetNumber(string key, out double value)
    {
        value = double.NaN;
        if (!Values.TryGetValue(key, out var e)) return false;
        if (e.Kind == Kind.Int) value = e.Int;
        else if (e.Kind == Kind.Float) value = e.Float;
        return true;
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        _dirty = true;
    }

    private static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = entry;
        _dirty = true;
    }

    private static Dictionary<string, Entry> Values
    {
        get
        {
            if (_values == null)
            {
                _loadedFrom = FilePath;
                _values = Load(_loadedFrom);
                _dirty = false;
            }
            return _values;
        }
    }

    /// <summary>Writes pending changes. Returns false (after logging why) if the file could not be written.</summary>
    public static bool Save()
    {
        if (_values == null || !_dirty) return true;
        var path = _loadedFrom!;
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(_values), BeforeCommit);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not save the settings to {path}: {e.Message}");
            return false;
        }
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        // A temporary file left by a crash before its rename is incomplete by definition: the main file is current.
        TryDelete(path + AtomicFile.TempSuffix);
        if (!File.Exists(path)) return new Dictionary<string, Entry>();
        try
        {
            var bytes = File.ReadAllBytes(path);
            var values = Parse(bytes, path, out var dropped);
            // The next save writes what was understood: a copy keeps the dropped values for a player to mend.
            if (dropped > 0) KeepCopy(path, bytes, dropped);
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException)
        {
            SetAside(path, "is not a valid settings file (" + e.Message + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "cannot be read (" + e.Message + ")");
        }
        return new Dictionary<string, Entry>();
    }

    /// <summary>The first of FILE.corrupt, FILE.corrupt1, FILE.corrupt2, ... that does not exist yet.</summary>
    private static string AsidePath(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 1; File.Exists(aside); n++) aside = path + ".corrupt" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private static void KeepCopy(string path, byte[] bytes, int dropped)
    {
        var aside = AsidePath(path);
        try
        {
            File.WriteAllBytes(aside, bytes);
            Debug.Log($"Settings file {path}: {dropped} dropped value(s); the file as it was is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file {path}: {dropped} dropped value(s); keeping a copy failed ({e.Message}).");
        }
    }

    private static void SetAside(string path, string problem)
    {
        var aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            Debug.LogError($"Settings file {path} {problem}; it was kept as {aside} and the settings start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file {path} {problem}; moving it aside failed too ({e.Message}); the settings start empty.");
        }
    }

    // The file is one JSON object; each value is an object naming its type: {"volume": {"float": 0.5}}.
    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in values)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float when float.IsFinite(e.Float): w.WriteNumber("float", e.Float); break;
                    case Kind.Float: w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes, string path) => Parse(bytes, path, out _);

    private static Dictionary<string, Entry> Parse(byte[] bytes, string path, out int dropped)
    {
        dropped = 0;
        // Names and texts are decoded when read; a byte that is not UTF-8 would throw there, past the checks.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new InvalidDataException("it is not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        var values = new Dictionary<string, Entry>();
        foreach (var item in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(item.Value, out var entry)) values[item.Name] = entry;
            else
            {
                Debug.LogWarning($"Settings file {path}: the value of \"{item.Name}\" is not understood and was dropped.");
                dropped++;
            }
        }
        return values;
    }

    private static bool TryReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        if (v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
        {
            entry = new Entry(Kind.Int, iv, 0, null);
            return true;
        }
        if (v.TryGetProperty("float", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv)
                || f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out fv))
            {
                entry = new Entry(Kind.Float, 0, fv, null);
                return true;
            }
            return false;
        }
        if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
        {
            entry = new Entry(Kind.String, 0, 0, s.GetString());
            return true;
        }
        return false;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The user data folder moved: save what is pending where it was loaded from, read afresh next time.</summary>
    internal static void OnLocationChanged()
    {
        if (_values != null && _loadedFrom != FilePath)
        {
            Save();
            _values = null;
        }
    }

    /// <summary>Reads <paramref name="bytes"/> as the settings file's contents (the fuzzer's way in); nothing is written.</summary>
    /// <exception cref="JsonException">The bytes are not a settings file, as when <see cref="Load"/> sets a file aside.</exception>
    internal static void ReadFrom(byte[] bytes, string path)
    {
        _values = Parse(bytes, path);
        _loadedFrom = path;
        _dirty = false;
    }

    /// <summary>Forgets the loaded values without saving (tests start clean).</summary>
    internal static void Reset()
    {
        _values = null;
        _loadedFrom = null;
        _dirty = false;
        BeforeCommit = null;
    }
}
