/*
 * Starts the game as a child process, injects key events through XTest, and observes the effect
 * from outside: the window size for the full-screen keys, the printed lines for Escape. The nested
 * Game class owns the process and its working folder and gathers both output streams into one
 * locked list, which the tests poll. Since that list only grows, a test that needs something new
 * to happen compares counts taken before and after.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// Keys as the X server delivers them, injected through its test extension into the running game at its default
/// frame cap: F11 and Alt+Enter resize the window every time, Escape leaves a new run's start screen and, in play,
/// pauses and resumes the music.
/// </summary>
public sealed class WindowKeysRunTests : WindowTest
{
    private const string Title = "Rhythm";

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// Filled from the output callbacks, which run on other threads, so each access takes the
        /// lock on the list.
        /// </summary>
        private readonly Process _process;
        private readonly List<string> _lines = new();
        public readonly string Work;

        public Game(params string[] args)
        {
            Work = Path.Combine(Path.GetTempPath(), "e2e-keys-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Work);
            _process = Process.Start(GameProcess.StartInfo(Work, args))!;
            // A null line marks the end of a stream and is not stored.
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Count(Func<string, bool> match) { lock (_lines) return _lines.Count(match); }
        public string Tail() { lock (_lines) return string.Join("\n", _lines.TakeLast(30)); }

        /// <summary>
        /// Matches lines printed before the call too, so it suits only the first occurrence of
        /// something.
        /// </summary>
        public bool WaitFor(Func<string, bool> match, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                if (Count(match) > 0) return true;
                // Looks once more, for a line that arrived between the check above and the exit.
                if (_process.HasExited) return Count(match) > 0;
                Thread.Sleep(20);
            }
            return false;
        }

        public void Dispose()
        {
            // The process has to be gone before its working folder is deleted.
            if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(); }
            _process.Dispose();
            try { Directory.Delete(Work, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void F11_and_Alt_Enter_toggle_full_screen_on_every_press()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        using var x = new XTest();
        using var game = new Game("--data-dir", "data", "--audio", "silent", "--seconds", "60");
        Assert.True(Until(() => x.WindowSize(Title) != null, 30), $"no window came up:\n{game.Tail()}");
        var windowed = x.WindowSize(Title)!.Value;
        // Were the window already as large as the screen, a toggle could not be seen by its size.
        Assert.NotEqual((x.ScreenWidth, x.ScreenHeight), windowed);
        x.MovePointer(windowed.Width / 2, windowed.Height / 2);
        Thread.Sleep(1500); // the first frames, the splash

        var presses = new List<string>();
        for (var i = 0; i < 10; i++) presses.Add("F11");
        for (var i = 0; i < 4; i++) presses.Add("Alt+Enter");
        var toggled = new List<string>();
        var full = false;
        foreach (var press in presses)
        {
            // Short presses, as a finger makes them: down and up well within one frame at 60 FPS.
            if (press == "F11") x.Tap(XTest.F11, holdMs: 8);
            else
            {
                // Alt goes down before Return and comes up after it, so that Return arrives as
                // Alt+Enter and the next press arrives without Alt.
                x.Key(XTest.AltL, true);
                x.Tap(XTest.Return, holdMs: 8);
                x.Key(XTest.AltL, false);
            }
            full = !full;
            var want = full ? (x.ScreenWidth, x.ScreenHeight) : windowed;
            if (Until(() => x.WindowSize(Title) == want, 3)) toggled.Add(press);
            else toggled.Add($"{press} (stayed {x.WindowSize(Title)})");
            // Takes the state from the real window, not from the expectation, so one lost press is
            // reported once. If the third press is lost, the window stays windowed and the fourth
            // is again expected to fill the screen.
            full = x.WindowSize(Title) == (x.ScreenWidth, x.ScreenHeight);
            Thread.Sleep(150);
        }
        Assert.Equal(presses, toggled);
    }

    [SkippableFact]
    public void Escape_leaves_a_new_runs_start_screen_and_pauses_and_resumes_a_run_in_play()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        using var x = new XTest();
        x.MovePointer(x.ScreenWidth / 2, x.ScreenHeight / 2);

        // Without --autostart the run waits at its start screen. The block disposes this game
        // before the next one starts, so the later Escapes have only one game to reach.
        using (var waiting = new Game("--data-dir", "data", "--audio", "silent", "--song", "101", "--print-clock", "--seconds", "90"))
        {
            Assert.True(waiting.WaitFor(l => l.StartsWith("taps ", StringComparison.Ordinal), 80), $"the run never opened:\n{waiting.Tail()}");
            Thread.Sleep(500);
            x.Tap(XTest.Escape);
            Assert.True(waiting.WaitFor(l => l.Contains("left at its start screen", StringComparison.Ordinal), 5), $"Escape did not leave the start screen:\n{waiting.Tail()}");
        }

        using var playing = new Game("--data-dir", "data", "--audio", "silent", "--song", "101", "--autostart", "--print-clock", "--seconds", "90");
        bool Clock(string l) => l.StartsWith("clock ", StringComparison.Ordinal);
        // Clock lines stand for running music here: they must stop while paused and come again
        // after resuming.
        Assert.True(playing.WaitFor(Clock, 80), $"the music never started:\n{playing.Tail()}");
        Thread.Sleep(600);
        x.Tap(XTest.Escape);
        Thread.Sleep(400); // a clock line already on its way
        // Counted only after the wait above, since a line still in the pipe would otherwise look
        // like music playing on.
        var paused = playing.Count(Clock);
        Thread.Sleep(1500);
        Assert.True(paused == playing.Count(Clock), "the music went on after Escape in play");
        x.Tap(XTest.Escape);
        // Asks for at least three new lines, so a single stray one does not pass for resumed
        // music.
        Assert.True(Until(() => playing.Count(Clock) > paused + 2, 5), $"Escape on the pause screen did not resume:\n{playing.Tail()}");
    }
}
