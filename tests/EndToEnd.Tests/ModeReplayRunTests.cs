/*
 * Runs the game twice per test and compares what the two processes reported. RecordAndWatch plays
 * a mode, takes the saved replay's path from the first JSON report, passes it to a second process
 * and returns both reports. Report turns one finished process into its parsed report, failing the
 * test on a bad exit code. The tests then choose the fields that must agree between the pair.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// A smaller mode's run played by the program (autoplay letting some notes pass, or steering beside a tile so the
/// ball falls), its replay then watched with <c>--replay</c> from a data folder of its own: the replayed run's report
/// has the same hits, misses, score and ending, its check passed, and watching saved no replay and no best.
/// </summary>
[Long(1)]
public class ModeReplayRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    /// <summary>
    /// The exit code is checked before the file is read, so a crashed run fails with its stderr and
    /// not with a missing report.
    /// </summary>
    private static JsonElement Report(GameProcess.Result r, string name)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        // Clone detaches the element from its JsonDocument, so it can be returned and read without
        // keeping the document.
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, name))).RootElement.Clone();
    }

    /// <summary>Records a run with <paramref name="playArgs"/>, watches its replay elsewhere; both reports.</summary>
    private static (JsonElement Recorded, JsonElement Replayed) RecordAndWatch(string mode, params string[] playArgs)
    {
        var recorded = Report(GameProcess.Run(["--data-dir", "data", .. playArgs, "--quit-after-run", "--report", "r.json"], timeoutSeconds: 180), "r.json");
        var saved = recorded.GetProperty("replay");
        Assert.Equal(mode, saved.GetProperty("mode").GetString());
        // A JSON null comes back as a null string here, so a run without a replay fails below with
        // the whole replay object in the message.
        var file = saved.GetProperty("saved").GetString();
        Assert.True(file != null && File.Exists(file), $"the run saved no replay: {saved}");
        Assert.Equal(mode, JsonDocument.Parse(File.ReadAllText(file!)).RootElement.GetProperty("mode").GetString());

        // A folder name not used by the recording run, so any replay or best found in it later
        // must come from watching.
        var other = Path.Combine(Path.GetTempPath(), "e2e-mode-replay-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var replayed = Report(GameProcess.Run(["--data-dir", other, "--replay", file!, "--quit-after-run", "--report", "w.json"], timeoutSeconds: 180), "w.json");
            var check = replayed.GetProperty("replay");
            Assert.True(check.GetProperty("watched").GetBoolean());
            Assert.Equal(mode, check.GetProperty("mode").GetString());
            Assert.True(check.GetProperty("ended").GetBoolean(), "the replay never reached its end");
            Assert.True(check.GetProperty("matches").GetBoolean(), $"the replay's own check found differences: {check.GetProperty("differences")}");
            // Existence is tested first because enumerating a missing folder throws; a missing or
            // empty replays folder both pass.
            Assert.False(Directory.Exists(Path.Combine(other, "replays")) && Directory.EnumerateFiles(Path.Combine(other, "replays")).Any(), "watching saved a replay of its own");
            Assert.False(File.Exists(Path.Combine(other, "ModeBests.json")), "watching saved a best");
            return (recorded, replayed);
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so cleanup does not hide the test's own result.
            try { Directory.Delete(other, recursive: true); }
            catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_tap_rhythm_run_with_misses_replays_with_the_same_hits_and_misses()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var (recorded, replayed) = RecordAndWatch("tap-rhythm", "--mode", "tap-rhythm", "--autoplay", "--autoplay-fail-once");
        Assert.True(recorded.GetProperty("modeFinished").GetBoolean(), "the recorded run never reached its summary");
        // With only hits or only misses, equal counts would prove little about the replay.
        Assert.True(recorded.GetProperty("modeMisses").GetInt32() > 0 && recorded.GetProperty("modeHits").GetInt32() > 0, "the run should have hits and misses");
        // Raw JSON text lets strings, booleans and numbers share one comparison, but it is strict:
        // 3 and 3.0 would differ.
        foreach (var field in new[] { "mode", "modeFinished", "modeNotes", "modeHits", "modeMisses", "modeBestCombo", "enemyAttacks", "dancerStrikes" })
            Assert.True(recorded.GetProperty(field).GetRawText() == replayed.GetProperty(field).GetRawText(),
                $"{field}: recorded {recorded.GetProperty(field)}, replayed {replayed.GetProperty(field)}");
    }

    [SkippableFact]
    public void A_tile_hop_run_that_falls_replays_landing_every_tile_the_same()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var (recorded, replayed) = RecordAndWatch("tile-hop", "--mode", "tile-hop", "--autoplay", "--autoplay-fail-once");
        var (a, b) = (recorded.GetProperty("tileHop"), replayed.GetProperty("tileHop"));
        Assert.Equal("Lose", a.GetProperty("stage").GetString());
        // A score of exactly 5 fails; the run must score more before falling, so there are
        // landings to compare.
        Assert.True(a.GetProperty("score").GetInt32() > 5, $"the run scored {a.GetProperty("score")}");
        foreach (var field in new[] { "song", "difficulty", "stage", "score", "landings", "fivePoints", "threePoints", "onePoint" })
            Assert.True(a.GetProperty(field).GetRawText() == b.GetProperty(field).GetRawText(), $"{field}: recorded {a.GetProperty(field)}, replayed {b.GetProperty(field)}");
    }
}
