/*
 * Starts the game three times on one fresh data directory: a song listing first, then the settings
 * screen, then calibration with --autoplay doing the taps. Each run must exit with 0, and the two
 * window runs leave a PNG that the Screens checks turn into a list of problems, which must be
 * empty.
 */
namespace EndToEnd.Tests;

/// <summary>The settings and calibration screens opened from the menu in a window, checked on screenshots.</summary>
public class SettingsRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    [SkippableFact]
    public void The_settings_screen_and_a_tapped_calibration_show_on_screenshots()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var data = Path.Combine(Path.GetTempPath(), "e2e-settings-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var render = GameProcess.Run(["--data-dir", data, "--list-songs"], timeoutSeconds: 300);
            Assert.True(render.ExitCode == 0, $"--list-songs exit {render.ExitCode}; stderr:\n{render.Stderr}");

            var settings = GameProcess.Run(["--data-dir", data, "--audio", "silent", "--show", "settings", "--seconds", "4", "--screenshot", "settings.png"]);
            Assert.True(settings.ExitCode == 0, $"exit {settings.ExitCode}; stderr:\n{settings.Stderr}");
            Assert.Empty(Screens.SettingsProblems(Png.Load(Path.Combine(settings.WorkDir, "settings.png"))));

            // 2 beats of lead-in and 18 taps at 100 BPM take 12 s once the menu is up.
            var calibration = GameProcess.Run(["--data-dir", data, "--audio", "silent", "--show", "calibration", "--autoplay", "--seconds", "17", "--screenshot", "calibration.png"]);
            // The 20 beats last 0.6 s each, so 12 of the 17 seconds; the other 5 are for the menu
            // to come up.
            Assert.True(calibration.ExitCode == 0, $"exit {calibration.ExitCode}; stderr:\n{calibration.Stderr}");
            Assert.Empty(Screens.CalibrationProblems(Png.Load(Path.Combine(calibration.WorkDir, "calibration.png"))));
        }
        finally
        {
            // A directory that was never created also raises an IOException, so cleanup can't hide
            // the assertion that failed.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
