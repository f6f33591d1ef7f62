using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A screen-space UI root. The canvas works in reference units (1080×1920 by default) scaled to the window by
/// <see cref="ScaleMode"/>; its rect always covers the whole window, so its size in units is the window size
/// divided by <see cref="ScaleFactor"/>. With <see cref="CanvasScaleMode.Expand"/> the reference area is centred
/// in it (<see cref="ReferenceAreaPixels"/>) and any extra room lies beyond it, never letterboxed.
/// Root canvases draw in ascending <see cref="SortOrder"/> (ties in creation order), over the 3D scene. A canvas
/// under another canvas is laid out like any rect of its parent and draws within it.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1080, 1920);
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Expand;
    private float _match;
    private float _constantScale = 1f;
    private int _settingsVersion;
    private int _fittedScreen = -1;
    private int _fittedSettings = -1;
    private RectTransform? _rect;

    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; _settingsVersion++; } }
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; _settingsVersion++; } }
    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); _settingsVersion++; } }
    public float ConstantScaleFactor { get => _constantScale; set { _constantScale = value; _settingsVersion++; } }
    public int SortOrder { get; set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor { get { EnsureFitted(); return _scale; } }
    private float _scale = 1f;

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size { get { EnsureFitted(); return RectTransform.Size; } }

    /// <summary>The window area the canvas covers, in pixels.</summary>
    public Rect PixelRect => IsRootCanvas ? new Rect(0, 0, Screen.Width, Screen.Height) : RectTransform.ScreenRect;

    /// <summary>Where the reference resolution lies on screen, centred.</summary>
    public Rect ReferenceAreaPixels
    {
        get
        {
            var size = _referenceResolution * ScaleFactor;
            var px = PixelRect;
            return new Rect(px.Center.X - size.X / 2, px.Center.Y - size.Y / 2, size.X, size.Y);
        }
    }

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Pixels per canvas unit for a window of <paramref name="screen"/> pixels.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, CanvasScaleMode mode, float match = 0, float constant = 1)
    {
        var rw = screen.X / reference.X;
        var rh = screen.Y / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(rw, rh),
            CanvasScaleMode.Shrink => MathF.Max(rw, rh),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(match, 0f, 1f))),
            _ => constant,
        };
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        EnsureFitted();
    }

    /// <summary>Re-fits a root canvas to the window when the window or the settings changed.</summary>
    internal void EnsureFitted()
    {
        if (GameObject == null) return;
        var rt = RectTransform;
        var root = IsRootCanvas;
        if (!root)
        {
            rt.DrivenByCanvas = false;
            return;
        }
        if (rt.DrivenByCanvas && _fittedScreen == Screen.Version && _fittedSettings == _settingsVersion) return;
        _fittedScreen = Screen.Version;
        _fittedSettings = _settingsVersion;
        rt.DrivenByCanvas = true;
        var screen = new Vector2(Screen.Width, Screen.Height);
        _scale = ComputeScale(screen, _referenceResolution, _scaleMode, _match, _constantScale);
        if (!(_scale > 0) || float.IsInfinity(_scale)) _scale = 1f;
        rt.SetDriven(screen / _scale);
        // Canvas units are Y up; the screen is Y down: the flip lives in the canvas's own scale.
        var t = Transform;
        var center = new Vector3(screen / 2, 0);
        t.LocalRotation = Quaternion.Identity;
        if (t.Parent == null)
        {
            t.LocalPosition = center;
            t.LocalScale = new Vector3(_scale, -_scale, 1);
        }
        else
        {
            t.Position = center;
            var ps = t.Parent.LossyScale;
            t.LocalScale = new Vector3(_scale / Nz(ps.X), -_scale / Nz(ps.Y), 1 / Nz(ps.Z));
        }
        rt.SyncChildren();
    }

    private static float Nz(float v) => v == 0 ? 1 : v;

    /// <summary>Places every rect of this canvas from its anchors and runs scroll lists and sliders.</summary>
    public void UpdateLayout()
    {
        EnsureFitted();
        LayoutNode(GameObject);
    }

    private static void LayoutNode(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        go.GetComponent<RectTransform>()?.Sync();
        foreach (var c in go.Components)
            if (c is ILayoutController l && c.Enabled && !c.IsDestroyed) l.LayoutNow();
        foreach (var child in go.Transform.Children) LayoutNode(child.GameObject);
    }

    /// <summary>The outermost canvas above (or on) the component's object.</summary>
    internal static Canvas? RootOf(Component c)
    {
        Canvas? found = null;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is Canvas cv) found = cv;
        return found;
    }

    /// <summary>Active root canvases in drawing order.</summary>
    public static List<Canvas> RootCanvases() => RootCanvases(new List<Canvas>());

    /// <summary>The root canvases by sort order (ties in scene order) into <paramref name="into"/>, cleared first.</summary>
    internal static List<Canvas> RootCanvases(List<Canvas> into)
    {
        into.Clear();
        // The same rules as FindObjectsOfType (live, active objects; enabled components) without its list.
        var objects = World.AllObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (!c.Destroyed && c.Enabled && c is Canvas canvas && canvas.IsRootCanvas) into.Add(canvas);
        }
        // Stable insertion sort: there are a handful of canvases.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            for (; j >= 0 && into[j].SortOrder > c.SortOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
        return into;
    }

    private static readonly List<Canvas> LayoutScratch = new();

    /// <summary>Lays out every active root canvas (each frame before input routing, and before drawing).</summary>
    public static void LayoutAll()
    {
        foreach (var c in RootCanvases(LayoutScratch)) c.UpdateLayout();
        LayoutScratch.Clear();
    }
}
