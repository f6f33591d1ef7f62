using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The whole continue path from the command line, in a window: a free song whose autoplay lets the hitpoints run out
/// once, a short rewarded video to continue, the rest of the run, then WATCH AD x2 on the victory screen.
/// </summary>
[Long(3.5)]
public class AdRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";
    private const int VideoSeconds = 4;
    // The songs are rendered before the run starts, so the continue video comes a few seconds in; a shot each
    // second over a wide span catches it on a slow machine too.
    private static readonly int[] ShotSeconds = Enumerable.Range(5, 36).ToArray();

    // The "Ad" badge at the top left and the call to action, where the network draws them on a 540×960 window.
    private static bool Gold((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 160 and < 230 && c.B < 90;
    private static bool CtaGreen((byte R, byte G, byte B) c) => c.R < 80 && c.G > 180 && c.B is > 100 and < 180;

    private static double Share(Png shot, int x0, int y0, int w, int h, Func<(byte, byte, byte), bool> isLike)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (isLike(shot[x, y])) hits++;
        return hits / (double)(w * h);
    }

    private static bool ShowsTheVideo(Png shot)
        => Share(shot, 24, 24, 46, 26, Gold) > 0.5 && Share(shot, 130, 680, 280, 50, CtaGreen) > 0.6
           // the progress bar's track runs along the bottom, partly filled in gold
           && Share(shot, 20, 890, 500, 8, Gold) is > 0.02 and < 0.98;

    [SkippableFact]
    public void A_failed_run_continues_after_a_rewarded_video_and_doubles_its_reward_with_another_and_its_replay_continues_alike()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var data = Path.Combine(Path.GetTempPath(), "e2e-ads-" + Guid.NewGuid().ToString("N")[..8]);
        var render = GameProcess.Run(["--data-dir", data, "--list-songs"], timeoutSeconds: 300);
        Assert.True(render.ExitCode == 0, $"--list-songs exit {render.ExitCode}; stderr:\n{render.Stderr}");

        var args = new List<string>
        {
            "--data-dir", data, "--song", "101", "--autoplay", "--autoplay-fail-once", "--ads", $"length={VideoSeconds},latency=0.5",
            "--quit-after-run", "--report", "r.json",
        };
        foreach (var s in ShotSeconds) args.AddRange(["--screenshot", $"shot{s}.png@{s}"]);
        var r = GameProcess.Run(args, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "r.json"))).RootElement;

        Assert.True(report.GetProperty("runFinished").GetBoolean(), "the run did not reach its victory");
        Assert.Equal(2, report.GetProperty("rewardsGranted").GetInt32());
        Assert.Equal(2, report.GetProperty("adsShown").GetInt32());
        // The run is over and its level unloaded by the time the report is written; its figures are still the run's.
        Assert.Equal(3, report.GetProperty("hitpoints").GetInt32());
        Assert.True(report.GetProperty("tapEvents").GetInt32() > 0, "the report lost the song's tap events");
        // The three tap events let pass, then every one on its sample after the continue.
        Assert.Equal(3, report.GetProperty("misses").GetInt32());
        Assert.Equal(report.GetProperty("gradedTaps").GetInt32(), report.GetProperty("perfect").GetInt32());
        // A new player starts with nothing: the balance is the run's reward paid twice.
        var currency = report.GetProperty("currency").GetInt32();
        Assert.True(currency > 0 && currency % 2 == 0, $"currency {currency} is not a reward paid twice");

        var shots = ShotSeconds.Select(s => Path.Combine(r.WorkDir, $"shot{s}.png")).Where(File.Exists).ToList();
        Assert.NotEmpty(shots);
        Assert.Contains(shots, p => ShowsTheVideo(Png.Load(p)));
        // Every package is on, so the ad units' events went to Firebase analytics, which keeps them in its event log.
        var logged = File.ReadAllLines(Path.Combine(data, "analytics", "firebase", "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out _)).Select(e => e.GetProperty("event").GetString()).ToList();
        Assert.Equal(2, logged.Count(e => e == "videoads_show"));
        Assert.Equal(2, logged.Count(e => e == "videoads_finish"));

        // Its replay takes the continue where the run did, without an ad, and ends the same, also when it is seeked
        // on over the failure (the continue taken on the way), back to before it, and on over it again.
        Assert.Equal(1, report.GetProperty("replay").GetProperty("continues").GetInt32());
        ReplayCheck.WatchAndCompare(report, ["--replay-seek", "30,4,40"]);
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }
}
