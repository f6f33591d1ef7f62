/*
 * Tests the dancer in two classes that belong to the same xUnit collection and so do not run at
 * the same time. DancerTests loads a song on a CueStage, initialises the dancer with it and steps
 * frames to check stance, dodges, aiming, shots and damage. DancerGunSoundTests uses the mixer and
 * a virtual audio device instead of the manual transport: Frame moves the device, the timer and
 * the host on by 10 ms together, and the captured output shows on which frame a gun sound begins.
 * Both load the song before they call InitDancer.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Music;
using Engine.Rendering;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;

namespace Game.Tests;

/// <summary>The dancer as the builder makes it, driven the way the play controller drives it.</summary>
[Collection("Game")]
public sealed class DancerTests : IDisposable
{
    private const int Slot = 22050;
    private readonly CueStage _stage = new();
    private readonly DancerController _dancer;

    public DancerTests() => _dancer = DancerBuilder.Build(_stage.World);

    public void Dispose() => _stage.Dispose();

    private Animator Animator => _dancer.myAnimator;

    /// <summary>
    /// A payload of 0 stands for an event without one and becomes null. The song is loaded first,
    /// so the clock handed to InitDancer already belongs to that song.
    /// </summary>
    private void Init(double bpm, params int[] payloads)
    {
        var song = TestSongs.Make(Slot, payloads.Select(p => p == 0 ? (int?)null : p).ToList(), bpm: bpm);
        _stage.Load(song);
        _dancer.InitDancer(_stage.Clock, song);
    }

    [Theory]
    [InlineData(new[] { 0f, 0f, 1f }, 0f)]
    [InlineData(new[] { 1f, 0f, 0f }, 90f)]
    [InlineData(new[] { -1f, 0f, 0f }, -90f)]
    [InlineData(new[] { 0f, 0f, -1f }, 180f)]
    [InlineData(new[] { 1f, 0f, 1f }, 45f)]
    [InlineData(new[] { 0f, 5f, 1f }, 0f)] // height above the plane does not count
    public void AngleOffAroundAxis_measures_from_forward_toward_axis_cross_forward(float[] v, float expected)
    {
        var angle = SupportClass.AngleOffAroundAxis(new Vector3(v[0], v[1], v[2]), Vector3.UnitZ, Vector3.UnitY, false);
        Assert.Equal(expected, angle, 3);
        var clockwise = SupportClass.AngleOffAroundAxis(new Vector3(v[0], v[1], v[2]), Vector3.UnitZ, Vector3.UnitY, true);
        // The flag flips the sign, so 90 becomes -90; 0 and 180 keep their value, since straight
        // ahead and straight behind have no side.
        Assert.Equal(expected is 0f or 180f ? expected : -expected, clockwise, 3);
    }

    /// <summary>
    /// 140 bpm still counts as slow and 140.01 as fast. Each stance divides the tempo by its own
    /// figure: 140 / 121.3527 is about 1.154, and 140.01 / 184.9156 is about 0.757.
    /// </summary>
    [Theory]
    [InlineData(140.0, false, 121.3527, "SlowDance")]
    [InlineData(140.01, true, 184.9156, "FastDance")]
    public void The_tempo_picks_the_stance_the_dance_and_its_speed(double bpm, bool fast, double divisor, string dance)
    {
        Init(bpm, 0, 60, 0, 0);
        var stance = fast ? _dancer.fastStartingPosition : _dancer.slowStartingPosition;
        Assert.Equal(stance.Position, Animator.Transform.Position);
        Assert.Equal((float)bpm / (float)divisor, Animator.GetFloat("DanceSpeedMultiplier"));

        _dancer.StartDancing();
        // The dance is the next state while the cross-fade runs; 0.6 s later it is the current one
        // and the fade is over.
        Assert.True(Animator.GetNextStateInfo(0).IsName(dance));
        _stage.Host.Advance(0.6);
        Assert.True(Animator.GetCurrentStateInfo(0).IsName(dance));
        Assert.False(Animator.IsInTransition(0));
    }

    [Fact]
    public void A_dodge_at_220_bpm_slides_out_in_a_quarter_second_and_back_in_another()
    {
        Init(220, 0, 65, 0, 0);
        Assert.Equal(0.25f, _dancer.AdjustedDodgeDuration, 5);
        var body = _dancer.Transform;

        _dancer.DodgeRight();
        Assert.True(_dancer.Dodged);
        // Five frames of 0.025 s are half of the 0.25 s way out, ten reach 1 and ten more bring
        // the body back to 0. Dodged is still true at the far end and is cleared once the body is
        // back.
        _stage.Host.StepFrames(5, 0.025);
        Assert.InRange(body.LocalPosition.X, 0.1f, 0.99f);
        _stage.Host.StepFrames(5, 0.025);
        Assert.Equal(1f, body.LocalPosition.X, 4);
        Assert.True(_dancer.Dodged);
        _stage.Host.StepFrames(10, 0.025);
        Assert.Equal(0f, body.LocalPosition.X, 4);
        Assert.False(_dancer.Dodged);

        _dancer.DodgeLeft();
        _stage.Host.StepFrames(10, 0.025);
        Assert.Equal(-1f, body.LocalPosition.X, 4);
    }

    /// <summary>
    /// The payloads that share a clip add up to 131, from 60 and 71 inward to 64 and 67. 65 lies
    /// inside that range and still gets the dancer's own sound, as 72 and 50 do outside it.
    /// </summary>
    [Theory]
    [InlineData(60, "C3B3")]
    [InlineData(71, "C3B3")]
    [InlineData(61, "CSha3ASha3")]
    [InlineData(70, "CSha3ASha3")]
    [InlineData(62, "D3A3")]
    [InlineData(69, "D3A3")]
    [InlineData(63, "DSh3GSh3")]
    [InlineData(68, "DSh3GSh3")]
    [InlineData(64, "E3G3")]
    [InlineData(67, "E3G3")]
    [InlineData(65, "own")]
    [InlineData(72, "own")]
    [InlineData(50, "own")]
    public void Each_payload_sounds_its_note_pair_clip_and_others_the_dancers_own(int payload, string clip)
    {
        var song = GunSong(0, 60);
        _dancer.InitDancer(_stage.Clock, song);
        var expected = clip == "own" ? _dancer.gunSoundC3B3 : clip switch
        {
            "C3B3" => song.GunSoundC3B3,
            "CSha3ASha3" => song.GunSoundCSha3ASha3,
            "D3A3" => song.GunSoundD3A3,
            "DSh3GSh3" => song.GunSoundDSh3GSh3,
            _ => song.GunSoundE3G3,
        };
        // Without this check, two nulls would pass the Same comparison.
        Assert.NotNull(expected);
        Assert.Same(expected, _dancer.GunSoundFor(payload));
    }

    [Fact]
    public void SetClosingShootingPosition_raises_the_arm_toward_the_coming_enemy_and_zero_lowers_both()
    {
        var level = GameObject.Create<LevelController>("Level");
        _dancer.level = level;
        var enemy = GameObject.Create<EnemyController>("Enemy", _stage.World);
        enemy.Transform.Position = new Vector3(-3, 1.2f, 12);
        // The angle is taken to the enemy in this queue, so it must be there before the arm is
        // raised.
        level.EnemyControllersQueue.Enqueue(enemy);
        Init(120, 0, 60, 0, 0);

        _dancer.SetClosingShootingPosition(1f, 60);
        var degrees = Animator.GetFloat("LeftRelativeDegrees");
        var toEnemy = enemy.Transform.Position - _dancer.chestFacingPoint.Position;
        // 57.29578 turns radians into degrees. X is negated, so an enemy on the negative X side
        // gives a positive angle for the left arm.
        Assert.Equal(MathF.Atan2(-toEnemy.X, toEnemy.Z) * 57.29578f, degrees, 3);
        Assert.Equal(1f, Animator.GetFloat("LeftShootingPosition"));
        Assert.Equal(0f, Animator.GetFloat("RightShootingPosition"));

        // After the animator has posed the rig, the left arm points along the lane toward the enemy's side.
        _stage.Host.Step();
        var rig = Animator.Rig!;
        var arm = rig.GetBone("LeftHand")!.Position - rig.GetBone("LeftShoulder")!.Position;
        var armAngle = MathF.Atan2(arm.X, arm.Z) * 57.29578f;
        // The bone angle is measured without negating X, hence the minus sign. A precision of 0
        // compares whole degrees.
        Assert.Equal(-degrees, armAngle, 0);

        _dancer.SetClosingShootingPosition(0f, 60);
        Assert.Equal(0f, Animator.GetFloat("LeftShootingPosition"));
        Assert.Equal(0f, Animator.GetFloat("RightShootingPosition"));
        Assert.Equal(degrees, Animator.GetFloat("LeftRelativeDegrees"));
    }

    [Fact]
    public void A_shot_swings_the_arm_then_fires_a_bullet_from_the_muzzle_under_the_first_tile_and_flashes()
    {
        var level = GameObject.Create<LevelController>("Level");
        _dancer.level = level;
        level.tileSpawnPointZero = new GameObject("TileSpawnPointZero", _stage.World).Transform;
        var fired = new List<(Vector3 From, Vector3 Muzzle, Transform To, bool Enemy, Transform? Parent)>();
        // The prefab builds a RecordingBullet, which notes the call instead of flying. The muzzle
        // is read at the moment of firing, because the animated arm may carry it on before the
        // asserts run.
        _dancer.BulletPrefab = new Prefab("test shot", parent =>
        {
            var shot = GameObject.Create<RecordingBullet>("Shot", parent);
            shot.Fired = (from, to, enemy) => fired.Add((from, _dancer.LeftGunMuzzle.Position, to, enemy, shot.Transform.Parent));
            return shot.GameObject;
        });
        var target = new GameObject("EnemyAim", _stage.World).Transform;
        Init(120, 0, 60, 0, 0);

        _dancer.ShootLeft(target, 60, true);
        Assert.True(Animator.GetNextStateInfo(1).IsName("ShootLeft") || Animator.GetCurrentStateInfo(1).IsName("ShootLeft"));
        // The bullet leaves between 0.01 s and 0.025 s after the call: the first step finds
        // nothing, the second brings the total to 0.025 s and finds one shot.
        _stage.Host.Step(0.01);
        Assert.Empty(fired);
        _stage.Host.Step(0.015);
        var shotFired = Assert.Single(fired);
        Assert.Same(target, shotFired.To);
        Assert.False(shotFired.Enemy);
        Assert.Same(level.GetFirstTileTransform(), shotFired.Parent);
        Assert.Equal(shotFired.Muzzle, shotFired.From);
        Assert.True(_dancer.leftMuzzleParticle!.ParticleCount > 0);
        Assert.Equal(0, _dancer.rightMuzzleParticle!.ParticleCount);
    }

    [Fact]
    public void A_hit_flashes_the_suit_red_twice_and_flinches_a_tenth_of_a_second_in()
    {
        Init(120, 0, 60, 0, 0);
        var suit = _dancer.bodyRenderer.SharedMaterial!;
        suit.Color = new Color(0.5f, 0.5f, 0.5f);

        _dancer.DamageTaken();
        Assert.Equal(Color.White, suit.Color);
        _stage.Host.Step(0.05);
        Assert.False(Animator.GetCurrentStateInfo(3).IsName("Flinch"));
        _stage.Host.Step(0.05);
        Assert.True(Animator.GetCurrentStateInfo(3).IsName("Flinch"));
        // Counted from the hit, the suit is red at 0.2 s, on its way back at 0.3 s and white at
        // 0.41 s. Green tells the blend, being 1 in white and 0 in red.
        _stage.Host.Step(0.1);
        Assert.Equal(Color.Red, suit.Color);
        _stage.Host.Step(0.1);
        Assert.InRange(suit.Color.G, 0.1f, 0.9f);
        _stage.Host.Step(0.11);
        Assert.Equal(Color.White, suit.Color);
    }

    [Fact]
    public void Idle_and_a_lost_run_cross_fade_on_the_base_layer()
    {
        Init(120, 0, 60, 0, 0);
        _dancer.StartDancing();
        _stage.Host.Advance(1);
        _dancer.LevelFailed();
        Assert.True(Animator.GetNextStateInfo(0).IsName("Lose"));
        _stage.Host.Advance(1.5);
        Assert.True(Animator.GetCurrentStateInfo(0).IsName("Lose"));
        // Fallen: the head is near the floor.
        Assert.True(Animator.Rig!.GetBone("Head")!.Position.Y < 0.8f);
        _dancer.Idle();
        Assert.True(Animator.GetNextStateInfo(0).IsName("Idle"));
    }

    // A song whose gun clips are constant signals of distinct levels, so the output tells which one sounds.
    private static SongSetup GunSong(params int[] payloads)
    {
        var song = TestSongs.Make(Slot, payloads.Select(p => p == 0 ? (int?)null : p).ToList());
        song.gunSoundC3B3 = Level("C3B3", 0.1f);
        song.gunSoundCSha3ASha3 = Level("CSha3ASha3", 0.2f);
        song.gunSoundD3A3 = Level("D3A3", 0.25f);
        song.gunSoundDSh3GSh3 = Level("DSh3GSh3", 0.4f);
        song.gunSoundE3G3 = Level("E3G3", 0.5f);
        return song;
    }

    private static AudioClip Level(string name, float level, int frames = 2000)
        => new(name, Enumerable.Repeat(level, frames).ToArray(), 1, 44100);

    /// <summary>
    /// Replaces the flight completely: it hands the arguments to Fired, or does nothing while that
    /// is null.
    /// </summary>
    private sealed class RecordingBullet : Bullet
    {
        public Action<Vector3, Transform, bool>? Fired;
        public override void ShootBullet(Vector3 startingPos, Transform endingPos, bool enemy) => Fired?.Invoke(startingPos, endingPos, enemy);
    }
}

/// <summary>
/// The gun sounds through the real mixer: the music plays on a mixer voice, the virtual device's played frames
/// drive the clock, and the captured output shows when each shot starts.
/// </summary>
[Collection("Game")]
public sealed class DancerGunSoundTests : IDisposable
{
    private const int Slot = 22050;
    private readonly CueStage _stage = new(manualTransport: false);
    private readonly ManualTimer _timer = new();
    /// <summary>
    /// Initialisers run in the order written, so the stage and its headless host exist before the
    /// device is read and cast.
    /// </summary>
    private readonly VirtualAudioDevice _device = (VirtualAudioDevice)AudioSystem.Device;
    private readonly DancerController _dancer;
    private readonly CrosshairScript _crosshair;

    public DancerGunSoundTests()
    {
        // Set before the song is loaded and played, so that playback runs on the timer that Frame
        // advances.
        MusicPlayer.TimerFactory = () => _timer;
        _dancer = DancerBuilder.Build(_stage.World);
        // The level is 0.3 here and 0.2 and 0.4 in the song's clips, so the output tells the
        // sounds apart.
        _dancer.gunLoadingSound = new AudioClip("loading", Enumerable.Repeat(0.3f, 500).ToArray(), 1, 44100);
        (_crosshair, _, _, _) = CueBuilder.Build(_stage.Canvas.Transform);
        _dancer.crosshair = _crosshair;
        // Like a sound card, the device keeps about 70 ms mixed ahead of what it has played: when the clock reports
        // an event, its sample has already been rendered.
        _device.BufferFrames = 3000;
        // Events lie one slot apart, so payload 61 falls on sample 22050 and payload 50 on 44100.
        var song = TestSongs.Make(Slot, [null, 61, 50, null, null, null]);
        song.gunSoundCSha3ASha3 = new AudioClip("CSha3ASha3", Enumerable.Repeat(0.2f, 2000).ToArray(), 1, 44100);
        song.gunSoundDSh3GSh3 = new AudioClip("DSh3GSh3", Enumerable.Repeat(0.4f, 2000).ToArray(), 1, 44100);
        _stage.Load(song);
        _dancer.InitDancer(_stage.Clock, song);
        _crosshair.InitializeCrosshair();
        _stage.Player.Play();
    }

    public void Dispose() => _stage.Dispose();

    private static float Loudest(float[] stereo) => stereo.Max(MathF.Abs);

    /// <summary>The device plays 441 more frames (10 ms), then a frame runs.</summary>
    private void Frame()
    {
        // 441 frames at 44100 Hz are the same 10 ms that the timer and the host get. The device
        // goes first, so the host's frame sees the new clock position.
        _device.AdvanceFrames(441);
        _timer.Advance(0.01);
        _stage.Host.Step(0.01);
    }

    /// <summary>
    /// The output is interleaved stereo: a frame is two floats, and the left one is examined.
    /// Returns the frame index, or -1 for silence. Comparing with exact zero works because the
    /// music itself is silent in these tests.
    /// </summary>
    private static int FirstSound(float[] stereo, int from = 0)
    {
        for (var i = from * 2; i < stereo.Length; i += 2)
            if (stereo[i] != 0) return i / 2;
        return -1;
    }

    [Fact]
    public void An_on_beat_hit_waits_for_the_next_event_and_sounds_on_its_exact_sample_with_the_crosshair_pulse()
    {
        while (_stage.Clock.CurrentSampleTime < 15000) Frame();
        _dancer.PlayShootSound(61, offbeat: false);
        while (_stage.Clock.CurrentSampleTime < Slot)
        {
            Assert.Equal(Vector3.One, _crosshair.Transform.LocalScale);
            Frame();
        }
        // The event has just fired: the crosshair pulses from the next frame on.
        Frame();
        Assert.True(_crosshair.Transform.LocalScale.X < 1f);

        while (_device.PlayedFrames < Slot + 1000) Frame();
        Assert.Equal(0, _device.CaptureStartFrame);
        var output = _device.TakeOutput();
        // The music started at output frame 0, so its sample 22050 went out at output frame 22050.
        Assert.Equal(Slot, FirstSound(output));
        Assert.Equal(0.2f, output[2 * Slot], 5);
        Assert.Equal(0.2f, Loudest(output), 5);
    }

    [Fact]
    public void A_queued_shot_dropped_by_a_pause_sounds_once_when_its_event_fires()
    {
        while (_stage.Clock.CurrentSampleTime < 15000) Frame();
        _dancer.PlayShootSound(61, offbeat: false);
        // The pause drops the sound scheduled on the mixer, but the shot stays pending and sounds
        // when its event fires.
        _stage.Player.Pause();
        Frame();
        _stage.Player.Play();
        while (_stage.Clock.CurrentSampleTime < Slot) Frame();
        // The event's own sample is already mixed by now, so the late sound can begin no earlier
        // than the next frame to be mixed. Waiting 2500 frames captures the whole 2000-frame clip.
        var fired = AudioSystem.Mixer.FramesMixed;
        while (_device.PlayedFrames < fired + 2500) Frame();

        var output = _device.TakeOutput();
        Assert.Equal(fired, FirstSound(output));
        Assert.Equal(0.2f, Loudest(output), 5);
    }

    [Fact]
    public void A_missed_enemy_sounds_at_once_and_a_loading_cue_plays_the_loading_sound()
    {
        while (_stage.Clock.CurrentSampleTime < 5000) Frame();
        // Taking the output empties the capture, so the next one starts at the frame where the
        // mixer stands now.
        _device.TakeOutput();
        var now = AudioSystem.Mixer.FramesMixed;
        _dancer.PlayShootSound(68, offbeat: true);
        Frame();
        Assert.Equal(now, _device.CaptureStartFrame);
        var output = _device.TakeOutput();
        Assert.Equal(0, FirstSound(output));
        Assert.Equal(0.4f, output[0], 5);

        while (_device.PlayedFrames < now + 3000) Frame();
        // By now the 2000-frame shot has ended, so what follows is silent unless a loading sound
        // plays.
        _device.TakeOutput();
        // Payload 51 and an event without a payload stay silent; payload 50 plays the loading
        // sound.
        _dancer.PlayLoadingSound(new BeatEvent(0, 51));
        _dancer.PlayLoadingSound(new BeatEvent(0));
        Frame();
        Assert.Equal(-1, FirstSound(_device.TakeOutput()));
        _dancer.PlayLoadingSound(new BeatEvent(0, 50));
        Frame();
        Assert.Equal(0.3f, _device.TakeOutput()[0], 5);
    }
}
