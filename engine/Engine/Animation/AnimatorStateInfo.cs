namespace Engine.Animation;

/// <summary>A snapshot of the state a layer is playing (or fading to). Default (IsValid false) when there is none.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, double time, float speed)
    {
        State = state;
        NormalizedTime = (float)(time / state.Length);
        Speed = speed;
    }

    private AnimatorState? State { get; }
    public bool IsValid => State != null;
    public string Name => State?.Name ?? "";
    public int NameHash => State?.NameHash ?? 0;
    public int ShortNameHash => NameHash;
    /// <summary>Time over length, unbounded (it keeps growing after a one-shot state's end, and counts loops).</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one run at speed 1.</summary>
    public float Length => State?.Length ?? 0;
    /// <summary>The state's speed times its speed parameter.</summary>
    public float Speed { get; }
    public bool Loop => State?.Loop ?? false;
    public int Layer => State?.Layer ?? -1;

    public bool IsName(string name) => State != null && Animator.StringToHash(name) == State.NameHash;

    public override string ToString() => State == null ? "(none)" : $"{Name} at {NormalizedTime:0.###}";
}
