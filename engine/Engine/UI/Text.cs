using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text label. Sizes are in canvas units. The underlay (the tinted outline/shadow behind the glyphs) lives in
/// <see cref="FontMaterial"/> under "_UnderlayColor", "_UnderlayOffsetX", "_UnderlayOffsetY" and
/// "_UnderlayDilate", so code that sets the font material's "_UnderlayColor" and code that sets
/// <see cref="UnderlayColor"/> do the same thing. Every text has its own font material.
/// Layout uses <see cref="TextMetrics"/>; see there for what that means for wrapping and auto-size.
/// </summary>
public sealed class Text : Graphic
{
    public static readonly int UnderlayOffsetXId = Shader.PropertyToID("_UnderlayOffsetX");
    public static readonly int UnderlayOffsetYId = Shader.PropertyToID("_UnderlayOffsetY");
    public static readonly int UnderlayDilateId = Shader.PropertyToID("_UnderlayDilate");

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;
    public bool Bold { get; set; }
    /// <summary>Font file or name for the backend; null is the default font.</summary>
    public string? Font { get; set; }
    public bool WordWrap { get; set; } = true;
    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Picks the largest size in [<see cref="FontSizeMin"/>, <see cref="FontSizeMax"/>] that fits the rect.</summary>
    public bool AutoSize { get; set; }
    public float FontSizeMin { get; set; } = 10f;
    public float FontSizeMax { get; set; } = 72f;

    public Material FontMaterial { get; set; } = new(ShaderKind.Unlit, Color.White, "Font");

    public Color UnderlayColor
    {
        get => FontMaterial.GetColor(Material.UnderlayColorId);
        set => FontMaterial.SetColor(Material.UnderlayColorId, value);
    }

    /// <summary>Offset of the underlay from the glyphs, canvas units, Y up.</summary>
    public Vector2 UnderlayOffset
    {
        get => new(FontMaterial.GetFloat(UnderlayOffsetXId), FontMaterial.GetFloat(UnderlayOffsetYId));
        set { FontMaterial.SetFloat(UnderlayOffsetXId, value.X); FontMaterial.SetFloat(UnderlayOffsetYId, value.Y); }
    }

    /// <summary>How far the underlay grows past the glyph edges, 0..1 of the glyph weight.</summary>
    public float UnderlayDilate
    {
        get => FontMaterial.GetFloat(UnderlayDilateId);
        set => FontMaterial.SetFloat(UnderlayDilateId, value);
    }

    public void SetText(string value) => Value = value;

    /// <summary>Lines and size as they fit the current rect.</summary>
    public TextLayout Layout()
    {
        // Drawn every frame and rarely changed: lay out again only when something that shapes the lines changed.
        var key = new LayoutKey(Value, FontSize, Bold, WordWrap, LineSpacing, AutoSize, FontSizeMin, FontSizeMax, RectTransform.Size);
        if (_layout is { } known && _layoutKey == key) return known;
        _layoutKey = key;
        return _layout = LayoutNow();
    }

    private readonly record struct LayoutKey(string Value, float FontSize, bool Bold, bool WordWrap, float LineSpacing,
        bool AutoSize, float FontSizeMin, float FontSizeMax, Vector2 Size);

    private LayoutKey _layoutKey;
    private TextLayout? _layout;

    private TextLayout LayoutNow()
    {
        var size = RectTransform.Size;
        if (!AutoSize) return LayoutAt(FontSize, size.X);
        // Largest size that fits, to a tenth of a unit.
        float lo = FontSizeMin, hi = Math.Max(FontSizeMin, FontSizeMax);
        if (Fits(LayoutAt(hi, size.X), size)) return LayoutAt(hi, size.X);
        for (var i = 0; i < 20 && hi - lo > 0.1f; i++)
        {
            var mid = (lo + hi) / 2;
            if (Fits(LayoutAt(mid, size.X), size)) lo = mid; else hi = mid;
        }
        return LayoutAt(lo, size.X);
    }

    /// <summary>Size the text needs on one unwrapped line per paragraph.</summary>
    public Vector2 PreferredSize
    {
        get { var l = LayoutAt(FontSize, null); return new Vector2(l.Width, l.Height); }
    }

    private TextLayout LayoutAt(float fontSize, float? width)
    {
        var lines = TextMetrics.Wrap(Value, fontSize, Bold, WordWrap ? width : null);
        var lineHeight = fontSize * TextMetrics.LineHeightEm * LineSpacing;
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, TextMetrics.MeasureWidth(l, fontSize, Bold));
        return new TextLayout(lines, fontSize, lineHeight, w, lines.Count * lineHeight);
    }

    private static bool Fits(TextLayout l, Vector2 size) => l.Width <= size.X + 1e-3f && l.Height <= size.Y + 1e-3f;

    public override string ToString() => $"Text \"{Value}\" on {GameObject?.Name}";
}
