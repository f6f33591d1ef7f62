namespace Engine.Raylib;

/// <summary>
/// Gives each press or release raylib reports at a poll the time its raw X event was stamped: the oldest raw event
/// of the same key or button and direction not yet taken, from before the poll. With none (no raw events on this
/// desktop, or the raw event is still on its way) the poll's own time is used, and the raw event that turns up
/// just after is dropped, so a later press can never take an earlier one's time. Raw events nobody claims (keys
/// pressed in other windows) are forgotten after a second. A key's (or button's) events keep their order: each is
/// stamped no earlier than the one before it, and a raw event older than that can belong to no later press.
/// </summary>
internal sealed class PressMatcher
{
    private static readonly long KeepTicks = InputClock.Frequency;
    /// <summary>How far past its poll's time a raw event's own time may lie and still be that press's.</summary>
    private static readonly long LateTicks = InputClock.Frequency / 20;
    /// <summary>A raw release this old at a poll would have been seen by that poll.</summary>
    private static readonly long SeenTicks = InputClock.Frequency / 200;

    private readonly List<RawPress> _pending = new();
    private readonly List<RawPress> _unmatched = new();
    private readonly Dictionary<int, long> _lastStamp = new();

    public int PendingCount => _pending.Count;

    public void Add(RawPress raw)
    {
        for (var i = 0; i < _unmatched.Count; i++)
        {
            var u = _unmatched[i];
            // A raw event that comes after the poll that reported its press belongs to that press, however early its
            // own time (on a busy machine the thread that reads it gets it late); only a later time rules it out.
            if (u.IsKey == raw.IsKey && u.Code == raw.Code && u.Down == raw.Down && raw.Ticks <= u.Ticks + LateTicks)
            {
                _unmatched.RemoveAt(i);
                return;
            }
        }
        _pending.Add(raw);
    }

    /// <summary>The time of a press (or release) that raylib reported at the poll of <paramref name="pollTicks"/>.</summary>
    public long Stamp(bool isKey, int code, bool down, long pollTicks)
    {
        var id = isKey ? code : -1 - code;
        var last = _lastStamp.TryGetValue(id, out var l) ? l : long.MinValue;
        var stamp = pollTicks;
        var found = false;
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.IsKey != isKey || p.Code != code || p.Down != down || p.Ticks > pollTicks) continue;
            _pending.RemoveAt(i);
            if (p.Ticks < last)
            {
                // Older than an event of this key already reported: the raw event of some earlier press.
                i--;
                continue;
            }
            stamp = p.Ticks;
            found = true;
            break;
        }
        if (!found) _unmatched.Add(new RawPress(isKey, code, down, pollTicks));
        // A release must never sort before its own press: the key would stay held for good, and every later press
        // of it would be taken for auto-repeat.
        if (stamp < last) stamp = last;
        _lastStamp[id] = stamp;
        return stamp;
    }

    /// <summary>
    /// Clicks raylib could not see: a button pressed and released between two of its polls leaves its state as it
    /// was. Adds them (button, down, up) to <paramref name="clicks"/> once a poll comes after the release; the caller
    /// decides whether the click was meant for the window. Polls run about a thousand times a second, so nothing
    /// here allocates.
    /// </summary>
    public void TakeUnseenClicks(long pollTicks, List<(int Button, long Down, long Up)> clicks)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var press = _pending[i];
            if (press.IsKey || !press.Down) continue;
            var j = -1;
            for (var k = i + 1; k < _pending.Count; k++)
            {
                var r = _pending[k];
                if (!r.IsKey && !r.Down && r.Code == press.Code && r.Ticks >= press.Ticks) { j = k; break; }
            }
            if (j < 0 || _pending[j].Ticks > pollTicks - SeenTicks) continue;
            clicks.Add((press.Code, press.Ticks, _pending[j].Ticks));
            _pending.RemoveAt(j);
            _pending.RemoveAt(i);
            i--;
        }
    }

    /// <summary>Forgets raw events nobody claimed in time.</summary>
    public void Prune(long pollTicks)
    {
        RemoveOlder(_pending, pollTicks - KeepTicks);
        // Kept a second: on a busy machine the raw event may reach its thread long after raylib reported the press.
        RemoveOlder(_unmatched, pollTicks - KeepTicks);
    }

    private static void RemoveOlder(List<RawPress> list, long limit)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Ticks >= limit) list[kept++] = list[i];
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }
}
