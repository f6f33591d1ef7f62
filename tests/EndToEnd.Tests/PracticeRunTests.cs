using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// Practice from the command line, in a window: a free song's loop time-stretched to a speed, played by the
/// autoplay to the loop's end, where the summary shows; every tap event of the loop must be hit on its sample
/// (the chart is on the stretched timeline, so an exact tap is a Perfect at any speed), nothing paid or saved.
/// </summary>
[Long(1.4)]
public class PracticeRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    // The program's green panel edge round the loop's summary, where a 540×960 window shows it.
    private static bool PanelGreen((byte R, byte G, byte B) c) => c.G > 170 && c.R < 140 && c.B is > 90 and < 200;

    [SkippableTheory]
    [InlineData("0.5")]
    [InlineData("0.75")]
    [InlineData("1.25")]
    public void A_practice_loop_plays_to_its_end_with_every_tap_hit_and_nothing_saved(string speed)
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var r = GameProcess.Run(
            ["--data-dir", "data", "--song", "102", "--practice", speed, "--practice-bars", "5-8", "--autoplay", "--quit-after-run",
             "--audio", "silent", "--report", "r.json", "--screenshot", "end.png"],
            timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "r.json"))).RootElement;

        var practice = report.GetProperty("practice");
        Assert.Equal(double.Parse(speed, System.Globalization.CultureInfo.InvariantCulture), practice.GetProperty("speed").GetDouble());
        Assert.Equal((5, 8), (practice.GetProperty("fromBar").GetInt32(), practice.GetProperty("toBar").GetInt32()));
        var loop = Assert.Single(practice.GetProperty("loops").EnumerateArray());
        var taps = loop.GetProperty("tapEvents").GetInt32();
        Assert.True(taps > 0, "the loop has no tap events");
        Assert.Equal(taps, loop.GetProperty("perfect").GetInt32());
        Assert.Equal(0, loop.GetProperty("misses").GetInt32());
        // Every tap on its sample: no error at all, whatever the speed.
        Assert.All(report.GetProperty("tapErrorsMs").EnumerateArray(), e => Assert.Equal(0, e.GetDouble()));

        // Nothing paid, no level result, no replay.
        Assert.Equal(0, report.GetProperty("currency").GetInt32());
        var save = Path.Combine(r.WorkDir, "data", "SaveFile.json");
        Assert.False(File.Exists(save) && File.ReadAllText(save).Contains("\"SavedLevels\""), "the practice saved a level result");
        Assert.False(Directory.Exists(Path.Combine(r.WorkDir, "data", "replays")), "the practice saved a replay");

        // The loop's summary is up when the program quits: its green-rimmed panel in the middle of the window.
        var end = Png.Load(Path.Combine(r.WorkDir, "end.png"));
        var rim = 0;
        for (var y = 200; y < 700; y++) if (PanelGreen(end[17, y]) || PanelGreen(end[18, y]) || PanelGreen(end[19, y])) rim++;
        Assert.True(rim > 250, $"no summary panel's rim along the left edge ({rim} green rows)");
    }

    /// <summary>Song 103 has a price: practising it needs it bought; the check comes before the window opens.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Practising_a_song_that_is_not_bought_is_refused_with_one_line(bool bought)
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var work = Path.Combine(Path.GetTempPath(), "e2e-lock-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        if (bought) File.WriteAllText(Path.Combine(work, "SaveFile.json"), "{\"UnlockedSongs\":[103]}");
        var r = GameProcess.Run(["--data-dir", work, "--song", "103", "--practice", "0.75", "--frames", "5", "--audio", "silent"], timeoutSeconds: 120);
        var errors = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        if (bought)
        {
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
            Assert.Empty(errors);
            Assert.True(File.Exists(Path.Combine(work, "logs", "game.log")), "the bought song's practice did not open the game");
            return;
        }
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        Assert.Equal("error: --practice: song 103 is locked (it costs 50); buy it in the song menu to practise it", Assert.Single(errors));
        // Refused before the window: the game's log is opened with the window, and there is none.
        Assert.False(File.Exists(Path.Combine(work, "logs", "game.log")), "the refused practice opened the game");
    }
}
