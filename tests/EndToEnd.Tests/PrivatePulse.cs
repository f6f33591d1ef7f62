using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A PulseAudio server of the test's own (never the shared one) on a socket of its own, with one null sink, "private",
/// kept awake by a stream of silence.
/// </summary>
internal sealed class PrivatePulse : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-pulse-server-").FullName;
    private Process? _server;
    private Process? _keeper;

    public static bool Installed => File.Exists("/usr/bin/pulseaudio") && File.Exists("/usr/bin/pacat") && File.Exists("/usr/bin/pactl");

    public string Server => $"unix:{_dir}/sock";

    public void Start()
    {
        var runtime = Path.Combine(_dir, "rt-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(runtime);
        var p = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            "-L", $"module-native-protocol-unix socket={_dir}/sock auth-anonymous=1", "-L", "module-null-sink sink_name=private" })
            p.ArgumentList.Add(a);
        p.Environment["PULSE_RUNTIME_PATH"] = runtime;
        p.Environment["HOME"] = _dir;
        _server = Process.Start(p)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !Answers()) Thread.Sleep(100);
        Assert.True(Answers(), "the private PulseAudio server did not start");
        // An idle null sink sleeps in long blocks; a low-latency stream keeps it waking as a sound card would.
        var keeper = new ProcessStartInfo("sh", $"-c \"exec pacat --latency-msec=10 </dev/zero\"") { UseShellExecute = false };
        keeper.Environment["PULSE_SERVER"] = Server;
        _keeper = Process.Start(keeper);
    }

    public void Kill()
    {
        foreach (var p in new[] { _keeper, _server })
        {
            if (p is not { HasExited: false }) continue;
            p.Kill();
            p.WaitForExit();
        }
    }

    private bool Answers()
    {
        var info = new ProcessStartInfo("pactl", "info") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["PULSE_SERVER"] = Server;
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        return p.WaitForExit(5000) && p.ExitCode == 0;
    }

    public void Dispose()
    {
        Kill();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
