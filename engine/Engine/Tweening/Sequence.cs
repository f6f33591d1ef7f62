namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Add everything in the frame the sequence is
/// created, after setting each nested tween's own options (delay, loops, ease). A nested tween reads its start value
/// when the timeline reaches it; nested endless loops count once. Items that start at the same time run in the order
/// they were added, and a callback runs after the tweens that end at or before its time. A restarting loop rewinds
/// the nested tweens to their start values; a yoyo loop plays them backwards without calling callbacks. The
/// sequence itself always runs linearly (its ease is ignored); Incremental loops restart.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public long Order;
        public bool Done;
        public double Length => Tween?.EffectiveLength ?? 0;
        public double End => Start + Length;
    }

    private readonly List<Item> _items = new();
    private double _lastInsertTime;
    private double _head;
    private long _order;

    private Sequence() { }

    /// <summary>A new, empty sequence; it starts playing in this frame (an empty one completes at once).</summary>
    public static Sequence Create() => TweenManager.Add(new Sequence());

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Add(tween, LoopDuration);
        return this;
    }

    /// <summary>Adds a tween at the time of the last tween appended, joined or inserted.</summary>
    public Sequence Join(Tween tween)
    {
        Add(tween, _lastInsertTime);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        Add(tween, Math.Max(0, atTime));
        return this;
    }

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.EffectiveLength);
        Place(new Item { Start = 0, Tween = tween });
        _lastInsertTime = 0;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        LoopDuration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        Place(new Item { Start = LoopDuration, Callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        var at = Math.Max(0, atTime);
        Place(new Item { Start = at, Callback = callback });
        LoopDuration = Math.Max(LoopDuration, at);
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        Place(new Item { Start = 0, Callback = callback });
        return this;
    }

    private void Add(Tween tween, double at)
    {
        Adopt(tween);
        var item = new Item { Start = at, Tween = tween };
        Place(item);
        _lastInsertTime = at;
        LoopDuration = Math.Max(LoopDuration, item.End);
    }

    private void Adopt(Tween tween)
    {
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("a sequence cannot contain itself");
        if (!tween.IsActive) throw new InvalidOperationException($"{tween} was killed or completed and cannot join a sequence");
        if (tween.Parent != null) throw new InvalidOperationException($"{tween} is already in a sequence");
        if (tween.HasStarted) throw new InvalidOperationException($"{tween} has already started and cannot join a sequence");
        tween.Parent = this;
    }

    private void Place(Item item)
    {
        item.Order = _order++;
        // Keep the list ordered by start time, then by insertion.
        var i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private void Shift(double by)
    {
        if (by <= 0) return;
        foreach (var item in _items) item.Start += by;
        LoopDuration += by;
        _lastInsertTime += by;
    }

    private protected override void Startup() { }

    private protected override void BeginLoop(int loop)
    {
        foreach (var item in _items) item.Done = false;
        if (LoopKind == LoopType.Yoyo) return;
        // A restart shows the start values again: rewind the latest items first.
        for (var i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.Rewind();
        _head = 0;
    }

    private protected override void Goto(int loop, double local, double clock, bool silent)
    {
        var backwards = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        var target = local < 0 ? 0 : backwards ? LoopDuration - local : local;
        if (silent || backwards || target < _head - Epsilon) SeekTo(target);
        else PlayTo(target, clock);
        _head = target;
    }

    private void PlayTo(double head, double clock)
    {
        // Index loop: callbacks may append to the sequence (they land later in the list).
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Done || item.Start > head + Epsilon) continue;
            if (item.Callback != null)
            {
                item.Done = true;
                Fire(item.Callback, clock - (head - item.Start));
            }
            else if (item.Tween is { IsActive: true } tween)
            {
                var local = Math.Min(head - item.Start, item.Length);
                tween.Render(Math.Max(0, local), clock - (head - item.Start - local));
                if (head >= item.End - Epsilon) item.Done = true;
            }
            else item.Done = true;
            if (!IsActive) return;
        }
    }

    private void SeekTo(double head)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Tween is not { IsActive: true } tween || !tween.HasStarted) continue;
            var local = head - item.Start;
            if (local < 0) tween.Rewind();
            else tween.Seek(Math.Min(local, item.Length));
        }
    }

    internal override void KillInternal()
    {
        if (!IsActive) return;
        foreach (var item in _items) item.Tween?.KillInternal();
        base.KillInternal();
    }
}
