using Game.Meta.Preferences;

namespace Game.Tests.PlayerOptions;

public sealed class OffsetCalibrationTests
{
    private const double Beat = 500; // 120 BPM

    /// <summary>Taps at the clicks shifted by the given errors, starting at the second click.</summary>
    private static OffsetCalibration Tapped(params double[] errors)
    {
        var c = new OffsetCalibration(Beat, firstClickMs: 1000);
        for (var i = 0; i < errors.Length; i++) c.AddTap(1000 + (i + 1) * Beat + errors[i]);
        return c;
    }

    private static double[] Repeat(int n, Func<int, double> error) => Enumerable.Range(0, n).Select(error).ToArray();

    [Fact]
    public void Each_tap_is_measured_from_its_nearest_click_early_or_late()
    {
        var c = new OffsetCalibration(Beat, firstClickMs: 1000);
        // click:   1000      1500      2000
        // taps:  990 |  1240 | 1260    | 2030
        Assert.Equal(-10, c.AddTap(990));
        Assert.Equal(240, c.AddTap(1240));
        Assert.Equal(-240, c.AddTap(1260));
        Assert.Equal(30, c.AddTap(2030));
        Assert.Equal(-200, c.AddTap(800)); // before the first click: from the first click
    }

    [Fact]
    public void Fewer_than_sixteen_kept_taps_propose_nothing()
    {
        var c = Tapped(Repeat(15, _ => 40));
        Assert.False(c.IsReady);
        Assert.Null(c.ProposedOffsetMs(0));
        c.AddTap(1000 + 16 * Beat + 40);
        Assert.True(c.IsReady);
        Assert.Equal(40, c.ProposedOffsetMs(0));
    }

    [Fact]
    public void Outliers_are_discarded_and_the_median_of_the_rest_is_proposed()
    {
        // A steady player 30 ms late with ±4 ms jitter, who once stumbled (−200) and once double-tapped (+180).
        var errors = Repeat(18, i => 30 + (i % 3 - 1) * 4).Concat([-200.0, 180.0]).ToArray();
        var c = Tapped(errors);
        Assert.True(c.IsOutlier(18));
        Assert.True(c.IsOutlier(19));
        Assert.False(c.IsOutlier(0));
        Assert.Equal(18, c.Kept.Count);
        Assert.Equal(30, c.MedianErrorMs);
        Assert.Equal(30 + 25, c.ProposedOffsetMs(25)); // measured on a clock that already took 25 ms out
    }

    [Fact]
    public void Outliers_do_not_count_towards_the_sixteen()
    {
        var c = Tapped(Repeat(15, _ => -12).Concat([150.0, -170.0]).ToArray());
        Assert.Equal(17, c.Errors.Count);
        Assert.False(c.IsReady);
    }

    [Fact]
    public void A_steady_player_keeps_taps_within_the_floor()
    {
        // Nearly no jitter makes the deviation tiny; a tap 10 ms off is still a tap, not an outlier.
        var c = Tapped(Repeat(16, _ => 0).Concat([10.0]).ToArray());
        Assert.False(c.IsOutlier(16));
        Assert.Equal(17, c.Kept.Count);
    }

    [Theory]
    [InlineData(40, 480, PlayerSettings.MaxOffsetMs)]
    [InlineData(-240, -400, -PlayerSettings.MaxOffsetMs)]
    [InlineData(-12.5, 0, -13)]
    public void The_proposal_is_limited_to_the_settings_range_and_rounded(double error, int current, int expected)
        => Assert.Equal(expected, Tapped(Repeat(16, _ => error)).ProposedOffsetMs(current));

    [Fact]
    public void A_period_that_is_not_positive_is_refused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => new OffsetCalibration(0));
}
