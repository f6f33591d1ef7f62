using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space: the emitter's local space
/// (<see cref="ParticleSimulationSpace.Local"/>) or world space.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
    /// <summary>Degrees about the view axis (billboards) or the screen normal (UI).</summary>
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1f : Age / Lifetime;
}
