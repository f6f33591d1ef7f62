namespace EndToEnd.Tests;

/// <summary>What the backend draws of the UI list, checked on screenshots of real runs.</summary>
public class UiDrawTests : WindowTest
{
    [SkippableFact]
    public void Plain_ui_images_are_drawn_even_when_nothing_flushes_the_batch_early()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)");
        // The SDK sample scene: a column of light, untextured buttons on a dark background.
        var r = GameProcess.Run(["--scene", "9", "--frames", "30", "--audio", "silent", "--screenshot", "shot.png"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");

        var shot = Png.Load(Path.Combine(r.WorkDir, "shot.png"));
        // Left edge of the first button, clear of its label.
        var (red, green, blue) = shot[60, 120];
        Assert.True(red > 150 && green > 150 && blue > 150, $"expected the light button at (60, 120), got RGB({red}, {green}, {blue})");
    }
}
