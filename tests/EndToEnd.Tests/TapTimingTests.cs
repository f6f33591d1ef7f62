using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// Real key and button events, injected through the X server's test extension at the moments the song's tap events
/// are heard, into a window whose frames are made slow on purpose; the report's per-tap errors must show every
/// press judged at the time the server took it, whatever the frame was doing.
/// </summary>
[Collection(Timing.Name)]
public sealed class TapTimingTests(ITestOutputHelper output) : WindowTest
{
    private const string FreeSong = "101";
    private const int Taps = 16;
    private const double SampleMs = 1000.0 / 44100;

    public static TheoryData<string, int, double> FrameCases() => new()
    {
        // device, frame cap, busy milliseconds added to each frame's drawing (most of the frame). The silent
        // device's clock is real time itself, so there only the input path is measured (stamp, sample lookup,
        // grading); on the sound device the music clock follows the sound server's account of what was played.
        { "silent", 20, 35 },
        { "silent", 60, 10 },
        { "silent", 0, 10 },
        { "sound", 20, 35 },
        { "sound", 60, 10 },
        { "sound", 0, 10 },
    };

    [SkippableTheory]
    [MemberData(nameof(FrameCases))]
    public void Injected_presses_are_judged_within_a_millisecond_of_when_the_server_took_them(string device, int fps, double frameWork)
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        Skip.If(device == "sound" && !GameProcess.PulseAudioReachable(), "no sound server answers (CI starts PulseAudio with a null sink)");
        using var x = new XTest();

        var work = Path.Combine(Path.GetTempPath(), "e2e-taps-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var start = GameProcess.StartInfo(work,
        [
            "--data-dir", "data", "--song", FreeSong, "--autostart", "--print-clock",
            "--fps", fps.ToString(), "--frame-work", frameWork.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--quit-after-taps", Taps.ToString(), "--seconds", "90", "--report", "r.json",
        ]);
        if (device == "silent") { start.ArgumentList.Add("--audio"); start.ArgumentList.Add("silent"); }

        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var clock = new GameClockLines(game.StandardOutput);

        // Keys go to the window under the pointer when no window manager gives focus; the window is centred.
        x.MovePointer(x.ScreenWidth / 2, x.ScreenHeight / 2);
        Assert.True(clock.WaitForClock(game, TimeSpan.FromSeconds(60)), $"the music never started; stderr:\n{Tail(stderr)}");

        // The server took each press between the injection and its reply to a sync right after it (busy with the
        // game's frames, it can take milliseconds); a judged time inside that span is right.
        var lateness = new List<(double Before, double After)>();
        foreach (var sample in clock.TapSamples)
        {
            if (lateness.Count == Taps) break;
            var due = clock.NanosecondsAt(sample);
            if (due - Now() < 300_000_000) continue;
            // Aimed from the latest clock line, again and again while waiting: a sound card's clock runs a little
            // off the system's, so a line seconds old would aim the press off by that much.
            while ((due = clock.NanosecondsAt(sample)) - Now() > 2_000_000) Thread.Sleep(1);
            while (Now() < due) Thread.SpinWait(20);
            var key = lateness.Count % 2 == 0;
            var before = (Now() - due) / 1e6;
            if (key) x.Key(true); else x.Button(true);
            lateness.Add((before, (Now() - due) / 1e6));
            Thread.Sleep(30);
            if (key) x.Key(false); else x.Button(false);
        }
        Assert.True(game.WaitForExit(30_000), "the game did not quit after its taps");
        Assert.Equal(0, game.ExitCode);

        using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "r.json")));
        var root = report.RootElement;
        Assert.Equal("raw", root.GetProperty("inputStamps").GetString());
        // The whole run on the device asked for: a fall back to the silent one would measure the wrong clock.
        Assert.Equal(device, string.Join(",", root.GetProperty("audioDevices").EnumerateArray().Select(e => e.GetString())));
        var errors = root.GetProperty("tapErrorsMs").EnumerateArray().Select(e => e.GetDouble()).ToList();
        // Every press tapped once: none lost, none doubled, no release counted.
        Assert.Equal(Taps, errors.Count);
        var judged = errors.Zip(lateness, (e, l) => e < l.Before ? e - l.Before : e > l.After ? e - l.After : 0).ToList();
        var mean = judged.Average();
        var sigma = Math.Sqrt(judged.Average(e => (e - mean) * (e - mean)));
        // Judged before the press was sent, by more than the sample the grading rounds to.
        var early = errors.Zip(lateness, (e, l) => e < l.Before - SampleMs).Count(b => b);
        // Presses the server took within half a millisecond of their injection: what the stamp itself adds.
        var prompt = judged.Where((_, i) => lateness[i].After - lateness[i].Before < 0.5).ToList();
        var promptMean = prompt.Count > 0 ? prompt.Average() : 0;
        var promptSigma = prompt.Count > 0 ? Math.Sqrt(prompt.Average(e => (e - promptMean) * (e - promptMean))) : double.NaN;
        var detail = $"{device} device, {fps} fps cap, {frameWork} ms of work a frame, {root.GetProperty("playingFps").GetDouble()} fps reached: " +
            $"mean {mean:0.000} ms, σ {sigma:0.000} ms outside the server's span; taken promptly {prompt.Count}: σ {promptSigma:0.000} ms; " +
            $"judged before the send {early} of {errors.Count} ({100.0 * early / errors.Count:0} %); " +
            $"errors [{string.Join(", ", errors.Select(e => e.ToString("0.00")))}], " +
            $"spans [{string.Join(", ", lateness.Select(l => $"{l.Before:0.00}..{l.After:0.00}"))}]";
        output.WriteLine(detail);
        Assert.True(sigma <= 1.0, detail);
        Assert.True(Math.Abs(mean) <= 1.0, detail);
        // The silent device's clock is real time itself, so there a press judged before it was sent is the stamp's fault.
        if (device == "silent") Assert.True(early == 0, detail);

        // One of the runs is watched again from its replay (the program closed mid-run, so it was kept as closed): the
        // real presses, fed back at their samples, are judged exactly as they were.
        if (device == "silent" && fps == 60)
        {
            Assert.Equal("closed", root.GetProperty("replay").GetProperty("ending").GetString());
            ReplayCheck.WatchAndCompare(root.Clone(), ["--audio", "silent"]);
        }
    }

    private static long Now() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));

    private static string Tail(Task<string> text) => text.IsCompleted ? text.Result[Math.Max(0, text.Result.Length - 2000)..] : "";

    /// <summary>The game's "taps" and "clock" lines, read as they come.</summary>
    private sealed class GameClockLines
    {
        private readonly object _gate = new();
        private readonly ManualResetEventSlim _clocked = new();
        private (long Ns, int Sample) _latest;
        private int _rate;

        public GameClockLines(StreamReader output)
        {
            var thread = new Thread(() =>
            {
                while (output.ReadLine() is { } line)
                {
                    var w = line.Split(' ');
                    if (w[0] == "taps")
                    {
                        lock (_gate)
                        {
                            _rate = int.Parse(w[1]);
                            TapSamples = w.Skip(2).Select(int.Parse).ToList();
                        }
                    }
                    else if (w[0] == "clock" && w.Length == 3)
                    {
                        lock (_gate) _latest = (long.Parse(w[1]), int.Parse(w[2]));
                        if (TapSamples.Count > 0) _clocked.Set();
                    }
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public List<int> TapSamples { get; private set; } = [];

        /// <summary>Waits for the first clock line; gives up at once if the game has quit.</summary>
        public bool WaitForClock(Process game, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until)
                if (_clocked.Wait(100)) return true;
                else if (game.HasExited) return _clocked.Wait(500);
            return false;
        }

        /// <summary>When the game's clock says <paramref name="sample"/> is heard, from its latest reading.</summary>
        public long NanosecondsAt(int sample)
        {
            lock (_gate) return _latest.Ns + (long)((sample - _latest.Sample) * 1e9 / _rate);
        }
    }
}
