/*
 * Checks the replay format in three ways: writing and reading back, refusing spoiled files, and
 * comparing two results. Two samples feed the tests, a main-mode run and a tile-hop run, since the
 * latter alone has a seed, steering and landings. The spoiled cases are functions from good JSON
 * to bad, applied to a sample just before parsing, each with a piece of the expected message. An
 * edit meant to get past the checksum goes through Resign; a plain edit must be stopped by the
 * checksum itself.
 */
using Game.Meta.Replay;
using System.Text.Json.Nodes;

namespace Game.Tests.Replays;

/// <summary>The replay file: what goes in comes out, and a file that is cut, of another version or edited is refused with the reason.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// The numbers agree with each other: 250 + 30 + 12 in the result make the 292 tap errors, and
    /// 8 more make the 300 presses. The quotes in the title test the escaping. Each press's last
    /// number skips one after every fifty, and falls from 121 back to 100 at the second segment, so
    /// a reader cannot assume that it follows the index or only rises.
    /// </summary>
    private static ReplayFile Sample(int presses = 300) => new()
    {
        Mode = ReplayFile.MainMode,
        SongId = 102,
        SongTitle = "Neon \"Tide\" water",
        SongHash = new string('a', 64),
        OffsetMs = -35,
        RecordedUtc = new DateTime(2027, 1, 3, 5, 6, 7, DateTimeKind.Utc),
        // Two segments (a continue after the 120th press), keys and mouse buttons, presses 0.2 to 0.6 s apart.
        Presses = Enumerable.Range(0, presses).Select(i => new ReplayPress(i < 120 ? 0 : 1, i < 120 ? 9000 + i * 17000 : 1_500_000 + (i - 120) * 23000 + i % 7,
            i % 3 == 0 ? "Mouse0" : i % 3 == 1 ? "Space" : "K", i < 120 ? i + i / 50 : 100 + (i - 120))).ToList(),
        EndSegment = 1,
        EndSample = 7_000_000,
        Ending = "victory",
        Result = new ReplayResult(true, 812, 3, 250, 30, 12, 8, 2, 1, Enumerable.Range(0, 292).Select(i => (i * 37 % 1500) - 750).ToList()),
    };

    [Fact]
    public void A_replay_reads_back_as_written_and_a_three_minute_run_takes_a_few_kilobytes()
    {
        var replay = Sample();
        var json = replay.ToJson();
        var back = ReplayFile.Parse(json);

        Assert.Equal(replay.Presses, back.Presses);
        Assert.Equal((replay.SongId, replay.SongTitle, replay.SongHash, replay.OffsetMs, replay.RecordedUtc), (back.SongId, back.SongTitle, back.SongHash, back.OffsetMs, back.RecordedUtc));
        Assert.Equal((replay.EndSegment, replay.EndSample, replay.Ending), (back.EndSegment, back.EndSample, back.Ending));
        // The result is compared through DifferencesFrom because it holds a list, which record
        // equality would compare by reference.
        Assert.Empty(replay.Result.DifferencesFrom(back.Result));
        // Writing the parsed replay again must give the same text, which also covers fields not
        // compared above.
        Assert.Equal(json, back.ToJson());
        // 300 presses and 292 tap errors, about what three minutes of a song bring.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(json), 1000, 8 * 1024);
    }

    /// <summary>
    /// The reason depends on how the text is broken: cut off in the middle it is "cut short", but
    /// closed with a brace and still not parsing it is "not valid JSON". The second case ends after
    /// a complete array, so it parses and only lacks the checksum, which is written last. The two
    /// Replace cases rely on Sample's score of 812 and first press at 9000; if those change,
    /// nothing is replaced, Parse accepts the file and the case fails.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadFiles => new()
    {
        { "cut short", j => j[..(j.Length * 2 / 3)], "cut short (truncated)" },
        { "cut where what is left still parses", j => j[..(j.LastIndexOf("],", StringComparison.Ordinal) + 1)] + "}", "no checksum" },
        { "garbage after a brace", j => j[..100] + "}", "not valid JSON" },
        { "not JSON at all", _ => "garbage", "not a replay (not JSON)" },
        { "an empty file", _ => "", "not a replay (not JSON)" },
        { "another version", j => Resign(j, o => o["version"] = 2), "of version 2; this game plays version 1" },
        { "a score changed by hand", j => j.Replace("\"score\":812", "\"score\":999"), "checksum does not match" },
        { "a press moved by hand", j => j.Replace("[0,9000,", "[0,9001,"), "checksum does not match" },
        { "no checksum", j => { var o = JsonNode.Parse(j)!.AsObject(); o.Remove("check"); return o.ToJsonString(); }, "no checksum" },
        { "not a replay", _ => "{\"format\":\"something-else\",\"version\":1}", "not a replay" },
        { "a press naming no input", j => Resign(j, o => o["presses"]![0]![2] = 9), "names no input" },
        { "a field of the wrong type", j => Resign(j, o => o["offsetMs"] = "loud"), "wrong type" },
        { "no presses", j => Resign(j, o => o.Remove("presses")), "no \"presses\"" },
    };

    /// <summary>An edit made by someone who also recomputed the checksum: the content's own checks must hold.</summary>
    private static string Resign(string json, Action<JsonObject> edit)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        // The checksum covers the content without itself, so it goes before the edit and the hash,
        // and comes back as the last key.
        o.Remove("check");
        edit(o);
        // The first 32 of the 64 lowercase hex digits of the SHA-256 over the compact JSON in
        // UTF-8. This has to match the way ReplayFile computes its own; otherwise the re-signed
        // cases would stop at the checksum and never reach the check they are about.
        var check = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(o.ToJsonString())))[..32];
        o["check"] = check;
        return o.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string what, Func<string, string> spoil, string reason)
    {
        var bad = spoil(Sample().ToJson());
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bad));
        // Looks for a part of the message only, so the wording around the reason may change.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: \"{e.Message}\"");
    }

    /// <summary>A tile-hop run of a minute: a landing every 0.4 s, the ball's path sampled ten times a second.</summary>
    private static ReplayFile TileHopSample()
    {
        // A fixed seed gives the same landings on every run. The counts 100 + 30 + 19 + 1 make up
        // the 150 landings, and 150 landings 0.4 s apart fill the 60 seconds of EndSample.
        var random = new Random(5);
        return new ReplayFile
        {
            Mode = ReplayFile.TileHopMode,
            SongId = 0,
            SongTitle = "Lantern Steps",
            SongHash = new string('b', 64),
            Difficulty = "Hard",
            SampleRate = 44100,
            RecordedUtc = new DateTime(2027, 1, 3, 5, 6, 7, DateTimeKind.Utc),
            Presses = [new ReplayPress(0, 0, "Mouse0", 0)],
            Seed = 1_234_567,
            Steering = Enumerable.Range(0, 600).Select(i => 2.5f * MathF.Sin(i / 9f)).ToList(),
            Landings = Enumerable.Range(0, 150).Select(_ => (float)(random.NextDouble() * 5 - 2.5)).ToList(),
            EndSample = 60 * 44100,
            Ending = "failed",
            Result = new ReplayResult(false, 610, 0, 100, 30, 19, 1, 0, 0, []) { Counts = new Dictionary<string, int> { ["landings"] = 150, ["bestCombo"] = 80 } },
        };
    }

    [Fact]
    public void A_tile_hop_replay_keeps_its_seed_path_and_exact_landings_in_a_few_kilobytes_a_minute()
    {
        var replay = TileHopSample();
        var json = replay.ToJson();
        var back = ReplayFile.Parse(json);

        Assert.Equal((replay.Mode, replay.Seed, replay.Difficulty), (back.Mode, back.Seed, back.Difficulty));
        // Landings are judged against thresholds: they come back bit for bit.
        Assert.Equal(replay.Landings!.Select(BitConverter.SingleToInt32Bits), back.Landings!.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(replay.Steering!.Count, back.Steering!.Count);
        // Steering is kept only approximately, unlike landings: a value may come back up to 0.0051
        // off. The file holds it as whole numbers, which is why 0.5 is a wrong type in
        // BadModeFiles.
        Assert.All(replay.Steering!.Zip(back.Steering!), p => Assert.InRange(p.Second - p.First, -0.0051f, 0.0051f));
        Assert.Empty(replay.Result.DifferencesFrom(back.Result));
        // The loss happens once: values already rounded by the first writing give the same text
        // the second time.
        Assert.Equal(json, back.ToJson());
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(json), 1000, 6 * 1024);

        // Named counts are compared one by one beside the fixed fields. The landings agree at 150
        // and go unmentioned; only bestCombo is reported, under its own key.
        var other = back.Result with { Score = 611 };
        Assert.Equal(["score: recorded 610, replayed 611", "bestCombo: recorded 80, replayed 79"],
            back.Result.DifferencesFrom(other with { Counts = new Dictionary<string, int> { ["landings"] = 150, ["bestCombo"] = 79 } }));
    }

    [Fact]
    public void A_main_mode_file_carries_none_of_the_smaller_modes_fields()
    {
        var o = JsonNode.Parse(Sample().ToJson())!.AsObject();
        // Pins the order of the keys as well as their names. The difficulty key is there although
        // a main-mode run has none, while seed, steering and landings are left out entirely.
        Assert.Equal(["format", "version", "mode", "song", "difficulty", "offsetMs", "sampleRate", "recorded", "inputs", "presses", "end", "result", "check"],
            o.Select(p => p.Key));
        Assert.Null(o["result"]!["counts"]);
    }

    /// <summary>
    /// These need the tile-hop sample, which has the "steer" and "landings" arrays. The first three
    /// are re-signed so that the mode and type checks are what refuses them; the last stays a valid
    /// number and can be caught by the checksum alone.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadModeFiles => new()
    {
        { "a mode this game does not have", j => Resign(j, o => o["mode"] = "karaoke"), "the mode \"karaoke\", which this game does not have" },
        { "a steering step of the wrong type", j => Resign(j, o => o["steer"]![2] = 0.5), "wrong type" },
        { "a landing of the wrong type", j => Resign(j, o => o["landings"]![3] = "left"), "wrong type" },
        { "a landing changed by hand", j => { var o = JsonNode.Parse(j)!.AsObject(); o["landings"]![0] = 0.25f; return o.ToJsonString(); }, "checksum does not match" },
    };

    [Theory]
    [MemberData(nameof(BadModeFiles))]
    public void A_bad_mode_file_is_refused_with_its_reason(string what, Func<string, string> spoil, string reason)
    {
        var bad = spoil(TileHopSample().ToJson());
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bad));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: \"{e.Message}\"");
    }

    [Fact]
    public void Loading_names_the_file_it_refuses()
    {
        // The random name keeps test runs in the shared temp folder apart.
        var path = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.replay");
        File.WriteAllText(path, Sample().ToJson()[..200]);
        try
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path));
            Assert.StartsWith($"{path}: refused: it is cut short", e.Message);
            // A missing file gives the same exception type as a bad one, so a caller of Load has
            // one type to catch for both.
            var missing = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path + ".none"));
            Assert.StartsWith($"{path}.none: cannot be read", missing.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_check_names_every_difference_and_the_first_tap_that_differs()
    {
        var recorded = Sample().Result;
        // A copy, so that the recorded result stays as it was. Index 41 is reported as tap 42,
        // since taps are counted from one.
        var errors = recorded.TapErrorsSamples.ToList();
        errors[41] += 1;
        var replayed = recorded with { Score = 811, Great = 31, TapErrorsSamples = errors };
        Assert.Equal(
            ["score: recorded 812, replayed 811", "great: recorded 30, replayed 31", "tap errors: 292 recorded, 292 replayed, first difference at tap 42"],
            recorded.DifferencesFrom(replayed));
        // A different list with the same values is no difference: tap errors are compared by
        // content.
        Assert.Empty(recorded.DifferencesFrom(recorded with { TapErrorsSamples = recorded.TapErrorsSamples.ToList() }));
    }
}
