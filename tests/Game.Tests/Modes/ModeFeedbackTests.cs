/*
 * Checks the label, position and sound that a press produces, together with the counts, the
 * summary texts and the stored best results. The tests play a ModeScene to a sample, press through
 * the controller or a button with an explicit stamp, and read the scene's ModeFeedback. The stamp
 * decides the grade and the sound's sample, not the frame in which the press is handled. The last
 * two tests follow ModeBests to its file: one over two plays that share a user folder, the other
 * with a file that can't be read.
 */
using Engine;
using Game.Modes;
using Game.Modes.Tap;
using Game.Modes.ZivedEduZed;
using Game.Scenes;

namespace Game.Tests.Modes;

/// <summary>What a player sees and hears at each press of a mode, and the summary's figures and best results.</summary>
[Collection("Game")]
public sealed class ModeFeedbackTests
{
    private static ModeFeedback Feedback() => GameObject.FindObjectOfType<ModeFeedback>()!;

    //   slot    0 1 2 3 4(60) ... 8(62) ... 12(64)
    //   sample  2000 left, 4000 left, 6000 right; rate 1000: a sample is a millisecond
    [Fact]
    public void Each_tap_shows_its_grade_or_miss_where_it_landed_and_sounds_on_its_own_sample_without_changing_the_counts()
    {
        int?[] payloads = [null, null, null, null, 60, null, null, null, 62, null, null, null, 64, null, null, null, null, null];
        using var scene = new ModeScene(TapRhythmScene.BuildIndex, payloads);
        var controller = TapRhytmGameController.Instance!;
        var feedback = Feedback();
        scene.Start();

        scene.PlayTo(2000);
        // 10 ms late is a PERFECT; the press at 6070 further down is 70 ms late and a GREAT.
        controller.LeftSideHittedAt(2010);
        Assert.Equal(("PERFECT", 2010, 1), (feedback.LastLabel, feedback.LastSoundSample, scene.Run.Combo));
        var left = feedback.LastPosition;
        // Nothing on the right side: a miss to see and hear, counted nowhere.
        controller.RightSideHittedAt(2020);
        // The stray press sets the combo back to 0 but leaves the miss count alone.
        Assert.Equal(("MISS", 2020, 0), (feedback.LastLabel, feedback.LastSoundSample, scene.Run.Combo));
        Assert.True(feedback.LastPosition.X > left.X + 100, $"the right side's miss shows at {feedback.LastPosition}, the left hit at {left}");
        Assert.Equal((1, 0), (scene.Run.Hits, scene.Run.Misses));

        // The left marker at 4000 passes untouched: shown as a miss, with no sound of a press.
        var sounds = feedback.SoundsPlayed;
        scene.PlayTo(5200);
        Assert.Equal("MISS", feedback.LastLabel);
        Assert.Equal(sounds, feedback.SoundsPlayed);

        scene.PlayTo(6000);
        controller.RightSideHittedAt(6070);
        Assert.Equal(("GREAT", 6070), (feedback.LastLabel, feedback.LastSoundSample));
        scene.PlayToSummary();
        // The miss counted is the marker at 4000. The stray press and that miss each broke the
        // combo, so the best stays 1, and 2 hits of 3 notes give 66.7%.
        Assert.Equal((2, 1, 1), (scene.Run.Hits, scene.Run.Misses, scene.Run.BestCombo));
        Assert.Equal("ACCURACY 66.7%   BEST COMBO 1", scene.Run.accuracyText!.Value);
        Assert.Equal("FIRST RESULT FOR THIS SONG", scene.Run.bestText!.Value);
    }

    /// <summary>
    /// Frames run until the marker has left the area, and the press is then stamped 10 samples
    /// before that moment. It must count as a hit by its stamp; which grade it gets is left open,
    /// as long as it isn't a MISS.
    /// </summary>
    [Fact]
    public void A_press_stamped_while_the_marker_was_in_the_area_but_handled_after_it_left_shows_its_grade_and_sounds_on_its_sample()
    {
        int?[] payloads = [null, null, null, null, 60, null, null, null, null, null];
        using var scene = new ModeScene(TapRhythmScene.BuildIndex, payloads);
        var controller = TapRhytmGameController.Instance!;
        var marker = GameObject.FindObjectsOfType<TapRhythmNoteMarkerScript>().Single();
        var feedback = Feedback();
        scene.Start();
        while (marker.LeftAt == null) scene.Frame();

        controller.LeftSideHittedAt(marker.LeftAt!.Value - 10);

        Assert.Equal(1, scene.Run.Hits);
        Assert.Equal(marker.LeftAt.Value - 10, feedback.LastSoundSample);
        Assert.Contains(feedback.LastLabel, new[] { "PERFECT", "GREAT", "GOOD" });
    }

    [Fact]
    public void A_press_on_a_button_outside_its_window_shows_a_miss_and_the_summary_keeps_the_best_per_mode_and_song()
    {
        // A note every 500 samples from sample 500: the window is ±166.
        int?[] payloads = [null, 60, 60, 60, 60, 60, 60, 60, 60, null, null, null, null];
        // Both plays use this folder, so the second finds the result of the first. It may be
        // deleted only after the loop.
        var player = Directory.CreateTempSubdirectory("mode-bests-").FullName;
        for (var play = 0; play < 2; play++)
        {
            using var scene = new ModeScene(DanceAndGunScene.BuildIndex, payloads, userDataFolder: player);
            var feedback = Feedback();
            scene.Start();
            // Buttons are remembered by instance, so each is pressed at most once in a play.
            var pressed = new HashSet<NoteButtonScript>();
            while (!scene.Run.IsFinished)
            {
                scene.Frame();
                foreach (var b in GameObject.FindObjectsOfType<NoteButtonScript>().Where(b => b.GameObject.ActiveSelf && !pressed.Contains(b)))
                {
                    // The first play presses every note on time; the second one too late for the first note it presses.
                    var late = play == 1 && pressed.Count == 0 ? 300 : 0;
                    // Waits until the music has reached the intended sample. The press below is
                    // stamped with that exact sample, so a frame that runs past it doesn't spoil
                    // the grade. 300 late is outside the window of 166 but within one spacing of
                    // 500, so the button is still there to be pressed.
                    if (scene.Transport.HeardSample < b.MySampleTime + late) continue;
                    pressed.Add(b);
                    // Read before the press, to compare the feedback with where the button stood.
                    var at = b.Transform.Position;
                    b.OnNotePressedAt(b.MySampleTime + late);
                    Assert.Equal(late > 0 ? "MISS" : "PERFECT", feedback.LastLabel);
                    Assert.Equal(b.MySampleTime + late, feedback.LastSoundSample);
                    // At the button, moved in only as far as the word needs to stay inside the window.
                    Assert.Equal(at.Y, feedback.LastPosition.Y, 1);
                    // A button at x 20 may show its word from 60 to 180.
                    Assert.InRange(feedback.LastPosition.X, Math.Max(at.X, 60), Math.Max(at.X, 60) + 120);
                }
            }
            var (hits, notes) = (scene.Run.Hits, scene.Run.Notes);
            // The first three events never get a button, so six of the eight notes count: 6 hits
            // in the first play and 5 in the second.
            Assert.Equal(play == 0 ? notes : notes - 1, hits);
            Assert.Equal(play == 0 ? "FIRST RESULT FOR THIS SONG" : $"BEST {notes} HITS, 100%, COMBO {notes}", scene.Run.bestText!.Value);
            // Beside the save file, and the first play's result stays the best.
            var best = ModeBests.Open(Path.Combine(Game.Meta.SaveFile.DefaultDirectory, ModeBests.FileName)).Best(DanceAndGunScene.ModeName, "1")!;
            // Read after each play: the second, with one hit fewer, must not replace 6 hits, 100%
            // and a combo of 6.
            Assert.Equal((notes, 100.0, notes), (best.Score, best.Accuracy, best.BestCombo));
        }
        Directory.Delete(player, recursive: true);
    }

    /// <summary>
    /// The broken file must not stop the bests from opening: its text is kept under another name, a
    /// warning names the file and the list starts empty.
    /// </summary>
    [Fact]
    public void An_unreadable_bests_file_is_set_aside_and_the_bests_start_over()
    {
        using var host = new Engine.Testing.HeadlessHost();
        Directory.CreateDirectory(host.UserDataFolder);
        var path = Path.Combine(host.UserDataFolder, ModeBests.FileName);
        File.WriteAllText(path, "{ not json");

        var bests = ModeBests.Open(path);

        Assert.Empty(bests.All);
        Assert.Equal("{ not json", File.ReadAllText(path + ".unreadable"));
        Assert.Contains(host.LogLines(LogType.Warning), l => l.Contains(ModeBests.FileName, StringComparison.Ordinal));
        bests.Record(new ModeBests.Entry { Mode = "Tap rhythm", Song = "1", Score = 3, Accuracy = 50, BestCombo = 2 });
        // Opening the path again reads the file, so Record must have written the entry by itself,
        // and to the original name.
        Assert.Equal(3, ModeBests.Open(path).Best("Tap rhythm", "1")!.Score);
    }
}
