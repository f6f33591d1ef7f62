/*
 * Runs the game's `--demo` mode as a separate process and judges it by what it leaves behind: exit
 * code, stderr, a JSON report and PNG screenshots in the run's work folder. Both tests pass the
 * result through the same report reader and clock check. One takes whichever audio device the
 * machine offers and also examines the picture by colour shares; the other forces the silent
 * device and looks for its notice on stderr. Without a display both are skipped.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The showcase run the way CI runs it: a window under the current display and the real sound device.</summary>
[Collection(Timing.Name)]
public class DemoRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    /// <summary>
    /// The exit code is checked before the file is opened, so a crashed run fails with its stderr
    /// instead of an exception about a missing or unreadable report.
    /// </summary>
    private static JsonElement Report(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "report.json"))).RootElement;
    }

    private static void AssertClockHeldToWallTime(JsonElement report)
    {
        // The 3 s minimum gives the drift figure meaning: a clock that hardly ran would have had
        // no time to drift and would pass the 20 ms limit.
        var music = report.GetProperty("musicSeconds").GetDouble();
        var drift = report.GetProperty("clockDriftMs").GetDouble();
        Assert.True(music >= 3, $"music played only {music} s");
        Assert.True(drift < 20, $"the music clock drifted {drift} ms from wall time over {music} s");
    }

    [SkippableFact]
    public void Demo_plays_on_the_sound_device_with_the_clock_on_time_and_draws_its_scene()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        // What follows the @ is not part of the file name: the second picture is read back below
        // as early.png.
        var r = GameProcess.Run(["--demo", "--frames", "300", "--screenshot", "shot.png", "--screenshot", "early.png@1", "--report", "report.json"]);
        var report = Report(r);

        Assert.Equal(300, report.GetProperty("frames").GetInt64());
        // A reachable PulseAudio server is a sound device; without one the program must fall back, not fail.
        var expected = GameProcess.PulseAudioReachable() ? "sound" : "silent";
        // Compared inside Assert.True, not Assert.Equal, so the failure message can carry stderr.
        Assert.True(expected == report.GetProperty("audioDevice").GetString(), $"expected the {expected} device; stderr:\n{r.Stderr}");
        AssertClockHeldToWallTime(report);

        var shot = Png.Load(Path.Combine(r.WorkDir, "shot.png"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        AssertDemoLayout(shot);
        // Only the width is checked here, which still needs the second picture to exist and to
        // load as a PNG.
        Assert.Equal(540, Png.Load(Path.Combine(r.WorkDir, "early.png")).Width);
    }

    /// <summary>
    /// Looks where the showcase puts things in a 540×960 window (see DemoScene): a share of each region must be
    /// in the colour of what stands there. Boxes move and lights change, so the shares are lower bounds.
    /// </summary>
    private static void AssertDemoLayout(Png shot)
    {
        // The last condition separates orange from yellow: (200, 120, 40) passes, while (200, 160,
        // 40) fails because 200 is not above 210.
        static bool Orange((byte R, byte G, byte B) c) => c.R > 150 && c.G is > 40 and < 190 && c.B < 90 && c.R > c.G + 50;
        static bool Floor((byte R, byte G, byte B) c) => c.B is > 55 and < 140 && c.B > c.R + 15 && c.R > 30;
        static bool Magenta((byte R, byte G, byte B) c) => c.R > 90 && c.B > 70 && c.G < c.R / 2 && c.G < c.B / 2;
        static bool Green((byte R, byte G, byte B) c) => c.G > 40 && c.G > 2 * c.R && c.G > 2 * c.B;
        static bool Bright((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150;
        // Also used negated for the badge's empty quarter, where 90% of the pixels must have all
        // three channels at 45 or less.
        static bool NotBackground((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 45;
        static bool Cyan((byte R, byte G, byte B) c) => c.R < 90 && c.G > 150 && c.B > 170;
        static bool Blue((byte R, byte G, byte B) c) => c.B > 200 && c.R < 100 && c.G is > 70 and < 160;
        // The sprites beside the title are two-colour checkers: a sprite drawn without its texture is one flat tint.
        static bool White((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;
        static bool Red((byte R, byte G, byte B) c) => c.R > 180 && c.G < 90 && c.B < 100;
        static bool Gold((byte R, byte G, byte B) c) => c.R > 200 && c.G > 160 && c.B < 90;
        // Shares no pixel with Gold, whose red starts above 200 while this one ends below 110. One
        // flat tint therefore cannot meet both 30% shares.
        static bool DarkGold((byte R, byte G, byte B) c) => c.R is > 45 and < 110 && c.G is > 35 and < 95 && c.B < 40 && c.R > c.B + 30;

        // X and Y are the region's top left corner and W and H its size, in pixels of the 540×960
        // picture, so a changed region must stay inside it. Share is the lowest accepted fraction,
        // from 0 to 1.
        var checks = new (string What, int X, int Y, int W, int H, Func<(byte, byte, byte), bool> Is, double Share)[]
        {
            ("lane floor beside the boxes", 120, 680, 70, 40, Floor, 0.8),
            ("boxes down the lane", 230, 300, 80, 380, Orange, 0.5),
            ("figure left of the lane", 20, 420, 140, 160, Magenta, 0.2),
            ("lamp right of the hit line", 440, 550, 70, 110, Green, 0.5),
            ("title text", 100, 35, 340, 45, Bright, 0.15),
            ("countdown panel", 420, 115, 100, 100, NotBackground, 0.9),
            ("volume slider", 50, 768, 420, 24, Cyan, 0.9),
            ("tap button", 170, 845, 200, 65, Blue, 0.6),
            ("checker icon's light cells", 17, 27, 56, 56, White, 0.3),
            ("checker icon's red cells", 17, 27, 56, 56, Red, 0.3),
            ("file badge's gold-tinted light cells, filled quarter", 497, 57, 26, 26, Gold, 0.3),
            ("file badge's gold-tinted dark cells, filled quarter", 497, 57, 26, 26, DarkGold, 0.3),
            ("file badge's empty quarter of its radial fill", 467, 27, 26, 26, c => !NotBackground(c), 0.9),
        };
        // Failures are gathered so that one run names every region that looks wrong.
        var failures = new List<string>();
        foreach (var (what, x0, y0, w, h, isLike, share) in checks)
        {
            var hits = 0;
            for (var y = y0; y < y0 + h; y++)
                for (var x = x0; x < x0 + w; x++)
                    if (isLike(shot[x, y])) hits++;
            // For the title text, 340 × 45 gives 15300 pixels, so a share of 0.15 needs at least
            // 2295 bright ones.
            var got = hits / (double)(w * h);
            if (got < share) failures.Add($"{what}: {got:P0} of ({x0},{y0} {w}x{h}) looks right, wanted {share:P0}; centre pixel {shot[x0 + w / 2, y0 + h / 2]}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [SkippableFact]
    public void Demo_on_the_silent_device_says_so_and_keeps_its_clock()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var r = GameProcess.Run(["--demo", "--frames", "300", "--audio", "silent", "--report", "report.json"]);
        var report = Report(r);
        Assert.Equal("silent", report.GetProperty("audioDevice").GetString());
        AssertClockHeldToWallTime(report);
        Assert.Contains("audio: using the silent device", r.Stderr);
    }
}
