using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units with Y up (as UI layout engines do):
/// anchors are fractions of the parent rect ((0, 0) its bottom-left, (1, 1) its top-right); the pivot is the
/// fraction of this rect that sits at the anchor reference point plus <see cref="AnchoredPosition"/>; the size
/// is the anchors' span of the parent plus <see cref="SizeDelta"/>. Local scale and rotation come from the
/// <see cref="Transform"/> and act about the pivot.
/// <para>
/// The transform's local position is kept equal to the pivot's place relative to the parent's pivot, so a UI
/// object's world position is its pivot in screen pixels (the root canvas maps canvas units to pixels, Y down).
/// Moving the transform directly (a tween, or setting <see cref="Transform.Position"/> to a screen point) is
/// picked up: the anchored position follows. When a parent's size changes, the anchored position is kept and the
/// transform moves.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _written = new(float.NaN);

    /// <summary>Set by a root canvas, which places its own rect to cover the screen.</summary>
    internal bool DrivenByCanvas;

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = value; Apply(false); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Apply(); } }

    /// <summary>Offset of the rect's bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var d = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Offset of the rect's top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var d = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Apply();
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivenByCanvas) Canvas.RootOf(this)?.EnsureFitted();
            return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>A root canvas covers the window: centred anchors and pivot, the given size.</summary>
    internal void SetDriven(Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = size;
    }

    /// <summary>This element's rect in its own space: origin at the pivot, Y up.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size, keeping the anchors (changes <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize() * (_anchorMax - _anchorMin);

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    /// <summary>Anchors both corners at one point of the parent (a fixed-size element).</summary>
    public void SetAnchor(Vector2 anchor) { Sync(); _anchorMin = anchor; _anchorMax = anchor; Apply(); }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        Apply();
    }

    /// <summary>The nearest canvas up the hierarchy.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Local-to-screen matrix: canvas units of this element to pixels (row vectors).</summary>
    public Matrix4x4 LocalToScreen
    {
        get { SyncChain(); return Transform.LocalToWorld; }
    }

    /// <summary>Screen pixels of the corners: top-left, top-right, bottom-right, bottom-left (of the element's own frame).</summary>
    public Vector2[] GetScreenCorners()
    {
        var m = LocalToScreen;
        var r = Rect;
        return [ToScreen(m, r.X, r.YMax), ToScreen(m, r.XMax, r.YMax), ToScreen(m, r.XMax, r.Y), ToScreen(m, r.X, r.Y)];
    }

    /// <summary>Axis-aligned bounds in pixels, origin top-left.</summary>
    public Rect ScreenRect => Engine.Rect.Bounds(GetScreenCorners());

    /// <summary>The same bounds in canvas units of the root canvas, measured from its top-left corner, Y down.</summary>
    public Rect CanvasRect
    {
        get
        {
            var root = Canvas.RootOf(this);
            var s = root?.ScaleFactor ?? 1f;
            var origin = root?.PixelRect.Min ?? Vector2.Zero;
            var r = ScreenRect;
            return new Rect((r.X - origin.X) / s, (r.Y - origin.Y) / s, r.Width / s, r.Height / s);
        }
    }

    /// <summary>The pivot in pixels. Setting it moves the element there (the anchored position follows).</summary>
    public Vector2 ScreenPosition
    {
        get { SyncChain(); var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set { SyncChain(); Transform.Position = new Vector3(value, Transform.Position.Z); Sync(); }
    }

    /// <summary>A pixel in this element's own space (origin at the pivot, Y up); null when the element is degenerate.</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        if (!Matrix4x4.Invert(LocalToScreen, out var inv)) return null;
        var p = Vector3.Transform(new Vector3(screen, 0), inv);
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen) is Vector2 p && Rect.Contains(p);

    private static Vector2 ToScreen(Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    internal RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize()
    {
        if (DrivenByCanvas) return Vector2.Zero;
        return ParentRect?.Size ?? Vector2.Zero;
    }

    /// <summary>Where the pivot goes when the anchored position is zero, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null || DrivenByCanvas) return Vector2.Zero;
        var pr = parent.Rect;
        var min = pr.Min + _anchorMin * pr.Size;
        var max = pr.Min + _anchorMax * pr.Size;
        return Vector2.Lerp(min, max, _pivot);
    }

    /// <summary>Adopts a direct move of the transform, then places the transform from the anchors.</summary>
    internal void Sync()
    {
        if (GameObject == null) return;
        if (DrivenByCanvas) { Canvas.RootOf(this)?.EnsureFitted(); return; }
        var reference = AnchorReference();
        var lp = Transform.LocalPosition;
        // A fresh element sits at its anchors unless its transform was already placed.
        if (float.IsNaN(_written.X) && lp.X == 0 && lp.Y == 0) { Write(reference, lp.Z); return; }
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            _written = new Vector2(lp.X, lp.Y);
            return;
        }
        Write(reference, lp.Z);
    }

    private void Apply(bool rectChanged = true)
    {
        if (GameObject == null) return;
        if (!DrivenByCanvas) Write(AnchorReference(), Transform.LocalPosition.Z);
        // Children are placed relative to this rect; a new size or pivot moves them.
        if (rectChanged) SyncChildren();
    }

    internal void SyncChildren()
    {
        foreach (var child in Transform.Children)
            child.GameObject.GetComponent<RectTransform>()?.SyncTree();
    }

    /// <summary>This element and everything under it, parents first.</summary>
    internal void SyncTree()
    {
        Sync();
        SyncChildren();
    }

    private void Write(Vector2 reference, float z)
    {
        var want = reference + _anchoredPosition;
        Transform.LocalPosition = new Vector3(want, z);
        _written = want;
    }

    /// <summary>Brings every ancestor up to date, root first, so the world matrix is right.</summary>
    internal void SyncChain()
    {
        ParentRect?.SyncChain();
        Sync();
    }
}
