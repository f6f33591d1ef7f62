using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The main mode played start to finish by the program itself, in a window with a fresh data folder each time:
/// the command line picks a free song, the autoplay taps, and the program quits once the run has ended.
/// </summary>
[Long(1.5)]
public class GameRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";
    // A free song (the shorter of the two); a run of it takes about 80 s with the songs rendered first.
    private const string FreeSong = "102";
    // Rendering the songs, the song, the victory sequence and a loaded machine, with room to spare.
    private const int RunTimeoutSeconds = 300;

    private static JsonElement Report(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "r.json"))).RootElement;
    }

    private static int Int(JsonElement report, string name) => report.GetProperty(name).GetInt32();

    [SkippableFact]
    public void Exact_autoplay_clears_a_free_song_with_three_stars_shows_the_lane_mid_song_and_makes_no_garbage()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        // Songs rendered beforehand, so the 20 s screenshot falls in the music however long a first start's render
        // takes on a busy machine.
        var data = Path.Combine(Path.GetTempPath(), "e2e-lane-" + Guid.NewGuid().ToString("N")[..8]);
        var render = GameProcess.Run(["--data-dir", data, "--list-songs"], timeoutSeconds: 300);
        Assert.True(render.ExitCode == 0, $"--list-songs exit {render.ExitCode}; stderr:\n{render.Stderr}");
        var r = GameProcess.Run(
            ["--data-dir", data, "--song", FreeSong, "--autoplay", "--quit-after-run", "--report", "r.json",
             "--screenshot", "lane.png@20", "--screenshot", "end.png"],
            timeoutSeconds: RunTimeoutSeconds);
        var report = Report(r);

        Assert.True(report.GetProperty("runFinished").GetBoolean(), "the run did not finish");
        var taps = Int(report, "tapEvents");
        Assert.True(taps > 0, "the song has no tap events");
        Assert.Equal(3, Int(report, "stars"));
        Assert.Equal(0, Int(report, "misses"));
        // Every tap on its sample is perfect: three points each.
        Assert.Equal(taps, Int(report, "perfect"));
        Assert.Equal(taps, Int(report, "gradedTaps"));
        Assert.Equal(3 * taps, Int(report, "score"));
        Assert.Equal(3, Int(report, "hitpoints"));
        var error = report.GetProperty("judgementErrorMs").GetDouble();
        Assert.True(error < 1, $"taps were graded {error} ms from their events on average");

        // The window's loop with every SDK module the program ships: garbage in play is a collection the player feels.
        var garbage = report.GetProperty("playingGarbage");
        var bytes = garbage.GetProperty("bytesPerFrame").GetDouble();
        Assert.True(garbage.GetProperty("frames").GetInt64() > 1000, $"only {garbage.GetProperty("frames")} frames while music played");
        Assert.True(bytes < 1024, $"the main thread allocated {bytes} bytes a frame while music played (gen-0 collections: {garbage.GetProperty("gen0")})");

        // The frame's parts while playing, in wall time and in the drawing thread's own CPU time: a thread cannot use
        // more CPU within a part than the part lasted, and the parts fit in the frame.
        var wall = report.GetProperty("playingFrameMs");
        var cpu = report.GetProperty("frameCpuMs");
        var parts = 0.0;
        foreach (var part in new[] { "update", "scene", "ui", "present" })
        {
            double w = wall.GetProperty(part).GetDouble(), c = cpu.GetProperty(part).GetDouble();
            Assert.True(c > 0 && c <= w + 0.002, $"{part}: {c} ms of CPU in {w} ms");
            parts += w;
        }
        Assert.True(parts <= wall.GetProperty("frame").GetDouble() + 0.002, $"the parts add up to {parts} ms, more than the frame");
        var drawn = report.GetProperty("sceneDrawn");
        Assert.True(drawn.GetProperty("draws").GetInt32() >= 1 && drawn.GetProperty("triangles").GetInt32() > 1000,
            $"the lane's 3D pass drew {drawn}");

        var lane = Png.Load(Path.Combine(r.WorkDir, "lane.png"));
        Assert.Equal((540, 960), (lane.Width, lane.Height));
        Assert.Empty(Screens.LaneProblems(lane));
        Assert.Empty(Screens.VictoryProblems(Png.Load(Path.Combine(r.WorkDir, "end.png"))));
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The human-like autoplay and its replay, in a class of its own: the two long runs go side by side.</summary>
    [Long(3)]
    public sealed class HumanAutoplay : WindowTest
    {
        [SkippableFact]
        public void Human_autoplay_ends_on_the_victory_or_the_continue_screen_as_its_hitpoints_decide_and_its_replay_plays_the_same_run()
        {
            Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
            var r = GameProcess.Run(
                ["--data-dir", "data", "--song", FreeSong, "--autoplay-human", "--quit-after-run", "--report", "r.json", "--screenshot", "end.png"],
                timeoutSeconds: RunTimeoutSeconds);
            var report = Report(r);

            var finished = report.GetProperty("runFinished").GetBoolean();
            int taps = Int(report, "tapEvents"), misses = Int(report, "misses"), hitpoints = Int(report, "hitpoints");
            var hits = Int(report, "perfect") + Int(report, "great") + Int(report, "good");
            Assert.Equal(hits, Int(report, "gradedTaps"));
            var error = report.GetProperty("judgementErrorMs").GetDouble();
            // About 20 ms of timing error: the mean distance of a normal error is about 16 ms.
            Assert.True(error is > 5 and < 40, $"human taps were graded {error} ms from their events on average");

            var end = Png.Load(Path.Combine(r.WorkDir, "end.png"));
            if (finished)
            {
                // Every tap event was graded, and the hitpoints outlasted the misses.
                Assert.Equal(taps, hits + misses);
                Assert.InRange(hitpoints, 1, 3);
                Assert.InRange(Int(report, "stars"), 1, 3);
                Assert.Empty(Screens.VictoryProblems(end));
            }
            else
            {
                // Three misses on enemies emptied the hitpoints; the program quit at the continue screen's last chance.
                Assert.Equal(0, hitpoints);
                Assert.True(misses >= 3, $"the run failed with {misses} misses");
                Assert.True(hits + misses < taps, $"a failed run graded all {taps} tap events");
                Assert.Equal(0, Int(report, "stars"));
                Assert.Empty(Screens.ContinueProblems(end));
            }

            // The run's replay, watched from another data folder, comes out the same.
            ReplayCheck.WatchAndCompare(report);
        }
    }

    [SkippableTheory]
    [InlineData("--autoplay,--quit-after-run")]
    [InlineData("--frames,5,--audio,silent")] // ends before the songs could load: the id is checked before the first frame
    public void An_unknown_song_id_gets_one_clear_line_and_exit_1(string more)
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var r = GameProcess.Run(["--data-dir", "data", "--song", "999", .. more.Split(',')], timeoutSeconds: 120);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        // Without a hosted analytics server its service reports the missing configuration at start-up, as it must.
        var errors = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("error", StringComparison.OrdinalIgnoreCase))
            .Where(l => l != "Error: CountlyService initializing is failed. Configuration not found.").ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith("error: --song 999: no song has this id (the songs are: ", line);
        Assert.Contains(FreeSong, line);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_and_exit_1()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        // /proc takes no new files even from root.
        var r = GameProcess.Run(["--data-dir", "data", "--frames", "3", "--audio", "silent", "--screenshot", "/proc/shot.png"], timeoutSeconds: 120);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        Assert.Contains("error: --screenshot /proc/shot.png: the file could not be written", r.Stderr);
    }

    [Theory]
    [InlineData("--song,abc", "error: --song needs a song id (a whole number), not 'abc'")]
    [InlineData("--song,-5", "error: --song needs a song id (a whole number), not '-5'")]
    [InlineData("--song", "error: --song needs a song id")]
    [InlineData("--song,101,--demo", "error: --song opens the main game; it cannot be used with --demo or another --scene")]
    [InlineData("--autoplay,--autoplay-human", "error: --autoplay and --autoplay-human cannot be used together")]
    public void Bad_play_options_are_refused_with_exit_2_before_a_window_opens(string args, string first)
    {
        var r = GameProcess.Run(args.Split(','), new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal(first, lines[0]);
        Assert.StartsWith("usage: ", lines[1]);
    }
}

/// <summary>
/// What a player sees in the 540×960 window, found where the main scene puts it (positions taken from real
/// screenshots). Each check returns what is wrong, so a failure names every missing piece at once.
/// </summary>
internal static class Screens
{
    private static bool Heart((byte R, byte G, byte B) c) => c.R > 200 && c.G < 110 && c.B is > 70 and < 150;
    private static bool Caption((byte R, byte G, byte B) c) => c.R < 110 && c.G > 190 && c.B > 200;
    private static bool White((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;
    private static bool Purple((byte R, byte G, byte B) c) => c.B > 100 && c.B > c.R + 30 && c.G < c.R;
    // The lane's edges glow cyan, violet or magenta as the beat changes them; all are blue-heavy and saturated.
    private static bool Neon((byte R, byte G, byte B) c) => c.B >= 190 && Math.Min(c.R, c.G) <= 90;
    // The enemies' visors and arms: deep or bright red with almost no green or blue.
    private static bool EnemyRed((byte R, byte G, byte B) c) => c.R >= 90 && c.G <= 50 && c.B <= 60 && c.R >= 2.5 * Math.Max(c.G, c.B);
    // The dancer's orange top, skin and hair, and the gold of the guns.
    private static bool Warm((byte R, byte G, byte B) c) => c.R >= 170 && c.G >= 50 && c.B <= 140 && c.R - c.B >= 90;
    private static bool RingCyan((byte R, byte G, byte B) c) => c.R < 140 && c.G > 190 && c.B > 170;
    private static bool Gold((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 160 and < 230 && c.B < 110;

    /// <summary>Pixels of a box that pass a test.</summary>
    private static int Count(Png shot, int x0, int y0, int w, int h, Func<(byte, byte, byte), bool> isLike)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (isLike(shot[x, y])) hits++;
        return hits;
    }

    private static double Share(Png shot, int x0, int y0, int w, int h, Func<(byte, byte, byte), bool> isLike)
        => Count(shot, x0, y0, w, h, isLike) / (double)(w * h);

    private static void Expect(List<string> problems, string what, Png shot, int x0, int y0, int w, int h, Func<(byte, byte, byte), bool> isLike, double min, double max = 1)
    {
        var got = Share(shot, x0, y0, w, h, isLike);
        if (got < min || got > max)
            problems.Add($"{what}: {got:P0} of ({x0},{y0} {w}x{h}) looks right, wanted {min:P0}{(max < 1 ? $" to {max:P0}" : "")}; centre pixel {shot[x0 + w / 2, y0 + h / 2]}");
    }

    /// <summary>The lane mid-song: HUD on top (hearts left, pause right), neon edges, enemies, the dancer, the crosshair.</summary>
    public static List<string> LaneProblems(Png shot)
    {
        var problems = new List<string>();
        // Three full hearts at the top left; the pause button, not hearts, at the top right (a mirrored frame fails).
        foreach (var x in new[] { 30, 82, 133 }) Expect(problems, $"heart at x {x}", shot, x - 12, 42, 24, 18, Heart, 0.8);
        Expect(problems, "no heart at the top right", shot, 395, 42, 130, 18, Heart, 0, 0.02);
        Expect(problems, "pause button at the top right", shot, 468, 32, 44, 44, Purple, 0.5);
        Expect(problems, "SCORE caption", shot, 235, 23, 70, 14, Caption, 0.25);
        Expect(problems, "score digits", shot, 235, 48, 70, 42, White, 0.08);

        // The edges run from the far end (x 228 and 312 at y 340) out to the sides (x 0 and 540 at y 720), 0.6 px
        // across per px down. Enemies standing along them hide parts, and a colour wave runs along them, so only a
        // share of rows glows.
        int left = 0, right = 0, rows = 0;
        for (var y = 340; y <= 712; y += 4, rows++)
        {
            var xl = 228 - 0.6 * (y - 340);
            if (NeonNear(shot, xl, y)) left++;
            if (NeonNear(shot, shot.Width - xl, y)) right++;
        }
        if (left < rows * 0.35) problems.Add($"left lane edge: neon on {left} of {rows} rows");
        if (right < rows * 0.35) problems.Add($"right lane edge: neon on {right} of {rows} rows");

        // Enemies line both sides of the lane ahead.
        var redLeft = Count(shot, 0, 250, 270, 450, EnemyRed);
        var redRight = Count(shot, 270, 250, 270, 450, EnemyRed);
        if (redLeft < 200) problems.Add($"enemies on the left: {redLeft} red pixels");
        if (redRight < 200) problems.Add($"enemies on the right: {redRight} red pixels");

        // The dancer stands below the centre, seen from behind (a dodge moves it about 40 px).
        Expect(problems, "dancer's warm colours", shot, 200, 500, 140, 220, Warm, 0.025);

        var ring = FindRing(shot, RingCyan, 24, 44);
        if (ring.Share < 0.8) problems.Add($"crosshair ring: best circle at ({ring.X},{ring.Y}) r {ring.R} is cyan at {ring.Share:P0} of its angles");
        return problems;
    }

    private static bool NeonNear(Png shot, double x, int y)
    {
        for (var dx = -5; dx <= 5; dx++)
        {
            var px = (int)Math.Round(x) + dx;
            if (px >= 0 && px < shot.Width && Neon(shot[px, y])) return true;
        }
        return false;
    }

    /// <summary>
    /// The circle (centre and radius in pixels, radius within the range) that passes through pixels of the colour at
    /// the most of 32 evenly spaced angles, and that share. Straight lane lines can cover only a few angles.
    /// </summary>
    private static (int X, int Y, int R, double Share) FindRing(Png shot, Func<(byte, byte, byte), bool> isLike, int minR, int maxR)
    {
        const int angles = 32;
        var mask = new bool[shot.Width * shot.Height];
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                mask[y * shot.Width + x] = isLike(shot[x, y]);
        var best = (X: 0, Y: 0, R: 0, Hits: -1);
        for (var cy = 100; cy < shot.Height - 40; cy += 3)
            for (var cx = 0; cx < shot.Width; cx += 3)
                for (var r = minR; r <= maxR; r += 2)
                {
                    var hits = 0;
                    for (var a = 0; a < angles; a++)
                    {
                        var (sin, cos) = Math.SinCos(2 * Math.PI * a / angles);
                        for (var dr = -2; dr <= 2; dr++)
                        {
                            var x = cx + (int)Math.Round((r + dr) * cos);
                            var y = cy + (int)Math.Round((r + dr) * sin);
                            if (x >= 0 && x < shot.Width && y >= 0 && y < shot.Height && mask[y * shot.Width + x]) { hits++; break; }
                        }
                        // Give up on a circle as soon as it can no longer reach the best one.
                        if (hits + angles - 1 - a <= best.Hits) break;
                    }
                    if (hits > best.Hits) best = (cx, cy, r, hits);
                }
        return (best.X, best.Y, best.R, best.Hits / (double)angles);
    }

    /// <summary>The victory screen: the gold title, three gold stars and the score panel.</summary>
    public static List<string> VictoryProblems(Png shot)
    {
        var problems = new List<string>();
        Expect(problems, "LEVEL COMPLETE title", shot, 50, 75, 440, 40, Gold, 0.2);
        foreach (var (x, y) in new[] { (140, 280), (270, 255), (400, 280) })
            Expect(problems, $"star at ({x},{y})", shot, x - 15, y - 15, 30, 30, Gold, 0.8);
        Expect(problems, "score on the panel", shot, 210, 380, 120, 55, White, 0.1);
        // The hit-error histogram along the bottom: taps on their samples stack in the middle bin.
        Expect(problems, "hit-error bars in the middle", shot, 262, 915, 16, 30, Gold, 0.4);
        Expect(problems, "no hit-error bars far early", shot, 40, 915, 150, 30, Gold, 0, 0.02);
        return problems;
    }

    private static bool PanelViolet((byte R, byte G, byte B) c) => c.R is > 15 and < 40 && c.G is > 10 and < 30 && c.B is > 45 and < 75;
    private static bool TapCyan((byte R, byte G, byte B) c) => c.R < 120 && c.G > 140 && c.B > 150;
    // The translucent cyan over a row's violet face: far more green and blue than red.
    private static bool LitRow((byte R, byte G, byte B) c) => c.G > c.R + 30 && c.B > 90 && c.R < 100;

    /// <summary>The settings screen: its title, the rows down to DONE.</summary>
    public static List<string> SettingsProblems(Png shot)
    {
        var problems = new List<string>();
        Expect(problems, "SETTINGS title", shot, 130, 45, 280, 40, White, 0.1);
        Expect(problems, "rows from top to bottom", shot, 40, 240, 20, 570, PanelViolet, 0.6);
        Expect(problems, "the chosen row lit", shot, 40, 150, 200, 40, LitRow, 0.3);
        return problems;
    }

    /// <summary>The calibration screen after the autoplay's taps: kept taps right of the click, the stumble in red.</summary>
    public static List<string> CalibrationProblems(Png shot)
    {
        var problems = new List<string>();
        Expect(problems, "taps 30 ms late", shot, 305, 360, 25, 40, TapCyan, 0.1);
        Expect(problems, "the outlier 120 ms early", shot, 80, 360, 20, 40, Heart, 0.1);
        Expect(problems, "no taps far late", shot, 360, 360, 120, 40, TapCyan, 0, 0.01);
        return problems;
    }

    /// <summary>The continue screen: its title, the number inside the ring, the CONTINUE and NO THANKS buttons, the HUD dimmed.</summary>
    public static List<string> ContinueProblems(Png shot)
    {
        var problems = new List<string>();
        Expect(problems, "title", shot, 110, 150, 320, 40, White, 0.15);
        Expect(problems, "number in the ring", shot, 185, 345, 170, 75, White, 0.1);
        Expect(problems, "CONTINUE button", shot, 100, 630, 340, 80, Heart, 0.6);
        Expect(problems, "NO THANKS button", shot, 155, 755, 230, 55, Purple, 0.5);
        Expect(problems, "dimmed hearts", shot, 18, 42, 140, 18, Heart, 0, 0.02);
        return problems;
    }
}
