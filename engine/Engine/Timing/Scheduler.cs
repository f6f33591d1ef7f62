using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Timed waits for <c>async</c> steps. Each wait targets an absolute time on its clock: a wait that starts inside
/// the continuation of an earlier wait counts from that wait's target, not from the late frame that resumed it,
/// so chains do not drift. Waits resume after Update, in order of their target, and are dropped silently when
/// their owner is destroyed. Waits registered while waits are resuming are looked at on the next frame.
/// </summary>
public static class Scheduler
{
    internal enum Clock { Scaled, Unscaled, Frames, Condition }

    private sealed class Entry
    {
        public Component? Owner;
        public Clock Clock;
        public double Target;
        public long Sequence;
        public Func<bool>? Condition;
        public Action Continuation = null!;
    }

    private static readonly List<Entry> Entries = new();
    // Kept between frames, with the entries of finished waits, so a wait a frame costs no garbage.
    private static readonly List<Entry> Due = new();
    private static readonly Stack<Entry> Spare = new();
    private static long _sequence;
    private static double? _scaledAnchor;
    private static double? _unscaledAnchor;
    private static bool _hooked;

    public static int PendingCount => Entries.Count;

    /// <summary>
    /// The scaled clock as seen by code resuming from a wait or running in a tween callback: the time it was due,
    /// not the later frame that ran it. Waits and tweens started there count from it.
    /// </summary>
    internal static double ScaledNow => _scaledAnchor ?? Tweening.TweenManager.ScaledAnchor ?? Time.TimeAsDouble;
    internal static double UnscaledNow => _unscaledAnchor ?? Tweening.TweenManager.UnscaledAnchor ?? Time.UnscaledTimeAsDouble;

    internal static void Reset()
    {
        Entries.Clear(); _scaledAnchor = null; _unscaledAnchor = null;
        Hook();
    }

    private static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        World.Destroying += c => Entries.RemoveAll(e => e.Owner == c);
    }

    internal static void Add(Component? owner, Clock clock, double amount, Func<bool>? condition, Action continuation)
    {
        Hook();
        if (owner != null && owner.IsDestroyed) return; // a destroyed owner's steps never resume
        var target = clock switch
        {
            Clock.Scaled => ScaledNow + amount,
            Clock.Unscaled => UnscaledNow + amount,
            Clock.Frames => Time.FrameCount + Math.Max(1, (long)amount),
            _ => 0,
        };
        var entry = Spare.Count > 0 ? Spare.Pop() : new Entry();
        entry.Owner = owner;
        entry.Clock = clock;
        entry.Target = target;
        entry.Condition = condition;
        entry.Sequence = _sequence++;
        entry.Continuation = continuation;
        Entries.Add(entry);
    }

    /// <summary>Resumes every wait that is due. Called by the frame loop after Update.</summary>
    internal static void RunDue()
    {
        if (Entries.Count == 0) return;
        var due = Due;
        due.Clear();
        foreach (var e in Entries)
        {
            var ready = e.Clock switch
            {
                Clock.Scaled => Time.TimeAsDouble >= e.Target - 1e-9,
                Clock.Unscaled => Time.UnscaledTimeAsDouble >= e.Target - 1e-9,
                Clock.Frames => Time.FrameCount >= e.Target,
                _ => false,
            };
            if (ready) due.Add(e);
        }
        // Conditions are polled in registration order after the timed waits.
        due.Sort((a, b) => a.Target != b.Target ? a.Target.CompareTo(b.Target) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in Entries) if (e.Clock == Clock.Condition) due.Add(e);
        foreach (var e in due)
        {
            if (!Entries.Contains(e)) continue;
            if (e.Owner != null && e.Owner.IsDestroyed) { Entries.Remove(e); continue; }
            if (e.Clock == Clock.Condition)
            {
                bool met;
                try { met = e.Condition!(); }
                catch (Exception ex) { Entries.Remove(e); Debug.LogException(ex, e.Owner); continue; }
                if (!met) continue;
            }
            Entries.Remove(e);
            if (e.Clock == Clock.Scaled) _scaledAnchor = e.Target;
            if (e.Clock == Clock.Unscaled) _unscaledAnchor = e.Target;
            try { e.Continuation(); }
            catch (Exception ex) { Debug.LogException(ex, e.Owner); }
            finally { _scaledAnchor = null; _unscaledAnchor = null; }
        }
        // Only now: an entry reused within the loop above would look like a due wait of this frame.
        foreach (var e in due)
        {
            if (Entries.Contains(e)) continue;
            e.Owner = null;
            e.Condition = null;
            e.Continuation = null!;
            Spare.Push(e);
        }
        due.Clear();
    }
}

/// <summary>An await on one of the scheduler's clocks. Obtain through <see cref="Wait"/> or the helpers on components.</summary>
public readonly struct WaitAwaitable
{
    private readonly Component? _owner;
    private readonly Scheduler.Clock _clock;
    private readonly double _amount;
    private readonly Func<bool>? _condition;

    internal WaitAwaitable(Component? owner, Scheduler.Clock clock, double amount, Func<bool>? condition = null)
    { _owner = owner; _clock = clock; _amount = amount; _condition = condition; }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly WaitAwaitable _w;
        internal Awaiter(WaitAwaitable w) => _w = w;
        public bool IsCompleted => _w._clock == Scheduler.Clock.Condition && _w._condition!();
        public void OnCompleted(Action continuation) => Scheduler.Add(_w._owner, _w._clock, _w._amount, _w._condition, continuation);
        public void GetResult() { }
    }
}

/// <summary>Waits for async steps. An owner's waits die with it; a null owner lives until the world is reset.</summary>
public static class Wait
{
    /// <summary>Game seconds on the scaled clock; stands still while the time scale is 0.</summary>
    public static WaitAwaitable Seconds(Component? owner, double seconds) => new(owner, Scheduler.Clock.Scaled, seconds);
    public static WaitAwaitable UnscaledSeconds(Component? owner, double seconds) => new(owner, Scheduler.Clock.Unscaled, seconds);
    /// <summary>Resumes after this many frames (at least one).</summary>
    public static WaitAwaitable Frames(Component? owner, int frames = 1) => new(owner, Scheduler.Clock.Frames, frames);
    /// <summary>Resumes in the first frame (from this one on) in which the condition holds.</summary>
    public static WaitAwaitable Until(Component? owner, Func<bool> condition) => new(owner, Scheduler.Clock.Condition, 0, condition);
}
