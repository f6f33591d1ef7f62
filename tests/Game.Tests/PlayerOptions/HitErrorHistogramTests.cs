/*
 * Checks the arithmetic of the hit error histogram without a host or a scene: which bin an error
 * falls in, the figures drawn from a set of taps, and the judge's windows turned from samples into
 * milliseconds. The tests share no state, and each compares the result with numbers worked out by
 * hand.
 */
using Game.Core.Run;
using Game.Meta.Preferences;

namespace Game.Tests.PlayerOptions;

public sealed class HitErrorHistogramTests
{
    [Theory]
    // range ±100 ms in 10 bins of 20 ms: bin 0 is [-100, -80), bin 5 is [0, 20), bin 9 is [80, 100].
    [InlineData(-100, 0)]
    [InlineData(-80.01, 0)]
    [InlineData(-80, 1)]
    [InlineData(-0.01, 4)]
    [InlineData(0, 5)]
    [InlineData(19.99, 5)]
    [InlineData(99.99, 9)]
    [InlineData(100, 9)]
    [InlineData(-450, 0)] // past the range: the edge bins
    [InlineData(700, 9)]
    public void Errors_fall_in_their_bins_early_left_late_right(double error, int bin)
        => Assert.Equal(bin, HitErrorHistogram.BinOf(error, 100, 10));

    [Fact]
    public void Counts_mean_and_spread_come_from_every_tap()
    {
        // The NaN is in no figure: the mean is (−30 − 10 + 10 + 50) / 4 = 5, and −30 lands in bin
        // 3, as (−30 + 100) / 20 = 3.5.
        var h = new HitErrorHistogram([-30, -10, 10, 50, double.NaN], 100, 10);
        Assert.Equal(4, h.Count);
        Assert.Equal([0, 0, 0, 1, 1, 1, 0, 1, 0, 0], h.Bins);
        Assert.Equal(5, h.MeanMs, 9);
        // deviations −35, −15, 5, 45: squares 1225 + 225 + 25 + 2025 = 3500, / 4 = 875
        Assert.Equal(Math.Sqrt(875), h.SpreadMs, 9);
        Assert.Equal(20, h.BinWidthMs);
        Assert.Equal(1, h.MaxBin);
    }

    [Fact]
    public void No_taps_give_empty_bins_and_zero_figures()
    {
        // With nothing to divide by, mean and spread must come out as 0, not NaN.
        var h = new HitErrorHistogram([], 50, 5);
        Assert.Equal((0, 0.0, 0.0, 0), (h.Count, h.MeanMs, h.SpreadMs, h.MaxBin));
        Assert.All(h.Bins, b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_shaded_windows_are_the_judge_windows_in_ms()
    {
        // One beat slot of 22050 samples (120 BPM at 44.1 kHz), divider 3: h = 7350 samples = 166.67 ms.
        var (perfect, great, good) = HitErrorHistogram.WindowsMs(new Judge(22050, 3f, 0.3f, 0.6f), 44100);
        // Perfect and Great are 0.3 and 0.6 of h.
        Assert.Equal(166.667, good, 2);
        Assert.Equal(50.0, perfect, 2);
        Assert.Equal(100.0, great, 2);
    }
}
