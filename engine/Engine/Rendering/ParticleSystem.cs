using System.Numerics;
using Engine.MathUtil;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Simple CPU particles: bursts and a steady rate over a (looping or one-shot) duration, random lifetime, speed,
/// size, rotation and colour from a seeded generator, gravity, colour and size over life. The same seed and the
/// same calls give the same particles. Under a canvas the system is a UI effect: its particles are drawn in the
/// UI pass in canvas units of the emitter (use <see cref="ParticleSimulationSpace.Local"/> there, Y up);
/// elsewhere they are 3D billboards in the scene.
/// </summary>
public sealed class ParticleSystem : Component
{
    // Rented while particles live and given back when the last one dies: a level holds thousands of systems that
    // each burst once, and growing a fresh array for every burst is garbage in the middle of a run.
    private Particle[] _particles = [];
    private int _count;
    private ulong _rng;
    private uint _seed = 1;
    private float _emitAccumulator;
    private Vector3? _direction;

    public ParticleSystem() => _rng = _seed;

    // --- settings ---------------------------------------------------------------------------------------------
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    /// <summary>Starts playing on the first frame. Off by default: effects built in code are usually triggered.</summary>
    public bool PlayOnAwake { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public bool UseUnscaledTime { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public ParticleRange StartLifetime { get; set; } = 1f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 1f;
    public ParticleRange StartRotation { get; set; } = 0f;
    public ParticleRange AngularVelocity { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When not empty, each particle's start colour is one of these, picked at random (confetti).</summary>
    public List<Color> RandomColors { get; } = new();
    /// <summary>When set, a particle's colour runs from its start colour to this over its life.</summary>
    public Color? EndColor { get; set; }
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Acceleration in simulation-space units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Axis particles leave along, in local space. Defaults to +Y (up) under a canvas, +Z (forward) elsewhere.</summary>
    public Vector3 Direction
    {
        get => _direction ?? (IsUIEffect ? Vector3.UnitY : Vector3.UnitZ);
        set => _direction = value;
    }
    /// <summary>Half-angle of the emission cone in degrees (0 straight along the axis, 180 every direction).</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Seeds the random generator; setting it restarts the random sequence.</summary>
    public uint Seed { get => _seed; set { _seed = value; _rng = value; } }

    // --- state ------------------------------------------------------------------------------------------------
    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsEmitting || _count > 0;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time { get; private set; }
    public int ParticleCount => _count;
    /// <summary>The live particles in emission order, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Under a canvas: drawn by the UI pass, not the 3D pass.</summary>
    public bool IsUIEffect => GameObject != null && GetComponentInParent<Canvas>() != null;

    /// <summary>Starts emitting from the beginning of the cycle; no effect while already emitting. Bursts at time 0 fire at once.</summary>
    public void Play()
    {
        if (IsEmitting) return;
        IsPlaying = true;
        IsEmitting = true;
        Time = 0;
        _emitAccumulator = 0;
        FireBursts(float.NegativeInfinity, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
        => Simulate(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame loop calls it from Update).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var t = p.NormalizedAge;
            p.Color = EndColor is Color end ? Color.Lerp(p.StartColor, end, t) : p.StartColor;
            p.Size = p.StartSize * Mathf.LerpUnclamped(1f, EndSizeMultiplier, t);
            _particles[write++] = p;
        }
        _count = write;

        if (IsEmitting) AdvanceEmission(dt);
        if (!IsEmitting && _count == 0)
        {
            IsPlaying = false;
            Release();
        }
    }

    private void Grow()
    {
        var bigger = System.Buffers.ArrayPool<Particle>.Shared.Rent(Math.Max(16, _particles.Length * 2));
        _particles.AsSpan(0, _count).CopyTo(bigger);
        Release();
        _particles = bigger;
    }

    private void Release()
    {
        if (_particles.Length > 0) System.Buffers.ArrayPool<Particle>.Shared.Return(_particles);
        _particles = [];
    }

    protected internal override void OnDestroy()
    {
        _count = 0;
        Release();
    }

    private void AdvanceEmission(float dt)
    {
        var duration = MathF.Max(Duration, 1e-4f);
        var from = Time;
        var to = Time + dt;
        var emitSeconds = dt;
        if (to >= duration && !Looping)
        {
            emitSeconds = duration - from;
            FireBursts(from, duration);
            EmitRate(emitSeconds);
            Time = duration;
            IsEmitting = false;
            return;
        }
        if (to >= duration)
        {
            FireBursts(from, duration);
            to -= duration;
            while (to >= duration) { FireBursts(float.NegativeInfinity, duration); to -= duration; }
            FireBursts(float.NegativeInfinity, to);
        }
        else FireBursts(from, to);
        EmitRate(emitSeconds);
        Time = to;
    }

    /// <summary>Bursts with a time in (from, to].</summary>
    private void FireBursts(float from, float to)
    {
        foreach (var b in Bursts)
            if (b.Time > from && b.Time <= to) Emit(b.Count);
    }

    private void EmitRate(float seconds)
    {
        if (RateOverTime <= 0) return;
        _emitAccumulator += RateOverTime * seconds;
        var n = (int)_emitAccumulator;
        _emitAccumulator -= n;
        Emit(n);
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Grow();
        var axis = Direction.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(Direction);
        var dir = RandomInCone(axis, ConeAngle);
        var offset = ShapeRadius > 0 ? RandomInSphere() * ShapeRadius : Vector3.Zero;
        var speed = StartSpeed.Lerp(Next());
        Vector3 pos, vel;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(offset);
            vel = Transform.TransformDirection(dir) * speed;
        }
        else { pos = offset; vel = dir * speed; }
        var color = RandomColors.Count > 0 ? RandomColors[(int)(Next() * RandomColors.Count) % RandomColors.Count] : StartColor;
        var size = StartSize.Lerp(Next());
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(StartLifetime.Lerp(Next()), 1e-4f),
            StartSize = size,
            Size = size,
            StartColor = color,
            Color = color,
            Rotation = StartRotation.Lerp(Next()),
            AngularVelocity = AngularVelocity.Lerp(Next()),
        };
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDeg)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * Mathf.Deg2Rad);
        var cos = 1f - Next() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = Next() * MathF.PI * 2f;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var p = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>Uniform in [0, 1): SplitMix64.</summary>
    private float Next()
    {
        var z = _rng += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (float)(1UL << 24);
    }
}
