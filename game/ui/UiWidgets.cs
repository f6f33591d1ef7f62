using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Ui;

/// <summary>
/// Builders for the UI's widgets, in canvas units (Y up), shared by the menus, the HUD, the timing cues and the
/// modes: rects, images, texts, the two button styles (flat menu buttons and the HUD's glowing ones), panels
/// and the backdrop.
/// </summary>
public static class UiWidgets
{
    public static RectTransform Rect(string name, Transform? parent) => GameObject.Create<RectTransform>(name, parent);

    /// <summary>A rect of fixed size centred on a point of its parent (anchor and pivot in the middle).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
        => Rect(name, parent).Place(new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>A rect anchored at <paramref name="anchor"/> of its parent, centred on an offset from it.</summary>
    public static RectTransform Placed(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent);
        rt.SetAnchor(anchor);
        rt.SetSize(size);
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rect that fills its parent.</summary>
    public static RectTransform Stretched(string name, Transform parent)
    {
        var rt = Rect(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>Places a fixed-size rect: anchor point and pivot as fractions, offset from the anchor, size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.SetAnchor(anchor);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>Fills the parent, inset by margins.</summary>
    public static RectTransform Fill(this RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image Image(string name, Transform parent, Color color, Sprite? sprite = null, bool raycastTarget = false)
    {
        var image = Rect(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>An image centred on a point of its parent; it takes no presses.</summary>
    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size, Sprite sprite, Color color)
    {
        var image = Rect(name, parent, position, size).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An image anchored at <paramref name="anchor"/> of its parent; it takes no presses.</summary>
    public static Image Picture(string name, Transform parent, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Placed(name, parent, anchor, position, size).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A full-screen colour that also catches presses, so nothing under a modal screen reacts.</summary>
    public static Image Fullscreen(string name, Transform parent, Color color)
    {
        var image = Stretched(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = true;
        return image;
    }

    public static Text Text(string name, Transform parent, string value, float size, Color color,
        TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var text = Rect(name, parent).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.WordWrap = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A text anchored at <paramref name="anchor"/> of its parent, in a box of <paramref name="size"/>.</summary>
    public static Text Label(string name, Transform parent, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        bool bold = false, TextAlignment align = TextAlignment.Center)
    {
        var label = Text(name, parent, text, fontSize, color, align, bold);
        label.RectTransform.SetAnchor(anchor);
        label.RectTransform.SetSize(size);
        label.RectTransform.AnchoredPosition = position;
        return label;
    }

    /// <summary>A neon glow behind a text: a soft tinted underlay.</summary>
    public static Text Glow(this Text text, Color color, float dilate = 0.35f)
    {
        text.UnderlayColor = color;
        text.UnderlayDilate = dilate;
        text.UnderlayOffset = Vector2.Zero;
        return text;
    }

    /// <summary>A dark rim below the letters, so texts read over the bright stage.</summary>
    public static Text Outline(this Text text, Color color)
    {
        text.UnderlayColor = color;
        text.UnderlayOffset = new Vector2(0, -5);
        text.UnderlayDilate = 0.35f;
        return text;
    }

    /// <summary>A flat rounded button with a bold dark label; the label is the button's child.</summary>
    public static Button Button(string name, Transform parent, Color fill, string label, float labelSize, Vector2 size)
    {
        var image = Image(name, parent, fill, UiSprites.Rounded(size.X, size.Y, 36), raycastTarget: true);
        image.RectTransform.SizeDelta = size;
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.White, new Color(0.92f, 0.92f, 0.92f, 1f), new Color(0.75f, 0.75f, 0.75f, 1f), new Color(0.5f, 0.5f, 0.5f, 0.6f));
        if (label.Length > 0)
            Text("Label", image.Transform, label, labelSize, UiPalette.TextOnAccent, bold: true).RectTransform.Fill();
        return button;
    }

    /// <summary>
    /// The HUD's button: a holder named <paramref name="name"/> with a soft glow and the face (which takes the
    /// clicks), its bright label and an optional icon at its left end. Returns the face's button.
    /// </summary>
    public static Button GlowButton(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float fontSize, Sprite? icon = null)
    {
        var holder = Placed(name, parent, anchor, position, size);
        var radius = MathF.Min(size.X, size.Y) * 0.3f;
        Picture("Glow", holder.Transform, UiSprites.Rounded(size.X + 28, size.Y + 28, radius + 14), fill.WithAlpha(0.28f * fill.A), new Vector2(0.5f), Vector2.Zero, size + new Vector2(28, 28));
        var face = Picture("Face", holder.Transform, UiSprites.Rounded(size.X, size.Y, radius), fill, new Vector2(0.5f), Vector2.Zero, size);
        face.RaycastTarget = true;
        var button = face.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock(new Color(0.92f, 0.92f, 0.92f, 1f), Color.White, new Color(0.72f, 0.72f, 0.72f, 1f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
        if (label.Length > 0)
        {
            // An icon sits at the left end; the label centres in the room beside it.
            var iconSize = fontSize * 0.9f;
            var shift = icon != null ? iconSize * 0.6f : 0f;
            Label("Label", face.Transform, label, fontSize, UiPalette.TextBright, new Vector2(0.5f), new Vector2(shift, 0), size - new Vector2(24 + 2 * shift, 8), bold: true);
            if (icon != null)
                Picture("Icon", face.Transform, icon, UiPalette.TextBright, new Vector2(0.5f), new Vector2(-size.X / 2 + 40 + iconSize / 2, 0), new Vector2(iconSize, iconSize));
        }
        return button;
    }

    /// <summary>A panel with a thin neon edge: the edge image with the panel inset inside it.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color edge, Color fill, int radius = 14, float edgeWidth = 4)
    {
        var outer = Image(name, parent, edge, UiSprites.Rounded(size.X, size.Y, 2 * radius));
        outer.RectTransform.SizeDelta = size;
        var inner = Image("Fill", outer.Transform, fill, UiSprites.Rounded(size.X - 2 * edgeWidth, size.Y - 2 * edgeWidth, Math.Max(2, 2 * radius - edgeWidth)));
        inner.RectTransform.Fill(edgeWidth, edgeWidth, edgeWidth, edgeWidth);
        return outer;
    }

    /// <summary>The HUD's panel: a glowing rim round a dark body, centred; returns the transform for its content.</summary>
    public static Transform RimPanel(string name, Transform parent, Vector2 position, Vector2 size, Color rim, Color body)
    {
        var holder = Placed(name, parent, new Vector2(0.5f), position, size);
        Picture("Rim", holder.Transform, UiSprites.Rounded(size.X + 12, size.Y + 12, 66), rim, new Vector2(0.5f), Vector2.Zero, size + new Vector2(12, 12));
        Picture("Body", holder.Transform, UiSprites.Rounded(size.X, size.Y, 60), body, new Vector2(0.5f), Vector2.Zero, size);
        return holder.Transform;
    }

    /// <summary>The night-club backdrop: a dark gradient with two soft coloured lights.</summary>
    public static RectTransform Backdrop(string name, Transform parent, bool blocksPointer)
    {
        var root = Image(name, parent, UiPalette.BackgroundBottom, raycastTarget: blocksPointer);
        root.RectTransform.Fill();
        Image("Gradient", root.Transform, UiPalette.BackgroundTop, UiSprites.VerticalGradient).RectTransform.Fill();
        Image("LightMagenta", root.Transform, UiPalette.Magenta.WithAlpha(0.22f), UiSprites.Glow)
            .RectTransform.Place(new Vector2(0, 1), new Vector2(0.5f), new Vector2(80, -260), new Vector2(1100, 1100));
        Image("LightCyan", root.Transform, UiPalette.Cyan.WithAlpha(0.16f), UiSprites.Glow)
            .RectTransform.Place(new Vector2(1, 0), new Vector2(0.5f), new Vector2(-60, 320), new Vector2(1200, 1200));
        return root.RectTransform;
    }
}
