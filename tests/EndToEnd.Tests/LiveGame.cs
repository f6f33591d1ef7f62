using System.Diagnostics;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The game running in a window while the test reads its output line by line and presses its buttons through real X
/// input: with <c>--print-buttons</c> the game says which buttons a player could press and where they are, so the
/// test clicks what a player sees instead of pixels written into it.
/// </summary>
internal sealed class LiveGame : IDisposable
{
    public const string Title = "Rhythm";

    public sealed record ButtonBox(string Name, string Label, int X, int Y, int W, int H)
    {
        public (int X, int Y) Centre => (X + W / 2, Y + H / 2);
    }

    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<string> _lines = new();
    private IReadOnlyList<ButtonBox> _buttons = [];
    private int _buttonLines, _clickedAt = -1;
    public string Work { get; }

    public LiveGame(string work, params string[] args)
    {
        Work = work;
        Directory.CreateDirectory(work);
        _process = Process.Start(GameProcess.StartInfo(work, args))!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) Take(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add($"{_clock.Elapsed.TotalSeconds,6:0.00} {e.Data}"); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Take(string line)
    {
        IReadOnlyList<ButtonBox>? buttons = null;
        if (line.StartsWith("buttons ", StringComparison.Ordinal))
            buttons = JsonDocument.Parse(line["buttons ".Length..]).RootElement.EnumerateArray()
                .Select(b => new ButtonBox(b.GetProperty("name").GetString()!, b.GetProperty("label").GetString()!,
                    b.GetProperty("x").GetInt32(), b.GetProperty("y").GetInt32(), b.GetProperty("w").GetInt32(), b.GetProperty("h").GetInt32()))
                .ToList();
        lock (_lines)
        {
            _lines.Add($"{_clock.Elapsed.TotalSeconds,6:0.00} {line}");
            if (buttons != null) { _buttons = buttons; _buttonLines++; }
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The lines of output so far that start with <paramref name="prefix"/>, as the game wrote them.</summary>
    public List<string> LinesStartingWith(string prefix)
    {
        lock (_lines) return _lines.Select(l => l[7..]).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Waits for the game's end; its exit code, or null when it still runs after <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds) => _process.WaitForExit(TimeSpan.FromSeconds(seconds)) ? _process.ExitCode : null;

    /// <summary>The last lines of output with the seconds since the start, each buttons line cut to the buttons' names.</summary>
    public string Tail(int lines = 60)
    {
        var ended = _process.HasExited ? $"\n(the game exited with code {_process.ExitCode})" : "";
        lock (_lines)
            return string.Join("\n", _lines.TakeLast(lines).Select(l => l[7..].StartsWith("buttons ", StringComparison.Ordinal)
                ? l[..7] + "buttons: " + string.Join(" ", JsonDocument.Parse(l[(7 + "buttons ".Length)..]).RootElement.EnumerateArray()
                    .Select(b => b.GetProperty("name").GetString()).Where(n => n != "Hit"))
                : l)) + ended;
    }

    /// <summary>
    /// The buttons a player could press now, as the game last printed them; empty after a click until the game
    /// prints them anew, so a list from before the click is never taken for the screen it led to.
    /// </summary>
    public IReadOnlyList<ButtonBox> Buttons { get { lock (_lines) return _buttonLines > _clickedAt ? _buttons : []; } }

    /// <summary>Waits until <paramref name="condition"/> holds; false when the time runs out or the game ends first.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            if (_process.HasExited) return condition();
            Thread.Sleep(20);
        }
        return condition();
    }

    /// <summary>The button that matches, once the game shows it.</summary>
    public ButtonBox WaitForButton(Func<ButtonBox, bool> match, string what, double seconds)
    {
        ButtonBox? found = null;
        Assert.True(Until(() => (found = Buttons.FirstOrDefault(match)) != null, seconds),
            $"no {what} to press within {seconds} s; the buttons: {string.Join(", ", Buttons.Select(b => $"{b.Name} '{b.Label}'"))}\n{Tail()}");
        return found!;
    }

    /// <summary>Waits for the button and clicks its centre through the X server, as a player's mouse would.</summary>
    public void Click(XTest x, Func<ButtonBox, bool> match, string what, double seconds = 20)
    {
        var button = WaitForButton(match, what, seconds);
        var origin = x.WindowOrigin(Title) ?? throw new InvalidOperationException("the game's window is gone");
        var (cx, cy) = button.Centre;
        lock (_lines) _clickedAt = _buttonLines;
        x.Click(origin.X + cx, origin.Y + cy);
    }

    /// <summary>Types through the X server; the buttons are taken afresh after it.</summary>
    public void Type(XTest x, string text)
    {
        lock (_lines) _clickedAt = _buttonLines;
        x.Type(text);
    }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(); }
        _process.Dispose();
    }
}
