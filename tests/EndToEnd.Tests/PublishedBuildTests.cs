using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The Linux build a player downloads: self-contained and trimmed, started from its published folder with the .NET
/// SDK out of reach (hidden under an empty mount where the machine allows it, and off the PATH). CI publishes it
/// first (RHYTHM_PUBLISHED_DIR); by hand, `dotnet publish game -p:PublishProfile=linux-x64` puts it where this test
/// looks by default.
/// </summary>
[Long(1.5)]
public sealed class PublishedBuildTests(ITestOutputHelper output) : WindowTest
{
    private const string FreeSong = "102";
    private readonly string _work = Directory.CreateTempSubdirectory("e2e-published-").FullName;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
        base.Dispose(disposing);
    }

    private static string? PublishedFolder()
    {
        var given = Environment.GetEnvironmentVariable("RHYTHM_PUBLISHED_DIR");
        if (!string.IsNullOrEmpty(given))
        {
            Assert.True(File.Exists(Path.Combine(given, "Game")), $"RHYTHM_PUBLISHED_DIR={given} holds no Game program");
            return Path.GetFullPath(given);
        }
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "../../../.."));
        var folder = Path.Combine(repo, "artifacts", "publish", "linux-x64");
        return File.Exists(Path.Combine(folder, "Game")) ? folder : null;
    }

    /// <summary>The version every assembly of the build carries (set once for the whole repository).</summary>
    private static string BuildVersion()
    {
        var text = typeof(PublishedBuildTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }

    /// <summary>Where the machine's .NET lives: three folders above the running runtime's own.</summary>
    private static string DotnetRoot() => Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "../../.."));

    private static bool CanHideTheSdk(string root)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["--mount", "sh", "-c", $"mount -t tmpfs none '{root}' && test ! -e '{root}/dotnet'"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private GameProcess.Result Run(string folder, bool hideSdk, params string[] args)
    {
        var game = Path.Combine(folder, "Game");
        var start = hideSdk
            ? new ProcessStartInfo("unshare", ["--mount", "sh", "-c", $"mount -t tmpfs none '{DotnetRoot()}' && exec \"$0\" \"$@\"", game, .. args])
            : new ProcessStartInfo(game, args);
        start.WorkingDirectory = _work;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // No .NET on the PATH and no hint where one is: the build must bring its own runtime.
        start.Environment["PATH"] = "/usr/bin:/bin";
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_work, "xdg");
        GameProcess.OnTestDisplay(start);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the published game did not exit within 300 s; stderr so far:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result, _work);
    }

    [SkippableFact]
    public void The_published_linux_build_runs_without_the_sdk_lists_the_songs_and_plays_a_free_song_to_the_victory_screen()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the published build under test is linux-x64");
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)");
        var folder = PublishedFolder();
        Skip.If(folder == null, "no published build: run `dotnet publish game -p:PublishProfile=linux-x64` first (CI does)");
        var hide = CanHideTheSdk(DotnetRoot());
        output.WriteLine(hide ? $"the SDK at {DotnetRoot()} is hidden under an empty mount" : "cannot hide the SDK here (no mount namespace); it is only off the PATH");
        // CI runs as root on a machine that allows mount namespaces: there the SDK must really be out of reach.
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.True(hide, $"CI could not hide the SDK at {DotnetRoot()} (unshare --mount failed)");
        Assert.True(File.Exists(Path.Combine(folder!, "libcoreclr.so")), "the build carries no runtime of its own");
        Assert.True(File.Exists(Path.Combine(folder!, "libraylib.so")), "the build carries no raylib");
        Assert.True(File.Exists(Path.Combine(folder!, "data", "resources", "countlyconfig.json")), "the build carries no data folder");

        var version = Run(folder!, hide, "--version");
        Assert.True(version.ExitCode == 0, $"--version exit {version.ExitCode}; stderr:\n{version.Stderr}");
        Assert.Equal($"Rhythm {BuildVersion()}", version.Stdout.Trim());

        var data = Path.Combine(_work, "data");
        var list = Run(folder!, hide, "--data-dir", data, "--list-songs");
        Assert.True(list.ExitCode == 0, $"--list-songs exit {list.ExitCode}; stderr:\n{list.Stderr}");
        var ids = list.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]).ToList();
        Assert.Equal(["101", "102", "103", "104", "105", "106"], ids);

        var pulseBefore = GameProcess.PulseAudioReachable();
        var run = Run(folder!, hide, "--data-dir", data, "--song", FreeSong, "--autoplay", "--quit-after-run",
            "--report", "r.json", "--screenshot", "end.png", "--analytics-log", "accepted.jsonl");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.Stderr}");
        var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_work, "r.json"))).RootElement;
        Assert.True(report.GetProperty("runFinished").GetBoolean(), "the run did not finish");
        Assert.Equal((3, 0), (report.GetProperty("stars").GetInt32(), report.GetProperty("misses").GetInt32()));
        Assert.Empty(Screens.VictoryProblems(Png.Load(Path.Combine(_work, "end.png"))));
        // The native sound path works from the published folder too.
        if (pulseBefore && GameProcess.PulseAudioReachable()) Assert.Equal("sound", report.GetProperty("audioDevice").GetString());

        // Trimming kept what reflection needs: the registry found the service modules by name and attribute...
        var injected = run.Stderr.Split('\n').Where(l => l.StartsWith("Inject ", StringComparison.Ordinal)).Select(l => l[7..].Trim()).ToList();
        Assert.Equal(["FirebaseAnalyticsService", "CountlyService", "DoOnMainThread"], injected.Take(3));
        Assert.Contains("IronSourceService", injected);
        // ...the analytics back-end took events, and the save file was written and names the run's result.
        var accepted = File.ReadAllLines(Path.Combine(_work, "accepted.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(accepted, e => e.GetProperty("backend").GetString() == "Firebase" && e.GetProperty("event").GetString() == "fb_analytics_initialize");
        var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveFile.json"))).RootElement;
        Assert.True(save.EnumerateObject().Any(), "the save file is empty");
        Assert.Contains(report.GetProperty("currency").GetInt64().ToString(), File.ReadAllText(Path.Combine(data, "SaveFile.json")));
        // The log's first line of the run says which build wrote it.
        var firstLine = File.ReadLines(Path.Combine(data, "logs", "game.log")).First();
        Assert.Matches($@"^\d\d:\d\d:\d\d\.\d{{3}} rhythm {System.Text.RegularExpressions.Regex.Escape(BuildVersion())} \(linux-x64, ", firstLine);
    }
}
