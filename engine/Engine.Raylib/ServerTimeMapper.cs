namespace Engine.Raylib;

/// <summary>
/// Dates an input event from two clocks: when our thread received it (input clock ticks, fine but late when the
/// thread was kept from running) and the X server's own time of the event (whole milliseconds of another clock).
/// <para>
/// The server's clock is mapped onto ours by the smallest gap seen between receipt and server time, so any base or
/// offset between the clocks drops out. The server truncates its clock to the millisecond, so an event it dates T
/// happened within [T, T + 1 ms) of its clock; with the smallest gap the end of that millisecond maps to no earlier
/// than the event itself. The stamp is the receipt, or the end of the server's millisecond when that is earlier:
/// never before the event, the receipt's own precision when the thread got it promptly, and at most a millisecond
/// late when the thread got it late.
/// </para>
/// </summary>
internal sealed class ServerTimeMapper
{
    private static readonly long TicksPerMs = InputClock.Frequency / 1000;
    private long _minGap;
    private bool _gapKnown;
    private long _lastServerMs;
    private long _wraps;

    /// <param name="serverMs">The server's 32-bit millisecond time, as the event carries it (it wraps after 49.7 days).</param>
    public long Stamp(long receiptTicks, uint serverMs)
    {
        var ms = Unwrap(serverMs);
        var server = ms * TicksPerMs;
        var gap = receiptTicks - server;
        if (!_gapKnown || gap < _minGap) { _minGap = gap; _gapKnown = true; }
        return Math.Min(receiptTicks, server + _minGap + TicksPerMs);
    }

    private long Unwrap(uint serverMs)
    {
        var ms = _wraps + serverMs;
        // Wrapped past 2^32 since the last event (events can also come slightly out of order: within half the range).
        if (_gapKnown && ms < _lastServerMs - (1L << 31)) { _wraps += 1L << 32; ms += 1L << 32; }
        _lastServerMs = Math.Max(_lastServerMs, ms);
        return ms;
    }
}
