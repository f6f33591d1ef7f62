using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One drawable or hittable UI component met while walking the canvases, with what the walk resolved.</summary>
internal readonly record struct UINode(Component Element, Canvas Canvas, CanvasGroup.State Group, Rect? Clip, Matrix4x4 World);

/// <summary>Walks root canvases in draw order: depth first, a parent before its children, siblings in order.</summary>
internal static class UITree
{
    private static readonly List<Canvas> Roots = new();

    public static List<UINode> Walk() => Walk(new List<UINode>());

    /// <summary>Walks into <paramref name="nodes"/> (cleared first), so a caller that keeps the list makes no garbage.</summary>
    public static List<UINode> Walk(List<UINode> nodes)
    {
        nodes.Clear();
        Canvas.RootCanvases(Roots);
        foreach (var canvas in Roots)
        {
            canvas.UpdateLayout();
            Visit(canvas.GameObject, canvas, CanvasGroup.State.Open, null, nodes);
        }
        Roots.Clear();
        return nodes;
    }

    private static void Visit(GameObject go, Canvas canvas, CanvasGroup.State group, Rect? clip, List<UINode> into)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.Components)
            if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                group = g.IgnoreParentGroups ? CanvasGroup.State.Of(g) : group.With(g);

        Matrix4x4? world = null;
        foreach (var c in go.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Graphic or ParticleSystem)
            {
                world ??= go.Transform.LocalToWorld;
                into.Add(new UINode(c, canvas, group, clip, world.Value));
            }
        }

        var childClip = clip;
        if (go.GetComponent<ScrollList>() is { Enabled: true } list)
        {
            var r = list.ViewportScreenRect;
            childClip = clip is Rect outer ? outer.Intersect(r) : r;
        }
        foreach (var child in go.Transform.Children) Visit(child.GameObject, canvas, group, childClip, into);
    }

    /// <summary>Maps a point of an element's own space to pixels.</summary>
    public static Vector2 ToScreen(in Matrix4x4 m, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
