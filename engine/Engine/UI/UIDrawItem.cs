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
    public UIDrawKind Kind { get; internal set; }
    public Component Element { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
    public int SortOrder => Canvas.SortOrder;

    public Vector2 Center { get; internal set; }
    public Vector2 Size { get; internal set; }
    public float Rotation { get; internal set; }
    public Vector2[] Corners { get; internal set; } = [];
    public Rect Bounds { get; internal set; }
    public Color Color { get; internal set; }
    /// <summary>Alpha of the canvas groups above the element.</summary>
    public float GroupAlpha { get; internal set; }
    public Rect? Clip { get; internal set; }

    // Images
    public Image? Image => Element as Image;
    public Sprite? Sprite { get; internal set; }
    public bool IsQuad { get; internal set; }
    public Rect UvRect { get; internal set; } = new(0, 0, 1, 1);
    public IReadOnlyList<UIVertex> Vertices { get; internal set; } = Array.Empty<UIVertex>();

    // Texts
    public Text? Text => Element as Text;
    public string String { get; internal set; } = "";
    public IReadOnlyList<string> Lines { get; internal set; } = Array.Empty<string>();
    public float FontSize { get; internal set; }
    public float LineHeight { get; internal set; }
    public TextAlignment Alignment { get; internal set; }
    public bool Bold { get; internal set; }
    public string? Font { get; internal set; }
    public Color UnderlayColor { get; internal set; }
    /// <summary>Underlay displacement in pixels (screen axes, Y down).</summary>
    public Vector2 UnderlayOffset { get; internal set; }
    public float UnderlayDilate { get; internal set; }

    // Particles
    public ParticleSystem? ParticleSystem => Element as ParticleSystem;
    public IReadOnlyList<UIParticle> Particles { get; internal set; } = Array.Empty<UIParticle>();

    // Buffers a reused item keeps from frame to frame (see UIDrawList.CollectForFrame).
    internal readonly List<UIVertex> OwnVertices = new();
    internal readonly Vector2[] OwnCorners = new Vector2[4];
    internal readonly List<UIParticle> OwnParticles = new();

    /// <summary>Back to a fresh item's values, keeping its buffers.</summary>
    internal void Reset()
    {
        Kind = default; Element = null!; Canvas = null!;
        Center = default; Size = default; Rotation = 0; Corners = []; Bounds = default; Color = default; GroupAlpha = 0; Clip = null;
        Sprite = null; IsQuad = false; UvRect = new(0, 0, 1, 1); Vertices = Array.Empty<UIVertex>();
        String = ""; Lines = Array.Empty<string>(); FontSize = 0; LineHeight = 0; Alignment = default; Bold = false; Font = null;
        UnderlayColor = default; UnderlayOffset = default; UnderlayDilate = 0;
        Particles = Array.Empty<UIParticle>();
    }

    public override string ToString() => Kind == UIDrawKind.Text ? $"Text \"{String}\" {Bounds}" : $"{Kind} {Element.Name} {Bounds}";
}
