/*
 * Follows single enemies through hiding, rising, being hit and attacking on a lane built from a
 * map with just three enemies. The constructor builds the world, sets the random source and the
 * dancer, then loads the song, lays out the lane and sizes the spawning zone; the three enemies
 * are then taken from the level's queue in slot order. Tests move time in two ways: FrameAt and
 * PlayFor set the music's sample position along with the frame, while stepping the host directly
 * just counts frame time. Hits and attacks are called on the enemy itself, not through player
 * input.
 */
using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Game.Scenes;
using Game.Core;

namespace Game.Tests.Lane;

/// <summary>
/// Enemies on a real lane (120 bpm, Δ = 22050 at 44100 Hz, a minute of audio). The enemy of slot 4 (tile 1, about
/// 10.5 units out) and slot 12 (tile 3, 30.5 units out, due after 6 s) stand inside the spawning zone (z 2 to
/// 32.5) from the first frame; the enemy of slot 24
/// (tile 6, about 60 units out) reaches the zone's far face near sample 246800.
/// </summary>
[Collection("Game")]
public sealed class LaneEnemyTests : IDisposable
{
    private const int Rate = 44100;
    private const int Delta = 22050;
    private readonly LaneSong _song = new();
    private readonly LevelController _level;
    private readonly Transform _dancerAim;
    private readonly EnemyController _near;
    private readonly EnemyController _mid;
    private readonly EnemyController _far;

    public LaneEnemyTests()
    {
        var world = new GameObject("world").Transform;
        _level = LaneBuilder.Build(world);
        // A fixed seed keeps the drawn tile layout the same from run to run.
        _level.Random = new Random(3);
        var dancer = GameObject.Create<DancerController>("Dancer", world);
        _dancerAim = new GameObject("DancerAim", dancer.Transform).Transform;
        _dancerAim.Position = new Vector3(0, 1.3f, -2.5f);
        dancer.myAimPoint = _dancerAim;
        _level.dancer = dancer;

        // Slots left null get no enemy, so the queue holds exactly the enemies of slots 4, 12 and
        // 24. The ElementAt calls below depend on that.
        var payloads = new int?[25];
        payloads[4] = 60;
        payloads[12] = 71;
        payloads[24] = 67;
        var map = LaneSong.Slots(60 * Rate, 120, Rate, Delta, payloads);
        _song.Load(map);
        // The delay of 0.1 s is 4410 samples, which shifts the arrival of each tile by that much.
        _level.InitializeLevel(map, _song.Clock, 0.1f, new List<BeatEvent>(map.Tracks[0].Events));
        SpawningZoneScript.Instance!.SetupCollider(120);
        _near = _level.EnemyControllersQueue.ElementAt(0);
        _mid = _level.EnemyControllersQueue.ElementAt(1);
        _far = _level.EnemyControllersQueue.ElementAt(2);
    }

    public void Dispose() => _song.Dispose();

    /// <summary>
    /// The tests read 0 as an intact body and 1 as one fully dissolved.
    /// </summary>
    private static float Dissolve(EnemyController e) => e.bodyMeshRenderer.DrawMaterial.GetFloat(Material.DissolveValueName);

    private static string State(EnemyController e) => e.myAnimator.GetCurrentStateInfo(0).Name;

    /// <summary>Cosine between the enemy's horizontal facing and the horizontal direction to the dancer.</summary>
    private float Facing(EnemyController e)
    {
        // Just the direction to the dancer is flattened; the enemy's forward vector keeps its Y. A
        // tilted enemy therefore scores below 1 even when it is turned the right way.
        var to = _dancerAim.Position - e.Transform.Position;
        to.Y = 0;
        var f = e.Transform.Forward;
        return Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to));
    }

    /// <summary>Runs frames of 1/20 s while the music plays on by the same time.</summary>
    private void PlayFor(double seconds)
    {
        // 1.6 s becomes 32 frames, each moving the clock by 44100 / 20 = 2205 samples, which is
        // exactly 0.05 s of music.
        var frames = (int)Math.Round(seconds * 20);
        for (var i = 0; i < frames; i++) _song.FrameAt(_song.Clock.CurrentSampleTime + Rate / 20, 0.05);
    }

    [Fact]
    public void An_enemy_stays_hidden_until_its_tile_enters_the_zone_then_rises_and_turns_to_the_dancer()
    {
        Assert.All(_far.Renderers, r => Assert.False(r.Enabled));
        Assert.NotEmpty(_far.Renderers);
        _song.FrameAt(0);
        _song.FrameAt(1);
        Assert.True(_near.IsShown);
        // Tile 6 is due at 529200 + 4410 = 533610 and a unit of lane is about 8826 samples. At
        // 240000 it is about 33.3 units out, beyond the far face at 32.5; at 250000 it is about
        // 32.1 units out and inside.
        _song.FrameAt(240000);
        Assert.False(_far.IsShown);

        _song.FrameAt(250000);
        Assert.True(_far.IsShown);
        Assert.Equal(EnemyPoses.Appear, State(_far));
        var figure = _far.Transform.Find("Figure")!;
        Assert.True(figure.LocalPosition.Y < -1f, $"the figure starts below the floor, at {figure.LocalPosition.Y}");
        // Being shown and having appeared are separate states: the enemy is visible while it
        // rises, and Appeared turns true later.
        Assert.False(_far.Appeared);

        PlayFor(1.6);
        Assert.True(_far.Appeared);
        Assert.Equal(0f, figure.LocalPosition.Y, 0.1f);
        Assert.Equal(EnemyPoses.Idle, State(_far));
        Assert.True(Facing(_far) > 0.9999f);
        Assert.Equal(0f, _far.Transform.Forward.Y, 0.0001f);
    }

    [Fact]
    public void An_enemy_hit_before_it_appears_plays_the_hit_and_dissolves_unseen_and_never_shows_later()
    {
        _song.FrameAt(0);
        _far.Hit(Constants.HitAccuracy.Great);
        Assert.Equal(EnemyPoses.Hit, State(_far));

        PlayFor(1.5);
        Assert.Equal(1f, Dissolve(_far));
        // The smallest value over the renderers is 1, so every part has dissolved and not just the
        // body mesh.
        Assert.Equal(1f, _far.Renderers.Select(r => r.DrawMaterial.GetFloat(Material.DissolveValueName)).Min());
        // By this sample tile 6 is about 26.5 units out, well inside the zone, so the enemy would
        // have been shown had it not been hit.
        _song.FrameAt(300000);
        PlayFor(2);
        Assert.False(_far.IsShown);
        Assert.False(_far.Appeared);
    }

    [Theory]
    [InlineData(Constants.HitAccuracy.Perfect, EnemyPoses.HeadHit, true)]
    [InlineData(Constants.HitAccuracy.Great, EnemyPoses.Hit, false)]
    [InlineData(Constants.HitAccuracy.Good, EnemyPoses.ShoulderHit, false)]
    public void A_hit_plays_its_grade_and_dissolves_after_half_a_second_and_only_a_perfect_shows_the_effects(Constants.HitAccuracy grade, string state, bool effects)
    {
        _song.FrameAt(0);
        _near.Hit(grade);
        Assert.Equal(state, State(_near));
        Assert.Equal(effects, _near.headHitParticleSystem.IsPlaying);

        // Nine frames make 0.45 s, just short of the half second, so the dissolve is still 0. Two
        // more reach 0.55 s, where it has barely begun, and the last 19 end at 1.5 s with it
        // complete. The head effect of a perfect hit starts at once, the other one with the
        // dissolve.
        _song.Host.StepFrames(9, 0.05);
        Assert.False(_near.hitEffectParticleSystem.IsPlaying);
        Assert.Equal(0f, Dissolve(_near));
        _song.Host.StepFrames(2, 0.05);
        Assert.Equal(effects, _near.hitEffectParticleSystem.IsPlaying);
        Assert.InRange(Dissolve(_near), 0.01f, 0.5f);
        _song.Host.StepFrames(19, 0.05);
        Assert.Equal(1f, Dissolve(_near));
    }

    [Fact]
    public void An_attacked_enemy_throws_a_shot_at_the_dancer_and_stays_facing_it()
    {
        _song.FrameAt(0);
        PlayFor(2);
        Assert.True(_mid.Appeared);
        // Shots hang under the first tile. Counting the earlier ones lets Skip leave just the shot
        // of this attack, as long as new shots are listed last.
        var shots = _level.GetFirstTileTransform().GameObject.GetComponentsInChildren<ProjectileBulletScript>().Count;

        _mid.Attack();
        Assert.Equal(EnemyPoses.ThrowStart, State(_mid));
        var shot = Assert.Single(_level.GetFirstTileTransform().GameObject.GetComponentsInChildren<ProjectileBulletScript>().Skip(shots));
        Assert.Equal(0f, Vector3.Distance(_mid.gunMuzzleTransform.Position, shot.Transform.Position), 0.0001f);

        // It flies at the dancer (the flight itself is pinned down with the shots).
        var start = Vector3.Distance(_dancerAim.Position, shot.Transform.Position);
        // The flight lasts 0.5 s, so 0.4 s covers about 80 % of it and leaves roughly a fifth of
        // the distance. The range from 0.1 to 0.3 allows for a frame of slack.
        PlayFor(0.4);
        Assert.InRange(Vector3.Distance(_dancerAim.Position, shot.Transform.Position), 0.1f * start, 0.3f * start);
        PlayFor(1.4);
        Assert.True(shot.IsDestroyed);
        Assert.True(_mid.IsShown);
        Assert.True(_mid.Appeared);
        Assert.Equal(0f, Dissolve(_mid));
        Assert.True(Facing(_mid) > 0.9999f);
        Assert.Equal(EnemyPoses.Idle, State(_mid));
    }

    [Theory]
    [InlineData(Constants.HitAccuracy.Good, "ShoulderAim")]
    [InlineData(Constants.HitAccuracy.Great, "BodyAim")]
    [InlineData(Constants.HitAccuracy.Perfect, "HeadAim")]
    [InlineData(Constants.HitAccuracy.Missed, "MissedAim")]
    public void Each_grade_aims_at_its_own_point(Constants.HitAccuracy grade, string point)
    {
        Assert.Equal(point, _near.GetAimPoint(grade).GameObject.Name);
        Assert.Equal("CrosshairAim", _near.GetCrosshairAimPoint().GameObject.Name);
    }

    [Fact]
    public void Grades_outside_the_hits_are_refused_naming_accuracy_and_change_nothing()
    {
        Assert.Equal("accuracy", Assert.Throws<ArgumentOutOfRangeException>(() => _near.GetAimPoint((Constants.HitAccuracy)4)).ParamName);
        // Missed has an aim point but is no hit, so GetAimPoint accepts it while Hit refuses it.
        Assert.Equal("accuracy", Assert.Throws<ArgumentOutOfRangeException>(() => _near.Hit(Constants.HitAccuracy.Missed)).ParamName);
        Assert.Equal("accuracy", Assert.Throws<ArgumentOutOfRangeException>(() => _near.Hit((Constants.HitAccuracy)(-1))).ParamName);

        Assert.False(_near.IsHit);
        // Playing on shows that the refused calls left nothing pending: the enemy still rises as
        // usual and does not dissolve.
        _song.FrameAt(0);
        PlayFor(2);
        Assert.True(_near.Appeared);
        Assert.Equal(0f, Dissolve(_near));
    }
}
