namespace Engine.Tweening;

/// <summary>
/// Advances every running tween once per frame, after Update. Tweens created during the pass (in callbacks) are
/// advanced in the same pass from their own start time. While a tween callback runs, the clocks read as the time
/// the callback was due, so tweens and timed waits started there count from that exact time.
/// </summary>
public static class TweenManager
{
    private static readonly List<Tween> Active = new();
    private static double? _scaledAnchor;
    private static double? _unscaledAnchor;

    /// <summary>Random source of scrambled text; reset with the engine so tests see the same characters.</summary>
    internal static Random Random { get; private set; } = new(1);

    /// <summary>Running top-level tweens and sequences.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Active) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    /// <summary>The scaled clock as a tween callback sees it (the callback's due time), or null outside callbacks.</summary>
    internal static double? ScaledAnchor => _scaledAnchor;
    internal static double? UnscaledAnchor => _unscaledAnchor;

    internal static T Add<T>(T tween) where T : Tween
    {
        tween.LastClock = Scheduler.ScaledNow;
        Active.Add(tween);
        return tween;
    }

    /// <summary>Moves a new tween onto the unscaled clock (or back), counting from now on that clock.</summary>
    internal static void SetClock(Tween tween, bool unscaled)
    {
        if (tween.Unscaled == unscaled) return;
        tween.Unscaled = unscaled;
        tween.LastClock = unscaled ? Scheduler.UnscaledNow : Scheduler.ScaledNow;
    }

    internal static void Update()
    {
        for (var i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (!t.IsActive || t.Parent != null) continue;
            if (t.TargetDestroyed) { t.KillInternal(); continue; }
            var now = t.Unscaled ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble;
            var dt = Math.Max(0, now - t.LastClock);
            t.LastClock = now;
            if (!t.IsPlaying) continue;
            try
            {
                t.Render(t.Position + dt, now);
            }
            catch (Exception e)
            {
                // A tween whose setter throws would throw every frame; it is logged once and dropped.
                Debug.LogException(e);
                t.KillInternal();
            }
            if (t.IsComplete) t.KillInternal();
        }
        Active.RemoveAll(static t => !t.IsActive || t.Parent != null);
    }

    internal static void Invoke(Action callback, bool unscaled, double clock)
    {
        var scaled = _scaledAnchor;
        var unscaledBefore = _unscaledAnchor;
        if (!double.IsNaN(clock))
        {
            if (unscaled) _unscaledAnchor = clock; else _scaledAnchor = clock;
        }
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            _scaledAnchor = scaled;
            _unscaledAnchor = unscaledBefore;
        }
    }

    internal static int KillMatching(object targetOrId, bool complete)
    {
        var n = 0;
        foreach (var t in Active.ToArray())
        {
            if (!t.IsActive || t.Parent != null || !t.Matches(targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal static bool AnyMatching(object targetOrId)
    {
        foreach (var t in Active)
            if (t.IsActive && t.Parent == null && t.Matches(targetOrId)) return true;
        return false;
    }

    internal static int KillAllActive(bool complete)
    {
        var n = 0;
        foreach (var t in Active.ToArray())
        {
            if (!t.IsActive || t.Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal static void Reset()
    {
        foreach (var t in Active) t.Deactivate();
        Active.Clear();
        _scaledAnchor = null;
        _unscaledAnchor = null;
        Random = new Random(1);
        Tween.DefaultEase = Ease.OutQuad;
    }
}
