/*
 * Checks that particle simulation is repeatable and that emission, ageing, movement and stopping
 * follow the configured times. Tests set up a system, start it with Play or Emit, and advance it
 * by calling Simulate with chosen time steps instead of stepping the host. That makes the elapsed
 * time, and so the expected particle counts, exact. The last test also checks that live particles
 * reach the render list.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lifetime, speed, size, direction and colour are all left to chance within ranges, so the
    /// seed has plenty of places to show its effect.
    /// </summary>
    private static ParticleSystem Make(uint seed)
    {
        var ps = GameObject.Create<ParticleSystem>("fx");
        ps.Seed = seed;
        ps.StartLifetime = new ParticleRange(0.5f, 1.5f);
        ps.StartSpeed = new ParticleRange(1f, 4f);
        ps.StartSize = new ParticleRange(0.1f, 0.3f);
        ps.ConeAngle = 40;
        ps.ShapeRadius = 0.5f;
        ps.Gravity = new Vector3(0, -9.81f, 0);
        ps.RandomColors.AddRange([Color.Red, Color.Green, Color.Blue]);
        ps.EndColor = Color.Clear;
        ps.RateOverTime = 30;
        ps.Bursts.Add(new ParticleBurst(0, 12));
        ps.Duration = 2;
        return ps;
    }

    private static Particle[] Run(ParticleSystem ps, int frames)
    {
        ps.Play();
        for (var i = 0; i < frames; i++) ps.Simulate(1 / 60f);
        // Copies the particles out, so the result can be compared after the run.
        return ps.Particles.ToArray();
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        // Forty frames are about 0.67 s, longer than the shortest lifetime of 0.5 s, so a run can
        // include deaths as well as births. Two separate systems with seed 7 must agree on every
        // particle.
        var a = Run(Make(7), 40);
        var b = Run(Make(7), 40);
        var c = Run(Make(8), 40);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));
        Assert.All(a, p => Assert.Contains(p.StartColor, new[] { Color.Red, Color.Green, Color.Blue }));
    }

    [Fact]
    public void Burst_rate_lifetime_and_stop()
    {
        var ps = GameObject.Create<ParticleSystem>("fx");
        // A plain number stands for a range with a single value, which takes chance out of the
        // counts below.
        ps.StartLifetime = 0.5f;
        ps.Duration = 1;
        ps.Bursts.Add(new ParticleBurst(0, 5));
        ps.Bursts.Add(new ParticleBurst(0.5f, 3));
        ps.Play();
        Assert.Equal(5, ps.ParticleCount);           // the time-0 burst fires on Play
        ps.Simulate(0.25f);
        Assert.Equal(5, ps.ParticleCount);
        // The clock reaches 0.55 s: the five first particles are past their 0.5 s lifetime and the
        // burst of three has fired.
        ps.Simulate(0.3f);                            // first burst dies at 0.5 s, the second fires
        Assert.Equal(3, ps.ParticleCount);
        // At 1.05 s the duration of 1 s is over, so emission stops. IsPlaying turns false once the
        // last particles are gone too.
        ps.Simulate(0.5f);                            // the one-shot cycle ends
        Assert.False(ps.IsEmitting);
        ps.Simulate(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Bursts.Clear();
        ps.RateOverTime = 10;
        ps.StartLifetime = 5;
        ps.Play();
        // Each step earns 10 × 0.25 = 2.5 particles. The half must carry over to the next step to
        // reach 10; dropping it would give 8. A lifetime of 5 s keeps any from dying meanwhile.
        for (var i = 0; i < 4; i++) ps.Simulate(0.25f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop();
        ps.Simulate(0.25f);
        Assert.Equal(10, ps.ParticleCount);           // stopping lets live particles finish
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_with_speed_and_gravity_and_age_their_colour()
    {
        var ps = GameObject.Create<ParticleSystem>("fx");
        ps.Transform.Position = new Vector3(0, 0, 5);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.ConeAngle = 0;
        ps.StartSpeed = 2;
        ps.StartLifetime = 2;
        ps.Gravity = new Vector3(0, -1, 0);
        ps.EndColor = Color.Black;
        ps.Emit(1);
        ps.Simulate(1f);
        // Gravity first changes the velocity to (0, -1, 2), and one second of movement then leads
        // from (0, 0, 5) to (0, -1, 7). At age 1 of 2 s the colour is halfway from white to black.
        var p = ps.Particles[0];
        Assert.Equal(new Vector3(0, -1, 7), p.Position);   // forward 2, gravity applied before the move
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), p.Color);
        var frame = RenderList.Collect();
        Assert.Equal(DrawableKind.Particles, Assert.Single(frame.Drawables).Kind);
    }
}
