using System.Numerics;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the frame's UI list over the scene: images (plain, sprite, bar and radial fills) as the triangles the
/// engine resolved, texts line by line in raylib's built-in font scaled to the size (characters it lacks from a symbol font, <see cref="FallbackFont"/>) (its underlay drawn first,
/// offset and grown by drawing it around its place), UI particles as small squares. Clip rects become scissors.
/// </summary>
internal sealed class UiDrawer(TextureCache textures) : IDisposable
{
    private readonly FallbackFont _fallback = new();
    private Rect? _scissor;

    /// <param name="first">Items before it are hidden under it and are skipped.</param>
    public void Draw(IReadOnlyList<UIDrawItem> items, int first = 0)
    {
        textures.BeginPass();
        Rlgl.DisableBackfaceCulling();
        for (var i = first; i < items.Count; i++)
        {
            var item = items[i];
            SetScissor(item.Clip);
            switch (item.Kind)
            {
                case UIDrawKind.Image: DrawImage(item); break;
                case UIDrawKind.Text: DrawText(item); break;
                case UIDrawKind.Particles: DrawParticles(item); break;
            }
        }
        SetScissor(null);
        // Culling state applies when the batch is flushed, so flush while it is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetScissor(Rect? clip)
    {
        if (clip == _scissor) return;
        if (_scissor != null) Rl.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
            Rl.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    private void DrawImage(UIDrawItem item)
    {
        var verts = item.Vertices;
        if (verts.Count < 3) return;
        var texture = item.Sprite is { } sprite ? textures.Get(sprite) : null;
        // Each triangle goes out as a quad with its last corner repeated. rlgl opens a new draw call, its mode
        // fresh as quads, whenever the texture changes, and rlBegin with a different mode than the open call's
        // drops the bound texture; in quads mode neither happens, and the index alignment that text's quads
        // depend on is kept.
        Rlgl.CheckRenderBatchLimit(verts.Count / 3 * 4);
        Rlgl.Begin(DrawMode.Quads);
        // After rlBegin: an empty call left open in another mode would otherwise take the texture and lose it.
        // Plain colour needs the white texture back, since text leaves the font's bound.
        Rlgl.SetTexture(texture is { } t ? t.Id : Rlgl.GetTextureIdDefault());
        Color4(item.Color);
        for (var i = 0; i + 2 < verts.Count; i += 3)
        {
            Vertex(verts[i]);
            Vertex(verts[i + 1]);
            Vertex(verts[i + 2]);
            Vertex(verts[i + 2]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(UIVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(UIDrawItem item)
    {
        if (item.Lines.Count == 0 || item.FontSize <= 0) return;
        var font = Rl.GetFontDefault();
        var size = item.FontSize;
        // raylib's own proportion for its 10-pixel font.
        var spacing = size / 10f;
        var lineHeight = item.LineHeight > 0 ? item.LineHeight : size * TextMetrics.LineHeightEm;
        var block = lineHeight * item.Lines.Count;
        var half = item.Size / 2;
        var (column, row) = ((int)item.Alignment % 3, (int)item.Alignment / 3);
        var top = row switch { 0 => -half.Y, 1 => -block / 2, _ => half.Y - block };
        var boldOffset = item.Bold ? Math.Max(1f, size / 24f) : 0f;
        var underlay = item.UnderlayColor;
        var dilate = Math.Clamp(item.UnderlayDilate, 0f, 1f) * size / 10f;

        for (var i = 0; i < item.Lines.Count; i++)
        {
            var line = item.Lines[i];
            if (line.Length == 0) continue;
            var runs = FallbackFont.AnyNeeded(line) ? RunsOf(line, size, spacing) : null;
            var width = (runs != null ? RunsWidth(runs, spacing) : Rl.MeasureTextEx(font, line, size, spacing).X) + boldOffset;
            var left = column switch { 0 => -half.X, 1 => -width / 2, _ => half.X - width };
            // Top-left of the line relative to the rect's centre, in the rect's own (unrotated) axes; the
            // line's glyph box is a little shorter than the line height, so centre it in it.
            var local = new Vector2(left, top + i * lineHeight + (lineHeight - size) / 2);
            if (_measuring != null)
            {
                _measuring.Add(new TextBox(line, Box(item, local, new Vector2(width, size)), item.Clip, item.Color.A * item.GroupAlpha, _index, false));
                continue;
            }
            if (underlay.A > 0)
            {
                if (dilate > 0)
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var (s, c) = MathF.SinCos(k * MathF.PI / 4);
                        LineOrRuns(font, line, runs, item, local, item.UnderlayOffset + new Vector2(c, s) * dilate, size, spacing, underlay, boldOffset);
                    }
                }
                else LineOrRuns(font, line, runs, item, local, item.UnderlayOffset, size, spacing, underlay, boldOffset);
            }
            LineOrRuns(font, line, runs, item, local, Vector2.Zero, size, spacing, item.Color, boldOffset);
        }
    }

    private List<TextBox>? _measuring;
    private int _index;

    /// <summary>
    /// Every line of text the list draws, where it lies on screen, and whether the opaque images drawn after it
    /// hide it (what lies under a screen's backdrop is not read as text beside that screen's own).
    /// </summary>
    public List<TextBox> MeasureTexts(IReadOnlyList<UIDrawItem> items, int first)
    {
        var boxes = _measuring = new List<TextBox>();
        try
        {
            for (_index = first; _index < items.Count; _index++)
                if (items[_index].Kind == UIDrawKind.Text) DrawText(items[_index]);
        }
        finally { _measuring = null; }
        for (var b = 0; b < boxes.Count; b++)
        {
            var box = boxes[b];
            // What shows of it: a scrolling list clips its rows, and what covers them is clipped the same way.
            var visible = box.Clip is { } clip ? Intersect(box.Box, clip) : box.Box;
            var seen = 1f;
            for (var i = box.Index + 1; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Kind != UIDrawKind.Image || !item.IsQuad || !Contains(item.Clip is { } c ? Intersect(item.Bounds, c) : item.Bounds, visible)) continue;
                seen *= 1f - Math.Clamp(item.Color.A * item.GroupAlpha, 0f, 1f);
            }
            if (seen < 0.2f) boxes[b] = box with { Hidden = true };
        }
        return boxes;
    }

    private static bool Contains(Rect outer, Rect inner)
        => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(a.X + a.Width, b.X + b.Width) - x), MathF.Max(0, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y));
    }

    /// <summary>A line's screen box (axis-aligned round a rotated one).</summary>
    private static Rect Box(UIDrawItem item, Vector2 local, Vector2 size)
    {
        var (sin, cos) = MathF.SinCos(item.Rotation * MathF.PI / 180f);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in (ReadOnlySpan<Vector2>)[local, local + new Vector2(size.X, 0), local + new Vector2(0, size.Y), local + size])
        {
            var p = item.Center + new Vector2(corner.X * cos - corner.Y * sin, corner.X * sin + corner.Y * cos);
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private readonly record struct Run(string Text, Font? Font, float Width);

    /// <summary>A line with characters the built-in font lacks, in runs of one font each, measured.</summary>
    private List<Run> RunsOf(string line, float size, float spacing)
    {
        var runs = new List<Run>();
        foreach (var (text, fallback) in FallbackFont.Runs(line))
        {
            Font? font = fallback ? _fallback.For(text) : Rl.GetFontDefault();
            // No symbol font: the built-in one draws its '?', as it always did.
            var f = font ?? Rl.GetFontDefault();
            runs.Add(new Run(text, f, Rl.MeasureTextEx(f, text, size, spacing).X));
        }
        return runs;
    }

    private static float RunsWidth(List<Run> runs, float spacing)
    {
        var width = 0f;
        for (var i = 0; i < runs.Count; i++) width += runs[i].Width + (i > 0 ? spacing : 0);
        return width;
    }

    private static void LineOrRuns(Font font, string line, List<Run>? runs, UIDrawItem item, Vector2 local, Vector2 screenOffset, float size, float spacing, Color color, float boldOffset)
    {
        if (runs == null)
        {
            Line(font, line, item, local, screenOffset, size, spacing, color, boldOffset);
            return;
        }
        var at = local;
        foreach (var run in runs)
        {
            Line(run.Font!.Value, run.Text, item, at, screenOffset, size, spacing, color, boldOffset);
            at.X += run.Width + spacing;
        }
    }

    private static void Line(Font font, string text, UIDrawItem item, Vector2 local, Vector2 screenOffset, float size, float spacing, Color color, float boldOffset)
    {
        var tint = ToRaylib(color);
        Rl.DrawTextPro(font, text, item.Center + screenOffset, -local, item.Rotation, size, spacing, tint);
        if (boldOffset > 0) Rl.DrawTextPro(font, text, item.Center + screenOffset, -local - new Vector2(boldOffset, 0), item.Rotation, size, spacing, tint);
    }

    private static void DrawParticles(UIDrawItem item)
    {
        for (var i = 0; i < item.Particles.Count; i++)
        {
            var p = item.Particles[i];
            if (p.Color.A <= 0 || p.Size <= 0) continue;
            Rl.DrawRectanglePro(new Rectangle(p.Position.X, p.Position.Y, p.Size, p.Size), new Vector2(p.Size / 2, p.Size / 2), p.Rotation, ToRaylib(p.Color));
        }
    }

    private static void Color4(Color c) => Rlgl.Color4ub(SceneDrawer.ToByte(c.R), SceneDrawer.ToByte(c.G), SceneDrawer.ToByte(c.B), SceneDrawer.ToByte(c.A));

    internal static Raylib_cs.Color ToRaylib(Color c) => new(SceneDrawer.ToByte(c.R), SceneDrawer.ToByte(c.G), SceneDrawer.ToByte(c.B), SceneDrawer.ToByte(c.A));

    public void Dispose() => _fallback.Dispose();
}

/// <summary>
/// A line of text as drawn: its characters, its box on screen in pixels, the clip over it, its opacity, its place in
/// the draw order and whether what is drawn over it hides it.
/// </summary>
public readonly record struct TextBox(string Text, Rect Box, Rect? Clip, float Alpha, int Index, bool Hidden);
