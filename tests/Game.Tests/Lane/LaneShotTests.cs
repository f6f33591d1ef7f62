/*
 * Fires the beam and the projectile by hand between known points and checks where they are frame
 * by frame. Each test instantiates a template under a plain parent, places the target, calls
 * ShootBullet and then steps the headless host, which is the sole source of time here. The beam is
 * stretched once between its two ends and then thins, while the projectile travels, follows its
 * target and destroys itself after arriving.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Game.Scenes;
using Game.Core;

namespace Game.Tests.Lane;

/// <summary>The two shot templates fired between fixed points (no lane moving under them).</summary>
[Collection("Game")]
public sealed class LaneShotTests : IDisposable
{
    /// <summary>
    /// The host is declared first because field initializers run in order, and the two objects
    /// below are to be created with it in place.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Transform _parent = new GameObject("tile").Transform;
    private readonly Transform _target = new GameObject("target").Transform;

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 0.1f, 0.4)]
    [InlineData(true, 0.05f, 0.3)]
    public void A_beam_spans_gun_to_target_and_thins_to_nothing(bool enemy, float radius, double seconds)
    {
        var beam = LaneBuilder.DancerBulletPrefab.Instantiate<BulletScript>(_parent);
        // The offset to the target is (6, 0, 8), which is 10 long, and the midpoint is (2, 1, 2).
        // The beam is centred there and its Y scale is the whole distance.
        var start = new Vector3(-1, 1, -2);
        _target.Position = new Vector3(5, 1, 6);   // 10 units away
        beam.ShootBullet(start, _target, enemy);

        Near(new Vector3(2, 1, 2), beam.Transform.Position);
        Assert.Equal(new Vector3(radius, 10, radius), beam.Transform.LocalScale);
        // The mesh's length axis (local Y) lies along the shot.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(beam.Transform.Up, Vector3.Normalize(_target.Position - start))), 0.0001f);
        Assert.Equal(enemy ? beam.enemyBulletColor : beam.dancerBulletColor, beam.myRenderer.DrawMaterial.GetColor(Material.BaseColorName));

        // This stops one frame short of the full time, when the beam must still have some width.
        // The next frame brings X and Z to exactly zero while the length stays 10, and the object
        // outlives its own fading.
        _host.Advance(seconds - 0.05, 0.05);
        Assert.True(beam.Transform.LocalScale.X > 0);
        _host.Step(0.05);
        Assert.Equal(new Vector3(0, 10, 0), beam.Transform.LocalScale);
        _host.Step();
        Assert.False(beam.IsDestroyed);
    }

    [Fact]
    public void A_beam_colours_only_its_own_copy()
    {
        var dancer = LaneBuilder.DancerBulletPrefab.Instantiate<BulletScript>(_parent);
        var enemy = LaneBuilder.DancerBulletPrefab.Instantiate<BulletScript>(_parent);
        _target.Position = new Vector3(0, 0, 5);
        dancer.ShootBullet(Vector3.Zero, _target, false);
        // The enemy beam is fired second, so a material shared between the copies would show its
        // colour on the dancer's beam as well.
        enemy.ShootBullet(Vector3.Zero, _target, true);

        Assert.Equal(dancer.dancerBulletColor, dancer.myRenderer.DrawMaterial.Color);
    }

    [Fact]
    public void A_projectile_flies_for_half_a_second_at_speed_2_and_goes_two_tenths_of_a_second_after_arriving()
    {
        var shot = LaneBuilder.EnemyBulletPrefab.Instantiate<ProjectileBulletScript>(_parent);
        Assert.Equal(2f, shot.speed);
        _target.Position = new Vector3(0, 1, -8);
        shot.ShootBullet(new Vector3(0, 1, 8), _target, true);
        Near(new Vector3(0, 1, 8), shot.Transform.Position);
        Near(new Vector3(0, 0, -1), shot.Transform.Forward);

        // Frames of 1/8 s: each adds a quarter of the flight, the first one starting it.
        _host.Step(0.125);
        Near(new Vector3(0, 1, 4), shot.Transform.Position);
        _target.Position = new Vector3(2, 1, -8);   // it homes on where the target is now
        _host.StepFrames(2, 0.125);
        Assert.True(shot.Progress < 1);
        // The fourth quarter ends the flight at the moved target, with the progress at exactly 1.
        _host.Step(0.125);
        Assert.Equal(1f, shot.Progress);
        Near(new Vector3(2, 1, -8), shot.Transform.Position);

        _host.StepFrames(12, 1.0 / 64);   // 0.1875 s
        Assert.False(shot.IsDestroyed);
        // The thirteenth frame brings the wait to 0.203 s, past the limit of 0.2 s.
        _host.Step(1.0 / 64);
        Assert.True(shot.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(-2, 0)]
    public void A_projectile_shows_the_chosen_look_with_the_index_clamped(int index, int shown)
    {
        var shot = LaneBuilder.EnemyBulletPrefab.Instantiate<ProjectileBulletScript>(_parent);
        shot.projectileIndex = index;
        Assert.All(shot.bullets, b => Assert.False(b.ActiveSelf));
        shot.ShootBullet(Vector3.Zero, _target, true);

        // Comparing the whole list shows that one look is active and the rest stay off. There are
        // two looks, so 5 is held to the last index, 1, and -2 to 0.
        Assert.Equal(Enumerable.Range(0, shot.bullets.Length).Select(i => i == shown), shot.bullets.Select(b => b.ActiveSelf));
    }
}
