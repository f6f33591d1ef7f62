using System.Globalization;
using System.Text.Json;
using Composer;
using Engine.Music.Midi;

namespace EndToEnd.Tests;

/// <summary>
/// Steering the tile-hop ball with the X server's own pointer events: before each landing the test drags the ball
/// onto the next tile (one world unit a hundred pixels), reading where that tile lies from the game's
/// <c>--print-clock</c> "hop" lines, and clicks quickly elsewhere. The ball must follow the drag to where it was let go
/// and ignore the clicks: every landing in the tile's middle.
/// </summary>
// Each drag has to come before its landing: with the timing tests.
[Collection(Timing.Name)]
public sealed class TileHopSteeringRunTests : WindowTest
{
    private const double Bpm = 120;

    /// <summary>Easy notes 1.5 s apart from 2 s: four tiles after the start tile.</summary>
    private static void SongFolder(string data)
    {
        var folder = Directory.CreateDirectory(Path.Combine(data, "tilehop", "steer")).FullName;
        var song = SongRenderer.Render(new SongRecipe("Steer", "E2E", 905, 0, Bpm, new MusicalKey(9, ScaleKind.Minor), 10, SongStyle.House, 0x57E));
        WavWriter.Write(Path.Combine(folder, "song.wav"), song.Stereo, 2, song.SampleRate);
        var w = new MidiWriter(480);
        w.SetTempoBpm(0, Bpm);
        var guitar = w.AddTrack("Guitar");
        foreach (var beat in new[] { 4, 7, 10, 13 }) w.AddNote(guitar, 0, 60 + beat % 5, 100, beat * 480L, 120);
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), w.ToBytes());
    }

    private enum Click { None, SameFrame, Quick }

    [SkippableFact]
    public void Drags_steer_the_ball_to_where_they_were_let_go_and_quick_clicks_leave_it_there()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        var work = Path.Combine(Path.GetTempPath(), "e2e-steer-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(work, "data");
        SongFolder(data);
        using var x = new XTest();
        x.MovePointer(x.ScreenWidth - 1, x.ScreenHeight - 1);

        using var game = new LiveGame(work, "--data-dir", data, "--tilehop-song", "steer", "--print-clock", "--audio", "silent",
            "--quit-after-run", "--report", "r.json", "--seconds", "60");
        Assert.True(game.Until(() => game.LinesStartingWith("Total notes:").Count > 0 && x.WindowOrigin(LiveGame.Title) != null, 40), $"the lane never loaded:\n{game.Tail()}");
        Thread.Sleep(800);
        var origin = x.WindowOrigin(LiveGame.Title)!.Value;
        var (width, height) = x.WindowSize(LiveGame.Title)!.Value;
        var laneY = origin.Y + height * 3 / 5;
        x.Tap(XTest.Space); // starts the run: the ball leaves the start tile

        // Flight by flight: a drag made of pointer motions over several frames whose last motion and release come
        // together, then a press and release sent back to back (one frame), or held 30 ms, far to the side.
        Click[] afterDrag = [Click.None, Click.SameFrame, Click.Quick, Click.SameFrame];
        for (var flight = 0; flight < afterDrag.Length; flight++)
        {
            // A ball thrown off the lane falls and ends the run: the landings below say where.
            if (!game.Until(() => game.LinesStartingWith("hop ").Count > flight, 10)) break;
            var hop = game.LinesStartingWith("hop ")[flight].Split(' ');
            var (ballX, tileX) = (double.Parse(hop[1], CultureInfo.InvariantCulture), double.Parse(hop[2], CultureInfo.InvariantCulture));
            var pixels = (int)Math.Round((tileX - ballX) * 100);
            var from = origin.X + width / 2 - pixels / 2;
            x.MovePointer(from, laneY);
            Thread.Sleep(40);
            x.Button(true);
            const int steps = 5;
            for (var i = 1; i < steps; i++)
            {
                Thread.Sleep(35);
                x.MovePointer(from + pixels * i / steps, laneY);
            }
            Thread.Sleep(35);
            x.MoveAndRelease(from + pixels, laneY);
            if (afterDrag[flight] == Click.None) continue;
            Thread.Sleep(150);
            // Away from where the drag ended, by more than the lane is wide.
            var clickX = pixels > 0 ? origin.X + 30 : origin.X + width - 30;
            x.Click(clickX, laneY, holdMs: afterDrag[flight] == Click.SameFrame ? 0 : 30);
        }

        Assert.True(game.WaitForExit(30) == 0, $"the run did not end with its result:\n{game.Tail()}");
        var hopReport = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "r.json"))).RootElement.GetProperty("tileHop");
        var offsets = hopReport.GetProperty("landingOffsets").EnumerateArray().Select(o => o.GetDouble()).ToList();
        // The start tile, then the four tiles, each landed in its middle.
        Assert.True(offsets.Count == 5 && offsets.All(o => Math.Abs(o) < 0.05), $"landings off their tiles' centres: {string.Join(", ", offsets)}\n{game.Tail()}");
        Assert.Equal(afterDrag.Length, game.LinesStartingWith("hop ").Count);
        Assert.Equal(("Win", 25), (hopReport.GetProperty("stage").GetString(), hopReport.GetProperty("score").GetInt32()));
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }
}
