using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Audio;

namespace Engine.Music;

/// <summary>
/// Reads and writes beat maps as JSON (docs/beatmap-format.md).
/// </summary>
/// <remarks>
/// The format, version 1 (comments and trailing commas are allowed; unknown fields are errors, so a misspelt
/// optional field is not silently dropped):
/// <code>
/// {
///   "version": 1,                          // optional; 1 is the only version
///   "audio": "song.ogg",                   // required; relative to the map file's folder (absolute only outside song folders)
///   "sampleRate": 44100,                   // required; samples per second, equal to the audio's rate
///   "tempo": [                             // required, at least one; start samples strictly ascending
///     { "startSample": 0, "bpm": 120.0 }
///   ],
///   "tracks": [                            // required (may be empty); event IDs unique
///     { "eventId": "MidiNote",
///       "events": [                        // ascending by startSample; equal start samples allowed
///         { "startSample": 0 },                                    // no payload
///         { "startSample": 22050, "payload": 60 },                 // integer payload
///         { "startSample": 44100, "endSample": 66150, "payload": 65 } // endSample defaults to startSample
///       ] }
///   ],
///   "sections": [                          // optional; the song's named parts, start samples strictly ascending
///     { "name": "verse", "startSample": 0 }
///   ]
/// }
/// </code>
/// All samples are whole numbers from 0 to 2147483647. A file that breaks any rule raises
/// <see cref="BeatMapFormatException"/> naming the file, the place (a line for bad JSON, a field path otherwise)
/// and the fault.
/// </remarks>
public static class BeatMapFile
{
    public const int FormatVersion = 1;

    // Music is opened from its header and decoded when a run plays it, not when the song list is read.
    private static readonly Func<string, AudioClip> DefaultAudioLoader = AudioDecoder.Open;

    private static readonly string[] RootFields = ["version", "audio", "sampleRate", "tempo", "tracks", "sections"];
    private static readonly string[] SectionFields = ["name", "startSample"];
    private static readonly string[] TempoFields = ["startSample", "bpm"];
    private static readonly string[] TrackFields = ["eventId", "events"];
    private static readonly string[] EventFields = ["startSample", "endSample", "payload"];

    static BeatMapFile() => Runtime.Resetting += () => AudioLoader = DefaultAudioLoader;

    /// <summary>Decodes the audio file a map refers to (given its resolved path). Set by the audio system.</summary>
    public static Func<string, AudioClip> AudioLoader { get; set; } = DefaultAudioLoader;

    /// <summary>Reads a map file; its audio is loaded through <paramref name="loadAudio"/> or else <see cref="AudioLoader"/>.</summary>
    /// <param name="audioRoot">When given, the audio file must lie inside this folder: a map that names an absolute
    /// path or climbs out of it is refused before anything is read.</param>
    public static BeatMap Load(string path, Func<string, AudioClip>? loadAudio = null, string? audioRoot = null)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BeatMapFormatException(path, $"cannot be read: {e.Message}", e);
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Parse(json, path, loadAudio, folder, audioRoot);
    }

    /// <summary>
    /// Reads a map from text. The audio path is resolved against <paramref name="baseDirectory"/> when one is given,
    /// and otherwise handed to the loader as written.
    /// </summary>
    public static BeatMap Parse(string json, string nameForErrors, Func<string, AudioClip>? loadAudio = null, string? baseDirectory = null,
        string? audioRoot = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            throw new BeatMapFormatException(nameForErrors, $"line {line}, column {column}: not valid JSON: {TrimJsonMessage(e.Message)}", e);
        }

        using (doc)
        {
            var r = new Reader(nameForErrors);
            var root = doc.RootElement;
            r.ExpectObject(root, "the file", RootFields);
            if (root.TryGetProperty("version", out var version))
            {
                var v = r.Int(version, "version");
                if (v != FormatVersion) r.Fail("version", $"version {v} is not supported (this build reads version {FormatVersion})");
            }
            var audio = r.String(r.Required(root, "audio", ""), "audio");
            var sampleRate = r.Int(r.Required(root, "sampleRate", ""), "sampleRate");
            if (sampleRate <= 0) r.Fail("sampleRate", $"must be positive, not {sampleRate}");

            var tempos = ReadTempos(r, r.Required(root, "tempo", ""));
            var tracks = ReadTracks(r, r.Required(root, "tracks", ""));
            var sections = root.TryGetProperty("sections", out var sectionArray) ? ReadSections(r, sectionArray) : [];

            var audioPath = baseDirectory != null ? Path.GetFullPath(Path.Combine(baseDirectory, audio)) : audio;
            if (audioRoot != null)
            {
                if (Path.IsPathRooted(audio)) r.Fail("audio", $"\"{audio}\" is an absolute path; name the audio file relative to the song folder");
                var inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(audioRoot)) + Path.DirectorySeparatorChar;
                if (!Path.GetFullPath(audioPath).StartsWith(inside, StringComparison.Ordinal))
                    r.Fail("audio", $"\"{audio}\" lies outside the song folder");
            }
            var clip = LoadAudio(loadAudio ?? AudioLoader, audioPath, audio, nameForErrors);
            if (clip.SampleRate != sampleRate)
                r.Fail("sampleRate", $"is {sampleRate} but audio file \"{audio}\" runs at {clip.SampleRate} Hz");
            return new BeatMap(clip, sampleRate, tempos, tracks, audioPath) { Sections = sections };
        }
    }

    /// <summary>
    /// Writes a map. The audio is referred to by <paramref name="audioReference"/> as written, or else by the path of
    /// <see cref="BeatMap.AudioPath"/> relative to the map file's folder. The file is replaced only once fully written.
    /// </summary>
    public static void Save(BeatMap map, string path, string? audioReference = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        if (audioReference == null)
        {
            if (map.AudioPath == null) throw new ArgumentException("the map has no audio file; pass the audio reference to write", nameof(audioReference));
            audioReference = Path.GetRelativePath(folder, map.AudioPath).Replace(Path.DirectorySeparatorChar, '/');
        }
        AtomicFile.WriteAllText(full, ToJson(map, audioReference));
    }

    /// <summary>The file text of a map, one event per line.</summary>
    public static string ToJson(BeatMap map, string audioReference)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"version\": ").Append(FormatVersion).Append(",\n");
        sb.Append("  \"audio\": ").Append(Quote(audioReference)).Append(",\n");
        sb.Append("  \"sampleRate\": ").Append(map.SampleRate).Append(",\n");
        sb.Append("  \"tempo\": [\n");
        for (var i = 0; i < map.Tempos.Count; i++)
        {
            var t = map.Tempos[i];
            sb.Append("    { \"startSample\": ").Append(t.StartSample)
              .Append(", \"bpm\": ").Append(t.Bpm.ToString("R", CultureInfo.InvariantCulture)).Append(" }")
              .Append(i + 1 < map.Tempos.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"tracks\": [");
        for (var ti = 0; ti < map.Tracks.Count; ti++)
        {
            var track = map.Tracks[ti];
            sb.Append(ti == 0 ? "\n" : ",\n");
            sb.Append("    {\n      \"eventId\": ").Append(Quote(track.EventId)).Append(",\n      \"events\": [");
            for (var i = 0; i < track.Events.Count; i++)
            {
                var e = track.Events[i];
                sb.Append(i == 0 ? "\n" : ",\n");
                sb.Append("        { \"startSample\": ").Append(e.StartSample);
                if (e.EndSample != e.StartSample) sb.Append(", \"endSample\": ").Append(e.EndSample);
                if (e.HasIntPayload) sb.Append(", \"payload\": ").Append(e.IntPayload);
                sb.Append(" }");
            }
            sb.Append(track.Events.Count > 0 ? "\n      ]\n    }" : "]\n    }");
        }
        sb.Append(map.Tracks.Count > 0 ? "\n  ]" : "]");
        if (map.Sections.Count > 0)
        {
            sb.Append(",\n  \"sections\": [");
            for (var i = 0; i < map.Sections.Count; i++)
                sb.Append(i == 0 ? "\n" : ",\n").Append("    { \"name\": ").Append(Quote(map.Sections[i].Name)).Append(", \"startSample\": ").Append(map.Sections[i].StartSample).Append(" }");
            sb.Append("\n  ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private static List<BeatSection> ReadSections(Reader r, JsonElement array)
    {
        r.ExpectArray(array, "sections");
        var list = new List<BeatSection>();
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            var at = $"sections[{i}]";
            r.ExpectObject(e, at, SectionFields);
            var name = r.String(r.Required(e, "name", at), at + ".name");
            if (name.Trim().Length == 0) r.Fail(at + ".name", "is empty");
            var start = r.Sample(r.Required(e, "startSample", at), at + ".startSample");
            if (list.Count > 0 && start <= list[^1].StartSample)
                r.Fail(at + ".startSample", $"{start} does not come after the previous section's {list[^1].StartSample}");
            list.Add(new BeatSection(name, start));
            i++;
        }
        return list;
    }

    private static List<TempoSection> ReadTempos(Reader r, JsonElement array)
    {
        r.ExpectArray(array, "tempo");
        var list = new List<TempoSection>();
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            var at = $"tempo[{i}]";
            r.ExpectObject(item, at, TempoFields);
            var start = r.Sample(r.Required(item, "startSample", at), at + ".startSample");
            var bpmElement = r.Required(item, "bpm", at);
            if (bpmElement.ValueKind != JsonValueKind.Number) r.Fail(at + ".bpm", "must be a number");
            var bpm = bpmElement.GetDouble();
            if (!(bpm > 0) || double.IsInfinity(bpm)) r.Fail(at + ".bpm", $"must be a positive number of beats per minute, not {bpm.ToString(CultureInfo.InvariantCulture)}");
            if (list.Count > 0 && start <= list[^1].StartSample)
                r.Fail(at + ".startSample", $"{start} does not come after the previous tempo's {list[^1].StartSample}; tempo sections must be in ascending order");
            list.Add(new TempoSection(start, bpm));
            i++;
        }
        if (list.Count == 0) r.Fail("tempo", "needs at least one tempo section");
        return list;
    }

    private static List<BeatTrack> ReadTracks(Reader r, JsonElement array)
    {
        r.ExpectArray(array, "tracks");
        var tracks = new List<BeatTrack>();
        var ids = new HashSet<string>();
        var ti = 0;
        foreach (var item in array.EnumerateArray())
        {
            var at = $"tracks[{ti}]";
            r.ExpectObject(item, at, TrackFields);
            var id = r.String(r.Required(item, "eventId", at), at + ".eventId");
            if (!ids.Add(id)) r.Fail(at + ".eventId", $"\"{id}\" is the event ID of an earlier track too");
            var eventsElement = r.Required(item, "events", at);
            r.ExpectArray(eventsElement, at + ".events");
            var events = new List<BeatEvent>();
            var i = 0;
            foreach (var ev in eventsElement.EnumerateArray())
            {
                var eat = $"{at}.events[{i}]";
                r.ExpectObject(ev, eat, EventFields);
                var start = r.Sample(r.Required(ev, "startSample", eat), eat + ".startSample");
                var end = start;
                if (ev.TryGetProperty("endSample", out var endElement))
                {
                    end = r.Sample(endElement, eat + ".endSample");
                    if (end < start) r.Fail(eat + ".endSample", $"{end} is before the event's start {start}");
                }
                int? payload = ev.TryGetProperty("payload", out var p) ? r.Int(p, eat + ".payload") : null;
                if (events.Count > 0 && start < events[^1].StartSample)
                    r.Fail(eat + ".startSample", $"{start} comes before the previous event's {events[^1].StartSample}; events must be in ascending order");
                events.Add(new BeatEvent(start, payload, end));
                i++;
            }
            tracks.Add(new BeatTrack(id, events));
            ti++;
        }
        return tracks;
    }

    private static AudioClip LoadAudio(Func<string, AudioClip> loader, string resolved, string written, string name)
    {
        try { return loader(resolved); }
        catch (Exception e)
        {
            throw new BeatMapFormatException(name, $"audio file \"{written}\" could not be loaded: {e.Message}", e);
        }
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    private static string TrimJsonMessage(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }

    private sealed class Reader(string name)
    {
        public void Fail(string at, string fault) => throw new BeatMapFormatException(name, $"{at}: {fault}");

        public void ExpectObject(JsonElement e, string at, string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) Fail(at, $"must be an object, not {Kind(e)}");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    Fail(at, $"unknown field \"{p.Name}\" (expected {string.Join(", ", allowed.Select(a => $"\"{a}\""))})");
        }

        public void ExpectArray(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array) Fail(at, $"must be a list, not {Kind(e)}");
        }

        public JsonElement Required(JsonElement obj, string field, string at)
        {
            if (!obj.TryGetProperty(field, out var v)) Fail(at.Length == 0 ? field : $"{at}.{field}", "is missing");
            return v;
        }

        public string String(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String) Fail(at, $"must be text, not {Kind(e)}");
            var s = e.GetString()!;
            if (s.Length == 0) Fail(at, "must not be empty");
            return s;
        }

        public int Int(JsonElement e, string at, string range = "-2147483648 to 2147483647")
        {
            if (e.ValueKind != JsonValueKind.Number) Fail(at, $"must be a whole number, not {Kind(e)}");
            if (!e.TryGetInt32(out var v)) Fail(at, $"{e.GetRawText()} is not a whole number from {range}");
            return v;
        }

        public int Sample(JsonElement e, string at)
        {
            var v = Int(e, at, "0 to 2147483647");
            if (v < 0) Fail(at, $"{v} is negative; samples count from 0");
            return v;
        }

        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            _ => "null",
        };
    }
}
