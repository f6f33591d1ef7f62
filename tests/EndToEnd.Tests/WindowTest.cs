using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("EndToEnd.Tests.LongFirst", "EndToEnd.Tests")]

namespace EndToEnd.Tests;

// How a test class that opens the game's window is written:
//   public sealed class FooRunTests : WindowTest                          side by side with the other classes
//   [Long(2.5)] public sealed class FooRunTests : WindowTest              the same, started first (about 2.5 minutes)
//   [Collection(Timing.Name)] public sealed class BarTests : WindowTest   one at a time, after all the others
// Each test gets an X server of its own (started and stopped around it); GameProcess.Run, GameProcess.StartInfo and
// XTest find it by themselves. Timing is for tests that measure time or speed (judged tap times, input under load, the
// sound server's clock, frame rates): they run when nothing else of this suite runs. xunit.runner.json caps how many
// classes run at once. Tests within one class run one after another, so a long class is worth splitting.

/// <summary>The base of every test class that opens the game's window: each test has a display of its own.</summary>
public abstract class WindowTest : IDisposable
{
    private readonly VirtualDisplay? _display = VirtualDisplay.StartForTest();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) _display?.Dispose();
    }

    /// <summary>Polls <paramref name="condition"/> every 15 ms until it holds or <paramref name="seconds"/> pass; whether it held.</summary>
    protected static bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(15);
        }
        return condition();
    }
}

/// <summary>
/// A test class that takes a minute or more, and about how many: the longest start first, so that the suite does not
/// end waiting for a long class that started last.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongAttribute(double minutes) : Attribute
{
    public double Minutes { get; } = minutes;
}

/// <summary>Orders the test classes by their [Long] minutes, longest first, then the others by name.</summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    // A class without a collection of its own name is in the collection xunit names after it.
    private const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
        => testCollections.OrderByDescending(Minutes).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static double Minutes(ITestCollection collection)
        => collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)
           && typeof(LongFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..]) is { } type
           && type.GetCustomAttributes(typeof(LongAttribute), inherit: false).SingleOrDefault() is LongAttribute a
            ? a.Minutes : 0;
}

/// <summary>Tests that measure time or speed: run one at a time, after the parallel classes are done.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Timing
{
    public const string Name = "Timing";
}

/// <summary>
/// An Xvfb server of one test's own, so that window tests can run side by side: no other test's window lies over its
/// window, and the keys it injects reach only its own game.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    public const string Screen = "1280x1024x24";

    // The test's display, set where its class is made and flowing into the test method and whatever it starts.
    private static readonly AsyncLocal<string?> Ambient = new();

    private readonly Process _server;
    private readonly List<string> _log = [];

    public string Name { get; }

    /// <summary>
    /// The display the running test's programs use: its own server's, else the one the suite was started on (where
    /// Xvfb is not installed, such as a desktop); null when there is none.
    /// </summary>
    public static string? Current => Ambient.Value ?? (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null);

    public static bool Installed { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));

    /// <summary>Starts a server for the test being set up and makes it the test's display; null without Xvfb.</summary>
    public static VirtualDisplay? StartForTest()
    {
        if (!Installed) return null;
        var display = new VirtualDisplay();
        Ambient.Value = display.Name;
        return display;
    }

    private VirtualDisplay()
    {
        // -displayfd: the server picks a free display number and writes it once it accepts connections. -noreset: no
        // server reset, with a moment of refused connections, between two programs of one test.
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.Add(e.Data); };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            string log;
            lock (_log) log = string.Join("\n", _log);
            throw new InvalidOperationException($"Xvfb did not start (it said: {line.Status switch { TaskStatus.RanToCompletion => line.Result ?? "nothing", _ => "nothing in 20 s" }}):\n{log}");
        }
        Name = ":" + number;
    }

    public void Dispose()
    {
        try
        {
            // Asked to stop, the server removes its lock file and socket; killed, it would leave them behind.
            if (!_server.HasExited && (kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000))) _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
