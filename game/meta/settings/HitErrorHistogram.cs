using Game.Core.Run;

namespace Game.Meta.Preferences;

/// <summary>
/// Every graded tap's error (ms, negative early, positive late) counted into equal bins over ±<see cref="RangeMs"/>,
/// with the mean and spread. Errors past the range land in the edge bins, so every tap is counted. Misses have no
/// error and are never given to it.
/// </summary>
public sealed class HitErrorHistogram
{
    public HitErrorHistogram(IEnumerable<double> errorsMs, double rangeMs, int binCount)
    {
        if (!(rangeMs > 0)) throw new ArgumentOutOfRangeException(nameof(rangeMs), rangeMs, "the range must be positive");
        if (binCount < 1) throw new ArgumentOutOfRangeException(nameof(binCount), binCount, "at least one bin");
        RangeMs = rangeMs;
        var bins = new int[binCount];
        var values = errorsMs.Where(double.IsFinite).ToList();
        foreach (var e in values) bins[BinOf(e, rangeMs, binCount)]++;
        Bins = bins;
        Count = values.Count;
        MeanMs = Count == 0 ? 0 : values.Average();
        var mean = MeanMs;
        SpreadMs = Count == 0 ? 0 : Math.Sqrt(values.Sum(e => (e - mean) * (e - mean)) / Count);
    }

    public double RangeMs { get; }
    public IReadOnlyList<int> Bins { get; }
    public int Count { get; }
    public double MeanMs { get; }
    /// <summary>Standard deviation of the errors about their mean.</summary>
    public double SpreadMs { get; }
    public double BinWidthMs => 2 * RangeMs / Bins.Count;
    public int MaxBin => Bins.Count == 0 ? 0 : Bins.Max();

    /// <summary>The bin of an error; a bin holds [its lower edge, its upper edge), the last one also its upper edge.</summary>
    public static int BinOf(double errorMs, double rangeMs, int binCount)
    {
        var i = (int)Math.Floor((errorMs + rangeMs) / (2 * rangeMs) * binCount);
        return Math.Clamp(i, 0, binCount - 1);
    }

    /// <summary>The windows of a judge in ms: Perfect, Great and Good (the hitting delta) half-widths.</summary>
    public static (double Perfect, double Great, double Good) WindowsMs(Judge judge, int sampleRate)
        => (judge.PerfectWindow * 1000.0 / sampleRate, judge.GreatWindow * 1000.0 / sampleRate, judge.HittingDelta * 1000.0 / sampleRate);
}
