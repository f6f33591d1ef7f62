using Engine;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Replay;
using Game.Tests.Fixtures;

namespace Game.Tests.Replays;

/// <summary>
/// A run recorded in one headless program and watched in another: the recorded presses go back through the input
/// system at their samples and the run comes out the same, checked against the file; and a press that was graded
/// a frame after its event's timeout window had opened is graded so again.
/// </summary>
[Collection("Game")]
public sealed class ReplayPlayTests : IDisposable
{
    private const int FrameSamples = 16; // 60 frames a second at 1000 samples a second
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-tests-replays", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private sealed class Program : IDisposable
    {
        public HudScene Scene { get; }
        public MusicFrames Frames { get; }
        public ReplayRecorder Recorder { get; }
        public TapInput Input { get; }

        public Program(string folder, bool write, int tapEvents = 8)
        {
            Scene = new HudScene(tapEvents: tapEvents);
            GameObject.Create<SongBank>("Songs").songsInGame = new List<SongSetup> { Scene.Song };
            Input = GameObject.Create<TapInput>("Input");
            Input.controller = Scene.Controller;
            Input.isOverControl = _ => false;
            Recorder = GameObject.Create<ReplayRecorder>("Replays").Init(Scene.Controller, write, folder);
            Frames = new MusicFrames(Scene.Host, Scene.Transport, HudScene.SampleRate, FrameSamples);
        }

        public ReplayDirector Watch(ReplayFile replay)
        {
            var d = GameObject.Create<ReplayDirector>("Watch");
            d.controller = Scene.Controller;
            d.gui = Scene.Gui;
            d.menu = MainMenuController.Instance!;
            d.songs = SongBank.Instance!;
            d.store = Scene.Data;
            d.input = Input;
            d.recorder = Recorder;
            d.replay = replay;
            return d;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_recorded_run_watched_elsewhere_grades_every_press_as_it_was_and_pays_nothing()
    {
        ReplayFile recorded;
        string[] errors;
        using (var player = new Program(_folder, write: true))
        {
            // Taps early, late and exact; no tap for events 3 and 6, so the tap meant for 4 meets 3 first.
            player.Scene.StartRun();
            int[] taps = [HudScene.TapSample(0) - 40, HudScene.TapSample(1) + 25, HudScene.TapSample(2), HudScene.TapSample(4) - 120, HudScene.TapSample(5) + 7, HudScene.TapSample(7) - 3];
            foreach (var t in taps) player.Frames.TapAt(t);
            player.Frames.RunUntil(() => player.Recorder.Last != null, 10);
            recorded = player.Recorder.Last!;
            Assert.Equal("victory", recorded.Ending);
            Assert.True(File.Exists(player.Recorder.LastPath), "the replay was not written");
            Assert.Equal(taps, recorded.Presses.Select(p => p.Sample));
            // A mix: hits, a tap judged against an event it was too late for, and events left to time out.
            Assert.True(recorded.Result.Perfect + recorded.Result.Great + recorded.Result.Good >= 3 && recorded.Result.Misses >= 2, $"{recorded.Result}");
            errors = recorded.Result.TapErrorsSamples.Select(e => e.ToString()).ToArray();
        }

        var file = Directory.GetFiles(_folder).Single();
        using var watcher = new Program(Path.Combine(_folder, "elsewhere"), write: false);
        var coins = watcher.Scene.Data.Currency;
        var watch = watcher.Watch(ReplayFile.Load(file));
        // The player's own presses are not taps while watching.
        watcher.Frames.RunUntil(() => watcher.Scene.Player.IsPlaying, 10);
        watcher.Scene.Host.PressKey(Key.Space);
        watcher.Frames.RunUntil(() => watch.Ended, 30);

        Assert.NotNull(watch.Differences);
        Assert.Empty(watch.Differences!);
        var replayed = watcher.Recorder.Last!;
        Assert.Equal(errors, replayed.Result.TapErrorsSamples.Select(e => e.ToString()));
        Assert.Equal(recorded.Result.Score, replayed.Result.Score);
        Assert.Equal(coins, watcher.Scene.Data.Currency);
        Assert.Empty(watcher.Scene.Data.SavedLevels);
        Assert.False(Directory.Exists(Path.Combine(_folder, "elsewhere")), "watching wrote a replay");
    }

    [Theory]
    [InlineData(false, false, null)] // MENU on the start screen: the run never started
    [InlineData(false, true, null)] // the window closed on the start screen
    [InlineData(true, false, "left")]
    [InlineData(true, true, "closed")]
    public void Only_a_run_that_started_leaves_a_replay(bool started, bool closed, string? ending)
    {
        using (var player = new Program(_folder, write: true))
        {
            if (started) player.Scene.StartRun();
            else player.Scene.InitializeRun();
            player.Scene.Wait(1);
            if (closed) player.Scene.Controller.EndedByClosing();
            else player.Scene.Controller.ExitGame();
            Assert.Equal(ending, player.Recorder.Last?.Ending);
        }
        var files = Directory.Exists(_folder) ? Directory.GetFiles(_folder) : [];
        Assert.Equal(ending == null ? 0 : 1, files.Length);
    }

    [Fact]
    public void A_press_graded_after_its_events_timeout_is_graded_so_again()
    {
        // |--E0(1000)----press(1100)--------E0 times out (1501)--E1(1500)-|
        // Recorded: the frame that handled the press at 1100 came after E0 had timed out, so the press was judged
        // against E1 (too early for it: a miss). Fed at 1100 without holding E0, it would hit E0.
        using var watcher = new Program(_folder, write: false, tapEvents: 3);
        var song = watcher.Scene.Song;
        var replay = new ReplayFile
        {
            Mode = ReplayFile.MainMode,
            SongId = song.ID,
            SongTitle = song.SongName,
            SongHash = ReplayFile.SongHashOf(song),
            RecordedUtc = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            Presses = [new ReplayPress(0, 1100, "Space", 1)],
            Ending = "victory",
            Result = new ReplayResult(true, 0, 0, 0, 0, 0, 3, 3, 0, []),
        };
        var watch = watcher.Watch(replay);
        watcher.Frames.RunUntil(() => watch.Ended, 30);

        Assert.Empty(watch.Differences!);
        Assert.Equal(3, watcher.Recorder.Last!.Result.Misses);
    }

    [Fact]
    public void A_replay_of_other_audio_or_chart_is_refused_naming_the_song()
    {
        using var watcher = new Program(_folder, write: false);
        var song = watcher.Scene.Song;
        var replay = new ReplayFile
        {
            Mode = ReplayFile.MainMode, SongId = song.ID, SongTitle = "Glass Harbour", SongHash = new string('0', 64),
            RecordedUtc = DateTime.UnixEpoch, Presses = [], Ending = "left", Result = new ReplayResult(false, 0, 0, 0, 0, 0, 0, 3, 0, []),
        };
        var watch = watcher.Watch(replay);
        watcher.Frames.RunFor(0.5);
        Assert.Equal($"error: --replay: the replay needs the song \"Glass Harbour\" (id {song.ID}) as it was recorded; this game's audio or chart of it differ", watch.Refusal);
        Assert.True(Application.IsQuitting);
        Assert.Null(watcher.Scene.Controller.CurrentSong);
    }
}
