namespace Engine.Rendering;

/// <summary>What the backend needs to draw the 3D scene of one frame.</summary>
public sealed class RenderFrame
{
    public Camera? Camera { get; init; }
    public Color Background { get; init; }
    public Color Ambient { get; init; }
    public IReadOnlyList<Light> Lights { get; init; } = Array.Empty<Light>();
    /// <summary>In draw order: opaque meshes in scene order, then blended items (transparent meshes, lines, particles) far to near.</summary>
    public IReadOnlyList<Drawable> Drawables { get; init; } = Array.Empty<Drawable>();
}
