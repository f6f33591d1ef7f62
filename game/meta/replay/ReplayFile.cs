using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Core;
using Game.Core.Run;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Screens;

namespace Game.Meta.Replay;

/// <summary>
/// A recorded run, as stored in <c>replays/</c> of the user data folder: the song (id, title and a hash of its audio
/// and chart), the player's audio offset, every graded press and the result. The format is one JSON object
/// (docs/replays.md) with a version and a checksum over its content, so a truncated, foreign-version or hand-edited
/// file is refused with the reason rather than played wrongly.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// How a smaller mode's watched run differs from this recording (an empty list when it matches), logged as the
    /// verdict; null when the watcher left before the recording ended, which leaves nothing to check.
    /// </summary>
    public IReadOnlyList<string>? CheckWatched(ReplayFile replayed)
    {
        if (replayed.Ending is "left" or "closed" && Ending != replayed.Ending) return null;
        var differences = Result.DifferencesFrom(replayed.Result).ToList();
        if (Ending != replayed.Ending) differences.Insert(0, $"ending: recorded {Ending}, replayed {replayed.Ending}");
        if (differences.Count == 0) Engine.Debug.Log("replay: REPLAY CHECKED: the same result as recorded");
        else Engine.Debug.LogWarning("replay: REPLAY DIFFERS: " + string.Join("; ", differences));
        return differences;
    }

    public const string Format = "rhythm-replay";
    public const int CurrentVersion = 1;
    public const string MainMode = "main";
    // The smaller modes, by the names --mode takes.
    public const string TapMode = "tap-rhythm";
    public const string GestureMode = "gesture";
    public const string DanceAndGunMode = "dance-and-gun";
    public const string TileHopMode = "tile-hop";
    public static readonly IReadOnlyList<string> Modes = [MainMode, TapMode, GestureMode, DanceAndGunMode, TileHopMode];

    /// <summary>The mode's name as its screens show it.</summary>
    public static string ModeTitle(string mode) => mode switch
    {
        TapMode => "Tap rhythm",
        GestureMode => "Gesture",
        DanceAndGunMode => "Dance and gun",
        TileHopMode => "Tile hop",
        _ => "Main",
    };

    public required string Mode { get; init; }
    public required uint SongId { get; init; }
    public required string SongTitle { get; init; }
    public required string SongHash { get; init; }
    public string? Difficulty { get; init; }
    public int OffsetMs { get; init; }
    public int SampleRate { get; init; } = 44100;
    public required DateTime RecordedUtc { get; init; }
    public required IReadOnlyList<ReplayPress> Presses { get; init; }
    /// <summary>Where the recording stopped: the segment and the sample heard then (the player left, or the run ended).</summary>
    public int EndSegment { get; init; }
    public int EndSample { get; init; }
    /// <summary>"victory", "failed" (the continue screen's end), "left" (from pause) or "closed" (the program closed mid-run).</summary>
    public required string Ending { get; init; }
    public required ReplayResult Result { get; init; }

    /// <summary>The seed the run's tiles were placed with (tile hop) or the lane's tiles chosen with (the main mode); absent in older files.</summary>
    public int? Seed { get; init; }
    /// <summary>Tile hop: the ball's sideways place every <see cref="SteeringSeconds"/> of heard song time from the start press.</summary>
    public IReadOnlyList<float>? Steering { get; init; }
    /// <summary>Tile hop: the ball's sideways place at each landing judgement, in order (the start press's first).</summary>
    public IReadOnlyList<float>? Landings { get; init; }

    /// <summary>The steering's x is kept in hundredths of a world unit, ten times a second.</summary>
    public const float SteeringStep = 0.01f;
    public const double SteeringSeconds = 0.1;

    public string ToJson()
    {
        var body = Body();
        body["check"] = Checksum(body);
        return body.ToJsonString() + "\n";
    }

    private JsonObject Body()
    {
        var body = MainBody();
        AddModeFields(body);
        return body;
    }

    private JsonObject MainBody()
    {
        var inputs = Presses.Select(p => p.Input).Distinct().ToList();
        var presses = new JsonArray();
        var last = (segment: -1, sample: 0, judged: 0);
        foreach (var p in Presses)
        {
            // Samples and judged counts as steps from the press before in the same segment keep a song's presses to a few KB.
            var fresh = p.Segment != last.segment;
            presses.Add(new JsonArray(p.Segment, fresh ? p.Sample : p.Sample - last.sample, inputs.IndexOf(p.Input), fresh ? p.JudgedBefore : p.JudgedBefore - last.judged));
            last = (p.Segment, p.Sample, p.JudgedBefore);
        }
        var r = Result;
        return new JsonObject
        {
            ["format"] = Format,
            ["version"] = CurrentVersion,
            ["mode"] = Mode,
            ["song"] = new JsonObject { ["id"] = SongId, ["title"] = SongTitle, ["hash"] = SongHash },
            ["difficulty"] = Difficulty,
            ["offsetMs"] = OffsetMs,
            ["sampleRate"] = SampleRate,
            ["recorded"] = RecordedUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            ["inputs"] = new JsonArray(inputs.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()),
            ["presses"] = presses,
            ["end"] = new JsonObject { ["segment"] = EndSegment, ["sample"] = EndSample, ["ending"] = Ending },
            ["result"] = new JsonObject
            {
                ["finished"] = r.Finished, ["score"] = r.Score, ["stars"] = r.Stars,
                ["perfect"] = r.Perfect, ["great"] = r.Great, ["good"] = r.Good, ["misses"] = r.Misses,
                ["hitpoints"] = r.HitPoints, ["continues"] = r.Continues,
                ["tapErrorsSamples"] = new JsonArray(r.TapErrorsSamples.Select(e => (JsonNode?)JsonValue.Create(e)).ToArray()),
            },
        };
    }

    // Fields the smaller modes have, and the seed, which main-mode files carry too; a file without them reads and hashes as before.
    private void AddModeFields(JsonObject body)
    {
        if (Result.Counts is { } counts)
        {
            var o = new JsonObject();
            foreach (var (name, value) in counts) o[name] = value;
            ((JsonObject)body["result"]!)["counts"] = o;
        }
        if (Seed is int seed) body["seed"] = seed;
        if (Steering is { } steering)
        {
            // Steps from the point before, in hundredths: a still ball costs two bytes a point.
            var flat = new JsonArray();
            var x = 0;
            foreach (var p in steering)
            {
                var xs = (int)MathF.Round(p / SteeringStep);
                flat.Add(xs - x);
                x = xs;
            }
            body["steer"] = flat;
        }
        if (Landings is { } landings) body["landings"] = new JsonArray(landings.Select(l => (JsonNode?)JsonValue.Create(l)).ToArray());
    }

    private static string Checksum(JsonObject body)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body.ToJsonString())))[..32];

    /// <summary>Reads a replay, or says in one line why the text is not one this game can play.</summary>
    public static ReplayFile Parse(string text)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject ?? throw new ReplayFormatException("it is not a JSON object");
        }
        catch (JsonException)
        {
            // Only a file that began as a replay's JSON object can have been cut short.
            var trimmed = text.Trim();
            throw new ReplayFormatException(!trimmed.StartsWith('{') ? "it is not a replay (not JSON)"
                : trimmed.EndsWith('}') ? "it is not valid JSON" : "it is cut short (truncated)");
        }
        try
        {
            if ((string?)root["format"] != Format) throw new ReplayFormatException($"it is not a replay (no \"format\": \"{Format}\")");
            var version = root["version"]?.GetValue<int>() ?? throw new ReplayFormatException("it has no version");
            if (version != CurrentVersion) throw new ReplayFormatException($"it is of version {version}; this game plays version {CurrentVersion}");
            var check = (string?)root["check"] ?? throw new ReplayFormatException("it has no checksum");
            root.Remove("check");
            if (Checksum(root) != check) throw new ReplayFormatException("its checksum does not match its content (it was changed after it was recorded)");

            var song = Need<JsonObject>(root, "song");
            var inputs = Need<JsonArray>(root, "inputs").Select(n => (string)n!).ToList();
            var presses = new List<ReplayPress>();
            var last = (segment: -1, sample: 0, judged: 0);
            foreach (var node in Need<JsonArray>(root, "presses"))
            {
                var a = (JsonArray)node!;
                int segment = (int)a[0]!, sample = (int)a[1]!, input = (int)a[2]!, judged = (int)a[3]!;
                if (segment < last.segment || input < 0 || input >= inputs.Count) throw new ReplayFormatException("a press is out of order or names no input");
                if (segment == last.segment) { sample += last.sample; judged += last.judged; }
                presses.Add(new ReplayPress(segment, sample, inputs[input], judged));
                last = (segment, sample, judged);
            }
            var end = Need<JsonObject>(root, "end");
            var r = Need<JsonObject>(root, "result");
            var mode = (string)root["mode"]!;
            if (!Modes.Contains(mode)) throw new ReplayFormatException($"it is a replay of the mode \"{mode}\", which this game does not have");
            Dictionary<string, int>? counts = null;
            if (r["counts"] is JsonObject countsNode) counts = countsNode.ToDictionary(c => c.Key, c => (int)c.Value!);
            List<float>? steering = null;
            if (root["steer"] is JsonArray steer)
            {
                steering = new List<float>(steer.Count);
                var x = 0;
                foreach (var step in steer)
                {
                    x += (int)step!;
                    steering.Add(x * SteeringStep);
                }
            }
            return new ReplayFile
            {
                Mode = mode,
                Seed = (int?)root["seed"],
                Steering = steering,
                Landings = (root["landings"] as JsonArray)?.Select(n => (float)n!).ToList(),
                SongId = (uint)song["id"]!,
                SongTitle = (string)song["title"]!,
                SongHash = (string)song["hash"]!,
                Difficulty = (string?)root["difficulty"],
                OffsetMs = (int)root["offsetMs"]!,
                SampleRate = (int)root["sampleRate"]!,
                RecordedUtc = DateTime.Parse((string)root["recorded"]!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                Presses = presses,
                EndSegment = (int)end["segment"]!,
                EndSample = (int)end["sample"]!,
                Ending = (string)end["ending"]!,
                Result = new ReplayResult((bool)r["finished"]!, (uint)r["score"]!, (uint)r["stars"]!, (int)r["perfect"]!, (int)r["great"]!,
                    (int)r["good"]!, (int)r["misses"]!, (int)r["hitpoints"]!, (int)r["continues"]!,
                    Need<JsonArray>(r, "tapErrorsSamples").Select(n => (int)n!).ToList()) { Counts = counts },
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException or InvalidCastException or ArgumentException or OverflowException)
        {
            throw new ReplayFormatException("a field is missing or of the wrong type");
        }
    }

    private static T Need<T>(JsonObject o, string name) where T : JsonNode
        => o[name] as T ?? throw new ReplayFormatException($"it has no \"{name}\"");

    /// <summary>Reads a replay file; a file that cannot be read or played is refused with a message naming it.</summary>
    public static ReplayFile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"{path}: cannot be read: {e.Message}");
        }
        try { return Parse(text); }
        catch (ReplayFormatException e) { throw new ReplayFormatException($"{path}: refused: {e.Message}"); }
    }

    /// <summary>
    /// The hash a replay names its song by: SHA-256 of the decoded audio (format and samples) and of the chart's
    /// events, so a replay plays only the audio and chart it was recorded on, whoever's data folder holds them.
    /// </summary>
    public static string SongHashOf(SongSetup song)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var map = song.Koreography;
        var clip = map.Audio;
        var word = new byte[4];
        void Int(int v) { BitConverter.TryWriteBytes(word, v); sha.AppendData(word); }
        Int(clip.Channels); Int(clip.SampleRate); Int(clip.SampleCount);
        sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
        foreach (var track in map.Tracks)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(track.EventId));
            foreach (var e in track.Events) { Int(e.StartSample); Int(e.EndSample); Int(e.IntPayload); }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
