/*
 * Turns the UI tree into draw items in pixels. UITree.Walk yields nodes that carry canvas, group
 * state, clip and world matrix; the private Collect passes each to ForImage, ForText or
 * ForParticles, which return null when there is nothing to draw. Both public entry points run this
 * loop and differ in whether lists and items are new or come from the static Nodes, FrameItems and
 * Pool. Those lists are shared without a lock, so one pass must end before the next begins.
 */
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
    private static readonly List<UINode> Nodes = new();
    private static readonly List<UIDrawItem> FrameItems = new();
    /// <summary>
    /// Grows to the largest number of items a reused pass has needed; entry k serves the k-th kept
    /// item, so its buffers keep their capacity between frames.
    /// </summary>
    private static readonly List<UIDrawItem> Pool = new();

    /// <summary>A new list of new items, which the caller may keep.</summary>
    public static List<UIDrawItem> Collect() => Collect(new List<UIDrawItem>(), reuse: false);

    /// <summary>
    /// The same list for drawing at once: the list, its items and their arrays are reused by the next call, so a
    /// frame's UI makes no garbage. Do not keep them past the frame.
    /// </summary>
    public static IReadOnlyList<UIDrawItem> CollectForFrame() => Collect(FrameItems, reuse: true);

    private static List<UIDrawItem> Collect(List<UIDrawItem> items, bool reuse)
    {
        items.Clear();
        var nodes = UITree.Walk(reuse ? Nodes : new List<UINode>());
        // Moves on when an item is kept, so a pool entry whose node was rejected or clipped is
        // reset and handed to the next node.
        var used = 0;
        foreach (var n in nodes)
        {
            UIDrawItem? target = null;
            if (reuse)
            {
                if (used == Pool.Count) Pool.Add(new UIDrawItem());
                target = Pool[used];
                // The builders set the fields of their own kind, so without this a text could
                // still carry the sprite or vertices of last frame's image.
                target.Reset();
            }
            var item = n.Element switch
            {
                Image i => ForImage(i, n, target),
                Text t => ForText(t, n, target),
                ParticleSystem p => ForParticles(p, n, target),
                _ => null,
            };
            if (item == null) continue;
            if (item.Clip is Rect clip && !clip.Overlaps(item.Bounds)) continue;
            items.Add(item);
            if (reuse) used++;
        }
        // Drops the references to components, which would otherwise stay reachable from the static
        // list until the next pass.
        if (reuse) Nodes.Clear();
        return items;
    }

    /// <summary>
    /// Group alpha scales the tinted colour's alpha: 0.8 under a group at 0.5 gives 0.4. A result
    /// of 0 makes ForImage and ForText skip the element.
    /// </summary>
    private static Color Final(Graphic g, in UINode n)
    {
        var c = g.Color * g.Tint;
        return c.WithAlpha(c.A * n.Group.Alpha);
    }

    /// <summary>
    /// Fills the caller's corners array and derives the placement from the matrix rows, which are
    /// the images of the local axes. Their lengths are the scale: a row (2, 0) turns width 100 into
    /// 200 at rotation 0, while a row (0, 1) gives 90 degrees, clockwise because screen Y points
    /// down.
    /// </summary>
    private static (Vector2 Center, Vector2 Size, float Rotation) Place(in Matrix4x4 m, Rect r, Vector2[] corners)
    {
        corners[0] = UITree.ToScreen(m, new Vector2(r.X, r.YMax));
        corners[1] = UITree.ToScreen(m, new Vector2(r.XMax, r.YMax));
        corners[2] = UITree.ToScreen(m, new Vector2(r.XMax, r.Y));
        corners[3] = UITree.ToScreen(m, new Vector2(r.X, r.Y));
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        return (UITree.ToScreen(m, r.Center), new Vector2(r.Width * xAxis.Length(), r.Height * yAxis.Length()), rotation);
    }

    private static UIDrawItem? ForImage(Image img, in UINode n, UIDrawItem? reuse)
    {
        var color = Final(img, n);
        if (color.A <= 0) return null;
        var rect = img.RectTransform.Rect;
        if (img.PreserveAspect && img.Sprite is { Width: > 0, Height: > 0 } s) rect = FitAspect(rect, s.Aspect, img.RectTransform.Pivot);
        var item = reuse ?? new UIDrawItem();
        var verts = item.OwnVertices;
        var geometry = FillGeometry.Build(img, rect, verts);
        // Also keeps the bounds below finite, since min and max start at infinity.
        if (verts.Count == 0) return null;
        var m = n.World;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        // Rewrites the vertices in place from local units to pixels. Bounds come from them and not
        // from the quad, so a radial fill is clipped by the area it covers.
        for (var i = 0; i < verts.Count; i++)
        {
            var v = new UIVertex(UITree.ToScreen(m, verts[i].Position), verts[i].Uv);
            verts[i] = v;
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        var corners = reuse is null ? new Vector2[4] : item.OwnCorners;
        var (center, size, rotation) = Place(m, geometry.Quad, corners);
        item.Kind = UIDrawKind.Image; item.Element = img; item.Canvas = n.Canvas; item.Clip = n.Clip; item.GroupAlpha = n.Group.Alpha;
        item.Color = color; item.Sprite = img.Sprite; item.IsQuad = geometry.IsQuad; item.UvRect = geometry.Uv;
        item.Vertices = reuse is null ? verts.ToArray() : verts;
        item.Center = center; item.Size = size; item.Rotation = rotation; item.Corners = corners; item.Bounds = Rect.FromMinMax(min, max);
        return item;
    }

    /// <summary>
    /// Shrinks the rect along one axis and shares out the spare room by the pivot. A 200x100 rect
    /// with aspect 1 becomes 100 wide and, at pivot 0.5, moves 50 to the right. Empty rects return
    /// early, before the divisions.
    /// </summary>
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

    private static UIDrawItem? ForText(Text t, in UINode n, UIDrawItem? reuse)
    {
        var color = Final(t, n);
        if (color.A <= 0 || t.Value.Length == 0) return null;
        var m = n.World;
        var layout = t.Layout();
        var item = reuse ?? new UIDrawItem();
        var corners = reuse is null ? new Vector2[4] : item.OwnCorners;
        var (center, size, rotation) = Place(m, t.RectTransform.Rect, corners);
        var yScale = new Vector2(m.M21, m.M22).Length();
        var off = t.UnderlayOffset;
        var underlay = t.UnderlayColor;
        item.Kind = UIDrawKind.Text; item.Element = t; item.Canvas = n.Canvas; item.Clip = n.Clip; item.GroupAlpha = n.Group.Alpha;
        item.Color = color; item.Center = center; item.Size = size; item.Rotation = rotation; item.Corners = corners;
        item.Bounds = Rect.Bounds(corners);
        item.String = t.Value; item.Lines = layout.Lines; item.FontSize = layout.FontSize * yScale; item.LineHeight = layout.LineHeight * yScale;
        item.Alignment = t.Alignment; item.Bold = t.Bold; item.Font = t.Font;
        // Multiplied by the text's final alpha so that the underlay fades along with the glyphs.
        item.UnderlayColor = underlay.WithAlpha(underlay.A * color.A);
        // An offset is a direction, so the matrix's translation is left out. With M11 = 2, M22 =
        // -2 and no rotation, (1, -1) becomes (2, 2): right and down.
        item.UnderlayOffset = new Vector2(m.M11 * off.X + m.M21 * off.Y, m.M12 * off.X + m.M22 * off.Y);
        item.UnderlayDilate = t.UnderlayDilate;
        return item;
    }

    /// <summary>
    /// Particles simulated in local space go through the world matrix; others are taken as pixels
    /// already, with unit 1 and spin 0. Sizes are single numbers, so an uneven scale is averaged: 2
    /// and 4 give 3.
    /// </summary>
    private static UIDrawItem? ForParticles(ParticleSystem p, in UINode n, UIDrawItem? reuse)
    {
        if (p.ParticleCount == 0 || n.Group.Alpha <= 0) return null;
        var m = n.World;
        var local = p.SimulationSpace == ParticleSimulationSpace.Local;
        var unit = local ? (new Vector2(m.M11, m.M12).Length() + new Vector2(m.M21, m.M22).Length()) / 2 : 1f;
        var spin = local ? MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI : 0f;
        var item = reuse ?? new UIDrawItem();
        var list = item.OwnParticles;
        list.Clear();
        var span = p.Particles;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < span.Length; i++)
        {
            var q = span[i];
            var pos = local ? UITree.ToScreen(m, new Vector2(q.Position.X, q.Position.Y)) : new Vector2(q.Position.X, q.Position.Y);
            var c = q.Color;
            // Rotation is subtracted because the result counts clockwise: a spin of 30 and a
            // particle at 10 give 20.
            list.Add(new UIParticle(pos, q.Size * unit, c.WithAlpha(c.A * n.Group.Alpha), spin - q.Rotation));
            min = Vector2.Min(min, pos);
            max = Vector2.Max(max, pos);
        }
        item.Kind = UIDrawKind.Particles; item.Element = p; item.Canvas = n.Canvas; item.Clip = n.Clip; item.GroupAlpha = n.Group.Alpha;
        // White, because the particles' own colours already include the group alpha.
        item.Color = Color.White.WithAlpha(n.Group.Alpha); item.Center = UITree.ToScreen(m, Vector2.Zero);
        item.Bounds = Rect.FromMinMax(min, max);
        item.Particles = reuse is null ? list.ToArray() : list;
        return item;
    }
}
