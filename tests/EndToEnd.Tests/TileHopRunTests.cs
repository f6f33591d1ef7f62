/*
 * Writes a song folder under a temporary data directory, runs the game on it as a separate
 * process, and judges the run by what that process leaves behind: exit code, standard error, the
 * JSON report and two screenshots. One test supplies rendered audio and the MIDI bytes from
 * GuitarChart; the other supplies plain text as the chart and expects a refusal. The counts and
 * score asserted in the first test follow from GuitarChart, so the two have to change together.
 */
using System.Text.Json;
using Composer;
using Engine.Music.Midi;

namespace EndToEnd.Tests;

/// <summary>
/// The tile-hop mode playing a song folder of the player's: audio rendered by the composer and a guitar-style
/// notes.mid (difficulties at 60-64, 72-76, 84-88 and 96-100, strum markers, a drum track), opened by name and
/// played by the exact autoplay to its result screen.
/// </summary>
public class TileHopRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";
    private const double Bpm = 120;

    /// <summary>
    /// The four colour tests exclude one another: pink and gold part on green (below 120, above
    /// 140), cyan and green on blue (above 200, below 200), and the two pairs on red.
    /// </summary>
    private static bool Pink((byte R, byte G, byte B) c) => c.R > 200 && c.G < 120 && c.B > 110;
    private static bool Cyan((byte R, byte G, byte B) c) => c.R < 120 && c.G > 180 && c.B > 200;
    private static bool Gold((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 140 and < 230 && c.B < 110;
    private static bool Green((byte R, byte G, byte B) c) => c.R < 140 && c.G > 200 && c.B is > 110 and < 200;

    /// <summary>
    /// Returns a number of pixels, not a share, so each threshold compared with it holds only for
    /// its own box and window size.
    /// </summary>
    private static int Count(Png shot, int x0, int y0, int w, int h, Func<(byte, byte, byte), bool> isLike)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (isLike(shot[x, y])) hits++;
        return hits;
    }

    /// <summary>
    /// The random suffix keeps runs apart; the game finds a song by its folder name inside the
    /// tilehop subfolder.
    /// </summary>
    private static string DataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "e2e-tilehop-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(data, "tilehop"));
        return data;
    }

    /// <summary>Easy notes every two beats from beat 2 to beat 22 (1 s to 11 s): 11 of them.</summary>
    private static byte[] GuitarChart()
    {
        var w = new MidiWriter(480);
        w.SetTempoBpm(0, Bpm);
        w.SetTimeSignature(0, 4, 4);
        var guitar = w.AddTrack("Guitar");
        var drums = w.AddTrack("Drums");
        for (var beat = 2; beat <= 22; beat += 2)
        {
            // Steps one lane per note and wraps at five: beat 2 gives lane 1, beat 8 lane 4, beat
            // 10 lane 0, so the Easy pitch stays within 60 to 64.
            var lane = beat / 2 % 5;
            // With 480 ticks to a beat and 0.5 s to a beat at 120 BPM, beat 2 is tick 960, heard
            // at 1 s.
            var tick = beat * 480L;
            w.AddNote(guitar, 0, 60 + lane, 100, tick, 240);
            // Pitch 65 is one above the Easy range and must add no tile.
            if (beat % 4 == 0) w.AddNote(guitar, 0, 65, 100, tick, 240);
            foreach (var lowest in new[] { 72, 84, 96 })
            {
                w.AddNote(guitar, 0, lowest + lane, 100, tick, 240);
                // A second note half a beat later gives each other difficulty 22 notes, so reading
                // the wrong range cannot produce the 11 expected.
                w.AddNote(guitar, 0, lowest + (lane + 2) % 5, 100, tick + 240, 120);
            }
        }
        for (var beat = 0; beat < 24; beat++) w.AddNote(drums, 9, 36, 100, beat * 480L, 60);
        return w.ToBytes();
    }

    [SkippableFact]
    public void A_player_folder_with_a_composer_song_and_a_guitar_style_chart_plays_to_its_result()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var data = DataFolder();
        var folder = Path.Combine(data, "tilehop", "hop test");
        Directory.CreateDirectory(folder);
        var song = SongRenderer.Render(new SongRecipe("Hop Test", "E2E", 901, 0, Bpm, new MusicalKey(2, ScaleKind.Minor), 14, SongStyle.House, 0xE2E));
        WavWriter.Write(Path.Combine(folder, "song.wav"), song.Stereo, 2, song.SampleRate);
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), GuitarChart());

        var r = GameProcess.Run(["--data-dir", data, "--tilehop-song", "hop test", "--autoplay", "--quit-after-run", "--report", "r.json",
            "--screenshot", "mid.png@6", "--screenshot", "end.png"], timeoutSeconds: 120);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr:\n{r.Stderr}");
        var hop = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "r.json"))).RootElement.GetProperty("tileHop");
        Assert.Equal("hop test", hop.GetProperty("song").GetString());
        Assert.Equal("Win", hop.GetProperty("stage").GetString());
        // The start note and the eleven Easy notes; the other difficulties, markers and drums give no tile.
        Assert.Equal(12, hop.GetProperty("notes").GetInt32());
        Assert.Equal(12, hop.GetProperty("landings").GetInt32());
        Assert.Equal(12, hop.GetProperty("fivePoints").GetInt32());
        // Twelve landings at five points each.
        Assert.Equal(60, hop.GetProperty("score").GetInt32());
        Assert.True(hop.GetProperty("maxLandingOffset").GetDouble() < 0.05);

        var mid = Png.Load(Path.Combine(r.WorkDir, "mid.png"));
        Assert.True(Count(mid, 0, 150, mid.Width, mid.Height - 150, Pink) > 800, "no ball in the lane 6 s in");
        Assert.True(Count(mid, 0, 150, mid.Width, mid.Height - 150, Cyan) > 3000, "no tiles or rails in the lane 6 s in");
        var end = Png.Load(Path.Combine(r.WorkDir, "end.png"));
        // The box holds 10,800 pixels, so about a seventh of it must be gold.
        Assert.True(Count(end, 150, 215, 240, 45, Gold) > 1500, "no result heading on the last frame");
        Assert.True(Count(end, 140, 615, 260, 55, Green) > 8000, "no REPLAY button on the last frame");
    }

    [SkippableFact]
    public void A_folder_whose_chart_is_not_midi_is_refused_with_one_line_and_exit_1()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var data = DataFolder();
        var folder = Path.Combine(data, "tilehop", "broken");
        Directory.CreateDirectory(folder);
        // Two seconds of silence in a proper WAV, which leaves the chart as the only thing to
        // refuse.
        File.WriteAllBytes(Path.Combine(folder, "song.wav"), WavWriter.Encode(new float[16000], 1, 8000));
        File.WriteAllText(Path.Combine(folder, "notes.mid"), "not a chart");

        var r = GameProcess.Run(["--data-dir", data, "--tilehop-song", "broken", "--autoplay", "--quit-after-run"], timeoutSeconds: 60);

        Assert.Equal(1, r.ExitCode);
        // Single fails on no match as well as on two, and other lines on standard error do not
        // matter.
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("error: --tilehop-song broken", StringComparison.Ordinal));
        Assert.Contains("notes.mid", line);
        Assert.Contains("not a Standard MIDI File", line);
    }
}
