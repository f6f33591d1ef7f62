/*
 * Plays tile-hop runs headlessly, records them, and feeds the recordings back to check that they
 * reproduce. The nested Program holds one stage and one session that outlive scene loads, so what
 * a test puts in the session is there when the next load builds its controller. Load starts a
 * scene, RunUntil steps simulated frames until a condition holds, and Watch combines both for a
 * replay. A replay has to be pending in the session before the scene loads. The last two tests
 * cover replays that cannot be played, one through the song picker and one through the game scene.
 */
using Engine;
using Game.Meta.Play;
using Game.Meta.Replay;
using Game.Modes;
using Game.Modes.TileHop;
using Game.Scenes;
using Game.Tests.Fixtures;

namespace Game.Tests.TileHop;

/// <summary>
/// Tile-hop runs recorded and watched again through the real scene, at another frame rate: the tiles come from the
/// recorded seed and the ball stands where it stood at every landing, so the same landings score the same; a landing
/// moved in the file makes the check report a difference; watching saves no replay and no best.
/// </summary>
[Collection("Game")]
public sealed class TileHopReplayTests
{
    /// <summary>
    /// Fourteen onsets 0.45 s apart, from 1.0 s to 1.0 + 0.45 * 13 = 6.85 s, so the last one falls
    /// inside the 9 s of audio.
    /// </summary>
    private static readonly double[] Notes = Enumerable.Range(0, 14).Select(i => 1.0 + 0.45 * i).ToArray();

    private sealed class Program : IDisposable
    {
        public TileHopStage Stage { get; } = new(Notes, audioSeconds: 9, build: false);
        public GameSession Session { get; } = new(new PlayOptions());
        /// <summary>
        /// Looked up on each access; the tests rely on the session handing back the same part,
        /// since options set here must still hold when a scene loads.
        /// </summary>
        public TileHopSession TileHop => Session.Part<TileHopSession>();

        /// <summary>
        /// Property initializers run before this body, so the stage's song already exists when it
        /// is chosen. A null fallAfter lets autoplay finish the song; a number makes the run end as
        /// failed.
        /// </summary>
        public Program(int? fallAfter)
        {
            TileHop.Chosen = Stage.Song;
            TileHop.Autoplay = true;
            TileHop.AutoplayFallAfter = fallAfter;
            GameScenes.RegisterAll(Session);
        }

        /// <summary>
        /// Each call loads the scene anew, so a controller or recorder obtained earlier belongs to
        /// the previous run. Read what you need from it before loading again.
        /// </summary>
        public GameController Load()
        {
            SceneManager.LoadSceneNow(TileHopScene.BuildIndex);
            return GameObject.FindObjectOfType<GameController>()!;
        }

        /// <summary>Frames of <paramref name="frame"/> seconds until <paramref name="done"/> or 20 s.</summary>
        public void RunUntil(Func<bool> done, double frame, Action? each = null)
        {
            // The 20 s limit counts simulated time: about 1200 steps at 1/60. The condition is
            // tested before each step, so one that already holds advances nothing, and it is
            // evaluated again in the final assert, so it must stay true and have no side effects.
            for (var t = 0.0; t < 20 && !done(); t += frame)
            {
                Stage.Step(frame);
                each?.Invoke();
            }
            Assert.True(done(), "the run did not get there in 20 s");
        }

        public TileHopReplayDirector Watch(ReplayFile replay, double frame, Action? each = null)
        {
            // Must precede Load, because the loaded game is expected to carry the replay director
            // already.
            Session.Part<ModeReplaySession>().Pending = replay;
            TileHop.Chosen = Stage.Song;
            var game = Load();
            var director = game.GetComponent<TileHopReplayDirector>()!;
            Assert.NotNull(director);
            RunUntil(() => director.Ended, frame, each);
            return director;
        }

        public void Dispose() => Stage.Dispose();
    }

    /// <summary>
    /// Copies into a new object so the recorded replay stays intact. Result is kept from the
    /// recording, which is what lets the check notice that the altered landings no longer earn it.
    /// A property added to ReplayFile must be added here too, or the copy loses it.
    /// </summary>
    private static ReplayFile WithLandings(ReplayFile r, IReadOnlyList<float> landings) => new()
    {
        Mode = r.Mode, SongId = r.SongId, SongTitle = r.SongTitle, SongHash = r.SongHash, Difficulty = r.Difficulty, OffsetMs = r.OffsetMs,
        SampleRate = r.SampleRate, RecordedUtc = r.RecordedUtc, Presses = r.Presses, EndSample = r.EndSample, Ending = r.Ending,
        Result = r.Result, Seed = r.Seed, Steering = r.Steering, Landings = landings,
    };

    [Theory]
    [InlineData(null, "victory")]
    [InlineData(6, "failed")]
    public void An_autoplayed_run_watched_at_another_frame_rate_lands_every_tile_the_same(int? fallAfter, string ending)
    {
        using var program = new Program(fallAfter);
        var game = program.Load();
        var recorder = game.GetComponent<TileHopReplayRecorder>()!;
        program.RunUntil(() => recorder.Last != null, 1.0 / 60);
        var recorded = recorder.Last!;
        Assert.Equal(ending, recorded.Ending);
        Assert.True(File.Exists(recorder.LastPath), "the replay was not written");
        Assert.NotNull(recorded.Seed);
        Assert.Equal(recorded.Result.Counts!["landings"], recorded.Landings!.Count);
        var score = game.score;
        Assert.True(score > 5, $"score {score}");
        // The baseline for bests and replays is taken only once the result screen is up, so that
        // it includes what the recorded run itself saved.
        program.RunUntil(() => game.resultScreen!.ActiveSelf, 1.0 / 60);
        var bests = Path.Combine(Game.Meta.SaveFile.DefaultDirectory, ModeBests.FileName);
        var bestsBefore = File.ReadAllText(bests);
        var replaysBefore = Directory.GetFiles(recorder.Folder).Length;

        // Watched from the file at 45 frames a second, with the player pressing keys and clicking all along.
        var frames = 0;
        // Frames at 1/60 and 1/45 s line up only every 1/15 s (four steps against three), so most
        // landings are met at different frame times than in the recording.
        var same = program.Watch(ReplayFile.Load(recorder.LastPath!), 1.0 / 45, () =>
        {
            // Acts five times a simulated second, alternating keys: frame 9 presses Right, 18
            // Left, 27 Right.
            if (++frames % 9 != 0) return;
            program.Stage.Host.PressKey(frames % 2 == 0 ? Key.Left : Key.Right);
            program.Stage.Host.PointerDown(100, 400);
            program.Stage.Host.PointerUp(100, 400);
        });
        Assert.Empty(same.Differences!);
        // Found again because Watch loaded a new scene; the earlier controller is the recorded
        // run's.
        var watchedGame = GameObject.FindObjectOfType<GameController>()!;
        Assert.Equal(score, watchedGame.score);
        // The recorder still fills Last during a watched run, though no file is added to its
        // folder.
        Assert.Equal(recorded.Landings, watchedGame.GetComponent<TileHopReplayRecorder>()!.Last!.Landings);
        program.RunUntil(() => watchedGame.resultScreen!.ActiveSelf, 1.0 / 45);
        Assert.Equal(bestsBefore, File.ReadAllText(bests));
        Assert.Equal(replaysBefore, Directory.GetFiles(recorder.Folder).Length);
        Assert.False(watchedGame.resultScreen!.Transform.Find("WatchReplayButton")!.GameObject.ActiveSelf, "a watched run offers WATCH REPLAY");

        // A landing moved 1.2 to the side scores less or falls: the check says so.
        var landings = recorded.Landings!.ToList();
        // ToList made a copy, so only the fourth landing of the altered replay moves.
        landings[3] += 1.2f;
        var moved = program.Watch(WithLandings(recorded, landings), 1.0 / 60);
        Assert.Contains(moved.Differences!, d => d.StartsWith("score: recorded " + score, StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_left_mid_song_is_kept_as_left_and_its_replay_leaves_at_the_same_place()
    {
        using var program = new Program(null);
        var game = program.Load();
        var recorder = game.GetComponent<TileHopReplayRecorder>()!;
        // Stops on score rather than time, so that Escape comes after some landings and before the
        // song ends.
        program.RunUntil(() => game.score >= 20, 1.0 / 60);
        program.Stage.Host.PressKey(Key.Escape);
        program.RunUntil(() => recorder.Last != null, 1.0 / 60);
        var left = recorder.Last!;
        Assert.Equal("left", left.Ending);
        Assert.True(File.Exists(recorder.LastPath), "a left run was not written");

        var watched = program.Watch(left, 1.0 / 50);
        Assert.Empty(watched.Differences!);
        Assert.Equal(left.Result.Score, watched.recorder.Last!.Result.Score);
        Assert.Equal(left.Landings, watched.recorder.Last.Landings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_of_a_song_this_game_lacks_names_it(bool fromCommandLine)
    {
        using var host = new Engine.Testing.HeadlessHost(540, 960);
        var session = new GameSession();
        var replay = new ReplayFile
        {
            Mode = ReplayFile.TileHopMode, SongId = 0, SongTitle = "Harbour Lights", SongHash = new string('0', 64), Difficulty = "Easy",
            RecordedUtc = DateTime.UnixEpoch, Presses = [new ReplayPress(0, 0, "Mouse0", 0)], Seed = 3, Steering = [0f], Landings = [0f],
            Ending = "victory", Result = new ReplayResult(true, 5, 0, 1, 0, 0, 0, 0, 0, []),
        };
        (session.Part<ModeReplaySession>().Pending, session.Part<ModeReplaySession>().FromCommandLine) = (replay, fromCommandLine);
        // The title is set before the picker is built, and the frames after that give it the
        // chance to react.
        session.Part<TileHopSession>().OpenSongName = replay.SongTitle;
        var picker = TileHopContentTests.BuildPicker(host, session);
        host.StepFrames(3);
        if (fromCommandLine)
        {
            // Only the start is compared, since the message goes on to list the songs at hand.
            Assert.StartsWith("error: --replay: the replay needs the tile-hop song \"Harbour Lights\", which this game does not have (the songs are: ", session.Failure);
            Assert.True(Application.IsQuitting);
        }
        else
        {
            // Chosen in the game: the picker stays and says what the replay needs.
            Assert.Null(session.Failure);
            Assert.False(Application.IsQuitting);
            Assert.Equal("The replay needs the tile-hop song \"Harbour Lights\", which is not here.", picker.Status.Value);
            // The pending replay is dropped, so it does not linger for a later scene load.
            Assert.Null(session.Part<ModeReplaySession>().Pending);
        }
    }

    [Fact]
    public void A_replay_of_other_notes_is_refused_naming_the_song()
    {
        using var program = new Program(null);
        var replay = new ReplayFile
        {
            Mode = ReplayFile.TileHopMode, SongId = 0, SongTitle = "song", SongHash = new string('0', 64), Difficulty = "Easy",
            RecordedUtc = DateTime.UnixEpoch, Presses = [new ReplayPress(0, 0, "Mouse0", 0)], Seed = 3, Steering = [0f], Landings = [0f],
            Ending = "victory", Result = new ReplayResult(true, 5, 0, 1, 0, 0, 0, 0, 0, []),
        };
        program.Session.Part<ModeReplaySession>().Pending = replay;
        // Loads directly instead of through Watch, which would wait for the replay to end; here
        // the outcome is a refusal, and the game still stands at Ready after 1.5 s.
        var game = program.Load();
        program.Stage.Advance(1.5);
        var director = game.GetComponent<TileHopReplayDirector>()!;
        Assert.Equal("error: --replay: the replay needs the tile-hop song \"song\" (Easy) as it was recorded; this game's audio or notes of it differ", director.Refusal);
        Assert.Equal(GameStage.Ready, game.gameStage);
    }
}
