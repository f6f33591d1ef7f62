namespace Engine.Rendering;

/// <summary>Emit <see cref="Count"/> particles when the system's clock reaches <see cref="Time"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
