namespace Engine.Music;

/// <summary>
/// Recent readings of a music clock with the input-clock time each was taken at, so a moment in the past can be
/// turned into the sample heard then (and back). Between two readings the clock is taken to run at its rate, never
/// past the later reading; whether it ran at all is decided from the readings around the moment, so a press made
/// just before the music started or just after it paused counts as made while it was still.
/// </summary>
/// <remarks>Times are <see cref="InputClock"/> ticks; readings never go back (a seek starts a new history).</remarks>
public sealed class ClockHistory
{
    private readonly record struct Reading(long Ticks, double Sample, bool Running);

    private readonly Reading[] _ring;
    private int _start;
    private int _count;

    public ClockHistory(int capacity = 8192) => _ring = new Reading[capacity];

    /// <summary>Samples per second of the clock.</summary>
    public double Rate { get; set; } = 44100;

    public int Count => _count;

    public void Clear() { _start = 0; _count = 0; }

    public void Record(long ticks, double sample, bool running)
    {
        if (_count > 0)
        {
            var last = At(_count - 1);
            if (ticks < last.Ticks) return;
            // A clock standing still adds nothing but its start and end.
            if (!running && !last.Running && sample == last.Sample && _count > 1 && !At(_count - 2).Running)
            {
                _ring[Index(_count - 1)] = new Reading(ticks, sample, false);
                return;
            }
        }
        if (_count == _ring.Length) { _start = (_start + 1) % _ring.Length; _count--; }
        _ring[Index(_count)] = new Reading(ticks, sample, running);
        _count++;
    }

    /// <summary>The sample heard at <paramref name="ticks"/>, or null when the clock was not running then (or it is older than the history).</summary>
    public double? SampleAt(long ticks)
    {
        var i = LastAtOrBefore(ticks);
        if (i < 0) return null;
        var a = At(i);
        Reading? b = i + 1 < _count ? At(i + 1) : null;
        if (a.Running)
        {
            var s = a.Sample + (ticks - a.Ticks) * Rate / InputClock.Frequency;
            if (b is not { } next) return s;
            if (!next.Running && ticks > a.Ticks + (next.Sample - a.Sample) / Rate * InputClock.Frequency) return null;
            return Math.Min(s, next.Sample);
        }
        if (b is not { Running: true } started) return null;
        // It started between the two readings: when, the later reading tells.
        var startTicks = started.Ticks - (started.Sample - a.Sample) / Rate * InputClock.Frequency;
        if (ticks < startTicks) return null;
        return a.Sample + (ticks - startTicks) * Rate / InputClock.Frequency;
    }

    /// <summary>When <paramref name="sample"/> was (or, past the latest reading, will be) heard; null when no running reading reaches it.</summary>
    public long? TicksAt(double sample)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            var a = At(i);
            if (!a.Running || a.Sample > sample) continue;
            var t = a.Ticks + (sample - a.Sample) / Rate * InputClock.Frequency;
            if (i + 1 < _count && At(i + 1) is var next && t >= next.Ticks)
                return next.Running || next.Sample >= sample ? next.Ticks : null;
            return (long)Math.Round(t);
        }
        return null;
    }

    private int LastAtOrBefore(long ticks)
    {
        int lo = 0, hi = _count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (At(mid).Ticks <= ticks) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    private Reading At(int i) => _ring[Index(i)];
    private int Index(int i) => (_start + i) % _ring.Length;
}
