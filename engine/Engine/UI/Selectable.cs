namespace Engine.UI;

/// <summary>
/// Base of the pointer-driven controls. Interactable when its own flag is on, it is active and enabled, and no
/// canvas group above turns interaction off. It tints its <see cref="TargetGraphic"/> (by default the graphic on
/// its own object) for hover, press and disabled.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;
    private bool _hovered;
    private bool _pressed;

    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Graphic? TargetGraphic
    {
        get => _target ??= GetComponent<Graphic>();
        set { if (_target != null) _target.Tint = Color.White; _target = value; ApplyTint(); }
    }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState
        => !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => ApplyTint();
    protected internal override void LateUpdate() => ApplyTint();

    protected internal override void OnDisable()
    {
        _hovered = false; _pressed = false;
        if (TargetGraphic != null) TargetGraphic.Tint = Colors.Disabled;
    }

    internal void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = CurrentState switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
    }

    public virtual void OnPointerDown(PointerEventData eventData) { _pressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }
}
