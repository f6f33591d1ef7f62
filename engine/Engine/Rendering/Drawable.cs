using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One thing to draw in the 3D pass. <see cref="World"/> is the local-to-world matrix (row-vector convention;
/// identity for lines, which carry world points, and for world-space particles). <see cref="Distance"/> is the
/// distance from the camera, used for sorting blended items.
/// </summary>
public readonly record struct Drawable(DrawableKind Kind, Component Source, Matrix4x4 World, Mesh? Mesh, Material Material, float Distance)
{
    public MeshRenderer? MeshRenderer => Source as MeshRenderer;
    public LineRenderer? Line => Source as LineRenderer;
    public ParticleSystem? Particles => Source as ParticleSystem;
}
