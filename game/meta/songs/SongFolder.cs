using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Audio;
using Engine.Music;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// A song on disk: a folder holding "song.json" (names, id, cost, cover art, the five gun clips and the beat map,
/// all paths relative to the folder). Gun clips are listed for the note pairs 60/71, 61/70, 62/69, 63/68, 64/67.
/// </summary>
public static class SongFolder
{
    public const string FileName = "song.json";

    /// <summary>
    /// Properties absent from the JSON keep these defaults, which is how ParseManifest notices a
    /// missing title or beat map; a missing id or cost simply stays 0.
    /// </summary>
    public sealed class Manifest
    {
        [JsonPropertyName("artist")] public string Artist { get; set; } = "";
        [JsonPropertyName("title")] public string Title { get; set; } = "";
        [JsonPropertyName("id")] public uint Id { get; set; }
        [JsonPropertyName("cost")] public uint Cost { get; set; }
        [JsonPropertyName("art")] public string? Art { get; set; }
        [JsonPropertyName("gunSounds")] public List<string> GunSounds { get; set; } = new();
        [JsonPropertyName("beatMap")] public string BeatMap { get; set; } = "";
    }

    /// <summary>
    /// Shared by reading and writing. Comments and trailing commas are tolerated for hand-edited
    /// files, but an unknown property is an error, so a misspelt key is reported instead of
    /// ignored.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static void Write(string folder, Manifest manifest)
    {
        AtomicFile.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(manifest, Options));
    }

    /// <summary>Reads and checks the text of a song.json (named <paramref name="path"/> in messages).</summary>
    public static Manifest ParseManifest(string text, string path)
    {
        Manifest manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<Manifest>(text, Options)
                ?? throw new SongFormatException(path, "the file is empty");
        }
        catch (JsonException e) { throw new SongFormatException(path, $"not a valid song description: {Describe(e)}"); }

        if (string.IsNullOrWhiteSpace(manifest.Title)) throw new SongFormatException(path, "\"title\" is missing");
        if (string.IsNullOrWhiteSpace(manifest.BeatMap)) throw new SongFormatException(path, "\"beatMap\" is missing");
        if (manifest.GunSounds is not { Count: 5 }) throw new SongFormatException(path, $"\"gunSounds\" must list 5 clips, not {manifest.GunSounds?.Count ?? 0}");
        return manifest;
    }

    private static readonly string[] Fields = ["artist", "title", "id", "cost", "art", "gunSounds", "beatMap"];

    // The serializer's messages name .NET types; a player writing the file by hand needs the field, what it takes and the line.
    private static string Describe(JsonException e)
    {
        var at = e.LineNumber is long line ? $" (line {line + 1})" : "";
        var unknown = System.Text.RegularExpressions.Regex.Match(e.Message, "property '([^']*)' could not be mapped");
        if (unknown.Success) return $"unknown field \"{unknown.Groups[1].Value}\"{at}; the fields are {string.Join(", ", Fields)}";
        if (e.Message.Contains("could not be converted", StringComparison.Ordinal) && e.Path is { Length: > 2 } jsonPath)
        {
            var field = jsonPath[2..];
            var takes = field.Split('[')[0] switch
            {
                "id" or "cost" => "a whole number from 0 to 4294967295",
                "gunSounds" => "a list of 5 file names",
                _ => "text",
            };
            return $"\"{field}\"{at} must be {takes}";
        }
        var what = e.Message.Split(" LineNumber:")[0].Split(" Path:")[0].TrimEnd('.', ' ');
        return e.LineNumber is long l && e.BytePositionInLine is long b ? $"{what} (line {l + 1}, character {b + 1})" : what;
    }

    /// <summary>The full path of a file a song names; paths stay inside the song's folder, so a song cannot make the game read elsewhere.</summary>
    public static string ResolveInside(string folder, string relative, string what, string path)
    {
        if (string.IsNullOrEmpty(relative)) throw new SongFormatException(path, $"{what} has no file name");
        string full;
        // Combine drops the folder when the second path is absolute, and GetFullPath collapses
        // ".." segments, so the prefix test below sees where the path really points.
        try { full = Path.GetFullPath(Path.Combine(folder, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SongFormatException(path, $"{what} \"{relative}\" is not a usable file name");
        }
        // The trailing separator keeps a sibling with a longer name out: without it,
        // "songs/ab/x.wav" would pass as inside "songs/a".
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new SongFormatException(path, $"{what} \"{relative}\" lies outside the song folder");
        return full;
    }

    /// <summary>Loads a song folder; every fault is a <see cref="SongFormatException"/> naming the file.</summary>
    public static SongSetup Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new SongFormatException(path, $"cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new SongFormatException(path, $"cannot be read: {e.Message}"); }
        var manifest = ParseManifest(text, path);
        string Resolve(string relative, string what) => ResolveInside(folder, relative, what, path);

        BeatMap map;
        try { map = BeatMapFile.Load(Resolve(manifest.BeatMap, "beat map"), audioRoot: folder); }
        catch (BeatMapFormatException e) { throw new SongFormatException(path, e.Message); }

        var guns = new AudioClip[5];
        for (var i = 0; i < 5; i++)
        {
            // Opened from the header; decoded when a run first fires it, so a big library holds no clips it is not playing.
            try { guns[i] = AudioDecoder.Open(Resolve(manifest.GunSounds[i], "gun clip")); }
            catch (AudioFormatException e) { throw new SongFormatException(path, $"gun clip {i + 1}: {e.Message}"); }
        }

        string? art = null;
        if (!string.IsNullOrEmpty(manifest.Art))
        {
            art = Resolve(manifest.Art, "cover art");
            if (!File.Exists(art)) throw new SongFormatException(path, $"cover art \"{manifest.Art}\" does not exist");
        }

        var difficulties = SongDifficulties.Load(folder);
        return new SongSetup
        {
            difficulties = difficulties,
            artistName = manifest.Artist,
            songName = manifest.Title,
            id = manifest.Id,
            cost = manifest.Cost,
            art = art is null ? null : Engine.Rendering.Sprite.FromFile(art),
            koreography = map,
            gunSoundC3B3 = guns[0],
            gunSoundCSha3ASha3 = guns[1],
            gunSoundD3A3 = guns[2],
            gunSoundDSh3GSh3 = guns[3],
            gunSoundE3G3 = guns[4],
        };
    }
}

/// <summary>
/// Message joins both parts as "file: fault"; the properties keep them separate for callers that
/// need just one.
/// </summary>
public sealed class SongFormatException : Exception
{
    public SongFormatException(string file, string fault) : base($"{file}: {fault}") { File = file; Fault = fault; }
    public string File { get; }
    public string Fault { get; }
}
