using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A timed change: a <see cref="Tweener{T}"/> that drives one value, or a <see cref="Sequence"/> of them.
/// Tweens start playing when created and are advanced by <see cref="TweenManager"/> after Update. Their time is
/// the frame clock (scaled unless <c>SetUpdate(true)</c>) measured from an absolute start, so the end value is exact
/// at completion and chains (a tween started in another's OnComplete) do not drift. Start values are read when the
/// tween starts, after its delay. Completed and killed tweens are dropped; a tween whose target (a component,
/// transform or scene object) is destroyed is killed without completing.
/// Options (delay, loops, ease, …) are the <see cref="TweenSettingsExtensions"/>; set them in the frame the tween
/// is created.
/// </summary>
public abstract class Tween
{
    internal const double Epsilon = 1e-9;
    /// <summary>A local time that means "the start values", even for tweens of zero length.</summary>
    private protected const double BeforeStart = -1;

    internal double DelaySeconds;
    internal double LoopDuration;
    internal int LoopCount = 1;
    internal LoopType LoopKind = LoopType.Restart;
    internal Ease EaseKind = DefaultEase;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal Func<float, float>? CustomEase;
    internal bool Unscaled;
    internal Sequence? Parent;
    /// <summary>The reading of the tween's clock at its last advance.</summary>
    internal double LastClock;
    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;

    private double _position;
    private int _loop;
    private bool _started;

    /// <summary>Ease for tweens created from now on that do not set their own.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>What the tween animates; <see cref="Kill(object, bool)"/> and <see cref="Complete(object)"/> find tweens by it.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }
    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>False while paused.</summary>
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>True once the delay has passed and start values were taken.</summary>
    public bool HasStarted => _started;
    public bool IsNested => Parent != null;
    public float Delay => (float)DelaySeconds;
    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => (float)LoopDuration;
    /// <summary>Number of loops; −1 is endless.</summary>
    public int Loops => LoopCount;
    public LoopType LoopType => LoopKind;
    public int CompletedLoops => IsComplete ? Math.Max(1, LoopCount) : _loop;
    /// <summary>Seconds since the tween was created, delay included.</summary>
    public double Elapsed => _position;
    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public double FullDuration => LoopCount < 0 ? double.PositiveInfinity : DelaySeconds + LoopDuration * LoopCount;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end (and calls OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Parent == null && !IsComplete) CompleteNow();
        KillInternal();
    }

    /// <summary>
    /// Jumps to the end value, calls OnComplete and ends the tween. An endless tween ends at the end of its current loop.
    /// Nested tweens follow their sequence and ignore this.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || Parent != null || IsComplete) return;
        CompleteNow();
        if (IsActive) KillInternal();
    }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;
    public void TogglePause() => IsPlaying = !IsPlaying;

    // ---------------------------------------------------------------- static conveniences

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => TweenManager.Add(new Tweener<float>(getter, setter, endValue, duration, FloatPlugin.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => TweenManager.Add(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2Plugin.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => TweenManager.Add(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3Plugin.Instance));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => TweenManager.Add(new Tweener<Color>(getter, setter, endValue, duration, ColorPlugin.Instance));

    /// <summary>Rotation by the shortest way (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => TweenManager.Add(new Tweener<Quaternion>(getter, setter, endValue, duration, QuaternionPlugin.Instance));

    /// <summary>Writes <paramref name="endValue"/> over the current text, left to right.</summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string endValue, float duration)
        => To(getter, setter, endValue, duration, ScrambleMode.None);

    /// <summary>
    /// Writes <paramref name="endValue"/> left to right; the part not yet written shows random characters of the
    /// scramble set (digits for <see cref="ScrambleMode.Numerals"/>: a rolling number), settling on the exact text.
    /// </summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string endValue, float duration, ScrambleMode scramble, string? scrambleChars = null)
        => TweenManager.Add(new Tweener<string>(getter, setter, endValue, duration, new TextPlugin(scramble, scrambleChars)));

    /// <summary>Fades the alpha of a colour, leaving its other channels as they are when the tween starts.</summary>
    public static Tweener<Color> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var t = new Tweener<Color>(getter, setter, default, duration, ColorPlugin.Instance);
        t.EndFromStart = start => start.WithAlpha(endAlpha);
        return TweenManager.Add(t);
    }

    /// <summary>A value that belongs to nothing, from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/>.</summary>
    public static Tweener<float> Virtual(float from, float to, float duration, Action<float> onUpdate)
    {
        var value = from;
        var t = new Tweener<float>(() => value, v => { value = v; onUpdate(v); }, to, duration, FloatPlugin.Instance);
        return TweenManager.Add(t);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of the tween clock.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var s = Sequence.Create().AppendInterval(delay).AppendCallback(callback);
        s.SetUpdate(unscaled);
        return s;
    }

    /// <summary>
    /// Kills every running tween whose target (same object) or id (equal value) is <paramref name="targetOrId"/>;
    /// returns how many. Tweens inside sequences follow their sequence and are not matched.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenManager.KillMatching(targetOrId, complete);

    /// <summary>Completes every running tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId) => TweenManager.KillMatching(targetOrId, complete: true);

    public static int KillAll(bool complete = false) => TweenManager.KillAllActive(complete);

    public static bool IsTweening(object targetOrId) => TweenManager.AnyMatching(targetOrId);

    // ---------------------------------------------------------------- engine side

    internal bool Matches(object targetOrId) => ReferenceEquals(Target, targetOrId) || (Id != null && Id.Equals(targetOrId));

    internal bool TargetDestroyed => Target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    /// <summary>The clock of the outermost tween, which is the one that advances.</summary>
    internal bool RootUnscaled => Parent?.RootUnscaled ?? Unscaled;

    internal double EffectiveLength => DelaySeconds + LoopDuration * EffectiveLoops;

    /// <summary>Endless loops count once inside sequences and for zero-length tweens.</summary>
    internal int EffectiveLoops => LoopCount < 0 && (Parent != null || LoopDuration <= 0) ? 1 : LoopCount;

    internal double Position => _position;

    /// <summary>Reads start values and works out end values, once, when the delay has passed.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Goto(int loop, double local, double clock, bool silent);

    /// <summary>Called when loop <paramref name="loop"/> (1 or more) begins.</summary>
    private protected virtual void BeginLoop(int loop) { }

    internal virtual void ApplyFrom(bool relative) => throw new NotSupportedException($"{GetType().Name} cannot run From()");
    internal virtual void ApplyRelative(bool relative) => throw new NotSupportedException($"{GetType().Name} cannot be relative");

    /// <summary>
    /// Moves the tween to <paramref name="position"/> seconds since it was created; <paramref name="clock"/> is its
    /// clock's reading at that position, so callbacks run with the exact time they were due.
    /// </summary>
    internal void Render(double position, double clock, bool forceComplete = false)
    {
        _position = position;
        if (!forceComplete && position < DelaySeconds - Epsilon) return;
        if (!_started)
        {
            _started = true;
            Startup();
            Fire(StartCallback, clock - (position - DelaySeconds));
            if (!IsActive) return;
        }
        var t = Math.Max(0, position - DelaySeconds);
        var loops = EffectiveLoops;
        bool complete;
        int targetLoop;
        double local;
        if (forceComplete)
        {
            complete = true; targetLoop = loops < 0 ? _loop : loops - 1; local = LoopDuration;
        }
        else if (LoopDuration <= 0)
        {
            complete = true; targetLoop = loops - 1; local = 0;
        }
        else if (loops >= 0 && t >= LoopDuration * loops - Epsilon)
        {
            complete = true; targetLoop = loops - 1; local = LoopDuration;
        }
        else
        {
            complete = false;
            targetLoop = (int)Math.Floor((t + Epsilon) / LoopDuration);
            local = Math.Max(0, t - targetLoop * LoopDuration);
        }
        while (_loop < targetLoop)
        {
            var loopEnd = DelaySeconds + (_loop + 1) * LoopDuration;
            var at = forceComplete ? clock : clock - (position - loopEnd);
            Goto(_loop, LoopDuration, at, silent: false);
            if (!IsActive) return;
            Fire(StepCompleteCallback, at);
            if (!IsActive) return;
            _loop++;
            BeginLoop(_loop);
        }
        Goto(_loop, local, clock, silent: false);
        if (!IsActive) return;
        Fire(UpdateCallback, clock);
        if (!complete || !IsActive) return;
        IsComplete = true;
        var end = forceComplete || LoopCount < 0 ? clock : clock - (position - FullDuration);
        Fire(StepCompleteCallback, end);
        if (IsActive) Fire(CompleteCallback, end);
    }

    /// <summary>Shows the state at a position without callbacks (a sequence playing backwards, or rewinding).</summary>
    internal void Seek(double position)
    {
        _position = position;
        if (!_started) return;
        IsComplete = false;
        var t = position - DelaySeconds;
        int loop;
        double local;
        var loops = EffectiveLoops;
        if (t < -Epsilon || (LoopDuration <= 0 && t <= Epsilon)) { loop = 0; local = BeforeStart; }
        else if (LoopDuration <= 0) { loop = loops - 1; local = 0; }
        else if (loops >= 0 && t >= LoopDuration * loops - Epsilon) { loop = loops - 1; local = LoopDuration; }
        else { loop = (int)Math.Floor((t + Epsilon) / LoopDuration); local = Math.Max(0, t - loop * LoopDuration); }
        _loop = loop;
        Goto(loop, local, double.NaN, silent: true);
    }

    /// <summary>Back to the start values, ready to play again (a restarting sequence loop).</summary>
    internal void Rewind()
    {
        if (_started) Goto(0, BeforeStart, double.NaN, silent: true);
        _position = 0;
        _loop = 0;
        IsComplete = false;
    }

    internal void CompleteNow()
    {
        var unscaled = RootUnscaled;
        var now = unscaled ? Scheduler.UnscaledNow : Scheduler.ScaledNow;
        var final = LoopCount < 0 ? DelaySeconds + (_loop + 1) * LoopDuration : FullDuration;
        Render(Math.Max(final, _position), now, forceComplete: true);
    }

    /// <summary>Ends the tween and calls OnKill. Safe to call more than once.</summary>
    internal virtual void KillInternal()
    {
        if (!IsActive) return;
        IsActive = false;
        Fire(KillCallback, RootUnscaled ? Scheduler.UnscaledNow : Scheduler.ScaledNow);
    }

    /// <summary>Ends the tween without any callback (engine reset).</summary>
    internal void Deactivate() => IsActive = false;

    private protected double Ease01(double progress)
    {
        if (CustomEase != null) return CustomEase((float)Math.Clamp(progress, 0, 1));
        return Easing.Evaluate(EaseKind, progress, Overshoot);
    }

    private protected void Fire(Action? callback, double clock)
    {
        if (callback != null) TweenManager.Invoke(callback, RootUnscaled, clock);
    }

    public override string ToString() => $"{GetType().Name}(target {Target ?? "none"}, {Duration}s)";
}
