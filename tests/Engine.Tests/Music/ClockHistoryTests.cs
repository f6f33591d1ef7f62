using Engine.Music;

namespace Engine.Tests.Music;

public sealed class ClockHistoryTests
{
    private static readonly long Ms = InputClock.Frequency / 1000;

    // Readings at 0, 10 and 30 ms (a 20 ms frame between the last two) of a clock at 1000 samples a second.
    private static ClockHistory Playing()
    {
        var h = new ClockHistory { Rate = 1000 };
        h.Record(0, 100, true);
        h.Record(10 * Ms, 110, true);
        h.Record(30 * Ms, 130, true);
        return h;
    }

    [Theory]
    // press time (ms), sample heard then
    [InlineData(5, 105.0)]
    [InlineData(17, 117.0)]   // inside the long frame: the clock ran on at its rate
    [InlineData(30, 130.0)]
    [InlineData(42, 142.0)]   // past the latest reading: at the current pace
    public void A_moment_between_readings_maps_to_the_sample_heard_then(int ms, double expected)
        => Assert.Equal(expected, Playing().SampleAt(ms * Ms)!.Value, 6);

    [Fact]
    public void A_moment_before_the_history_is_unknown() => Assert.Null(Playing().SampleAt(-1));

    [Fact]
    public void A_sample_maps_back_to_the_moment_it_was_heard()
    {
        var h = Playing();
        foreach (var sample in new[] { 100, 104, 117, 129, 150 })
            Assert.Equal(sample, h.SampleAt(h.TicksAt(sample)!.Value)!.Value, 6);
    }

    [Theory]
    // The music stood at 50 and was found playing at 60 ms having reached 70, so it started at 40 ms.
    [InlineData(30, null)]
    [InlineData(39, null)]
    [InlineData(45, 55.0)]
    public void Playing_is_decided_at_the_moment_itself_around_a_start(int ms, double? expected)
    {
        var h = new ClockHistory { Rate = 1000 };
        h.Record(0, 50, false);
        h.Record(20 * Ms, 50, false);
        h.Record(60 * Ms, 70, true);
        var s = h.SampleAt(ms * Ms);
        if (expected == null) Assert.Null(s); else Assert.Equal(expected.Value, s!.Value, 6);
    }

    [Theory]
    // Playing from 0 ms at 100, found paused at 200 at 150 ms: it stopped at 100 ms.
    [InlineData(50, 150.0)]
    [InlineData(99, 199.0)]
    [InlineData(120, null)]
    public void Playing_is_decided_at_the_moment_itself_around_a_pause(int ms, double? expected)
    {
        var h = new ClockHistory { Rate = 1000 };
        h.Record(0, 100, true);
        h.Record(150 * Ms, 200, false);
        var s = h.SampleAt(ms * Ms);
        if (expected == null) Assert.Null(s); else Assert.Equal(expected.Value, s!.Value, 6);
    }
}
