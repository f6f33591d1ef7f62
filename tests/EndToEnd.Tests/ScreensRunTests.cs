using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Composer;
using Engine.Music.Midi;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// Every screen of the game, photographed at a phone's 540×960, at 1080×1920 and in a landscape window once it is up
/// (the screenshots wait for the screen's object, not for a moment), each with the boxes of the texts drawn in that
/// frame: no visible text may leave the window or lie over another one. The pictures stay in the folder the test
/// prints, to be looked at. The runs go side by side, as each only waits for its screens.
/// </summary>
[Long(2.2)]
public sealed class ScreensRunTests(ITestOutputHelper output) : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";
    private const string OwnTitle = "Night ♫ Drive";
    private const double Bpm = 120;
    private const int Parallel = 5;
    private const float MinTextPixels = 12;

    private static readonly (int W, int H)[] Shapes = [(540, 960), (1080, 1920), (1280, 720)];

    /// <summary>A program run: its name, its options (the song's id as {song}) and the screens it photographs.</summary>
    private static readonly (string Name, string[] Args, (string Shot, string Cue)[] Shots)[] Runs =
    [
        // The runs that only wait for a screen end once it is photographed; their --seconds is room for a busy machine.
        ("menu-settings", ["--show", "settings", "--seconds", "20"], [("settings", "SettingsScreen+0.6")]),
        // A balance of nine digits, which has to stay inside its pill.
        ("rich-menu", ["--seconds", "20", "{rich}"], [("menu-rich", "MainMenu+0.8")]),
        ("calibration", ["--show", "calibration", "--autoplay", "--seconds", "16"], [("calibration", "CalibrationScreen+12.5")]),
        ("start-pause", ["--song", "{song}", "--show", "pause-settings", "--seconds", "20"],
            [("start", "StartMenuButton+0.2"), ("countdown", "StartScreen+1.7"), ("pause", "PauseScreen+0.5"), ("pause-settings", "SettingsScreen+0.6")]),
        ("win", ["--song", "{song}", "--autoplay", "--quit-after-run", "--seconds", "60"],
            [("run", "@10"), ("victory-win", "VictoryScreen+5")]),
        ("continue-video", ["--song", "{song}", "--autoplay", "--autoplay-fail-once", "--ads", "length=6,latency=0.3", "--quit-after-run", "--seconds", "70"],
            [("continue", "ContinueScreen+0.5"), ("video", "FullScreenAd+2.5"), ("menu", "MainMenu+0.3")]),
        ("no-thanks", ["--song", "{song}", "--autoplay", "--autoplay-fail-once", "--ads", "fill=0", "--quit-after-run", "--seconds", "60"],
            [("no-ad-notice", "Notice+0.3"), ("victory-no-thanks", "VictoryScreen+5")]),
        ("tap-rhythm-start", ["--mode", "tap-rhythm", "--seconds", "12"], [("mode-menu", "ModeMenu+0.6"), ("tap-rhythm-start", "StartScreen+0.5")]),
        ("tap-rhythm", ["--mode", "tap-rhythm", "--autoplay", "--seconds", "11"], [("tap-rhythm", "@9")]),
        ("gesture", ["--mode", "gesture", "--autoplay", "--seconds", "11"], [("gesture", "@9")]),
        ("dance-and-gun", ["--mode", "dance-and-gun", "--autoplay", "--seconds", "11"], [("dance-and-gun", "@9")]),
        ("tile-hop", ["--mode", "tile-hop", "--seconds", "8"], [("tile-hop-picker", "TileHopPicker+1")]),
    ];

    [SkippableFact]
    public void Every_screen_at_three_window_shapes_keeps_its_texts_apart_and_inside_the_window()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var clock = Stopwatch.StartNew();
        var root = Path.Combine(Path.GetTempPath(), "e2e-screens-" + Guid.NewGuid().ToString("N")[..8]);
        var shared = Path.Combine(root, "shared");
        var song = MakeOwnSong(shared);
        var render = GameProcess.Run(["--data-dir", shared, "--list-songs"], timeoutSeconds: 300);
        Assert.True(render.ExitCode == 0, $"--list-songs exit {render.ExitCode}; stderr:\n{render.Stderr}");
        Assert.Contains(OwnTitle, render.Stdout);
        // The tile-hop mode renders its shipped songs on the first visit: once here, not in three runs at once.
        var tileHop = GameProcess.Run(["--data-dir", shared, "--audio", "silent", "--mode", "tile-hop", "--seconds", "6"], timeoutSeconds: 120);
        Assert.True(tileHop.ExitCode == 0, $"tile-hop exit {tileHop.ExitCode}; stderr:\n{tileHop.Stderr}");
        output.WriteLine($"songs ready in {clock.Elapsed.TotalSeconds:0} s");

        var problems = new ConcurrentBag<string>();
        var jobs = Shapes.SelectMany(shape => Runs.Select(run => (shape, run))).ToList();
        using var gate = new SemaphoreSlim(Parallel);
        var tasks = jobs.Select(job => Task.Run(() =>
        {
            gate.Wait();
            try { Photograph(root, shared, song, job.shape, job.run, problems); }
            finally { gate.Release(); }
        })).ToArray();
        Task.WaitAll(tasks);
        output.WriteLine($"screenshots in {root} ({clock.Elapsed.TotalSeconds:0} s in all)");
        Assert.True(problems.IsEmpty, string.Join("\n", problems.OrderBy(p => p, StringComparer.Ordinal)));
    }

    private static void Photograph(string root, string shared, uint song, (int W, int H) shape, (string Name, string[] Args, (string Shot, string Cue)[] Shots) run, ConcurrentBag<string> problems)
    {
        var tag = $"{shape.W}x{shape.H}";
        var folder = Path.Combine(root, tag);
        Directory.CreateDirectory(folder);
        // A data folder of the run's own (saves and settings), with the rendered songs of the shared one.
        var data = Path.Combine(root, "data", tag + "-" + run.Name);
        Directory.CreateDirectory(data);
        foreach (var part in new[] { "song-cache", "songs" })
            Directory.CreateSymbolicLink(Path.Combine(data, part), Path.Combine(shared, part));
        var args = new List<string> { "--data-dir", data, "--audio", "silent", "--window", $"{shape.W}x{shape.H}", "--text-boxes" };
        if (run.Args.Contains("{rich}"))
            File.WriteAllText(Path.Combine(data, "SaveFile.json"), "{\"UnlockedSongs\": [101, 102], \"Currency\": 123456789, \"SavedLevels\": []}");
        args.AddRange(run.Args.Where(a => a != "{rich}").Select(a => a.Replace("{song}", song.ToString(CultureInfo.InvariantCulture))));
        foreach (var (shot, cue) in run.Shots)
        {
            var path = Path.Combine(folder, shot + ".png");
            // "NAME@S": at S seconds of the run (a moment inside a long stretch, such as the music); else once shown.
            var at = cue.Split('@');
            args.AddRange(["--screenshot", at.Length == 2 ? $"{path}@{at[1]}" : $"{path}@shown:{cue}"]);
        }
        var expected = run.Shots.Select(shot => Path.Combine(folder, shot.Shot + ".texts.json")).ToList();
        var r = RunUntilShot(args, expected, timeoutSeconds: 150);
        // A server busy drawing five windows in software can refuse a new connection for a moment.
        if (r.ExitCode == 3) r = RunUntilShot(args, expected, timeoutSeconds: 150);
        if (r.ExitCode is not (0 or Ended)) problems.Add($"{tag} {run.Name}: exit {r.ExitCode}: {Last(r.Stderr)}");
        foreach (var (shot, _) in run.Shots)
        {
            var boxes = Path.Combine(folder, shot + ".texts.json");
            if (!File.Exists(boxes)) { problems.Add($"{tag} {shot}: not taken ({Last(r.Stdout + r.Stderr, "screenshot")})"); continue; }
            foreach (var p in TextProblems(JsonDocument.Parse(File.ReadAllText(boxes)).RootElement)) problems.Add($"{tag} {shot}: {p}");
        }
    }

    private const int Ended = -1;

    /// <summary>
    /// Runs the program until it exits or every screenshot it was asked for is written (then it is ended: a run that
    /// stays on its last screen until its --seconds need not be waited for); exit code <see cref="Ended"/> then.
    /// </summary>
    private static GameProcess.Result RunUntilShot(List<string> args, List<string> shots, int timeoutSeconds)
    {
        var work = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var start = GameProcess.StartInfo(work, args);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        var ended = false;
        while (!p.WaitForExit(200))
        {
            if (shots.All(File.Exists) || DateTime.UtcNow > until)
            {
                Thread.Sleep(300); // the file is written whole before the next frame
                p.Kill(entireProcessTree: true);
                ended = true;
            }
        }
        p.WaitForExit();
        return new GameProcess.Result(ended ? Ended : p.ExitCode, stdout.Result, stderr.Result, work);
    }

    private static string Last(string text, string? containing = null)
        => text.Split('\n').LastOrDefault(l => l.Length > 0 && (containing == null || l.Contains(containing, StringComparison.Ordinal)))?.Trim() ?? "";

    /// <summary>Visible texts that leave the window or overlap another visible text.</summary>
    internal static List<string> TextProblems(JsonElement frame)
    {
        var problems = new List<string>();
        var (width, height) = (frame.GetProperty("width").GetSingle(), frame.GetProperty("height").GetSingle());
        var shown = new List<(string Text, float X, float Y, float W, float H)>();
        foreach (var t in frame.GetProperty("texts").EnumerateArray())
        {
            if (t.GetProperty("hidden").GetBoolean() || t.GetProperty("alpha").GetSingle() < 0.1f) continue;
            var text = t.GetProperty("text").GetString()!;
            if (text.Trim().Length == 0) continue;
            float x = t.GetProperty("x").GetSingle(), y = t.GetProperty("y").GetSingle();
            float w = t.GetProperty("w").GetSingle(), h = t.GetProperty("h").GetSingle();
            // A clipped text (a scrolling list) shows only inside its clip.
            if (t.TryGetProperty("clip", out var clip))
            {
                var c = clip.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                float x0 = Math.Max(x, c[0]), y0 = Math.Max(y, c[1]), x1 = Math.Min(x + w, c[0] + c[2]), y1 = Math.Min(y + h, c[1] + c[3]);
                if (x1 <= x0 || y1 <= y0) continue;
                (x, y, w, h) = (x0, y0, x1 - x0, y1 - y0);
            }
            // The built-in font is drawn from 10-pixel glyphs; much below 12 pixels its letters run together.
            if (t.GetProperty("h").GetSingle() < MinTextPixels)
                problems.Add($"\"{text}\" is {t.GetProperty("h").GetSingle():0.#} px high, below {MinTextPixels} px");
            if (x < -1 || y < -1 || x + w > width + 1 || y + h > height + 1)
                problems.Add($"\"{text}\" at ({x:0},{y:0} {w:0}x{h:0}) leaves the {width}x{height} window");
            shown.Add((text, x, y, w, h));
        }
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                var dx = Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X);
                var dy = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
                // More than a pixel each way: touching edges and anti-aliasing are not an overlap.
                if (dx > 1.5f && dy > 1.5f) problems.Add($"\"{a.Text}\" and \"{b.Text}\" overlap by {dx:0}x{dy:0} px");
            }
        return problems;
    }

    /// <summary>An own song of 20 s whose title has a symbol, charted in the game's payloads; returns its id.</summary>
    private static uint MakeOwnSong(string data)
    {
        var folder = Directory.CreateDirectory(Path.Combine(data, "songs", "night drive")).FullName;
        Directory.CreateDirectory(Path.Combine(data, "song-cache"));
        var song = SongRenderer.Render(new SongRecipe("Night Drive", "E2E", 903, 0, Bpm, new MusicalKey(9, ScaleKind.Minor), 20, SongStyle.House, 0x5C2));
        var audio = Path.Combine(folder, "song.wav");
        WavWriter.Write(audio, song.Stereo, 2, song.SampleRate);
        var w = new MidiWriter(480);
        w.SetTempoBpm(0, Bpm);
        var track = w.AddTrack("notes");
        int[] payloads = [60, 67, 65, 61, 68, 66];
        for (var beat = 4; beat < 38; beat++) w.AddNote(track, 0, payloads[beat % payloads.Length], 100, beat * 480L, 120);
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), w.ToBytes());
        File.WriteAllText(Path.Combine(folder, "song.ini"), $"[song]\nname = {OwnTitle}\nartist = The Long Night Drivers Club\n", new UTF8Encoding(false));
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(audio)));
        return 0x8000_0000u | (Convert.ToUInt32(hash[..8], 16) & 0x7FFF_FFFFu);
    }
}
