/*
 * Launches the real program through GameProcess.Run and holds it to its exit codes and the exact
 * shape of its messages. Exit 3 goes with a missing display, 2 with a refused command line, and 1
 * with a data folder or audio file that cannot be used. Stderr is split into non-empty lines, so
 * most tests also fail when a stray line or stack trace appears beside the expected message.
 */
namespace EndToEnd.Tests;

/// <summary>What the program does before it opens a window: refusals and the no-display exit.</summary>
public class CommandLineTests
{
    [SkippableFact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_3()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is about X11 on Linux");
        // The child inherits the test process's environment, so the null values are needed to
        // remove both variables on a developer's desktop.
        var r = GameProcess.Run(["--demo", "--frames", "10"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["error: no display available (DISPLAY is not set); the game needs a desktop"], lines);
    }

    [SkippableFact]
    public void A_display_that_names_no_running_x_server_is_one_line_and_exit_3_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is about X11 on Linux");
        // An X server for display n listens on the socket file Xn in this folder. If X700 exists
        // and X701 does not, DISPLAY becomes ":701"; First throws if all hundred are taken.
        var free = Enumerable.Range(700, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var r = GameProcess.Run(["--demo", "--frames", "10", "--audio", "silent"], new Dictionary<string, string?> { ["DISPLAY"] = $":{free}" });
        Assert.Equal(3, r.ExitCode);
        // Only lines starting with "error: " are compared, so other stderr output is tolerated
        // here, unlike in the test above.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error: ")).ToList();
        Assert.Equal([$"error: no display available (no X server answers on DISPLAY ':{free}'); the game needs a desktop"], lines);
    }

    /// <summary>
    /// Builds six rows, two modes by three faults. The file must outlive this method, because the
    /// theory cases open it later.
    /// </summary>
    public static TheoryData<string, string, string> UnusableDataFolders()
    {
        var file = Path.Combine(Path.GetTempPath(), "e2e-datadir-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(file, "not a folder");
        var data = new TheoryData<string, string, string>();
        foreach (var mode in new[] { "--list-songs", "--frames" })
        {
            data.Add(mode, file, "this is a file, not a folder");
            data.Add(mode, "", "the folder name is empty");
            // /proc takes no new files even from root, so this holds in CI too.
            data.Add(mode, "/proc", "the folder cannot be written");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_1(string mode, string folder, string fault)
    {
        // The expected code is 1 even on a machine without a display, so the folder has to be
        // refused before the display check would exit with 3.
        string[] args = mode == "--frames" ? ["--frames", "5", "--audio", "silent", "--data-dir", folder] : [mode, "--data-dir", folder];
        var r = GameProcess.Run(args);
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith($"error: --data-dir '{folder}': {fault}", line);
        Assert.Empty(r.Stdout.Trim());
    }

    [Theory]
    [InlineData("--frames,many", "error: --frames needs a whole number")]
    [InlineData("--wobble", "error: unknown option '--wobble'")]
    [InlineData("--scene,9999", "error: --scene 9999: no scene has that build index")]
    public void A_bad_command_line_gets_a_clear_line_the_usage_and_exit_2(string args, string first)
    {
        // Commas separate the arguments inside one InlineData string: "--frames,many" becomes two
        // arguments.
        var r = GameProcess.Run(args.Split(','));
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(first, lines[0]);
        Assert.StartsWith("usage: ", lines[1]);
    }

    [Fact]
    public void Audio_info_describes_each_file_without_a_display_and_exits_1_when_one_fails()
    {
        var dir = Path.Combine(Path.GetTempPath(), "e2e-info-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "tone.wav");
        File.WriteAllBytes(wav, Wav.Mono16(22050, [0, 16384, -32768, 8192]));
        var missing = Path.Combine(dir, "missing.ogg");

        var r = GameProcess.Run(["--audio-info", wav, missing], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The columns follow the tone written above: 22050 as its rate, 1 channel, 4 samples, and
        // 1.000000, which agrees with the largest magnitude, 32768 / 32768.
        Assert.Equal($"{wav}\t22050\t1\t4\t1.000000", lines[0]);
        Assert.StartsWith($"{missing}\terror: ", lines[1]);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
    }
}
