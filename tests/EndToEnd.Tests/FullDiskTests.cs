using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Testing;

namespace EndToEnd.Tests;

/// <summary>
/// The real program on a data folder whose disk is full (a small tmpfs, so this needs root; CI runs as root): it
/// goes on, says what is wrong, exits 0, and once space returns the progress it could not save is saved.
/// </summary>
// It waits on the menu for a fixed time (it must exit by itself), which a busy machine can outlast: with the timing tests.
[Collection(Timing.Name)]
public sealed class FullDiskTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    [SkippableFact]
    public void On_a_full_data_folder_the_game_goes_on_exits_0_and_saves_the_progress_once_space_returns()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        // The rendered songs take about 112 MB.
        using var disk = SmallDisk.TryMount(150 * 1024, out var why);
        Skip.If(disk == null, why);
        var data = Path.Combine(disk!.Root, "data");

        // A first start with no room to render the songs: the menu says why it is empty.
        disk.Fill();
        var first = Start(data, disk, freeOn: null, seconds: 10);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}; stderr:\n{first.Stderr}");
        Assert.Contains($"No space left in the data folder ({data})", first.Stderr);
        Assert.DoesNotContain("   at ", first.Stderr);

        // With the songs rendered, a full disk at start: the free songs' unlock cannot be saved until space returns.
        disk.Free();
        Assert.Equal(0, GameProcess.Run(["--list-songs", "--data-dir", data]).ExitCode);
        disk.Fill();
        // Long enough for the menu to unlock both free songs on a busy machine.
        var second = Start(data, disk, freeOn: "Could not save the progress", seconds: 20);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}; stderr:\n{second.Stderr}");
        Assert.True(second.Freed, $"no save failed on the full disk; stderr:\n{second.Stderr}");
        Assert.DoesNotContain("   at ", second.Stderr);
        Assert.Single(second.Stderr.Split('\n'), l => l.Contains("log file") && l.Contains("cannot be written"));
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "SaveFile.json")))!;
        var unlocked = saved["UnlockedSongs"]!.AsArray().Select(n => (uint)n!).ToList();
        Assert.Contains(101u, unlocked);
        Assert.Contains(102u, unlocked);
    }

    private sealed record Outcome(int ExitCode, string Stderr, bool Freed);

    /// <summary>Runs the menu for a few seconds; frees the disk the moment a stderr line holds <paramref name="freeOn"/>.</summary>
    private static Outcome Start(string data, SmallDisk disk, string? freeOn, int seconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", data, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--audio", "silent" }) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "e2e-full-xdg");
        GameProcess.OnTestDisplay(start);
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var lines = new List<string>();
        var freed = false;
        while (game.StandardError.ReadLine() is { } line)
        {
            lines.Add(line);
            if (!freed && freeOn != null && line.Contains(freeOn))
            {
                disk.Free();
                freed = true;
            }
        }
        if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
        game.WaitForExit();
        _ = stdout.Result;
        return new Outcome(game.ExitCode, string.Join('\n', lines), freed);
    }
}
