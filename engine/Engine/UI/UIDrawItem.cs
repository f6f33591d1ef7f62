using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One UI draw call, fully resolved: pixels with the origin at the window's top-left, colours already multiplied
/// by tints and canvas-group alpha. Draw items in list order; when <see cref="Clip"/> is set, clip to it
/// (a scissor rectangle in pixels).
/// <para>
/// Placement of the quad: <see cref="Center"/>, <see cref="Size"/> and <see cref="Rotation"/> (degrees,
/// clockwise on screen) describe the same rectangle as <see cref="Corners"/> (its own top-left, top-right,
/// bottom-right, bottom-left). For images that is the visible part (after preserve-aspect and bar fills), with
/// <see cref="UvRect"/> the part of the sprite it shows; radial fills are not quads (<see cref="IsQuad"/> false)
/// and only <see cref="Vertices"/> (a triangle list) describes them. Every image has its triangles.
/// </para>
/// </summary>
public sealed class UIDrawItem
{
    public UIDrawKind Kind { get; init; }
    public Component Element { get; init; } = null!;
    public Canvas Canvas { get; init; } = null!;
    public int SortOrder => Canvas.SortOrder;

    public Vector2 Center { get; init; }
    public Vector2 Size { get; init; }
    public float Rotation { get; init; }
    public Vector2[] Corners { get; init; } = [];
    public Rect Bounds { get; init; }
    public Color Color { get; init; }
    /// <summary>Alpha of the canvas groups above the element.</summary>
    public float GroupAlpha { get; init; }
    public Rect? Clip { get; init; }

    // Images
    public Image? Image => Element as Image;
    public Sprite? Sprite { get; init; }
    public bool IsQuad { get; init; }
    public Rect UvRect { get; init; } = new(0, 0, 1, 1);
    public IReadOnlyList<UIVertex> Vertices { get; init; } = Array.Empty<UIVertex>();

    // Texts
    public Text? Text => Element as Text;
    public string String { get; init; } = "";
    public IReadOnlyList<string> Lines { get; init; } = Array.Empty<string>();
    public float FontSize { get; init; }
    public float LineHeight { get; init; }
    public TextAlignment Alignment { get; init; }
    public bool Bold { get; init; }
    public string? Font { get; init; }
    public Color UnderlayColor { get; init; }
    /// <summary>Underlay displacement in pixels (screen axes, Y down).</summary>
    public Vector2 UnderlayOffset { get; init; }
    public float UnderlayDilate { get; init; }

    // Particles
    public ParticleSystem? ParticleSystem => Element as ParticleSystem;
    public IReadOnlyList<UIParticle> Particles { get; init; } = Array.Empty<UIParticle>();

    public override string ToString() => Kind == UIDrawKind.Text ? $"Text \"{String}\" {Bounds}" : $"{Kind} {Element.Name} {Bounds}";
}
