namespace Engine.Rendering;

/// <summary>Draws a primitive <see cref="Mesh"/> with the object's transform and material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
}
