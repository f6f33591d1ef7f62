using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// Real presses through the X server's test extension into runs on a machine kept busy on every core, with slow
/// frames: every press the server takes must reach the game (one "press" line each), in every run. The suite plays
/// a short form; the long one is <c>INPUT_STRESS_RUNS=40 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test
/// tests/EndToEnd.Tests --filter FullyQualifiedName~InputStress</c>.
/// </summary>
[Collection(Timing.Name)]
public sealed class InputStressTests(ITestOutputHelper output) : WindowTest
{
    private const int PressesPerRun = 36;

    [SkippableFact]
    public void Every_press_the_server_takes_reaches_the_game_under_heavy_load()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XInput.Available, "libXtst is not installed (CI installs libxtst6)");
        var runs = int.TryParse(Environment.GetEnvironmentVariable("INPUT_STRESS_RUNS"), out var n) && n > 0 ? n : 2;
        using var x = new XInput();
        var work = Path.Combine(Path.GetTempPath(), "e2e-stress-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);

        using var load = new Load();
        var failures = new List<string>();
        for (var run = 0; run < runs; run++)
        {
            var (seen, report, stderr) = OneRun(x, work, seed: run);
            output.WriteLine($"run {run + 1}: {seen} of {PressesPerRun} presses seen; {report}");
            if (seen != PressesPerRun) failures.Add($"run {run + 1}: {seen} of {PressesPerRun} presses seen ({report}); stderr tail:\n{stderr[Math.Max(0, stderr.Length - 1500)..]}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static (int Seen, string Report, string Stderr) OneRun(XInput x, string work, int seed)
    {
        var start = GameProcess.StartInfo(work,
        [
            "--data-dir", "data", "--song", "101", "--autostart", "--print-clock", "--audio", "silent",
            "--fps", "20", "--frame-work", "45", "--seconds", "90",
        ]);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var presses = 0;
        var clocked = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (game.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("press ", StringComparison.Ordinal)) Interlocked.Increment(ref presses);
                else if (line.StartsWith("clock ", StringComparison.Ordinal)) clocked.Set();
            }
        }) { IsBackground = true };
        reader.Start();
        try
        {
            x.MovePointer(x.ScreenWidth / 2, x.ScreenHeight / 2);
            Assert.True(clocked.Wait(TimeSpan.FromSeconds(120)), "the music never started");
            var before = Volatile.Read(ref presses);
            var random = new Random(seed);
            for (var i = 0; i < PressesPerRun; i++)
            {
                // Mostly Space, as a player taps, with J and the left button between: held and spaced from a few ms
                // to more than a frame, so presses start and end inside frames and between them (a press of the
                // same key always comes 25 ms or more after the last, well outside the key bounce window).
                var which = (i % 4) switch { 2 => 1, 3 => 2, _ => 0 };
                x.Press(which, true);
                Thread.Sleep(random.Next(5, 45));
                x.Press(which, false);
                Thread.Sleep(random.Next(20, 110));
            }
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref presses) - before < PressesPerRun && DateTime.UtcNow < until) Thread.Sleep(50);
            Thread.Sleep(300); // a press seen twice would show up here
            var seen = Volatile.Read(ref presses) - before;
            game.Kill();
            game.WaitForExit();
            var text = stderr.Result;
            var watchdog = text.Split('\n').Count(l => l.Contains("input: ") && l.Contains("raw"));
            return (seen, $"{watchdog} raw-path warnings", text);
        }
        finally
        {
            if (!game.HasExited) { game.Kill(); game.WaitForExit(); }
        }
    }

    /// <summary>Every core spinning, at the game's priority, for as long as the test runs.</summary>
    private sealed class Load : IDisposable
    {
        private volatile bool _stop;
        private readonly List<Thread> _threads = new();

        public Load()
        {
            for (var i = 0; i < Environment.ProcessorCount; i++)
            {
                var t = new Thread(() => { while (!_stop) Thread.SpinWait(1000); }) { IsBackground = true };
                t.Start();
                _threads.Add(t);
            }
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
        }
    }

    /// <summary>Presses through the X test extension, on a connection of the test's own.</summary>
    private sealed class XInput : IDisposable
    {
        private readonly nint _display;
        private readonly uint _space, _j;

        public XInput()
        {
            for (var i = 0; i < 50 && (_display = XOpenDisplay(VirtualDisplay.Current)) == 0; i++) Thread.Sleep(100);
            Assert.True(_display != 0, $"could not connect to the X server on DISPLAY '{VirtualDisplay.Current}'");
            _space = XKeysymToKeycode(_display, 0x20);
            _j = XKeysymToKeycode(_display, 0x6a);
            var screen = XDefaultScreen(_display);
            ScreenWidth = XDisplayWidth(_display, screen);
            ScreenHeight = XDisplayHeight(_display, screen);
        }

        public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _);

        public int ScreenWidth { get; }
        public int ScreenHeight { get; }

        public void MovePointer(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XSync(_display, false); }

        /// <summary>0: Space, 1: J, 2: the left button.</summary>
        public void Press(int which, bool down)
        {
            if (which == 2) XTestFakeButtonEvent(_display, 1, down, 0);
            else XTestFakeKeyEvent(_display, which == 0 ? _space : _j, down, 0);
            XSync(_display, false);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XSync(nint display, bool discard);
        [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
        [DllImport("libX11.so.6")] private static extern int XDisplayWidth(nint display, int screen);
        [DllImport("libX11.so.6")] private static extern int XDisplayHeight(nint display, int screen);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool down, nuint delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool down, nuint delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    }
}
