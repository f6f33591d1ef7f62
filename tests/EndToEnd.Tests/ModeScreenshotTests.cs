using System.Globalization;
using System.Text.Json;
using Composer;
using Engine.Music.Midi;

namespace EndToEnd.Tests;

/// <summary>
/// Every smaller mode played by the autoplay in a phone-shaped window and a large one, photographed many times a
/// run: some picture shows a press that landed (its grade), some a miss, the last one the summary; the note
/// buttons, their rings and the summary's buttons lie wholly inside the window. The pictures stay in the test's
/// folder (printed on failure) to be looked at.
/// </summary>
// Its plays need frames short enough to play to the note, four 1080×1920 windows at once: with the timing tests.
[Collection(Timing.Name)]
public class ModeScreenshotTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    // The feedback's colours (grades gold, cyan or green; a miss pink) and the rings' gold.
    private static bool Gold((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 170 and < 225 && c.B < 100;
    private static bool Pink((byte R, byte G, byte B) c) => c.R > 220 && c.G < 90 && c.B is > 110 and < 200;
    private static bool Green((byte R, byte G, byte B) c) => c.R < 110 && c.G > 220 && c.B is > 130 and < 190;
    // The miss pink at any strength over a dark background: red well above green, blue between.
    private static bool PinkHue((byte R, byte G, byte B) c) => c.R > 100 && c.G < 0.4 * c.R && c.B > 0.4 * c.R && c.B < 0.9 * c.R;
    // The Perfect grade's pale gold, which nothing else on the stage has.
    private static bool Perfect((byte R, byte G, byte B) c) => c.R > 235 && c.G is > 215 and < 250 && c.B is > 80 and < 160;

    private static int Count(Png shot, int x0, int y0, int w, int h, Func<(byte, byte, byte), bool> isLike)
    {
        var hits = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x0 + w); x++)
                if (isLike(shot[x, y])) hits++;
        return hits;
    }

    /// <summary>
    /// The share of a picture's visible MISS box that is pink, leaving out columns pink from top
    /// to bottom of the box (a line through it); 0 when the picture shows no such text. The pop fades in its second
    /// half, so a MISS half faded counts, its pink measured by hue over the dark lane.
    /// </summary>
    private static double MissLetters(string picture)
    {
        var boxes = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(picture, ".texts.json"))).RootElement.GetProperty("texts");
        Png? shot = null;
        var best = 0.0;
        foreach (var t in boxes.EnumerateArray())
        {
            if (t.GetProperty("text").GetString() != "MISS" || t.GetProperty("hidden").GetBoolean() || t.GetProperty("alpha").GetSingle() < 0.5f) continue;
            shot ??= Png.Load(picture);
            int x0 = Math.Max(0, (int)t.GetProperty("x").GetSingle()), y0 = Math.Max(0, (int)t.GetProperty("y").GetSingle());
            int x1 = Math.Min(shot.Width, x0 + (int)t.GetProperty("w").GetSingle()), y1 = Math.Min(shot.Height, y0 + (int)t.GetProperty("h").GetSingle());
            if (x1 <= x0 || y1 <= y0) continue;
            var letters = 0;
            for (var x = x0; x < x1; x++)
            {
                var column = Count(shot, x, y0, 1, y1 - y0, PinkHue);
                if (column < (y1 - y0) * 0.9) letters += column;
            }
            best = Math.Max(best, letters / (double)((x1 - x0) * (y1 - y0)));
        }
        return best;
    }

    private static readonly (string Mode, int Width)[] Runs =
    [
        ("tap-rhythm", 540), ("gesture", 540), ("dance-and-gun", 540), ("tile-hop", 540),
        ("tap-rhythm", 1080), ("gesture", 1080), ("dance-and-gun", 1080), ("tile-hop", 1080),
    ];

    /// <summary>A tile-hop folder whose chart is short, with a note every half second from 1 s, and a fall at the end.</summary>
    private static void TileHopFolder(string data)
    {
        var folder = Directory.CreateDirectory(Path.Combine(data, "tilehop", "shots")).FullName;
        var song = SongRenderer.Render(new SongRecipe("Shots", "E2E", 903, 0, 120, new MusicalKey(2, ScaleKind.Minor), 10, SongStyle.House, 0x5407));
        WavWriter.Write(Path.Combine(folder, "song.wav"), song.Stereo, 2, song.SampleRate);
        var w = new MidiWriter(480);
        w.SetTempoBpm(0, 120);
        var guitar = w.AddTrack("Guitar");
        for (var beat = 2; beat <= 16; beat++) w.AddNote(guitar, 0, 60 + beat % 5, 100, beat * 480L, 120);
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), w.ToBytes());
    }

    /// <summary>The eight runs go side by side (each renders its mode's song first), so the proof takes about a minute.</summary>
    [SkippableFact]
    public void Every_mode_shows_its_hits_misses_and_summary_with_nothing_cut_off()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        // Four at a time, so a busy machine still renders frames short enough to play to the note.
        var failures = new List<string>();
        foreach (var group in Runs.GroupBy(r => r.Width))
            failures.AddRange(Task.WhenAll(group.Select(r => Task.Run(() =>
            {
                try { Check(r.Mode, r.Width); return null; }
                catch (Exception e) { return $"{r.Mode} {r.Width}: {e.Message}"; }
            }))).Result.OfType<string>());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void Check(string mode, int width)
    {
        var height = width * 16 / 9;
        var data = Path.Combine(Path.GetTempPath(), "e2e-shots-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        var args = new List<string> { "--data-dir", data, "--window", $"{width}x{height}", "--audio", "silent", "--quit-after-run", "--report", "r.json", "--text-boxes" };
        if (mode == "tile-hop")
        {
            TileHopFolder(data);
            // A tile-hop miss is the fall: the autoplay lands six tiles, then steers beside the seventh.
            args.AddRange(["--tilehop-song", "shots", "--autoplay", "--autoplay-fail-once"]);
        }
        else args.AddRange(["--mode", mode, "--autoplay", "--autoplay-fail-once"]);
        // The mode songs render on the first play (a few seconds, many more on a busy machine); the play lasts about 16 s.
        var moments = Enumerable.Range(0, 90).Select(i => 1.5 + i * 0.45).ToList();
        foreach (var s in moments) args.AddRange(["--screenshot", string.Create(CultureInfo.InvariantCulture, $"at-{s:00.0}.png@{s:0.0}")]);
        args.AddRange(["--screenshot", "end.png"]);

        var r = GameProcess.Run(args, timeoutSeconds: 170);
        Assert.True(r.ExitCode == 0, $"{mode} {width}: exit {r.ExitCode}; stderr:\n{r.Stderr}");
        var shotFiles = Directory.GetFiles(r.WorkDir, "at-*.png").Order(StringComparer.Ordinal).ToList();
        var shots = shotFiles.Select(Png.Load).ToList();
        var end = Png.Load(Path.Combine(r.WorkDir, "end.png"));
        Assert.All(shots.Append(end), s => Assert.Equal((width, height), (s.Width, s.Height)));
        var where = $"{mode} at {width}x{height} (pictures in {r.WorkDir})";
        var scale = width / 540.0;
        int Px(double v) => (int)(v * scale);

        // Grades and misses are big text: in some picture there are plenty of pixels of each.
        var landed = shots.Max(s => Count(s, 0, Px(100), width, height - Px(100), Perfect));
        Assert.True(landed > 900 * scale * scale, $"no press shown as landed: {where}");
        var missed = shots.Max(s => Count(s, 0, Px(100), width, height - Px(100), Pink));
        Assert.True(missed > 600 * scale * scale, $"no miss shown: {where}");
        // The lane's left line in the tap mode is the miss text's pink: the miss must be a MISS on screen whose own box
        // holds its pink letters, not a line running through it. (Tile hop's FALL fades at once; its fall is in the report.)
        if (mode != "tile-hop")
        {
            var letters = shotFiles.Select(MissLetters).Max();
            Assert.True(letters > 0.2, $"no MISS drawn in pink (the most of its box in pink letters: {letters:0.###}): {where}");
        }

        if (mode == "dance-and-gun")
        {
            // No ring or button reaches the window's left or right edge.
            foreach (var s in shots)
                Assert.True(Count(s, 0, 0, 2, height, Gold) + Count(s, width - 2, 0, 2, height, Gold) == 0, $"a ring touches the window's edge: {where}");
        }

        // The summary's first button (green): the rows where green fills much of the width are the button's.
        var rows = Enumerable.Range(0, height).Where(y => Count(end, 0, y, width, 1, Green) > width * 0.3).ToList();
        Assert.True(rows.Count > 40 * scale, $"no REPLAY button on the summary: {where}");
        var (minY, maxY) = (rows[0], rows[^1]);
        var columns = Enumerable.Range(0, width).Where(x => Count(end, x, minY, 1, maxY - minY + 1, Green) > (maxY - minY) / 2).ToList();
        var (minX, maxX) = (columns[0], columns[^1]);
        Assert.True(minX > Px(20) && maxX < width - Px(20) && minY > Px(20) && maxY < height - Px(20), $"the summary's button is cut off ({minX}-{maxX}, {minY}-{maxY}): {where}");

        var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "r.json"))).RootElement;
        if (mode == "tile-hop")
        {
            var hop = report.GetProperty("tileHop");
            // The start tile and six more scored, the seventh is the fall.
            Assert.Equal(("Lose", 8, 35), (hop.GetProperty("stage").GetString(), hop.GetProperty("landings").GetInt32(), hop.GetProperty("score").GetInt32()));
        }
        else
        {
            // The autoplay let the first three notes pass and hit all the others.
            Assert.True(report.GetProperty("modeFinished").GetBoolean(), where);
            var notes = report.GetProperty("modeNotes").GetInt32();
            Assert.Equal((notes - 3, 3), (report.GetProperty("modeHits").GetInt32(), report.GetProperty("modeMisses").GetInt32()));
        }
    }
}
