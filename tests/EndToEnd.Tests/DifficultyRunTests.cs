using System.Security.Cryptography;
using System.Text.Json;
using Composer;
using Engine.Music.Midi;

namespace EndToEnd.Tests;

/// <summary>
/// An own song whose guitar-style chart has only Hard and Expert notes, as many charts made for other rhythm games
/// do, played in the main mode at each difficulty from the command line.
/// </summary>
[Long(0.9)]
public class DifficultyRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";
    private const double Bpm = 120;

    [SkippableFact]
    public void A_chart_with_only_hard_and_expert_plays_to_victory_at_each()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        var data = Path.Combine(Path.GetTempPath(), "e2e-difficulty-" + Guid.NewGuid().ToString("N")[..8]);
        var folder = Directory.CreateDirectory(Path.Combine(data, "songs", "two tabs")).FullName;
        var song = SongRenderer.Render(new SongRecipe("Two Tabs", "E2E", 902, 0, Bpm, new MusicalKey(4, ScaleKind.Minor), 10, SongStyle.House, 0xD1F));
        var audio = Path.Combine(folder, "song.wav");
        WavWriter.Write(audio, song.Stereo, 2, song.SampleRate);
        // Expert on every beat from beat 2 to 15, Hard on every other one.
        var w = new MidiWriter(480);
        w.SetTempoBpm(0, Bpm);
        var guitar = w.AddTrack("PART GUITAR");
        for (var beat = 2; beat <= 15; beat++)
        {
            var lane = beat % 2 == 0 ? 0 : 4;
            w.AddNote(guitar, 0, 96 + lane, 100, beat * 480L, 120);
            if (beat % 2 == 0) w.AddNote(guitar, 0, 84 + lane, 100, beat * 480L, 120);
        }
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), w.ToBytes());
        // An own song's id comes from its audio's contents.
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(audio)));
        var id = 0x8000_0000u | (Convert.ToUInt32(hash[..8], 16) & 0x7FFF_FFFFu);

        foreach (var (difficulty, taps) in new[] { ("Hard", 7), ("Expert", 14) })
        {
            var r = GameProcess.Run(["--data-dir", data, "--song", id.ToString(), "--difficulty", difficulty.ToLowerInvariant(),
                "--autoplay", "--quit-after-run", "--report", "r.json"], timeoutSeconds: 90);
            Assert.True(r.ExitCode == 0, $"{difficulty}: exit {r.ExitCode}; stderr:\n{r.Stderr}");
            var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.WorkDir, "r.json"))).RootElement;
            Assert.True(report.GetProperty("runFinished").GetBoolean(), $"{difficulty}: the run did not finish");
            Assert.Equal(difficulty, report.GetProperty("difficulty").GetString());
            Assert.Equal(taps, report.GetProperty("tapEvents").GetInt32());
            Assert.Equal(taps, report.GetProperty("perfect").GetInt32());
        }

        // The results are kept apart: Expert (the default, most notes) in the level results, Hard beside them.
        var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveFile.json"))).RootElement;
        var level = save.GetProperty("SavedLevels").EnumerateArray().Single(l => l.GetProperty("Id").GetUInt32() == id);
        Assert.Equal(3u, level.GetProperty("Stars").GetUInt32());
        var hard = save.GetProperty("SavedLevelsByDifficulty").EnumerateArray().Single();
        Assert.Equal((id, "Hard", 3u), (hard.GetProperty("Id").GetUInt32(), hard.GetProperty("Difficulty").GetString(), hard.GetProperty("Stars").GetUInt32()));

        var refused = GameProcess.Run(["--data-dir", data, "--song", id.ToString(), "--difficulty", "easy", "--autoplay", "--quit-after-run"], timeoutSeconds: 60);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains($"--difficulty Easy: song {id} has no such difficulty (it has Hard, Expert)", refused.Stderr);
    }
}
