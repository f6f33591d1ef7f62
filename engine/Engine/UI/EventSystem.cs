using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes pointer events to the UI, called by <see cref="InputSystem"/> at the start of each frame, after the
/// frame's input state is built and before any Start or Update. It lays out the canvases, then takes the frame's
/// events one by one in timestamp order:
/// <list type="bullet">
/// <item>down: the topmost raycast target under the pointer (the last one drawn that is a raycast target, active,
/// enabled, inside any clip, under groups that block raycasts) is hit; the nearest handlers on it or its parents
/// get pointer-down, and the nearest click handler becomes the press target;</item>
/// <item>move: hover enter/exit (mouse), and once the pointer has moved <see cref="DragThreshold"/> pixels while
/// pressed, begin-drag/drag on the nearest drag handler (a drag cancels the click);</item>
/// <item>up: pointer-up to the press target, end-drag, and a click if the release is over the same click
/// handler;</item>
/// <item>wheel: scroll to the nearest scroll handler under the mouse.</item>
/// </list>
/// Handlers that throw are logged; the rest still run. Alpha plays no part in hit-testing (see <see cref="CanvasGroup"/>).
/// </summary>
public static class EventSystem
{
    private sealed class PointerTrack
    {
        public readonly PointerEventData Data = new();
        public bool Pressed;
        public GameObject? DownTarget;
        public Component? PressHandler;
        public Component? ClickHandler;
        public Component? DragHandler;
        public Component? Hovered;
        public bool Dragging;
        public bool EligibleForClick;
        public Vector2 LastPosition;
    }

    private static readonly Dictionary<int, PointerTrack> Tracks = new();
    private static List<UINode>? _nodes;
    // While an input capture holds the pointer, only its canvas can be hit (null: nothing can).
    private static bool _onlyCanvas;
    private static Canvas? _canvas;
    private static readonly List<UINode> NodeScratch = new();

    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels a pressed pointer must travel before it counts as a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Graphics under a pixel, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var nodes = UITree.Walk();
        var hits = new List<RaycastResult>();
        for (var i = nodes.Count - 1; i >= 0; i--)
            if (IsHit(nodes[i], screen)) hits.Add(new RaycastResult((Graphic)nodes[i].Element, hits.Count));
        return hits;
    }

    /// <summary>The topmost raycast target under a pixel, or null.</summary>
    public static GameObject? Raycast(Vector2 screen) => RaycastIn(UITree.Walk(), screen);

    /// <summary>True when the pointer (the mouse by default) is over a raycast target.</summary>
    public static bool IsPointerOverUI(int pointerId = 0)
    {
        var pos = pointerId == 0 ? Input.MousePosition : Tracks.TryGetValue(pointerId, out var t) ? t.LastPosition : (Vector2?)null;
        return pos is Vector2 p && Raycast(p) != null;
    }

    /// <summary>The object whose click handler the pointer's current press went to, if a press is under way.</summary>
    public static GameObject? PressedObject(int pointerId = 0)
        => Tracks.TryGetValue(pointerId, out var t) && t.Pressed ? t.ClickHandler?.GameObject ?? t.DownTarget : null;

    private static GameObject? RaycastIn(List<UINode> nodes, Vector2 screen)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
            if (IsHit(nodes[i], screen)) return nodes[i].Element.GameObject;
        return null;
    }

    private static bool IsHit(in UINode n, Vector2 screen)
    {
        if (n.Element is not Graphic g || !g.RaycastTarget || !n.Group.BlocksRaycasts) return false;
        if (n.Clip is Rect clip && !clip.Contains(screen)) return false;
        if (!Matrix4x4.Invert(n.World, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screen, 0), inv);
        return g.RectTransform.Rect.Contains(new Vector2(p.X, p.Y));
    }

    internal static void Process(IReadOnlyList<InputEvent> events) => Process(events, null, onlyCanvas: false);

    internal static void Process(IReadOnlyList<InputEvent> events, Canvas? canvas, bool onlyCanvas)
    {
        Canvas.LayoutAll();
        if (!Enabled) return;
        _onlyCanvas = onlyCanvas;
        _canvas = canvas;
        try { Route(events); }
        finally { _onlyCanvas = false; _canvas = null; }
    }

    private static void Route(IReadOnlyList<InputEvent> events)
    {
        _nodes = null;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when e.Button == 0: Down(e); break;
                case InputEventKind.PointerUp when e.Button == 0: Up(e); break;
                case InputEventKind.PointerMove: Move(e); break;
                case InputEventKind.Scroll: Scroll(e); break;
            }
        }
        _nodes = null;
    }

    private static GameObject? HitAt(Vector2 p) => RaycastIn(_nodes ??= Routable(), p);

    private static List<UINode> Routable()
    {
        var nodes = UITree.Walk(NodeScratch);
        if (_onlyCanvas) nodes.RemoveAll(n => n.Canvas != _canvas);
        return nodes;
    }

    private static PointerTrack Track(int id)
    {
        if (!Tracks.TryGetValue(id, out var t)) Tracks[id] = t = new PointerTrack();
        return t;
    }

    private static void Fill(PointerTrack t, in InputEvent e, GameObject? target)
    {
        var d = t.Data;
        d.PointerId = e.PointerId;
        d.Delta = e.Position - t.LastPosition;
        d.Position = e.Position;
        d.TimestampTicks = e.TimestampTicks;
        d.Target = target;
        d.ScrollDelta = e.ScrollDelta;
        d.Dragging = t.Dragging;
        t.LastPosition = e.Position;
    }

    private static void Down(in InputEvent e)
    {
        var t = Track(e.PointerId);
        var hit = HitAt(e.Position);
        Fill(t, e, hit);
        t.Data.Delta = Vector2.Zero;
        t.Data.PressPosition = e.Position;
        t.Data.PressTimestampTicks = e.TimestampTicks;
        t.Pressed = true;
        t.Dragging = false;
        t.EligibleForClick = true;
        t.DownTarget = hit;
        if (e.PointerId != 0) UpdateHover(t, hit);
        t.PressHandler = Find<IPointerDownHandler>(hit);
        t.ClickHandler = Find<IPointerClickHandler>(hit);
        t.DragHandler = Find<IDragHandler>(hit);
        t.Data.PressTarget = t.ClickHandler?.GameObject ?? t.PressHandler?.GameObject;
        if (t.PressHandler is IPointerDownHandler h) Run(() => h.OnPointerDown(t.Data));
    }

    private static void Move(in InputEvent e)
    {
        var t = Track(e.PointerId);
        var hit = HitAt(e.Position);
        Fill(t, e, hit);
        if (e.PointerId == 0 || t.Pressed) UpdateHover(t, hit);
        if (!t.Pressed || t.DragHandler == null || !Alive(t.DragHandler)) return;
        if (!t.Dragging && Vector2.Distance(t.Data.PressPosition, e.Position) >= DragThreshold)
        {
            t.Dragging = true;
            t.Data.Dragging = true;
            t.EligibleForClick = false;
            if (t.DragHandler is IBeginDragHandler b) Run(() => b.OnBeginDrag(t.Data));
            // The first drag step covers the way from the press, so content stays under the finger.
            t.Data.Delta = e.Position - t.Data.PressPosition;
        }
        if (t.Dragging && t.DragHandler is IDragHandler d && Alive(t.DragHandler)) Run(() => d.OnDrag(t.Data));
    }

    private static void Up(in InputEvent e)
    {
        var t = Track(e.PointerId);
        if (!t.Pressed) return;
        var hit = HitAt(e.Position);
        Fill(t, e, hit);
        t.Pressed = false;
        if (t.PressHandler is IPointerUpHandler u && Alive(t.PressHandler)) Run(() => u.OnPointerUp(t.Data));
        else if (t.ClickHandler is IPointerUpHandler u2 && Alive(t.ClickHandler)) Run(() => u2.OnPointerUp(t.Data));
        if (t.Dragging && t.DragHandler is IEndDragHandler end && Alive(t.DragHandler)) Run(() => end.OnEndDrag(t.Data));
        if (t.EligibleForClick && t.ClickHandler is IPointerClickHandler c && Alive(t.ClickHandler)
            && Find<IPointerClickHandler>(hit) == t.ClickHandler)
            Run(() => c.OnPointerClick(t.Data));
        t.Dragging = false;
        t.Data.Dragging = false;
        t.PressHandler = t.ClickHandler = t.DragHandler = null;
        t.DownTarget = null;
        if (e.PointerId != 0) UpdateHover(t, null);
    }

    private static void Scroll(in InputEvent e)
    {
        var t = Track(0);
        var hit = HitAt(e.Position);
        Fill(t, e, hit);
        t.Data.Delta = Vector2.Zero;
        if (Find<IScrollHandler>(hit) is IScrollHandler s) Run(() => s.OnScroll(t.Data));
    }

    private static void UpdateHover(PointerTrack t, GameObject? hit)
    {
        var now = Find<IPointerEnterHandler>(hit);
        if (now == t.Hovered) return;
        var old = t.Hovered;
        t.Hovered = now;
        if (old is IPointerExitHandler x && Alive(old)) Run(() => x.OnPointerExit(t.Data));
        if (now is IPointerEnterHandler n) Run(() => n.OnPointerEnter(t.Data));
    }

    /// <summary>The nearest active, enabled component implementing <typeparamref name="T"/> on the object or its parents.</summary>
    private static Component? Find<T>(GameObject? go) where T : class
    {
        for (var tr = go?.Transform; tr != null; tr = tr.Parent)
            foreach (var c in tr.GameObject.Components)
                if (c is T && Alive(c)) return c;
        return null;
    }

    private static bool Alive(Component c) => c.IsActiveAndEnabled;

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception ex) { Debug.LogException(ex); }
        // A handler may have changed the UI; later events of the frame hit-test afresh.
        _nodes = null;
    }

    internal static void Reset()
    {
        Tracks.Clear();
        _nodes = null;
        Enabled = true;
        DragThreshold = 10f;
    }
}
