/*
 * Decides whether already spawned particles follow their emitter's transform (Local) or ignore it
 * (World).
 */
namespace Engine.Rendering;

public enum ParticleSimulationSpace { Local, World }
