using System.Globalization;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// Each prototype mode opened the way a player opens it (main menu, MODES, the mode's button) and played by the
/// program's exact autoplay to its summary, on a fresh data folder; the program quits after the summary.
/// Screenshots every two seconds show the mode's own elements at some point, and the last one its summary.
/// </summary>
[Long(1.5)]
public class ModeRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";
    private const int TimeoutSeconds = 240;
    private static readonly int[] ShotSeconds = Enumerable.Range(0, 14).Select(i => 5 + 2 * i).ToArray();

    private static bool Pink((byte R, byte G, byte B) c) => c.R > 200 && c.G < 120 && c.B > 110;
    private static bool Cyan((byte R, byte G, byte B) c) => c.R < 120 && c.G > 180 && c.B > 200;
    private static bool Gold((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 140 and < 230 && c.B < 110;
    private static bool Green((byte R, byte G, byte B) c) => c.R < 140 && c.G > 200 && c.B is > 110 and < 200;

    private static int Count(Png shot, int x0, int y0, int w, int h, Func<(byte, byte, byte), bool> isLike)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (isLike(shot[x, y])) hits++;
        return hits;
    }

    private static (JsonElement Report, List<Png> Shots, Png End) Play(string mode)
    {
        var args = new List<string> { "--data-dir", "data", "--mode", mode, "--autoplay", "--quit-after-run", "--report", "r.json", "--screenshot", "end.png" };
        foreach (var s in ShotSeconds) args.AddRange(["--screenshot", string.Create(CultureInfo.InvariantCulture, $"s{s}.png@{s}")]);
        var r = GameProcess.Run(args, timeoutSeconds: TimeoutSeconds);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "r.json"))).RootElement;
        var shots = ShotSeconds.Select(s => Path.Combine(r.WorkDir, $"s{s}.png")).Where(File.Exists).Select(Png.Load).ToList();
        return (report, shots, Png.Load(Path.Combine(r.WorkDir, "end.png")));
    }

    /// <summary>Every note answered on time is a hit, and the summary says so.</summary>
    private static void AssertAllHit(JsonElement report, string modeName)
    {
        Assert.Equal(modeName, report.GetProperty("mode").GetString());
        Assert.True(report.GetProperty("modeFinished").GetBoolean(), "the summary never showed");
        var notes = report.GetProperty("modeNotes").GetInt32();
        Assert.True(notes > 0, "the song brought no notes");
        Assert.Equal(notes, report.GetProperty("modeHits").GetInt32());
        Assert.Equal(0, report.GetProperty("modeMisses").GetInt32());
    }

    /// <summary>The summary: the gold SONG OVER headline and the green REPLAY button.</summary>
    private static void AssertSummary(Png end)
    {
        Assert.True(Count(end, 120, 188, 300, 42, Gold) > 1500, "no SONG OVER headline on the last frame");
        Assert.True(Count(end, 140, 585, 260, 60, Green) > 8000, "no REPLAY button on the last frame");
    }

    [SkippableFact]
    public void Tap_rhythm_opens_from_the_mode_menu_and_autoplay_hits_every_marker_to_the_summary()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var (report, shots, end) = Play("tap-rhythm");
        AssertAllHit(report, "Tap rhythm");
        // Its two lines: pink on the left, cyan on the right, from the top of the screen to the hitting bar.
        Assert.Contains(shots, s => Count(s, 135, 100, 20, 600, Pink) > 3000 && Count(s, 383, 100, 20, 600, Cyan) > 3000);
        AssertSummary(end);
    }

    [SkippableFact]
    public void Gesture_opens_from_the_mode_menu_and_autoplay_swipes_every_marker_to_the_summary()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var (report, shots, end) = Play("gesture");
        AssertAllHit(report, "Gesture");
        // Its one cyan line down the middle, and no second line.
        Assert.Contains(shots, s => Count(s, 260, 100, 20, 600, Cyan) > 3000 && Count(s, 383, 100, 20, 600, Cyan) < 300);
        AssertSummary(end);
    }

    [SkippableFact]
    public void Dance_and_gun_opens_from_the_mode_menu_and_autoplay_presses_every_button_to_the_summary()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var (report, shots, end) = Play("dance-and-gun");
        AssertAllHit(report, "Dance and gun");
        // A note button: the gold ring closing on a pink note.
        Assert.Contains(shots, s => Count(s, 0, 250, 540, 650, Gold) > 800 && Count(s, 0, 250, 540, 650, Pink) > 1500);
        AssertSummary(end);
    }
}
