using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The frame's UI as a flat list in draw order: root canvases by sort order, each depth first (a parent before
/// its children, siblings in order, components in order). Inactive objects, disabled components, fully
/// transparent items and items wholly outside their clip are left out.
/// </summary>
public static class UIDrawList
{
    public static List<UIDrawItem> Collect()
    {
        var items = new List<UIDrawItem>();
        foreach (var n in UITree.Walk())
        {
            var item = n.Element switch
            {
                Image i => ForImage(i, n),
                Text t => ForText(t, n),
                ParticleSystem p => ForParticles(p, n),
                _ => null,
            };
            if (item == null) continue;
            if (item.Clip is Rect clip && !clip.Overlaps(item.Bounds)) continue;
            items.Add(item);
        }
        return items;
    }

    private static Color Final(Graphic g, in UINode n)
    {
        var c = g.Color * g.Tint;
        return c.WithAlpha(c.A * n.Group.Alpha);
    }

    private static (Vector2 Center, Vector2 Size, float Rotation, Vector2[] Corners) Place(in Matrix4x4 m, Rect r)
    {
        Vector2[] corners =
        [
            UITree.ToScreen(m, new Vector2(r.X, r.YMax)), UITree.ToScreen(m, new Vector2(r.XMax, r.YMax)),
            UITree.ToScreen(m, new Vector2(r.XMax, r.Y)), UITree.ToScreen(m, new Vector2(r.X, r.Y)),
        ];
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        return (UITree.ToScreen(m, r.Center), new Vector2(r.Width * xAxis.Length(), r.Height * yAxis.Length()), rotation, corners);
    }

    private static UIDrawItem? ForImage(Image img, in UINode n)
    {
        var color = Final(img, n);
        if (color.A <= 0) return null;
        var rect = img.RectTransform.Rect;
        if (img.PreserveAspect && img.Sprite is { Width: > 0, Height: > 0 } s) rect = FitAspect(rect, s.Aspect, img.RectTransform.Pivot);
        var geometry = FillGeometry.Build(img, rect);
        if (geometry.Triangles.Count == 0) return null;
        var m = n.World;
        var verts = geometry.Triangles.Select(v => new UIVertex(UITree.ToScreen(m, v.Position), v.Uv)).ToArray();
        var (center, size, rotation, corners) = Place(m, geometry.Quad);
        var bounds = Rect.Bounds(verts.Select(v => v.Position).ToArray());
        return new UIDrawItem
        {
            Kind = UIDrawKind.Image, Element = img, Canvas = n.Canvas, Clip = n.Clip, GroupAlpha = n.Group.Alpha,
            Color = color, Sprite = img.Sprite, IsQuad = geometry.IsQuad, UvRect = geometry.Uv, Vertices = verts,
            Center = center, Size = size, Rotation = rotation, Corners = corners, Bounds = bounds,
        };
    }

    private static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private static UIDrawItem? ForText(Text t, in UINode n)
    {
        var color = Final(t, n);
        if (color.A <= 0 || t.Value.Length == 0) return null;
        var m = n.World;
        var layout = t.Layout();
        var (center, size, rotation, corners) = Place(m, t.RectTransform.Rect);
        var yScale = new Vector2(m.M21, m.M22).Length();
        var off = t.UnderlayOffset;
        var underlay = t.UnderlayColor;
        return new UIDrawItem
        {
            Kind = UIDrawKind.Text, Element = t, Canvas = n.Canvas, Clip = n.Clip, GroupAlpha = n.Group.Alpha,
            Color = color, Center = center, Size = size, Rotation = rotation, Corners = corners, Bounds = Rect.Bounds(corners),
            String = t.Value, Lines = layout.Lines, FontSize = layout.FontSize * yScale, LineHeight = layout.LineHeight * yScale,
            Alignment = t.Alignment, Bold = t.Bold, Font = t.Font,
            UnderlayColor = underlay.WithAlpha(underlay.A * color.A),
            UnderlayOffset = new Vector2(m.M11 * off.X + m.M21 * off.Y, m.M12 * off.X + m.M22 * off.Y),
            UnderlayDilate = t.UnderlayDilate,
        };
    }

    private static UIDrawItem? ForParticles(ParticleSystem p, in UINode n)
    {
        if (p.ParticleCount == 0 || n.Group.Alpha <= 0) return null;
        var m = n.World;
        var local = p.SimulationSpace == ParticleSimulationSpace.Local;
        var unit = local ? (new Vector2(m.M11, m.M12).Length() + new Vector2(m.M21, m.M22).Length()) / 2 : 1f;
        var spin = local ? MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI : 0f;
        var list = new UIParticle[p.ParticleCount];
        var span = p.Particles;
        for (var i = 0; i < span.Length; i++)
        {
            var q = span[i];
            var pos = local ? UITree.ToScreen(m, new Vector2(q.Position.X, q.Position.Y)) : new Vector2(q.Position.X, q.Position.Y);
            var c = q.Color;
            list[i] = new UIParticle(pos, q.Size * unit, c.WithAlpha(c.A * n.Group.Alpha), spin - q.Rotation);
        }
        var bounds = Rect.Bounds(list.Select(x => x.Position).ToArray());
        var center = UITree.ToScreen(m, Vector2.Zero);
        return new UIDrawItem
        {
            Kind = UIDrawKind.Particles, Element = p, Canvas = n.Canvas, Clip = n.Clip, GroupAlpha = n.Group.Alpha,
            Color = Color.White.WithAlpha(n.Group.Alpha), Center = center, Bounds = bounds, Particles = list,
        };
    }
}
