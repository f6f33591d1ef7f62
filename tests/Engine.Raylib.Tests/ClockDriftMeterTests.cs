using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class ClockDriftMeterTests
{
    /// <summary>Feeds readings every 16 ms: music(t) gives the music position at wall time t, or null.</summary>
    private static ClockDriftMeter Run(double seconds, Func<double, double?> music)
    {
        var m = new ClockDriftMeter();
        for (var t = 0.0; t <= seconds + 1e-9; t += 0.016) m.Sample(t, music(t));
        return m;
    }

    [Theory]
    [InlineData(1.0, 0)]       // exact rate
    [InlineData(1.01, 50)]     // 1 % fast over 5 s
    [InlineData(0.996, 20)]    // 0.4 % slow over 5 s
    public void Drift_is_the_rate_error_accumulated_over_playing_time(double rate, double expectedMs)
    {
        var m = Run(5, t => 10 + t * rate);
        Assert.InRange(m.PlayingSeconds, 4.9, 5.0);
        Assert.InRange(m.DriftMs, expectedMs - 1, expectedMs + 1);
    }

    [Fact]
    public void Pauses_seeks_and_a_clock_holding_still_before_it_starts_are_not_drift()
    {
        // |hold|--play 2 s--|pause 1 s|--play 1 s--|seek +30 s|--play 1 s--|
        var m = Run(5.5, t => t switch
        {
            < 0.5 => 0,
            < 2.5 => t - 0.5,
            < 3.5 => null,
            < 4.5 => 2 + (t - 3.5),
            _ => 33 + (t - 4.5),
        });
        Assert.InRange(m.PlayingSeconds, 3.8, 4.0);
        Assert.InRange(m.DriftMs, 0, 0.5);
    }

    [Fact]
    public void A_clock_that_stutters_while_playing_shows_as_drift()
    {
        // Stands still for 100 ms in the middle of a stretch, then carries on from where it stopped.
        var m = Run(4, t => t < 2 ? t : t < 2.1 ? 2 : t - 0.1);
        Assert.InRange(m.DriftMs, 95, 105);
    }
}
