/*
 * Plays a song against a private sound server, kills that server, and starts it again while the
 * game runs on. Two background threads stamp the game's clock lines and its loop-ended message
 * with Now(), so progress and exit time are measured on one time scale. The main thread reads what
 * they collect under locks, then checks the JSON report for the order of audio devices.
 */
using System.Diagnostics;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The sound server going away mid-run, as when headphones are switched: a PulseAudio server of the test's own
/// (never the shared one) is killed while a song plays and started again a few seconds later.
/// </summary>
[Collection(Timing.Name)]
public sealed class SoundServerTests : WindowTest
{
    [SkippableFact]
    public void A_run_outlives_its_sound_server_and_gets_its_sound_back_when_the_server_returns()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(PrivatePulse.Installed, "pulseaudio is not installed (CI installs it)");
        using var pulse = new PrivatePulse();
        pulse.Start();

        var work = Path.Combine(Path.GetTempPath(), "e2e-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var start = GameProcess.StartInfo(work, ["--data-dir", "data", "--song", "101", "--autoplay", "--print-clock", "--quit-after-taps", "12", "--seconds", "90", "--report", "r.json"]);
        start.Environment["PULSE_SERVER"] = pulse.Server;

        using var game = Process.Start(start)!;
        var clock = new List<(long Ns, int Sample)>();
        long loopEnded = 0;
        var stdout = new Thread(() =>
        {
            while (game.StandardOutput.ReadLine() is { } line)
            {
                var w = line.Split(' ');
                // Stores arrival time with the sample position, so a later lookup can ask where
                // the music was at a given moment.
                if (w[0] == "clock" && w.Length == 3) lock (clock) clock.Add((Now(), int.Parse(w[2])));
            }
        }) { IsBackground = true };
        var stderrLines = new List<string>();
        var stderr = new Thread(() =>
        {
            while (game.StandardError.ReadLine() is { } line)
            {
                lock (stderrLines) stderrLines.Add(line);
                // Writes only while the value is still 0, so the first matching line sets the
                // time.
                if (line.Contains("the run's loop ended")) Interlocked.CompareExchange(ref loopEnded, Now(), 0);
            }
        }) { IsBackground = true };
        stdout.Start();
        stderr.Start();

        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until) { lock (clock) if (clock.Count > 0) break; Thread.Sleep(20); }
        Assert.True(clock.Count > 0, "the music never started");
        Thread.Sleep(2000);

        pulse.Kill();
        var killed = Now();
        Thread.Sleep(4000);
        // Takes the last reading at or before the given time; with none it yields the default
        // tuple, sample 0.
        int SampleAt(long ns) { lock (clock) return clock.LastOrDefault(c => c.Ns <= ns).Sample; }
        var rate = 44100;
        // From sample 88200 to 242550 is 154350 samples, or 3.5 s, which passes the 3.0 s limit
        // below.
        var moved = (SampleAt(Now()) - SampleAt(killed)) / (double)rate;
        // The music clock stands only while the loss is noticed (a fifth of a second), then runs on silently.
        Assert.True(moved > 3.0, $"the music clock moved {moved:0.00} s in the 4 s after the server was killed");

        pulse.Start();
        Assert.True(game.WaitForExit(60_000), "the game did not exit after its last frame");
        var exited = Now();
        game.WaitForExit();
        // Lets the reader take in the last lines, since loopEnded and the log below depend on
        // them.
        stderr.Join(2000);
        Assert.Equal(0, game.ExitCode);
        // Zero means the message was never seen, and the closing time below would then be
        // meaningless.
        Assert.NotEqual(0, Interlocked.Read(ref loopEnded));
        var closing = (exited - loopEnded) / 1e9;
        Assert.True(closing < 1.0, $"the program took {closing:0.00} s to exit after its loop ended");

        using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "r.json")));
        var devices = report.RootElement.GetProperty("audioDevices").EnumerateArray().Select(d => d.GetString()).ToList();
        string log;
        lock (stderrLines) log = string.Join("\n", stderrLines.Where(l => l.Contains("audio")));
        // The order must match exactly: an extra switch fails too, and the audio lines from stderr
        // show why.
        Assert.True(devices.SequenceEqual(["sound", "silent", "sound"]), $"devices: {string.Join(", ", devices)}\n{log}");
        Assert.Equal("sound", report.RootElement.GetProperty("audioDevice").GetString());
    }

    /// <summary>
    /// Scales Stopwatch ticks to nanoseconds; at a frequency of 10,000,000 one tick is 100 ns.
    /// Wall-clock changes don't affect it.
    /// </summary>
    private static long Now() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
}
