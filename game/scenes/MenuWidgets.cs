using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Scenes;

/// <summary>Small builders for the menu screens' widgets, in canvas units (Y up).</summary>
public static class MenuWidgets
{
    public static RectTransform Rect(string name, Transform? parent) => GameObject.Create<RectTransform>(name, parent);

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

    /// <summary>A neon glow behind a text: a soft tinted underlay.</summary>
    public static Text Glow(this Text text, Color color, float dilate = 0.35f)
    {
        text.UnderlayColor = color;
        text.UnderlayDilate = dilate;
        text.UnderlayOffset = Vector2.Zero;
        return text;
    }

    /// <summary>A rounded, filled button with a bold label; the label is the button's child.</summary>
    public static Button Button(string name, Transform parent, Color fill, string label, float labelSize, Vector2 size)
    {
        var image = Image(name, parent, fill, MenuArt.RoundedRect((int)(size.X / 2), (int)(size.Y / 2), 18), raycastTarget: true);
        image.RectTransform.SizeDelta = size;
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.White, new Color(0.92f, 0.92f, 0.92f, 1f), new Color(0.75f, 0.75f, 0.75f, 1f), new Color(0.5f, 0.5f, 0.5f, 0.6f));
        if (label.Length > 0)
            Text("Label", image.Transform, label, labelSize, MenuPalette.TextOnAccent, bold: true).RectTransform.Fill();
        return button;
    }

    /// <summary>A panel with a thin neon edge: the edge image with the panel inset inside it.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color edge, Color fill, int radius = 14, float edgeWidth = 4)
    {
        var outer = Image(name, parent, edge, MenuArt.RoundedRect((int)(size.X / 2), (int)(size.Y / 2), radius));
        outer.RectTransform.SizeDelta = size;
        var inner = Image("Fill", outer.Transform, fill, MenuArt.RoundedRect((int)((size.X - 2 * edgeWidth) / 2), (int)((size.Y - 2 * edgeWidth) / 2), Math.Max(1, radius - (int)(edgeWidth / 2))));
        inner.RectTransform.Fill(edgeWidth, edgeWidth, edgeWidth, edgeWidth);
        return outer;
    }

    /// <summary>The night-club backdrop: a dark gradient with two soft coloured lights.</summary>
    public static RectTransform Backdrop(string name, Transform parent, bool blocksPointer)
    {
        var root = Image(name, parent, MenuPalette.BackgroundBottom, raycastTarget: blocksPointer);
        root.RectTransform.Fill();
        Image("Gradient", root.Transform, MenuPalette.BackgroundTop, MenuArt.VerticalGradient).RectTransform.Fill();
        Image("LightMagenta", root.Transform, MenuPalette.Magenta.WithAlpha(0.22f), MenuArt.Glow)
            .RectTransform.Place(new Vector2(0, 1), new Vector2(0.5f), new Vector2(80, -260), new Vector2(1100, 1100));
        Image("LightCyan", root.Transform, MenuPalette.Cyan.WithAlpha(0.16f), MenuArt.Glow)
            .RectTransform.Place(new Vector2(1, 0), new Vector2(0.5f), new Vector2(-60, 320), new Vector2(1200, 1200));
        return root.RectTransform;
    }
}
