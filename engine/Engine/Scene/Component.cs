namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="Engine.GameObject"/>. The runtime calls the lifecycle methods in the order
/// Awake → OnEnable → Start (once, before the first Update) → Update → LateUpdate → OnDisable → OnDestroy.
/// Components added during a frame get their Start and first Update on the next frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledCalled;
    internal bool Destroyed;
    /// <summary>Frame in which the component was added; it starts on a later frame.</summary>
    internal long AddedOnFrame;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>Disabled components get no Update; toggling calls OnEnable/OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && GameObject.ActiveInHierarchy && AwakeCalled) World.RefreshEnabled(this);
        }
    }

    /// <summary>Active object and enabled component, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    /// <summary>True once the component or its object was destroyed (or scheduled for destruction).</summary>
    public bool IsDestroyed => Destroyed || GameObject.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Component other) { }
    protected internal virtual void OnTriggerExit(Component other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Waits in game seconds (scaled clock); cancelled silently if this component is destroyed.</summary>
    public WaitAwaitable WaitSeconds(double seconds) => Wait.Seconds(this, seconds);
    public WaitAwaitable WaitUnscaledSeconds(double seconds) => Wait.UnscaledSeconds(this, seconds);
    public WaitAwaitable WaitFrames(int frames = 1) => Wait.Frames(this, frames);
    public WaitAwaitable WaitUntil(Func<bool> condition) => Wait.Until(this, condition);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
