using Engine;
using Game.Meta.Play;
using Game.Meta.Replay;
using Game.Modes;
using Game.Scenes;

namespace Game.Tests.Modes;

/// <summary>
/// Runs of the tap, gesture and dance-and-gun modes recorded and watched again through the real scenes: the
/// recorded presses go back through the input system at their samples and the run comes out the same; a press
/// moved in the file makes the check report a difference; watching saves no replay and no best.
/// </summary>
[Collection("Game")]
public sealed class ModeReplayTests
{
    // Notes two slots apart; the dance-and-gun mode never shows the first three events.
    private static readonly int?[] Payloads = [null, null, 62, null, null, null, 60, null, 64, null, 65, null, 62, null, null, null];

    private static ModeReplayRecorder RecorderOf(ModeRun run) => run.GetComponent<ModeReplayRecorder>()!;

    /// <summary>Watches <paramref name="replay"/> in a fresh build of the scene, to its end.</summary>
    private static ModeReplayDirector Watch(ModeScene mode, ReplayFile replay, Action? whilePlaying = null)
    {
        mode.Session.Part<ModeReplaySession>().Pending = replay;
        var run = mode.Load();
        var director = run.GetComponent<ModeReplayDirector>();
        Assert.NotNull(director);
        for (var i = 0; i < 100_000 && !director!.Ended; i++)
        {
            mode.Frame();
            if (run.IsStarted && i % 40 == 0) whilePlaying?.Invoke();
        }
        Assert.True(director!.Ended, "the replay never ended: " + string.Join("\n", mode.Host.Log.Select(l => l.Type + " " + l.Text).TakeLast(15)) + $" started {run.IsStarted} finished {run.IsFinished}");
        return director;
    }

    private static ReplayFile WithPresses(ReplayFile r, IReadOnlyList<ReplayPress> presses) => new()
    {
        Mode = r.Mode, SongId = r.SongId, SongTitle = r.SongTitle, SongHash = r.SongHash, Difficulty = r.Difficulty, OffsetMs = r.OffsetMs,
        SampleRate = r.SampleRate, RecordedUtc = r.RecordedUtc, Presses = presses, EndSegment = r.EndSegment, EndSample = r.EndSample,
        Ending = r.Ending, Result = r.Result,
    };

    [Theory]
    [InlineData(TapRhythmScene.BuildIndex, ReplayFile.TapMode)]
    [InlineData(GestureScene.BuildIndex, ReplayFile.GestureMode)]
    [InlineData(DanceAndGunScene.BuildIndex, ReplayFile.DanceAndGunMode)]
    public void An_autoplayed_run_watched_again_comes_out_the_same_and_a_moved_press_is_reported(int scene, string modeName)
    {
        // The autoplay lets the first notes pass, so the run has misses as well as hits.
        using var mode = new ModeScene(scene, Payloads, autoplay: AutoplayMode.Exact, failOnce: true);
        mode.PlayToSummary();
        var recorder = RecorderOf(mode.Run);
        var recorded = recorder.Last!;
        Assert.NotNull(recorded);
        Assert.Equal((modeName, "finished"), (recorded.Mode, recorded.Ending));
        Assert.True(File.Exists(recorder.LastPath), "the replay was not written");
        Assert.Equal(modeName, ReplayFile.Load(recorder.LastPath!).Mode);
        var (hits, misses) = (mode.Run.Hits, mode.Run.Misses);
        Assert.True(hits >= 1 && misses >= 1 && recorded.Presses.Count == hits, $"{hits} hits, {misses} misses, {recorded.Presses.Count} presses");
        var bests = Path.Combine(Game.Meta.SaveFile.DefaultDirectory, ModeBests.FileName);
        var bestsBefore = File.ReadAllText(bests);
        var replaysBefore = Directory.GetFiles(recorder.Folder).Length;

        // The player's own presses are kept out while the replay plays.
        var same = Watch(mode, ReplayFile.Load(recorder.LastPath!), () => { mode.Host.PressKey(Key.D); mode.Host.PressKey(Key.Right); });
        Assert.Empty(same.Differences!);
        Assert.Equal((hits, misses), (mode.Run.Hits, mode.Run.Misses));
        Assert.Equal(recorded.Result.TapErrorsSamples, RecorderOf(mode.Run).Last!.Result.TapErrorsSamples);
        Assert.Equal(bestsBefore, File.ReadAllText(bests));
        Assert.Equal(replaysBefore, Directory.GetFiles(recorder.Folder).Length);
        Assert.False(mode.Run.watchReplayButton!.ActiveSelf, "a watched run offers WATCH REPLAY");

        // A press moved 0.45 s late misses its note: the check says so.
        var presses = recorded.Presses.ToList();
        presses[^1] = presses[^1] with { Sample = presses[^1].Sample + 450 };
        var moved = Watch(mode, WithPresses(recorded, presses));
        Assert.Contains(moved.Differences!, d => d.StartsWith("misses: recorded " + misses, StringComparison.Ordinal));
        Assert.Contains(moved.Differences!, d => d.StartsWith("score: recorded " + hits, StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_left_mid_song_is_kept_as_left_and_its_replay_stops_there_with_the_same_counts()
    {
        using var mode = new ModeScene(TapRhythmScene.BuildIndex, Payloads, autoplay: AutoplayMode.Exact);
        var first = mode.Run;
        mode.PlayTo(4200);
        var recorder = RecorderOf(first);
        // REPLAY's way out: the scene is built again, so this run is left where it stands.
        mode.Session.Part<ModeReplaySession>().Pending = null;
        mode.Load();
        var left = recorder.Last!;
        Assert.Equal("left", left.Ending);
        Assert.True(File.Exists(recorder.LastPath), "a left run was not written");
        Assert.InRange(left.EndSample, 4200, 4300);
        Assert.False(left.Result.Finished);
        Assert.True(left.Result.Score >= 2, $"{left.Result}");

        var watched = Watch(mode, left);
        Assert.Empty(watched.Differences!);
        Assert.False(mode.Run.IsFinished);
        Assert.Equal((int)left.Result.Score, mode.Run.Hits);
    }

    [Fact]
    public void Gesture_drags_are_recorded_as_drags_and_swipe_again_at_their_samples()
    {
        using var mode = new ModeScene(GestureScene.BuildIndex, Payloads);
        mode.Start();
        var notes = new[] { 1000, 3000, 5000 };
        foreach (var (note, i) in notes.Select((n, i) => (n, i)))
        {
            // Down a little before the note; the drag passes the threshold 30 ms after it (a Good, not a Perfect).
            mode.PlayTo(note - 40);
            mode.Host.PointerDown(270, 500);
            mode.Frame();
            mode.PlayTo(note + 40);
            var stamp = mode.Run.koreographer.TimestampAt(note + 30)!.Value;
            mode.Host.PointerMove(i % 2 == 0 ? 400 : 140, 500, stamp);
            mode.Host.PointerUp(i % 2 == 0 ? 400 : 140, 500, stamp + 1);
            mode.Frame();
        }
        mode.PlayToSummary();
        var recorded = RecorderOf(mode.Run).Last!;
        Assert.Equal(["DragRight", "DragLeft", "DragRight"], recorded.Presses.Select(p => p.Input));
        // Judged at the move that swiped, not at the frame that saw it.
        Assert.Equal(notes.Select(n => n + 30), recorded.Presses.Select(p => p.Sample));
        Assert.Equal([30, 30, 30], recorded.Result.TapErrorsSamples);

        var watched = Watch(mode, recorded);
        Assert.Empty(watched.Differences!);
        Assert.Equal(recorded.Result.Score, (uint)mode.Run.Hits);
    }

    [Fact]
    public void Dance_and_gun_clicks_on_the_buttons_are_kept_by_their_place_and_click_the_same_buttons_again()
    {
        using var mode = new ModeScene(DanceAndGunScene.BuildIndex, Payloads);
        mode.Start();
        // Each shown button clicked where it is, 20 ms after its note (a hit); the last one 200 ms late (a miss).
        var clicked = new HashSet<int>();
        for (var i = 0; i < 100_000 && !mode.Run.IsFinished; i++)
        {
            mode.Frame();
            var heard = (int)mode.Transport.HeardSample;
            foreach (var b in Game.Screens.GuiHandler.Instance!.noteButtons.OfType<Game.Modes.ZivedEduZed.NoteButtonScript>().Where(b => b.GameObject.ActiveSelf))
            {
                var late = b.MySampleTime == 6000 ? 200 : 20;
                if (heard < b.MySampleTime + late || !clicked.Add(b.MySampleTime)) continue;
                var at = mode.Run.koreographer.TimestampAt(b.MySampleTime + late)!.Value;
                mode.Host.PointerDown(b.Transform.Position.X, b.Transform.Position.Y, at);
                mode.Host.PointerUp(b.Transform.Position.X, b.Transform.Position.Y, at + 1);
            }
        }
        var recorded = RecorderOf(mode.Run).Last!;
        Assert.All(recorded.Presses, p => Assert.StartsWith("Mouse0@", p.Input));
        Assert.True(recorded.Result.Score >= 2 && recorded.Result.Misses >= 1, $"{recorded.Result}");

        var watched = Watch(mode, recorded);
        Assert.Empty(watched.Differences!);
        Assert.Equal(((int)recorded.Result.Score, recorded.Result.Misses), (mode.Run.Hits, mode.Run.Misses));
    }

    [Fact]
    public void A_replay_of_a_song_the_mode_does_not_play_is_refused_naming_it()
    {
        using var mode = new ModeScene(TapRhythmScene.BuildIndex, Payloads);
        var replay = new ReplayFile
        {
            Mode = ReplayFile.TapMode, SongId = mode.Song.ID, SongTitle = "Glass Harbour", SongHash = new string('0', 64),
            RecordedUtc = DateTime.UnixEpoch, Presses = [], Ending = "finished", Result = new ReplayResult(true, 0, 0, 0, 0, 0, 0, 0, 0, []),
        };
        mode.Session.Part<ModeReplaySession>().Pending = replay;
        var run = mode.Load();
        for (var i = 0; i < 30; i++) mode.Frame();
        var director = run.GetComponent<ModeReplayDirector>()!;
        Assert.Equal($"error: --replay: the replay needs the song \"Glass Harbour\" (id {mode.Song.ID}) as it was recorded; this game's audio or chart of it differ", director.Refusal);
        Assert.False(run.IsStarted);
        Assert.Contains("Glass Harbour", run.loadingText.Value);
    }
}
