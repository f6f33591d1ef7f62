/*
 * Records a short automatic run, then replays it in a second game process while real key events
 * arrive from the X server. Both processes use the same work directory, so the replay file and
 * both JSON reports are found there. The watched game's output drives the test: its lines are
 * collected in one locked list, and each key press waits for the seek line it should cause. Once
 * the game exits, the logged jumps are checked first, then the replay's own verdict, then the two
 * reports field by field.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// Seeking in a replay in a real window with the arrow keys as the X server delivers them: a short recorded run
/// (closed after 24 graded taps), watched with a step on, a step back and a step on again, still comes out as
/// recorded and its check passes.
/// </summary>
[Long(1)]
public sealed partial class ReplaySeekRunTests : WindowTest
{
    private const uint Left = 0xff51, Right = 0xff53;

    /// <summary>
    /// The two named groups give the jump its sign: "from 12.0 s to 7.0 s" yields 7 - 12 = -5, a
    /// step back.
    /// </summary>
    [GeneratedRegex(@"replay: seek from (?<from>[0-9.]+) s to (?<to>[0-9.]+) s")]
    private static partial Regex SeekLine();

    [SkippableFact]
    public void Arrow_keys_seek_a_watched_replay_on_and_back_and_it_still_matches()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        var rec = GameProcess.Run(["--data-dir", "data", "--song", "102", "--autoplay-human", "--quit-after-taps", "24", "--audio", "silent", "--report", "rec.json"], timeoutSeconds: 200);
        Assert.True(rec.ExitCode == 0, $"recording: exit {rec.ExitCode}; stderr:\n{rec.Stderr}");
        var recorded = JsonDocument.Parse(File.ReadAllText(Path.Combine(rec.WorkDir, "rec.json"))).RootElement;
        var saved = recorded.GetProperty("replay").GetProperty("saved").GetString()!;
        Assert.True(File.Exists(saved), "the run saved no replay");

        using var x = new XTest();
        x.MovePointer(x.ScreenWidth / 2, x.ScreenHeight / 2);
        var lines = new List<string>();
        using var watch = Process.Start(GameProcess.StartInfo(rec.WorkDir, ["--data-dir", "data", "--replay", saved, "--quit-after-run", "--audio", "silent", "--report", "watched.json"]))!;
        // Output handlers run on other threads while the test reads the list, so every access to
        // it takes the lock.
        watch.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        watch.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        watch.BeginOutputReadLine();
        watch.BeginErrorReadLine();
        // Matches all lines collected so far on each call, so the count only grows and the order
        // is that of arrival.
        List<Match> Seeks() { lock (lines) return lines.Select(l => SeekLine().Match(l)).Where(m => m.Success).ToList(); }
        string Tail() { lock (lines) return string.Join("\n", lines.TakeLast(30)); }
        // Polls every 20 ms and stops early if the game exits. The last check after the loop still
        // counts a line that came just before the exit or the deadline.
        bool Until(Func<bool> condition, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until && !watch.HasExited) { if (condition()) return true; Thread.Sleep(20); }
            return condition();
        }
        try
        {
            Assert.True(Until(() => { lock (lines) return lines.Any(l => l.Contains("replay: playing", StringComparison.Ordinal)); }, 90), $"the replay never played:\n{Tail()}");
            uint[] keys = [Right, Left, Right];
            for (var i = 0; i < keys.Length; i++)
            {
                Thread.Sleep(1500);
                x.Tap(keys[i]);
                // Key number i needs more than i seek lines in total: the second press (i = 1)
                // passes only once two are logged, so an earlier seek cannot stand in for it.
                Assert.True(Until(() => Seeks().Count > i, 5), $"seek {i + 1} did not happen:\n{Tail()}");
            }
            Assert.True(watch.WaitForExit(120_000), $"the replay did not end:\n{Tail()}");
        }
        finally
        {
            // A failed assertion above leaves the game running; it is ended here with its
            // children.
            if (!watch.HasExited) watch.Kill(entireProcessTree: true);
        }
        Assert.True(watch.ExitCode == 0, $"watching: exit {watch.ExitCode}\n{Tail()}");

        // On 5 s, back 5 s, on 5 s (each from where the music was).
        var steps = Seeks().Select(m => double.Parse(m.Groups["to"].Value, CultureInfo.InvariantCulture) - double.Parse(m.Groups["from"].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, steps.Count);
        // Rounding to a tenth absorbs floating-point noise from subtracting the printed times.
        Assert.Equal([5.0, -5.0, 5.0], steps.Select(s => Math.Round(s, 1)));

        var watched = JsonDocument.Parse(File.ReadAllText(Path.Combine(rec.WorkDir, "watched.json"))).RootElement;
        var check = watched.GetProperty("replay");
        Assert.True(check.GetProperty("ended").GetBoolean(), "the replay never reached its end");
        Assert.True(check.GetProperty("matches").GetBoolean(), $"the replay's check found differences: {check.GetProperty("differences")}");
        // Raw JSON text is compared, so a number must be written identically, not merely be close.
        foreach (var field in new[] { "score", "perfect", "great", "good", "misses", "hitpoints", "gradedTaps" })
            Assert.True(recorded.GetProperty(field).GetRawText() == watched.GetProperty(field).GetRawText(), $"{field}: recorded {recorded.GetProperty(field)}, watched {watched.GetProperty(field)}");
        Assert.Equal(recorded.GetProperty("tapErrorsMs").GetRawText(), watched.GetProperty("tapErrorsMs").GetRawText());
    }
}
