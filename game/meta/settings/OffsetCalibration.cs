namespace Game.Meta.Preferences;

/// <summary>
/// The maths of the tap-along offset calibration: taps against a steady click track, each taken as its distance
/// from the nearest click (positive: late). Taps far from the others (a stumble, a double tap) are discarded by their
/// distance from the median, measured in median absolute deviations, with a floor so a very steady player's slightly
/// uneven tap is not thrown out. The proposal is the current offset plus the median of the kept taps, since the taps
/// are measured on a clock that already takes the current offset out.
/// </summary>
public sealed class OffsetCalibration
{
    public const int MinTaps = 16;
    /// <summary>A tap this many scaled deviations from the median is an outlier.</summary>
    public const double OutlierDeviations = 3.0;
    /// <summary>Taps within this many milliseconds of the median are always kept.</summary>
    public const double OutlierFloorMs = 15.0;

    private readonly List<double> _errors = new();

    /// <param name="beatMs">The click track's period.</param>
    /// <param name="firstClickMs">When the first click sounds, on the same clock as the taps.</param>
    public OffsetCalibration(double beatMs, double firstClickMs = 0)
    {
        if (!(beatMs > 0) || !double.IsFinite(beatMs)) throw new ArgumentOutOfRangeException(nameof(beatMs), beatMs, "the click period must be positive");
        BeatMs = beatMs;
        FirstClickMs = firstClickMs;
    }

    public double BeatMs { get; }
    public double FirstClickMs { get; }

    /// <summary>Every tap's error in order, outliers included.</summary>
    public IReadOnlyList<double> Errors => _errors;

    /// <summary>Records a tap; returns its error from the nearest click. Taps before the first click count from it.</summary>
    public double AddTap(double tapMs)
    {
        var sinceFirst = tapMs - FirstClickMs;
        var beat = Math.Max(0, Math.Round(sinceFirst / BeatMs));
        var error = sinceFirst - beat * BeatMs;
        _errors.Add(error);
        return error;
    }

    public void Clear() => _errors.Clear();

    /// <summary>Whether the tap at <paramref name="index"/> is currently discarded.</summary>
    public bool IsOutlier(int index)
    {
        var (median, limit) = Spread();
        return Math.Abs(_errors[index] - median) > limit;
    }

    /// <summary>The taps that count, in order.</summary>
    public IReadOnlyList<double> Kept
    {
        get
        {
            var (median, limit) = Spread();
            return _errors.Where(e => Math.Abs(e - median) <= limit).ToList();
        }
    }

    /// <summary>Enough taps are kept to propose an offset.</summary>
    public bool IsReady => Kept.Count >= MinTaps;

    /// <summary>Median of the kept taps, in ms; null until <see cref="IsReady"/>.</summary>
    public double? MedianErrorMs => IsReady ? Median(Kept) : null;

    /// <summary>The offset to store, limited to the settings' range; null until <see cref="IsReady"/>.</summary>
    public int? ProposedOffsetMs(int currentOffsetMs)
        => MedianErrorMs is { } m ? PlayerSettings.ClampOffset(currentOffsetMs + (int)Math.Round(m, MidpointRounding.AwayFromZero)) : null;

    private (double Median, double Limit) Spread()
    {
        if (_errors.Count == 0) return (0, double.PositiveInfinity);
        var median = Median(_errors);
        var mad = Median(_errors.Select(e => Math.Abs(e - median)).ToList());
        // 1.4826 scales the median absolute deviation to a standard deviation for normally spread taps.
        return (median, Math.Max(OutlierFloorMs, OutlierDeviations * 1.4826 * mad));
    }

    internal static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var n = sorted.Length;
        if (n == 0) return 0;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
