namespace Engine.Music.Midi;

/// <summary>
/// Converts ticks to seconds. With metrical division the map is a list of tempo segments; a tick's time is the
/// exact sum over the segments before it (integer tick × microsecond products, one division at the end), so long
/// files with many tempo changes do not drift. With SMPTE division time is ticks ÷ (frame rate × ticks per frame)
/// and tempo events are kept only as information.
/// </summary>
public sealed class MidiTempoMap
{
    public const int DefaultMicrosecondsPerQuarterNote = 500_000;

    private readonly long[] _ticks;
    private readonly long[] _rates;
    private readonly Int128[] _sums;
    private readonly double _denominator;
    private readonly long[]? _longSums;

    /// <param name="tempos">Tempo events in tick order; several at one tick leave the last in force.</param>
    public MidiTempoMap(MidiTimeDivision division, IEnumerable<(long Tick, int MicrosecondsPerQuarterNote)> tempos)
    {
        Division = division;
        var collapsed = new List<(long Tick, int Tempo)>();
        foreach (var (tick, tempo) in tempos)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(tempo, 1, nameof(tempos));
            if (collapsed.Count > 0 && tick < collapsed[^1].Tick)
                throw new ArgumentException("tempo events must be in tick order", nameof(tempos));
            if (tick < 0) throw new ArgumentException("tempo events cannot have negative ticks", nameof(tempos));
            if (collapsed.Count > 0 && collapsed[^1].Tick == tick) collapsed[^1] = (tick, tempo);
            else collapsed.Add((tick, tempo));
        }

        if (division.IsSmpte)
        {
            // Code 29 is 29.97 frames per second: 30000 frames per 1001 s.
            var drop = division.FramesPerSecond == 29;
            _ticks = [0];
            _rates = [drop ? 1001 : 1];
            _sums = [Int128.Zero];
            _longSums = [0];
            _denominator = (double)(drop ? 30000 : division.FramesPerSecond) * division.TicksPerFrame;
            var changes = new MidiTempoChange[collapsed.Count];
            for (var i = 0; i < changes.Length; i++)
                changes[i] = new MidiTempoChange(collapsed[i].Tick, collapsed[i].Tempo, TicksToSeconds(collapsed[i].Tick));
            Changes = changes;
            InitialBeatsPerMinute = collapsed.Count > 0 && collapsed[0].Tick == 0
                ? 60_000_000.0 / collapsed[0].Tempo
                : 60_000_000.0 / DefaultMicrosecondsPerQuarterNote;
            return;
        }

        if (collapsed.Count == 0 || collapsed[0].Tick > 0) collapsed.Insert(0, (0, DefaultMicrosecondsPerQuarterNote));
        _ticks = new long[collapsed.Count];
        _rates = new long[collapsed.Count];
        _sums = new Int128[collapsed.Count];
        _denominator = 1_000_000.0 * division.TicksPerQuarterNote;
        var list = new MidiTempoChange[collapsed.Count];
        for (var i = 0; i < collapsed.Count; i++)
        {
            _ticks[i] = collapsed[i].Tick;
            _rates[i] = collapsed[i].Tempo;
            _sums[i] = i == 0 ? Int128.Zero : _sums[i - 1] + (Int128)(_ticks[i] - _ticks[i - 1]) * _rates[i - 1];
            list[i] = new MidiTempoChange(_ticks[i], collapsed[i].Tempo, (double)_sums[i] / _denominator);
        }
        Changes = list;
        InitialBeatsPerMinute = 60_000_000.0 / _rates[0];
        if (_sums[^1] < LongSumLimit)
        {
            _longSums = new long[_sums.Length];
            for (var i = 0; i < _sums.Length; i++) _longSums[i] = (long)_sums[i];
        }
    }

    public MidiTimeDivision Division { get; }

    /// <summary>
    /// Tempo segments in tick order. With metrical division the first is at tick 0 (120 bpm when the file sets no
    /// tempo there). With SMPTE division these are the file's tempo events, which do not affect time.
    /// </summary>
    public IReadOnlyList<MidiTempoChange> Changes { get; }

    /// <summary>The tempo at tick 0 in beats per minute (120 when none is set).</summary>
    public double InitialBeatsPerMinute { get; }

    public double TicksToSeconds(long tick)
    {
        var segment = 0;
        return TicksToSeconds(tick, ref segment);
    }

    /// <summary>
    /// The same, starting the search at <paramref name="segment"/> (and leaving the segment found there): a reader
    /// walking ticks in order finds its segment at once instead of searching every time.
    /// </summary>
    internal double TicksToSeconds(long tick, ref int segment)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tick);
        var ticks = _ticks;
        var i = segment;
        if ((uint)i >= (uint)ticks.Length || ticks[i] > tick || (i + 1 < ticks.Length && ticks[i + 1] <= tick))
        {
            i = ticks.Length == 1 ? 0 : Array.BinarySearch(ticks, tick);
            if (i < 0) i = ~i - 1;
            segment = i;
        }
        var delta = tick - ticks[i];
        // The same exact integer in 64 bits when it fits (every ordinary file): much cheaper than 128-bit sums.
        if (_longSums is { } sums && delta < 1L << 38) return (double)(sums[i] + delta * _rates[i]) / _denominator;
        return (double)(_sums[i] + (Int128)delta * _rates[i]) / _denominator;
    }

    // Tempos are below 2^24 µs, so a delta below 2^38 ticks adds less than 2^62.
    private static readonly Int128 LongSumLimit = (Int128)1 << 62;
}
