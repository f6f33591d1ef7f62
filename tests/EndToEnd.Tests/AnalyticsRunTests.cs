/*
 * Runs the game as a child process against a fresh data directory and checks which analytics leave
 * it or land on disk. Settings go in through command-line arguments, environment variables and a
 * JSON file that must be written before the process starts. Two of the tests stand up a
 * WriteServer and hand its URL to the game, then judge the delivered requests; the Android one
 * reads the event logs left in the data directory. Assertions on a finished run follow a check of
 * its exit code, so a crash shows its stderr first.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Countly.Desktop.Tests;

namespace EndToEnd.Tests;

/// <summary>Short runs of the real program with its analytics back-ends configured from outside.</summary>
public sealed class AnalyticsRunTests : WindowTest
{
    private const string NoDisplay = "no display: the game needs one (CI runs the tests under xvfb-run)";
    /// <summary>
    /// xUnit builds a new instance for each test method, so no test sees another's store, logs or
    /// configuration. The restart test relies on both its runs sharing this one directory.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("e2e-analytics-").FullName;

    /// <summary>
    /// A file still held open raises IOException, which is swallowed so that leftover temp files
    /// don't fail a test that passed. Other exceptions still surface.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        base.Dispose(disposing);
    }

    [SkippableFact]
    public void With_firebase_switched_off_by_the_user_file_the_session_reaches_a_local_server_signed_and_no_secret_is_logged()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        using var server = new WriteServer();
        File.WriteAllText(Path.Combine(_data, "ServiceConfigurations.json"), """{"configs":[{"name":"CrvFirebase_Dotnet4","enable":false}]}""");
        var r = GameProcess.Run(["--data-dir", _data, "--audio", "silent", "--seconds", "4", "--analytics-log", Path.Combine(_data, "accepted.jsonl")],
            new Dictionary<string, string?>
            {
                ["RHYTHM_ANALYTICS_SERVER_URL"] = server.Url,
                ["RHYTHM_ANALYTICS_APP_KEY"] = "e2e-app-key-4417",
                ["RHYTHM_ANALYTICS_SALT"] = "e2e-salt-9035",
            });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");

        // Polls until the closing request is in, giving up with a TimeoutException after ten
        // seconds; the list it returns is a snapshot, so the checks below work on fixed data.
        var got = server.WaitDelivered(d => d.Any(x => x.Pairs["end_session"] == "1"));
        Assert.Equal("1", got[0].Pairs["begin_session"]);
        Assert.All(got, x =>
        {
            Assert.Equal("e2e-app-key-4417", x.Pairs["app_key"]);
            // The checksum covers the raw, still URL-encoded text before its own parameter, with
            // the salt appended: for "a=1&checksum256=..." the hashed text is "a=1" plus the salt.
            // Hashing the decoded pairs instead would not match. A request with no checksum gives
            // -1 here, and the slice below throws, failing the test.
            var cut = x.Query.LastIndexOf("&checksum256=", StringComparison.Ordinal);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(x.Query[..cut] + "e2e-salt-9035"))), x.Pairs["checksum256"]);
        });
        var log = File.ReadAllText(Path.Combine(_data, "logs", "game.log"));
        Assert.DoesNotContain("e2e-app-key-4417", r.Stderr + log);
        Assert.DoesNotContain("e2e-salt-9035", r.Stderr + log);
        Assert.DoesNotContain("Configuration not found", r.Stderr);
        Assert.True(File.Exists(Path.Combine(_data, "analytics", "countly.db")));
    }

    [SkippableFact]
    public void On_android_with_every_switch_on_firebase_and_attribution_keep_readable_event_logs()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var accepted = Path.Combine(_data, "accepted.jsonl");
        var r = GameProcess.Run(["--data-dir", _data, "--audio", "silent", "--seconds", "4", "--platform", "Android", "--analytics-log", accepted],
            new Dictionary<string, string?> { ["RHYTHM_APPSFLYER_DEV_KEY"] = "e2e-dev-key-2291" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        // Component services say when they are made: their order is the registry's creation order.
        var injected = r.Stderr.Split('\n').Where(l => l.StartsWith("Inject ", StringComparison.Ordinal)).Select(l => l["Inject ".Length..].Trim()).ToList();
        // Compares the sequence, not just the set, so a service added, dropped or created in
        // another place breaks this list.
        Assert.Equal(["FirebaseAnalyticsService", "CountlyService", "DoOnMainThread", "GoogleServiceChecker", "AppsflyerAndroidService",
            "IronSourceInterstitial", "IronSourceRewardedVideo", "IronsourceBanner", "IronSourceService"], injected);

        static List<JsonElement> Lines(string path) => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var firebase = Lines(Path.Combine(_data, "analytics", "firebase", "events.jsonl"));
        // Lines in this log may carry either an event or a user property, hence TryGetProperty.
        // The attribution log below is read with GetProperty, which throws on a line without an
        // event.
        Assert.Contains(firebase, e => e.TryGetProperty("event", out var n) && n.GetString() == "fb_analytics_initialize");
        Assert.Contains(firebase, e => e.TryGetProperty("userProperty", out var n) && n.GetString() == "crv_open_session");
        var attribution = Lines(Path.Combine(_data, "analytics", "attribution", "events.jsonl")).Select(e => e.GetProperty("event").GetString()).ToList();
        Assert.Contains("install", attribution);
        Assert.Contains("af_open_session", attribution);

        var backends = Lines(accepted).Select(e => (e.GetProperty("backend").GetString(), e.GetProperty("event").GetString())).ToList();
        // Tuples compare by both parts, so the backend and the event must stand on the same line
        // of the log.
        Assert.Contains(("Firebase", "fb_analytics_initialize"), backends);
        Assert.Contains(("Attribution", "af_open_session"), backends);
        Assert.DoesNotContain("e2e-dev-key-2291", r.Stderr);
    }

    [SkippableFact]
    public void A_killed_session_is_closed_at_the_next_start_before_the_new_one_begins_and_its_events_go_out_under_it()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        using var server = new WriteServer();
        File.WriteAllText(Path.Combine(_data, "ServiceConfigurations.json"), """{"configs":[{"name":"CrvFirebase_Dotnet4","enable":false}]}""");
        // Both runs get the same settings. A null means the variable is removed: LC_ALL and
        // LC_MESSAGES take precedence over LANG, so values inherited from the machine would hide
        // fr_CA.
        var environment = new Dictionary<string, string?>
        {
            ["RHYTHM_ANALYTICS_SERVER_URL"] = server.Url,
            ["RHYTHM_ANALYTICS_APP_KEY"] = "e2e-kill-key",
            ["LANG"] = "fr_CA.UTF-8",
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
        };

        // The first run is killed, hard, a while after its session began (the store has heard from it since).
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // 120 seconds far outlasts the wait of up to ten seconds plus the seven-second sleep, so
        // the run can't end by itself and close its session normally.
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", _data, "--audio", "silent", "--seconds", "120" }) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_data, "xdg");
        GameProcess.OnTestDisplay(start);
        foreach (var (k, v) in environment)
            if (v == null) start.Environment.Remove(k); else start.Environment[k] = v;
        DateTimeOffset killedAt;
        using (var first = System.Diagnostics.Process.Start(start)!)
        {
            // Redirected output has to be drained even though nobody reads it; once a pipe's
            // buffer fills, the child would block on its next write.
            first.OutputDataReceived += (_, _) => { };
            first.ErrorDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            server.WaitDelivered(d => d.Any(r => r.Pairs["begin_session"] == "1"));
            Thread.Sleep(7000);
            // Taken just before the kill, this is the upper limit for the dead session's end and
            // the line between old and new events further down.
            killedAt = DateTimeOffset.Now;
            first.Kill(entireProcessTree: true);
            // The process must be gone before the second run opens the same data directory.
            first.WaitForExit();
        }
        // Doubles as the index of the first request delivered after the restart, since positions
        // count from 0.
        var beforeRestart = server.Delivered.Count;
        Assert.DoesNotContain(server.Delivered, r => r.Pairs["end_session"] != null);

        var second = GameProcess.Run(["--data-dir", _data, "--audio", "silent", "--seconds", "4"], environment);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}; stderr:\n{second.Stderr}");
        var got = server.WaitDelivered(d => d.Count(r => r.Pairs["end_session"] == "1") == 2);

        // begin (killed run) ... end (of the killed run, sent by the next start) ... begin (new) ... end (new).
        var begins = got.Select((r, i) => (r, i)).Where(x => x.r.Pairs["begin_session"] == "1").Select(x => x.i).ToList();
        var ends = got.Select((r, i) => (r, i)).Where(x => x.r.Pairs["end_session"] == "1").Select(x => x.i).ToList();
        Assert.Equal(2, begins.Count);
        // With 3 requests before the restart, begins at 0 and 4 and ends at 3 and 6 pass: 0 < 3 <=
        // 3 < 4 < 6. Equality is allowed because the dead session's end may be the very first
        // request of the second run.
        Assert.True(begins[0] < beforeRestart && beforeRestart <= ends[0] && ends[0] < begins[1] && begins[1] < ends[1],
            $"begins at {string.Join(",", begins)}, ends at {string.Join(",", ends)}, {beforeRestart} requests before the restart");
        // The dead session's end is dated at its last sign of life, before the kill, and counts the seconds up to it.
        long Stamp(Received r) => long.Parse(r.Pairs["timestamp"]!);
        var deadEnd = got[ends[0]];
        Assert.InRange(Stamp(deadEnd), Stamp(got[begins[0]]), killedAt.ToUnixTimeMilliseconds());
        // About seven seconds pass between the begin's delivery and the kill, and the last sign of
        // life may come somewhat earlier, so the range leaves room on both sides.
        Assert.InRange(long.Parse(deadEnd.Pairs["session_duration"]!), 4, 8);
        // Every event recorded before the kill went out before the new session began.
        var lateOld = got.Skip(begins[1]).Where(r => r.Pairs["events"] != null)
            .SelectMany(r => JsonDocument.Parse(r.Pairs["events"]!).RootElement.EnumerateArray())
            .Where(e => e.GetProperty("timestamp").GetInt64() < killedAt.ToUnixTimeMilliseconds()).ToList();
        // The skip starts at the new begin request itself, so old events packed into that request
        // would fail too.
        Assert.Empty(lateOld);
        // Both sessions carry the game's version and the user's locale from the environment.
        foreach (var b in begins)
        {
            var metrics = JsonDocument.Parse(got[b].Pairs["metrics"]!).RootElement;
            // The encoding suffix is cut: "fr_CA.UTF-8" is reported as "fr_CA".
            Assert.Equal("fr_CA", metrics.GetProperty("_locale").GetString());
            Assert.Matches(@"^\d+\.\d+\.\d+", metrics.GetProperty("_app_version").GetString());
            Assert.NotEqual("1.0", metrics.GetProperty("_app_version").GetString());
        }
    }
}
