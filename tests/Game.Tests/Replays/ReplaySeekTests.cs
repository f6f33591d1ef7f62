using Engine;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Replay;
using Game.Screens;
using Game.Tests.Fixtures;

namespace Game.Tests.Replays;

/// <summary>
/// Seeking in a watched replay, on the whole run's scene (lane with its enemies, dancer, HUD): a recorded run with a
/// failure and a continue, watched with seeks on and back, ends as the run watched straight through and as the file
/// says; and the run's state where a seek lands is the state a straight watch has at that sample.
/// </summary>
[Collection("Game")]
public sealed class ReplaySeekTests : IDisposable
{
    private const int Rate = 1000, Slot = 500, FrameSamples = 16, Events = 70;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-tests-seek", Guid.NewGuid().ToString("N"));

    // One tap event a slot from 1000 on: left and right enemies with a dodge now and then.
    private static readonly int?[] Chart = [null, null, .. Enumerable.Range(0, Events).Select(i => (int?)(i % 7 == 3 ? 65 : i % 7 == 6 ? 66 : i % 2 == 0 ? 60 + i % 3 : 67 + i % 3))];

    private static int EventSample(int k) => 1000 + k * Slot;

    // Left untapped: enemies, each of whose next press then meets it (too late: a miss) and leaves its own event to
    // time out, and so on; the run fails about 8.5 s in, is continued, and loses more hitpoints after.
    private static readonly int[] Untapped = [5, 9, 13, 40];

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private sealed class Stage : IDisposable
    {
        public RunScene Run { get; }
        public MusicFrames Frames { get; }
        public ReplayRecorder Recorder { get; }
        /// <summary>What the command line's report would say of the watched run.</summary>
        public RunRecorder Report { get; }

        public Stage(string folder, bool write)
        {
            Run = new RunScene(Slot, Chart, sampleRate: Rate);
            GameObject.Create<SongBank>("Songs").songsInGame = new List<SongSetup> { Run.Song };
            var input = GameObject.Create<TapInput>("Input");
            input.controller = Run.Controller;
            input.isOverControl = _ => false;
            Input = input;
            Recorder = GameObject.Create<ReplayRecorder>("Replays").Init(Run.Controller, write, folder);
            Frames = new MusicFrames(Run.Host, Run.Transport!, Rate, FrameSamples);
            Report = new RunRecorder(Run.Controller, Rate);
        }

        public TapInput Input { get; }
        public CrosshairGameController Controller => Run.Controller;
        public int Heard => (int)Run.Transport!.HeardSample;

        public ReplayDirector Watch(ReplayFile replay)
        {
            var d = GameObject.Create<ReplayDirector>("Watch");
            d.controller = Run.Controller;
            d.gui = Run.Gui;
            d.menu = MainMenuController.Instance!;
            d.songs = SongBank.Instance!;
            d.store = Run.Data;
            d.input = Input;
            d.recorder = Recorder;
            d.replay = replay;
            Frames.RunUntil(() => Run.Player.IsPlaying, 10);
            return d;
        }

        /// <summary>Plays frames to <paramref name="sample"/> exactly (as the watch takes its continues on the way).</summary>
        public void PlayTo(int sample)
        {
            for (var guard = 0; Heard < sample; guard++)
            {
                Assert.True(guard < 100_000, $"the music stands at {Heard}, short of {sample}");
                Frames.Frame(Math.Min(FrameSamples, sample - Heard));
            }
        }

        /// <summary>The lane's tiles in order, by the template each was made from.</summary>
        public string Tiles() => string.Join(",", Run.Level.TileTransforms.Select(t => t.GameObject.Name));

        /// <summary>What a seek must get right: the run's tally, the event awaiting a tap, the continues, which of the lane's enemies are hit and which wait, and the lane's tiles.</summary>
        public string State()
        {
            var c = Controller;
            var a = c.CurrentAccuracy;
            var enemies = Run.Level.TileTransforms.SelectMany(t => t.GameObject.GetComponentsInChildren<EnemyController>()).ToList();
            return $"score {c.CurrentScore} hp {c.CurrentHitPoints} grades {a.PerfectHits}/{a.GreatHits}/{a.GoodHits}/{a.Misses} next {c.NextEvent?.StartSample} "
                + $"continues {c.Continues} failed {c.IsRunFailed} waiting enemies {Run.Level.EnemyControllersQueue.Count} hit {string.Concat(enemies.Select(e => e.IsHit ? 'x' : '.'))} "
                + $"tiles {Tiles()}";
        }

        public void Dispose() => Run.Dispose();
    }

    private string _recordedTiles = "";

    /// <summary>Plays the run once with taps off their events by up to 30 samples, the <see cref="Untapped"/> events left, and the continue taken.</summary>
    private ReplayFile Record() => Record(out _);

    private ReplayFile Record(out int failedAt)
    {
        var fail = -1;
        using var player = new Stage(_folder, write: true);
        // Another layout than a fresh scene's first: a watch must take the recorded one from the file.
        player.Run.Level.Random = new Random(99);
        player.Run.Start();
        _recordedTiles = player.Tiles();
        player.Controller.Run!.Failed += () => fail = player.Heard;
        for (var k = 0; k < Events; k++)
        {
            if (Untapped.Contains(k)) continue;
            var at = EventSample(k) + (k * 37 % 161) - 80;
            while (player.Heard < at)
            {
                if (player.Controller.IsRunFailed)
                {
                    // As a rewarded video and the start screen's countdown end it.
                    player.Run.Gui.continueScreen.GetComponent<ContinueScreenHandler>()!.ContinueFromFail();
                    player.Run.Gui.ContinueGame();
                }
                player.Frames.Frame(Math.Min(FrameSamples, at - player.Heard));
            }
            player.Run.Host.PressKey(Key.Space);
            player.Frames.Frame();
        }
        player.Frames.RunUntil(() => player.Recorder.Last != null, 20);
        var recorded = player.Recorder.Last!;
        Assert.Equal(("victory", 1), (recorded.Ending, recorded.Result.Continues));
        var r = recorded.Result;
        Assert.True(r.Perfect > 0 && r.Great + r.Good > 0 && r.Misses > Untapped.Length, $"not the mix of grades meant: {r}");
        failedAt = fail;
        Assert.InRange(failedAt, 5_000, 9_500);
        return ReplayFile.Load(player.Recorder.LastPath!);
    }

    private (ReplayResult Result, IReadOnlyList<string> Differences, double[] ReportedErrorsMs) WatchToTheEnd(ReplayFile replay, params int[] seeks)
    {
        using var watcher = new Stage(Path.Combine(_folder, "watch"), write: false);
        var watch = watcher.Watch(replay);
        foreach (var seconds in seeks)
        {
            watcher.Frames.RunUntil(() => watch.CanSeek, 10);
            watcher.Frames.RunFor(0.3);
            watch.SeekBy(seconds);
        }
        watcher.Frames.RunUntil(() => watch.Ended, 120);
        return (watcher.Recorder.Last!.Result, watch.Differences!, watcher.Report.TapErrorsMs.ToArray());
    }

    [Fact]
    public void A_replay_seeked_on_and_back_across_its_continue_ends_as_one_watched_straight_through()
    {
        var replay = Record();
        var straight = WatchToTheEnd(replay);
        Assert.Empty(straight.Differences);

        // On over the failure about 8.5 s in (its continue taken on the way), on again, back over it twice, back to the start, and on to the end.
        var seeked = WatchToTheEnd(replay, 5, 5, -5, 5, 5, -5, -5, -5, 5, -25, 5, 5, 5, 5, 5);
        Assert.Empty(seeked.Differences);
        Assert.Empty(straight.Result.DifferencesFrom(seeked.Result));
        Assert.Equal(straight.Result.TapErrorsSamples, seeked.Result.TapErrorsSamples);
        // The report's tap errors are of the run as it ended, not of the stretches a seek back left.
        Assert.Equal(straight.ReportedErrorsMs, seeked.ReportedErrorsMs);
        Assert.Equal(1, seeked.Result.Continues);
    }

    [Fact]
    public void The_huds_seek_buttons_move_the_replay_and_show_only_while_it_plays()
    {
        var replay = Record();
        using var watcher = new Stage(Path.Combine(_folder, "buttons"), write: false);
        var watch = watcher.Watch(replay);
        var bar = watcher.Run.Gui.Transform.Find("ReplaySeek")!.GameObject;
        watcher.PlayTo(3_000);
        Assert.True(watcher.Run.Host.IsShown(bar), "the seek buttons are not shown while the replay plays");
        Engine.UI.Button Button(string name) => bar.Transform.Find(name)!.GameObject.GetComponentInChildren<Engine.UI.Button>()!;

        Assert.True(watcher.Run.Host.Click(Button("SeekOnButton")), "+5 SEC cannot be clicked");
        Assert.InRange(watcher.Heard, 8_000, 8_100);
        Assert.True(watcher.Run.Host.Click(Button("SeekBackButton")), "-5 SEC cannot be clicked");
        Assert.InRange(watcher.Heard, 3_000, 3_200);
        Assert.Equal(2, watch.Seeks);

        watcher.Controller.OnBackPressed();
        watcher.Frames.Frame();
        Assert.False(watcher.Run.Host.IsShown(bar), "the seek buttons stay over the pause screen");
    }

    // Midway between events, so every press before has been handled and every timeout before has run in both.
    [Theory]
    [InlineData(4_250, 1_250)]   // on, before the failure
    [InlineData(10_250, 1_250)]  // on, across the failure and its continue
    [InlineData(10_250, 30_250)] // back, from the start again, across the continue
    [InlineData(24_250, 12_250)] // on, after the continue
    [InlineData(4_250, 20_250)]  // back, to before the failure
    public void The_state_where_a_seek_lands_is_that_of_a_straight_watch_at_that_sample(int target, int from)
    {
        var replay = Record(out var failedAt);
        string straight;
        using (var watcher = new Stage(Path.Combine(_folder, "straight"), write: false))
        {
            watcher.Watch(replay);
            watcher.PlayTo(target);
            straight = watcher.State();
        }
        Assert.Contains(target > failedAt ? "continues 1" : "continues 0", straight);
        Assert.EndsWith($"tiles {_recordedTiles}", straight);

        using var seeker = new Stage(Path.Combine(_folder, "seek"), write: false);
        var watch = seeker.Watch(replay);
        seeker.PlayTo(from);
        seeker.Frames.RunUntil(() => watch.CanSeek, 10);
        watch.SeekTo(target);
        Assert.Equal(target, seeker.Heard);
        seeker.Frames.Frame(0);
        Assert.Equal(straight, seeker.State());
        Assert.True(seeker.Run.Player.IsPlaying, "the music did not play on after the seek");
    }
}
