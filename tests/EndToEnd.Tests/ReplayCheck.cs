using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// Watches the replay a run saved, from a data folder of its own (as another player would, with the songs rendered
/// afresh), and holds the replayed run's report against the recorded one: the same grades, score, hitpoints, tap
/// errors and ending, the check passed, and nothing paid, no ad shown and no ad event logged while watching.
/// </summary>
internal static class ReplayCheck
{
    private static readonly string[] SameFields = ["runFinished", "score", "stars", "perfect", "great", "good", "misses", "hitpoints", "gradedTaps", "tapEvents"];

    public static JsonElement WatchAndCompare(JsonElement recorded, IEnumerable<string>? extraArgs = null)
    {
        var saved = recorded.GetProperty("replay").GetProperty("saved").GetString();
        Assert.True(saved != null && File.Exists(saved), $"the run saved no replay: {recorded.GetProperty("replay")}");
        var other = Path.Combine(Path.GetTempPath(), "e2e-replay-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = GameProcess.Run(["--data-dir", other, "--replay", saved!, "--quit-after-run", "--report", "replayed.json", .. extraArgs ?? []], timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, $"--replay exit {r.ExitCode}; stderr:\n{r.Stderr}");
            var replayed = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "replayed.json"))).RootElement.Clone();

            var check = replayed.GetProperty("replay");
            Assert.True(check.GetProperty("watched").GetBoolean());
            Assert.True(check.GetProperty("ended").GetBoolean(), "the replay never reached its end");
            Assert.True(check.GetProperty("matches").GetBoolean(), $"the replay's own check found differences: {check.GetProperty("differences")}");
            foreach (var field in SameFields)
                Assert.True(recorded.GetProperty(field).GetRawText() == replayed.GetProperty(field).GetRawText(),
                    $"{field}: recorded {recorded.GetProperty(field)}, replayed {replayed.GetProperty(field)}");
            Assert.Equal(recorded.GetProperty("tapErrorsMs").GetRawText(), replayed.GetProperty("tapErrorsMs").GetRawText());
            Assert.Equal(recorded.GetProperty("replay").GetProperty("continues").GetInt32(), check.GetProperty("continues").GetInt32());
            // Every seek asked for was made (none fell on a moment the replay could not seek).
            var args = (extraArgs ?? []).ToList();
            var seeks = args.IndexOf("--replay-seek") is var at and >= 0 ? args[at + 1].Split(',').Length : 0;
            Assert.Equal(seeks, check.GetProperty("seeks").GetInt32());

            // Watching pays nothing (a new data folder starts at 0), shows no ad and logs no ad event.
            Assert.Equal(0, replayed.GetProperty("currency").GetInt32());
            Assert.Equal(0, replayed.GetProperty("adsShown").GetInt32());
            Assert.Equal(0, replayed.GetProperty("rewardsGranted").GetInt32());
            var events = Path.Combine(other, "analytics", "firebase", "events.jsonl");
            var logged = File.Exists(events) ? File.ReadAllLines(events).Where(l => l.Contains("\"event\"")).ToList() : [];
            Assert.DoesNotContain(logged, l => l.Contains("videoads_") || l.Contains("interstitial_"));
            Assert.False(Directory.Exists(Path.Combine(other, "replays")) && Directory.EnumerateFiles(Path.Combine(other, "replays")).Any(), "watching saved a replay of its own");
            var save = Path.Combine(other, "SaveFile.json");
            Assert.False(File.Exists(save) && File.ReadAllText(save).Contains("\"SavedLevels\""), "watching saved a level result");
            return replayed;
        }
        finally
        {
            try { Directory.Delete(other, recursive: true); }
            catch (IOException) { }
        }
    }
}
