using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>Windows and sound devices are shared: runs of the real program go one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>The showcase run the way CI runs it: a window under the current display and the real sound device.</summary>
[Collection("Window")]
public class DemoRunTests
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    private static JsonElement Report(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "report.json"))).RootElement;
    }

    private static void AssertClockHeldToWallTime(JsonElement report)
    {
        var music = report.GetProperty("musicSeconds").GetDouble();
        var drift = report.GetProperty("clockDriftMs").GetDouble();
        Assert.True(music >= 3, $"music played only {music} s");
        Assert.True(drift < 20, $"the music clock drifted {drift} ms from wall time over {music} s");
    }

    [SkippableFact]
    public void Demo_plays_on_the_sound_device_with_the_clock_on_time_and_draws_its_scene()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var r = GameProcess.Run(["--demo", "--frames", "300", "--screenshot", "shot.png", "--report", "report.json"]);
        var report = Report(r);

        Assert.Equal(300, report.GetProperty("frames").GetInt64());
        // A reachable PulseAudio server is a sound device; without one the program must fall back, not fail.
        var expected = GameProcess.PulseAudioReachable() ? "sound" : "silent";
        Assert.True(expected == report.GetProperty("audioDevice").GetString(), $"expected the {expected} device; stderr:\n{r.Stderr}");
        AssertClockHeldToWallTime(report);

        var shot = Png.Load(Path.Combine(r.WorkDir, "shot.png"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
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
