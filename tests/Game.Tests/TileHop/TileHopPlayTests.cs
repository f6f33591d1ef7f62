/*
 * Plays the tile-hop lane through TileHopStage on simulated time and checks its rules: which notes
 * get tiles, where tiles stand, how landings score, and how a run is won, lost and replayed. A
 * press lands the ball on the start tile; from then on each landing is judged against the first
 * entry of listTilesActive, which a scored landing removes. Tests steer with the pointer, the keys
 * or a pilot, and count landings through the ball's Landed event. A pilot has to be set before the
 * time it is to steer through.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Modes.TileHop;
using Game.Tests.Fixtures;
using Game.Meta.Preferences;

namespace Game.Tests.TileHop;

/// <summary>
/// The shared collection keeps these tests from running beside other "Game" tests, which matters
/// because they use GameController.Instance and the static AudioSystem.
/// </summary>
[Collection("Game")]
public sealed class TileHopPlayTests : IDisposable
{
    private TileHopStage? _stage;
    public void Dispose() => _stage?.Dispose();

    /// <summary>
    /// Stores the stage in the field so that Dispose can release it after the test; call it once
    /// per test, since a second call would drop the first stage undisposed.
    /// </summary>
    private TileHopStage Stage(params double[] notes) => _stage = new TileHopStage(notes);

    [Fact]
    public void The_first_press_lands_on_the_start_tile_scores_five_and_jumps_to_the_first_note()
    {
        var stage = Stage(1, 2, 3, 4, 5);
        var start = stage.Game.listTilesActive[0];
        var first = stage.Game.listTilesActive[1];
        Assert.Equal(Vector3.Zero, start.spawnPosition);
        Assert.Equal(GameStage.Ready, stage.Game.gameStage);

        stage.Press();

        Assert.Equal(GameStage.Start, stage.Game.gameStage);
        Assert.Equal(5, stage.Game.score);
        Assert.True(start.effectPerfect!.IsPlaying);
        Assert.True(start.effectHit!.IsPlaying);
        // A scored landing takes its tile off the front of the list, so index 0 is now the tile
        // the ball is flying to.
        Assert.Same(first, stage.Game.listTilesActive[0]);
        Assert.True(stage.Ball.Flight!.IsActive);
        stage.Advance(0.5);
        Assert.Equal("5", stage.Game.textScore!.Value);
        Assert.InRange(stage.Ball.Transform.Position.Z, 0.1f, first.spawnPosition.Z);
    }

    /// <summary>
    /// Between the mixer and the ear lie the device's queue, its latency and the player's audio offset; each landing
    /// comes when its note is heard (measured from the device's played frames), not when the mixer reaches it.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.03, 0.2)]
    [InlineData(0.01, -0.05)]
    public void Landings_come_when_their_notes_are_heard(double latency, double offset)
    {
        var stage = Stage(1, 2, 3, 4, 5);
        var device = (VirtualAudioDevice)AudioSystem.Device;
        device.BufferFrames = 2048;
        device.LatencySeconds = latency;
        AudioSystem.OutputOffsetSeconds = offset;
        stage.Ball.pilot = new OntoNextTile();
        var heardAtLanding = new List<double>();
        long musicStart = 0;
        // Played frames since the music began, in seconds, less latency and offset, give the song
        // time at the ear. With latency 0.03 and offset 0.2, the note at 1.0 s is due when 1.23 s
        // have been played. The lambda reads musicStart when it runs, so the value assigned after
        // the press is the one used.
        stage.Ball.Landed += _ => heardAtLanding.Add(
            (device.PlayedFrames - musicStart) / (double)Mixer.SampleRate - latency - offset);

        stage.Press();
        musicStart = AudioSystem.Mixer.FramesMixed; // the music's first frame is the next one mixed
        heardAtLanding.Clear();                       // the start tile's landing is the press itself
        // Long enough for the fourth note even with the largest delay (4.23 s), and too short for
        // the fifth in any of the rows.
        stage.Advance(4.5);

        Assert.Equal(4, heardAtLanding.Count);
        foreach (var (heard, note) in heardAtLanding.Zip(new[] { 1.0, 2.0, 3.0, 4.0 }))
            Assert.InRange(heard, note - 0.02, note + 0.02);
    }

    private sealed class OntoNextTile : ITileHopPilot
    {
        /// <summary>
        /// Index 0 is the tile the ball lands on next. The ball still has to travel there, so a
        /// long frame could leave it short; the pilot below covers that case.
        /// </summary>
        public float SteerX(PlayerController ball) => GameController.Instance.listTilesActive[0].spawnPosition.X;
    }

    /// <summary>Also on the tile at each landing, so landings judged inside one long frame score too.</summary>
    private sealed class OnEveryTile : ITileHopPilot
    {
        public float SteerX(PlayerController ball) => GameController.Instance.listTilesActive[0].spawnPosition.X;
        /// <summary>
        /// Sets the ball's position outright just before the judgement, without easing, so these
        /// landings do not depend on how many frames the flight had.
        /// </summary>
        public void BeforeLanding(PlayerController ball)
            => ball.Transform.Position = ball.Transform.Position with { X = SteerX(ball) };
    }

    [Fact]
    public void The_music_plays_at_the_chosen_volume_and_the_chosen_tap_key_starts_the_run()
    {
        var stage = Stage(1, 2, 3, 4, 5);
        stage.Preferences.Change(PlayerSettings.Defaults with { MusicVolume = 0.3f, TapKey = Key.L });
        // The changed preferences are read during a frame, so they show only after a step. The
        // step must not start the run by itself.
        stage.Step();
        Assert.Equal(0.3f, stage.Game.mainAudio.Volume);
        Assert.Equal(GameStage.Ready, stage.Game.gameStage);

        stage.Host.PressKey(Key.L);
        stage.Step();
        Assert.Equal(GameStage.Start, stage.Game.gameStage);
    }

    [Fact]
    public void Notes_too_close_to_the_kept_one_or_at_0_2_s_and_earlier_get_no_tile()
    {
        // 960 ticks a second: 0.505 s is tick 485 (0.5052 s, within 0.01 s of 0.5), 0.525 s is exact.
        var stage = Stage(0.1, 0.2, 0.5, 0.505, 0.525, 1.0, 1.5, 2.0);
        // The entry at 0 is the start tile. 0.1 and 0.2 are too early and 0.505 is too close to
        // 0.5, while 0.525 is far enough away. The ids are numbered after the dropping, so they
        // have no gaps and match the list index.
        Assert.Equal([0f, 0.5f, 0.525f, 1.0f, 1.5f, 2.0f], stage.Game.notesData.Select(n => n.timeAppear));
        Assert.Equal(Enumerable.Range(0, 6), stage.Game.notesData.Select(n => n.nodeID));
        Assert.Contains("Total notes: 6", stage.Host.LogLines(LogType.Log));
    }

    /// <summary>
    /// The apex is 6 units per second of gap, held between 3 and 6: 0.75 s gives 4.5.
    /// </summary>
    [Theory]
    [InlineData(0.4, 3f)]   // 0.4 s × 6 = 2.4, raised to the lower limit
    [InlineData(0.75, 4.5f)]
    [InlineData(1.5, 6f)]   // 9, cut to the upper limit
    public void Tiles_are_placed_by_time_and_the_jump_between_them_rises_by_its_length(double gap, float apex)
    {
        var stage = Stage(1, 1 + gap, 1 + 2 * gap, 1 + 3 * gap, 1 + 4 * gap);
        var tiles = stage.Game.listTilesActive;
        // Starts at 2 because the step from the start tile to the first note is 1 s long, whatever
        // the gap.
        for (var i = 2; i < tiles.Count; i++)
        {
            var dz = tiles[i].spawnPosition.Z - tiles[i - 1].spawnPosition.Z;
            // Tiles stand 15 units apart per second of music, so a gap of 0.4 s is 6 units.
            Assert.Equal((float)gap * 15, dz, 3);
            // The sideways step is limited to 2.5 units per second of gap, 1.875 for 0.75 s, so a
            // short jump never asks for a wide move.
            Assert.True(MathF.Abs(tiles[i].spawnPosition.X - tiles[i - 1].spawnPosition.X) <= (float)gap * 2.5f + 1e-4f);
            Assert.InRange(tiles[i].spawnPosition.X, -2.5f, 2.5f);
        }

        stage.Game.mainAudio.Play();
        // Puts the song at the first note's time, where a jump from its tile to the next one
        // begins.
        stage.Game.mainAudio.Time = 1;
        stage.Ball.Jump(tiles[1], tiles[2]);
        var highest = 0f;
        // Runs a little past the landing in fine steps, so that a sampled height falls close to
        // the apex.
        for (var t = 0.0; t < gap + 0.1; t += 1.0 / 120)
        {
            stage.Step(1.0 / 120);
            highest = MathF.Max(highest, stage.Ball.Transform.Position.Y);
        }
        Assert.Equal(apex, highest, 1);
    }

    /// <summary>
    /// The distance counts in either direction: up to 0.5 is perfect for 5 points, 1.0 gives 3, 1.5
    /// still gives 1, and 1.6 misses the tile. The start tile stands at X = 0, so the offsets reach
    /// the judgement without rounding.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 5, true)]
    [InlineData(0.5f, 5, true)]
    [InlineData(-1.0f, 3, false)]
    [InlineData(1.5f, 1, false)]
    [InlineData(-1.6f, 0, false)]
    public void A_landing_scores_by_its_distance_from_the_tiles_centre(float offset, int points, bool perfect)
    {
        var stage = Stage(1, 2, 3, 4, 5);
        // Sets up a running game by hand instead of pressing, because a press would itself land on
        // this tile and score.
        stage.Game.gameStage = GameStage.Start;
        stage.Game.mainAudio.Play();
        var landing = stage.Game.listTilesActive[0];
        stage.Ball.Transform.Position = new Vector3(landing.spawnPosition.X + offset, 0.5f, 0);

        stage.Ball.OnGround();

        Assert.Equal(points, stage.Game.score);
        Assert.Equal(perfect, landing.effectPerfect!.IsPlaying);
        if (points > 0)
        {
            Assert.Equal(GameStage.Start, stage.Game.gameStage);
            Assert.NotSame(landing, stage.Game.listTilesActive[0]);
            return;
        }
        // A fall: down and forward over 3 s, the audio paused, the result 0.3 s later.
        Assert.Equal(GameStage.Lose, stage.Game.gameStage);
        Assert.False(stage.Game.mainAudio.IsPlaying);
        stage.Advance(0.25);
        // 0.25 s is still short of the 0.3 s delay.
        Assert.False(stage.Game.resultScreen!.ActiveSelf);
        stage.Advance(3);
        Assert.True(stage.Game.resultScreen.ActiveSelf);
        Assert.Equal(new Vector3(landing.spawnPosition.X + offset, -45f, 45f), stage.Ball.Transform.Position);
    }

    [Fact]
    public void Tiles_slide_in_from_100_units_about_2_s_before_their_note_and_the_first_five_stand_in_place()
    {
        // Notes from 0.9 to 10.8 s. With the start tile in front, the first five tiles reach up to
        // the note at 3.6 s.
        var notes = Enumerable.Range(1, 12).Select(i => i * 0.9).ToArray();
        var stage = Stage(notes);
        Assert.Equal(5, stage.Game.listTiles.Count);
        Assert.All(stage.Game.listTilesActive, t => Assert.Equal(t.spawnPosition, t.Transform.Position));

        stage.Ball.pilot = new TileHopAutoplay();
        stage.Press();
        // Note 5 (4.5 s) is due once the song reaches 2.5 s.
        stage.Advance(2.45);
        // curNoteId is the index of the next note to get a tile. At 2.45 s it is still 5, the note
        // at 4.5 s; by 2.55 s that note has its tile.
        Assert.Equal(5, stage.Game.curNoteId);
        stage.Advance(0.1);
        Assert.Equal(6, stage.Game.curNoteId);
        var slid = stage.Game.listTilesActive[^1];
        Assert.Same(stage.Game.notesData[5], slid.noteData);
        // The tile has been sliding for at most about 0.05 s, so it is still near the 100 units it
        // starts from.
        Assert.InRange(slid.Transform.Position.Z - slid.spawnPosition.Z, 90f, 100f);
        stage.Advance(1.0);
        Assert.Equal(slid.spawnPosition, slid.Transform.Position);
    }

    [Fact]
    public void Landing_on_the_last_notes_tile_wins_and_nothing_is_judged_after_it()
    {
        var stage = Stage(1, 2, 3, 4);
        stage.Ball.pilot = new TileHopAutoplay();
        stage.Press();
        stage.Advance(4.2);

        Assert.Equal(GameStage.Win, stage.Game.gameStage);
        // Five landings of five points: the start tile and four notes.
        Assert.Equal(25, stage.Game.score);
        Assert.False(stage.Game.mainAudio.IsPlaying);
        Assert.False(stage.Game.resultScreen!.ActiveSelf);
        stage.Advance(0.35);
        Assert.True(stage.Game.resultScreen.ActiveSelf);
        Assert.Equal("25", stage.Game.textScoreResult!.Value);
        stage.Advance(3);
        // Three more seconds change neither stage nor score, so the ball is not judged again while
        // it rests on the last tile.
        Assert.Equal((GameStage.Win, 25), (stage.Game.gameStage, stage.Game.score));
        Assert.InRange(stage.Ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 23)]
    [InlineData(1.0 / 144)]
    public void The_autoplay_lands_every_tile_on_its_centre_whatever_the_frame_rate(double frame)
    {
        // Lanes far apart: the draw is wide, so the ball has to travel sideways.
        var stage = Stage(0.9, 1.7, 2.2, 3.4, 4.0, 4.5, 5.6, 6.0, 7.1);
        stage.Ball.pilot = new TileHopAutoplay();
        var offsets = new List<float>();
        stage.Ball.Landed += offsets.Add;
        stage.Press();
        stage.Advance(7.5, frame);

        Assert.Equal(GameStage.Win, stage.Game.gameStage);
        // Nine notes and the start tile. Without this count the check on the offsets would also
        // pass with landings missing.
        Assert.Equal(10, offsets.Count);
        Assert.All(offsets, d => Assert.True(d < 1e-3f, $"landed {d} off centre"));
        Assert.Equal(50, stage.Game.score);
    }

    /// <summary>Frames of a stuttering machine: steady 60 Hz, with the listed long frames (seconds) every 7th frame, in turn.</summary>
    private static void Stutter(TileHopStage stage, double seconds, double[] longFrames)
    {
        // Frames 3, 10, 17 and so on are long, and i / 7 picks their length in turn: with two
        // lengths, frame 3 takes the first, frame 10 the second, frame 17 the first again. The
        // total can pass the given seconds by up to one long frame.
        var t = 0.0;
        for (var i = 0; t < seconds; i++)
        {
            var frame = i % 7 == 3 ? longFrames[i / 7 % longFrames.Length] : 1.0 / 60;
            stage.Step(frame);
            t += frame;
        }
    }

    // Notes every half second, as in a short chart: a stall longer than the gap used to end the run as a win.
    private static readonly double[] HalfSeconds = Enumerable.Range(2, 15).Select(i => i * 0.5).ToArray();

    [Theory]
    [InlineData(new[] { 0.08, 0.12 })]
    [InlineData(new[] { 0.2, 0.15 })]
    [InlineData(new[] { 0.6, 0.1 })]
    [InlineData(new[] { 1.3 })]
    [InlineData(new[] { 2.6, 0.1 })]
    public void Under_long_frames_every_tile_is_judged_once_and_the_run_wins_only_on_the_last(double[] longFrames)
    {
        // Fifteen notes from 1.0 to 8.0 s. A frame of 1.3 s spans at least two of them and one of
        // 2.6 s at least five, so several landings must be judged within a single step.
        var stage = Stage(HalfSeconds);
        stage.Ball.pilot = new OnEveryTile();
        var judged = new List<int>();
        // Landed is raised while the judged tile is still first in the list, so its id can be read
        // here.
        stage.Ball.Landed += _ => judged.Add(stage.Game.listTilesActive[0].noteData.nodeID);
        stage.Press();
        Stutter(stage, 12, longFrames);

        // Ids 0 to 15 in order: a skipped tile, a repeated one or a wrong order would each show.
        Assert.Equal(Enumerable.Range(0, HalfSeconds.Length + 1), judged);
        Assert.Equal((GameStage.Win, 5 * judged.Count), (stage.Game.gameStage, stage.Game.score));
    }

    [Theory]
    [InlineData(new[] { 1.0 / 60 })]
    [InlineData(new[] { 0.08, 0.12 })]
    [InlineData(new[] { 0.2, 0.15 })]
    [InlineData(new[] { 0.6, 0.1 })]
    [InlineData(new[] { 1.3 })]
    [InlineData(new[] { 2.6, 0.1 })]
    public void The_autoplay_falls_on_the_seventh_tile_after_the_start_whatever_the_frames(double[] longFrames)
    {
        var stage = Stage(HalfSeconds);
        stage.Ball.pilot = new TileHopAutoplay { fallAfter = 6 };
        var landings = 0;
        stage.Ball.Landed += _ => landings++;
        stage.Press();
        Stutter(stage, 12, longFrames);

        // With fallAfter = 6 the start tile and six more score, 7 × 5 = 35. The eighth landing is
        // the miss, which raises Landed too but adds nothing.
        Assert.Equal((GameStage.Lose, 8, 35), (stage.Game.gameStage, landings, stage.Game.score));
    }

    /// <summary>
    /// The same half second is 15 frames in one row and 60 in the other, so a speed counted per
    /// frame would give different aims.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 120)]
    public void A_held_arrow_key_moves_the_aim_at_a_steady_speed_on_the_clock(double frame)
    {
        var stage = Stage(1, 2, 3, 4, 5);
        stage.Press();
        stage.Host.KeyDown(Key.Right);
        stage.Advance(0.5, frame);
        stage.Host.KeyUp(Key.Right);
        stage.Step(frame);

        // 450 px/s of drag for 0.5 s is 2.25 world units.
        Assert.InRange(stage.Ball.targetPosition.X, 2.24f, 2.26f);
    }

    [Fact]
    public void A_drag_steers_the_ball_one_unit_per_100_pixels()
    {
        var stage = Stage(1, 2, 3, 4, 5);
        stage.Press();
        stage.Host.PointerDown(200, 500);
        // Lets the game see the pointer go down at 200 before it moves; the drag is measured from
        // there.
        stage.Step();
        stage.Host.PointerMove(350, 500);
        stage.Advance(0.5);
        // The aim is checked more tightly than the ball, which eases towards it.
        Assert.Equal(1.5f, stage.Ball.targetPosition.X, 3);
        Assert.Equal(1.5f, stage.Ball.Transform.Position.X, 2);
    }

    [Fact]
    public void A_replay_uses_the_same_notes_and_pool_and_starts_from_zero()
    {
        var stage = Stage(1, 2, 3, 4, 5, 6, 7);
        var notes = stage.Game.notesData;
        stage.Press();
        stage.Advance(1.05);
        // A copy, since the pool's own list may grow during the rest of the run.
        var created = stage.Game.listTiles.ToList();
        // Fall off the second tile.
        stage.Ball.Transform.Position += new Vector3(5, 0, 0);
        stage.Advance(1.1);
        Assert.Equal(GameStage.Lose, stage.Game.gameStage);
        // The result shows at 2.3 s; the Disable started by the landing at 1 s is due at 2.5 s.
        stage.Advance(0.25);
        Assert.True(stage.Game.resultScreen!.ActiveSelf);

        // Called before 2.5 s on purpose, while the Disable from the first run is still pending on
        // its tile.
        stage.Game.OnClickButtonReplay();

        Assert.False(stage.Game.resultScreen!.ActiveSelf);
        Assert.Same(notes, stage.Game.notesData);
        Assert.Equal((GameStage.Ready, 0, 0f), (stage.Game.gameStage, stage.Game.score, stage.Game.mainAudio.Time));
        Assert.Equal(new Vector3(0, 0.5f, 0), stage.Ball.Transform.Position);
        // The replay must reuse the same tile objects in the same order; new ones may only follow
        // them.
        Assert.Equal(created, stage.Game.listTiles.Take(created.Count));
        Assert.Equal(5, stage.Game.listTilesActive.Count);
        // A tile taken back from the pool stays: the Disable the earlier run started on it does not remove it later.
        stage.Advance(1.6);
        Assert.All(stage.Game.listTilesActive, t => Assert.True(t.GameObject.ActiveSelf));
        stage.Press();
        Assert.Equal(5, stage.Game.score);
    }
}
