namespace Engine.UI;

/// <summary>
/// A UI element that draws something (image, text) inside its <see cref="RectTransform"/>. Drawn colour is
/// <see cref="Color"/> times the tint of a button or slider that targets it, times the alpha of the canvas groups
/// above it. A graphic with <see cref="RaycastTarget"/> takes pointer hits for itself and its parents.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a <see cref="Selectable"/> for its hover/press/disabled states.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Alpha including the canvas groups above.</summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.Resolve(GameObject).Alpha;

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    protected internal override void Awake() => _ = RectTransform;
}
