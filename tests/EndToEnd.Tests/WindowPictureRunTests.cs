namespace EndToEnd.Tests;

/// <summary>
/// What reaches the screen, read back from the X server rather than from the program: uncapped, a frame is handed
/// to the rasteriser when drawn and shown only after the next one has been gathered, so a frame the program drew
/// (and photographed from its own back buffer) must still end up in the window, and the window must keep moving
/// while a run plays.
/// </summary>
public sealed class WindowPictureRunTests : WindowTest
{
    private static string NewWork() => Path.Combine(Path.GetTempPath(), "e2e-picture-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>The program's screenshot once it is wholly written (nothing announces it), or null.</summary>
    private static Png? WaitForPng(string path, LiveGame game, double seconds)
    {
        Png? png = null;
        Until(() =>
        {
            if (!File.Exists(path)) return game.HasExited;
            try { png = Png.Load(path); return true; }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException) { return false; }
        }, seconds);
        return png;
    }

    /// <summary>Keeps a picture read from the window beside the program's screenshots, for a failure to point at.</summary>
    private static string Keep((int Width, int Height, byte[] Rgb) grab, string path)
    {
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{grab.Width} {grab.Height}\n255\n"));
        file.Write(grab.Rgb);
        return path;
    }

    /// <summary>The share of pixels in the box whose colour differs by more than a few levels in some channel.</summary>
    private static double Differing((int Width, int Height, byte[] Rgb) a, Func<int, int, (byte R, byte G, byte B)> b, int x0, int y0, int w, int h)
    {
        var differing = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * a.Width + x) * 3;
                var (r, g, bl) = b(x, y);
                if (Math.Abs(a.Rgb[i] - r) > 3 || Math.Abs(a.Rgb[i + 1] - g) > 3 || Math.Abs(a.Rgb[i + 2] - bl) > 3) differing++;
            }
        return differing / (double)(w * h);
    }

    private static Func<int, int, (byte, byte, byte)> Pixels((int Width, int Height, byte[] Rgb) grab)
        => (x, y) => { var i = (y * grab.Width + x) * 3; return (grab.Rgb[i], grab.Rgb[i + 1], grab.Rgb[i + 2]); };

    [SkippableFact]
    public void A_still_screen_drawn_uncapped_is_what_the_window_shows()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        using var x = new XTest();
        var work = NewWork();
        using var game = new LiveGame(work, "--data-dir", "data", "--audio", "silent", "--fps", "0", "--window", "540x960",
            "--show", "settings", "--seconds", "90", "--screenshot", "still.png@shown:SettingsScreen+1.5");
        var still = Path.Combine(work, "still.png");
        var shot = WaitForPng(still, game, 80);
        Assert.True(shot != null && !game.HasExited, $"the settings screen was never photographed:\n{game.Tail()}");
        Thread.Sleep(500);
        var grab = x.GrabWindow(LiveGame.Title);
        Assert.NotNull(grab);
        Assert.Equal((shot.Width, shot.Height), (grab.Value.Width, grab.Value.Height));
        // The program's own photograph of its back buffer and the server's window agree pixel for pixel (a frame
        // flushed but never shown would leave the window black or a frame behind the settings screen).
        var share = Differing(grab.Value, (px, py) => shot[px, py], 0, 0, shot.Width, shot.Height);
        Assert.True(share < 0.01, $"{share:P1} of the window's pixels ({Keep(grab.Value, Path.Combine(work, "window.ppm"))}) differ from the program's own screenshot {still}:\n{game.Tail()}");
    }

    [SkippableFact]
    public void While_a_run_plays_uncapped_the_window_moves_and_shows_the_hud_the_program_drew()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        using var x = new XTest();
        var work = NewWork();
        using var game = new LiveGame(work, "--data-dir", "data", "--audio", "silent", "--fps", "0", "--window", "540x960",
            "--song", "101", "--autoplay", "--print-clock", "--print-buttons", "--seconds", "120",
            "--screenshot", "play.png@shown:PauseButton+10");
        Assert.True(Until(() => game.LinesStartingWith("clock ").Count >= 8 || game.HasExited, 100) && !game.HasExited,
            $"the run never played:\n{game.Tail()}");
        var first = x.GrabWindow(LiveGame.Title);
        Thread.Sleep(400);
        var second = x.GrabWindow(LiveGame.Title);
        Assert.NotNull(first);
        Assert.NotNull(second);
        var (w, h) = (first.Value.Width, first.Value.Height);
        // The lane slides towards the dancer: frames keep reaching the window.
        var moved = Differing(first.Value, Pixels(second.Value), 0, 0, w, h);
        Assert.True(moved > 0.02, $"only {moved:P2} of the window changed in 0.4 s of play:\n{game.Tail()}");

        // Photographed well after the countdown's overlay, which dims the HUD, has gone.
        var play = Path.Combine(work, "play.png");
        var shot = WaitForPng(play, game, 40);
        Assert.True(shot != null, $"no screenshot of the run:\n{game.Tail()}");
        // The only button while a run plays: the pause button in the top right corner (its face has no label).
        var pause = game.Buttons.FirstOrDefault(b => b.X > w / 2 && b.Y < h / 5);
        Assert.True(pause != null, $"no pause button among the buttons:\n{game.Tail()}");
        // The pause button holds still: in the window it is what the program drew.
        var (bx, by) = (Math.Max(0, pause.X), Math.Max(0, pause.Y));
        var (bw, bh) = (Math.Min(w - bx, pause.W), Math.Min(h - by, pause.H));
        foreach (var (grab, name) in new[] { (first.Value, "first"), (second.Value, "second") })
        {
            var share = Differing(grab, (px, py) => shot[px, py], bx, by, bw, bh);
            Assert.True(share < 0.05, $"{share:P1} of the pause button ({bx},{by} {bw}x{bh}) in the window ({Keep(grab, Path.Combine(work, name + ".ppm"))}) differs from the program's screenshot {play}:\n{game.Tail()}");
        }
    }
}
