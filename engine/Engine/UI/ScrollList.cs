using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical scrolling list. Its own rect is the viewport: everything under it is clipped to it, for drawing and
/// for hit-testing. <see cref="Content"/> is pinned to the top of the viewport, full width, and moved up by
/// <see cref="ScrollOffset"/> canvas units (0 shows the top; at most content height − viewport height, never
/// below 0). Dragging moves the content with the pointer and the wheel moves it by
/// <see cref="ScrollSensitivity"/> per notch; both stay within the range when <see cref="Clamp"/> is on.
/// With <see cref="StackChildren"/> the content's active children are stacked top to bottom and the content's
/// height follows them.
/// </summary>
public sealed class ScrollList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    private RectTransform? _content;
    private float _offset;

    public RectTransform? Content
    {
        get => _content;
        set { _content = value; LayoutNow(); }
    }

    public bool Clamp { get; set; } = true;
    public float ScrollSensitivity { get; set; } = 60f;
    public bool StackChildren { get; set; }
    public float Spacing { get; set; }
    /// <summary>Room above the first and below the last stacked child.</summary>
    public float Padding { get; set; }
    public bool IsDragging { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public float ViewportHeight => RectTransform.Size.Y;
    public float ContentHeight => _content?.Size.Y ?? 0f;
    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    public float ScrollOffset
    {
        get => _offset;
        set { _offset = Clamp ? Math.Clamp(value, 0f, MaxOffset) : value; PlaceContent(); }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 0f : _offset / MaxOffset;
        set => ScrollOffset = Math.Clamp(value, 0f, 1f) * MaxOffset;
    }

    /// <summary>The clip rectangle in pixels.</summary>
    public Rect ViewportScreenRect => RectTransform.ScreenRect;

    public void LayoutNow()
    {
        if (_content == null) return;
        if (StackChildren) Stack(_content);
        if (Clamp) _offset = Math.Clamp(_offset, 0f, MaxOffset);
        PlaceContent();
    }

    private void Stack(RectTransform content)
    {
        var y = -Padding;
        var any = false;
        foreach (var child in content.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not RectTransform rt) continue;
            var h = rt.Size.Y;
            if (rt.AnchorMin.Y != 1 || rt.AnchorMax.Y != 1)
            {
                rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1);
                rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
            }
            var want = y - (1 - rt.Pivot.Y) * h;
            if (rt.AnchoredPosition.Y != want) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, want);
            y -= h + Spacing;
            any = true;
        }
        var height = any ? -y - Spacing + Padding : 2 * Padding;
        if (content.SizeDelta.Y != height || content.AnchorMin.Y != 1 || content.AnchorMax.Y != 1)
        {
            content.AnchorMin = new Vector2(content.AnchorMin.X, 1);
            content.AnchorMax = new Vector2(content.AnchorMax.X, 1);
            content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        }
    }

    private void PlaceContent()
    {
        if (_content == null) return;
        var h = _content.Size.Y;
        if (_content.AnchorMin != new Vector2(0, 1) || _content.AnchorMax != Vector2.One || _content.Pivot != new Vector2(0.5f, 1))
        {
            _content.AnchorMin = new Vector2(0, 1);
            _content.AnchorMax = Vector2.One;
            _content.Pivot = new Vector2(0.5f, 1);
            _content.SizeDelta = new Vector2(0, h);
        }
        var want = new Vector2(0, _offset);
        if (_content.AnchoredPosition != want) _content.AnchoredPosition = want;
    }

    /// <summary>Pixels per canvas unit along the viewport's vertical axis.</summary>
    private float PixelsPerUnit()
    {
        var m = RectTransform.LocalToScreen;
        var s = new Vector2(m.M21, m.M22).Length();
        return s > 0 ? s : 1f;
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    // A finger moving up (screen Y decreasing) pulls the content up: the offset grows.
    public void OnDrag(PointerEventData eventData) => ScrollOffset -= eventData.Delta.Y / PixelsPerUnit();

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData) => ScrollOffset -= eventData.ScrollDelta * ScrollSensitivity;

    protected internal override void LateUpdate() => LayoutNow();
}
