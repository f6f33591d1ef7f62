namespace Engine.Rendering;

/// <summary>What the backend needs to draw the 3D scene of one frame.</summary>
public sealed class RenderFrame
{
    public Camera? Camera { get; internal set; }
    public Color Background { get; internal set; }
    public Color Ambient { get; internal set; }
    /// <summary>Distance fog (see <see cref="RenderSettings.Fog"/>): null when off.</summary>
    public (Color Color, float Start, float End)? Fog { get; internal set; }
    public IReadOnlyList<Light> Lights { get; internal set; } = Array.Empty<Light>();
    /// <summary>In draw order: opaque meshes in scene order, then blended items (transparent meshes, lines, particles) far to near.</summary>
    public IReadOnlyList<Drawable> Drawables { get; internal set; } = Array.Empty<Drawable>();
}
