namespace Engine.Tweening;

/// <summary>A tween of one value, read through a getter and written through a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenPlugin<T> _plugin;
    private readonly T _endInput;
    private bool _relative;
    private bool _fromSet;
    private T _start = default!;
    private T _end = default!;

    /// <summary>When set, the end value is worked out from the start value at startup (fades, punches, look-at turns).</summary>
    internal Func<T, T>? EndFromStart;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
    {
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be 0 or more seconds");
        _getter = getter;
        _setter = setter;
        _plugin = plugin;
        _endInput = endValue;
        _end = endValue;
        LoopDuration = duration;
    }

    /// <summary>The value the tween started from (valid once <see cref="Tween.HasStarted"/>, or after From).</summary>
    public T StartValue => _start;
    /// <summary>The value of the last loop's end (valid once <see cref="Tween.HasStarted"/>, or after From).</summary>
    public T EndValue => _end;

    /// <summary>Runs from <paramref name="fromValue"/> to the end value; the value jumps to <paramref name="fromValue"/> now.</summary>
    public Tweener<T> From(T fromValue)
    {
        _start = fromValue;
        _end = _relative ? _plugin.Add(_getter(), _endInput) : _endInput;
        _fromSet = true;
        if (!TargetDestroyed) _setter(_start);
        return this;
    }

    internal override void ApplyFrom(bool relative)
    {
        var current = _getter();
        _start = relative || _relative ? _plugin.Add(current, _endInput) : _endInput;
        _end = current;
        _fromSet = true;
        if (!TargetDestroyed) _setter(_start);
    }

    internal override void ApplyRelative(bool relative)
    {
        if (relative) _ = _plugin.Add(_endInput, _endInput); // fails early for value types that cannot add
        _relative = relative;
    }

    private protected override void Startup()
    {
        if (_fromSet) return;
        _start = _getter();
        if (EndFromStart != null) _end = EndFromStart(_start);
        else _end = _relative ? _plugin.Add(_start, _endInput) : _endInput;
    }

    private protected override void Goto(int loop, double local, double clock, bool silent)
    {
        if (TargetDestroyed) return;
        double progress = local < 0 ? 0 : LoopDuration > 0 ? Math.Min(1, local / LoopDuration) : 1;
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) progress = 1 - progress;
        var eased = Ease01(progress);
        // Exact ends: start + (end − start) · 1 need not round back to end.
        var value = eased == 1 ? _end : eased == 0 ? _start : _plugin.Lerp(_start, _end, eased);
        if (LoopKind == LoopType.Incremental && loop > 0 && _plugin.SupportsIncremental) value = _plugin.Shift(value, _start, _end, loop);
        _setter(value);
    }
}
