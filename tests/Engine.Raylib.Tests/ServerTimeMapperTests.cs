namespace Engine.Raylib.Tests;

/// <summary>
/// Events of a simulated X server whose millisecond clock runs at an offset from ours: each happens at a true time,
/// the server dates it by truncating its clock, and our thread gets it after a delay (short, or long when a frame
/// kept it from running).
/// </summary>
public sealed class ServerTimeMapperTests
{
    private static readonly long Ms = InputClock.Frequency / 1000;

    private static (long Truth, long Receipt, uint Server) Event(long truth, double offsetMs, long delay)
        => (truth, truth + delay, (uint)((long)Math.Floor(truth / (double)Ms + offsetMs) & 0xFFFF_FFFF));

    [Theory]
    [InlineData(0.0)]
    [InlineData(123456.789)]
    [InlineData(-0.37)]
    [InlineData(4294967290.5)] // the server's 32-bit time wraps during the run
    public void A_stamp_is_never_before_the_event_prompt_ones_keep_the_receipt_and_late_ones_are_at_most_a_millisecond_late(double offsetMs)
    {
        var mapper = new ServerTimeMapper();
        var random = new Random(11);
        var truth = 1000 * Ms;
        var promptErrors = new List<double>();
        for (var i = 0; i < 3000; i++)
        {
            truth += Ms * 7 + random.NextInt64(Ms * 30); // presses at any phase of the server's millisecond
            var late = i % 4 == 3;
            var delay = late ? Ms * (2 + random.Next(20)) : random.NextInt64(Ms / 20); // 0-50 µs, or 2-22 ms
            var e = Event(truth, offsetMs, delay);
            var stamp = mapper.Stamp(e.Receipt, e.Server);
            var error = (stamp - e.Truth) / (double)Ms;
            Assert.True(stamp >= e.Truth, $"event {i}: stamped {error:0.000} ms before it happened");
            Assert.True(stamp <= e.Receipt, $"event {i}: stamped after it was received");
            if (i < 100) continue; // the clocks' offset is learnt from the first events
            if (late) Assert.True(error <= 1.05, $"event {i}: {error:0.000} ms late though the server dated it");
            else promptErrors.Add(error);
        }
        var mean = promptErrors.Average();
        var sigma = Math.Sqrt(promptErrors.Average(x => (x - mean) * (x - mean)));
        Assert.True(sigma <= 0.1, $"σ {sigma:0.000} ms for events taken promptly");
    }
}
