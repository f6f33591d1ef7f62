using System.Diagnostics;
using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>Runs the built program as a separate process, the way a player's shell would.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, string WorkDir);

    /// <summary>
    /// The path is read from assembly metadata. Single throws unless exactly one "GameDll" entry
    /// exists.
    /// </summary>
    public static string GameDll { get; } = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameDll").Value!;

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var work = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var start = StartInfo(work, args);
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) start.Environment.Remove(k); else start.Environment[k] = v;

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not exit within {timeoutSeconds} s; stderr so far:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result, work);
    }

    /// <summary>
    /// The game started in <paramref name="work"/> with its output redirected, on the test's display, its saves and
    /// log inside the folder.
    /// </summary>
    public static ProcessStartInfo StartInfo(string work, IEnumerable<string> args)
    {
        _ = Swept.Value;
        Assert.True(File.Exists(GameDll), $"the game is not built at {GameDll}");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(work, "xdg");
        return OnTestDisplay(start);
    }

    // The tests' folders stay behind, pictures and all, to be looked at; with a rendered song cache of about 110 MB in
    // many, a machine that runs the suite all day would fill its disk. Those of runs over two hours ago go.
    private static readonly Lazy<int> Swept = new(() =>
    {
        var swept = 0;
        var before = DateTime.UtcNow.AddHours(-2);
        foreach (var folder in new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories("e2e-*"))
        {
            try
            {
                if (folder.LastWriteTimeUtc >= before) continue;
                folder.Delete(recursive: true);
                swept++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return swept;
    });

    /// <summary>Points a program at the running test's display (see <see cref="VirtualDisplay"/>).</summary>
    public static ProcessStartInfo OnTestDisplay(ProcessStartInfo start)
    {
        if (VirtualDisplay.Current is { } display) start.Environment["DISPLAY"] = display;
        return start;
    }

    /// <summary>Whether a PulseAudio server answers (then the program should find a sound device).</summary>
    public static bool PulseAudioReachable()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            // ExitCode may only be read once the process has ended, so the wait must come first in
            // this condition.
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // pactl is not installed
        }
    }

    public static bool HasDisplay => VirtualDisplay.Current != null;
}
