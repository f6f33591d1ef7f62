using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class PlayheadEstimatorTests
{
    private const double Rate = 44100;
    private const double TicksPerSecond = 1_000_000;

    private static long Ticks(double seconds) => (long)(seconds * TicksPerSecond);

    /// <summary>A device that takes alternating chunks of 512 and 314 frames with up to 2 ms of timing jitter.</summary>
    private static IEnumerable<(long Frames, double Seconds)> BurstyDevice(double from, double until)
    {
        // The fixed seed repeats the same jitter on each run.
        var rng = new Random(7);
        long frames = (long)(from * Rate);
        var chunk = 512;
        while (frames / Rate < until)
        {
            frames += chunk;
            chunk = chunk == 512 ? 314 : 512;
            // Jitter only delays a report: the first, 512 frames, is due at 11.6 ms and comes at
            // most 2 ms later.
            yield return (frames, frames / Rate + rng.NextDouble() * 0.002);
        }
    }

    [Fact]
    public void Follows_a_bursty_device_smoothly_and_never_goes_back()
    {
        var e = new PlayheadEstimator(Rate, TicksPerSecond);
        long previous = 0;
        var worst = 0.0;
        foreach (var (frames, seconds) in BurstyDevice(0, 5))
        {
            e.Observe(frames, Ticks(seconds));
            // Read a few times between reports, as the game loop does.
            for (var k = 0; k < 5; k++)
            {
                var t = seconds + k * 0.002;
                var got = e.Estimate(Ticks(t));
                Assert.True(got >= previous, $"went back from {previous} to {got} at {t:0.000} s");
                previous = got;
                // The first second is left out of the error, as the estimate is still settling;
                // the check against going back covers it too.
                if (t > 1) worst = Math.Max(worst, Math.Abs(got - t * Rate));
            }
        }
        // Bursts are 12 ms apart; once settled the estimate stays within a burst of the true line.
        Assert.True(worst < 0.012 * Rate, $"worst error {worst / Rate * 1000:0.0} ms");
    }

    [Fact]
    public void A_stalled_device_stops_the_count_shortly_after_its_last_report()
    {
        var e = new PlayheadEstimator(Rate, TicksPerSecond);
        foreach (var (frames, seconds) in BurstyDevice(0, 1)) e.Observe(frames, Ticks(seconds));
        var stalled = e.Estimate(Ticks(10));
        // The last report can overshoot 44100 by up to 511 frames, because the loop tests the
        // count before adding a chunk; 600 leaves room for that.
        Assert.InRange(stalled, Rate * 1.0, Rate * (1.0 + PlayheadEstimator.MaxLeadSeconds) + 600);
        Assert.Equal(stalled, e.Estimate(Ticks(20)));
    }

    [Fact]
    public void A_large_jump_re_anchors_but_a_step_back_is_held_until_caught_up()
    {
        var e = new PlayheadEstimator(Rate, TicksPerSecond);
        e.Observe(44100, Ticks(1));
        e.Observe(3 * 44100, Ticks(1.01)); // two seconds ahead: e.g. the device was fed after a stall
        Assert.InRange(e.Estimate(Ticks(1.01)), 3 * 44100 - 10, 3 * 44100 + 10);

        e.Observe(2 * 44100, Ticks(1.02)); // a second behind
        var held = e.Estimate(Ticks(1.02));
        Assert.True(held >= 3 * 44100, $"went back to {held}");
        // The range takes both a count still held at 3 s and one that ran on from the last report
        // at wall rate: 2 + 1.48 = 3.48 s.
        Assert.InRange(e.Estimate(Ticks(2.5)), 3 * 44100 - 10, 3.6 * 44100);
    }

    [Fact]
    public void Restarting_after_the_start_up_burst_keeps_the_count_at_wall_rate()
    {
        // The device first grabs a buffer's worth (7 blocks within 3 ms), then takes 512 frames as they play.
        var reports = new List<(long Frames, double Seconds)>();
        for (var i = 1; i <= 7; i++) reports.Add((i * 512, i * 0.0005));
        for (var i = 1; i < 400; i++) reports.Add((7 * 512 + i * 512, 0.0035 + i * 512 / Rate));

        double Drift(bool restart)
        {
            var e = new PlayheadEstimator(Rate, TicksPerSecond);
            long? at1 = null, at3 = null;
            foreach (var (frames, seconds) in reports)
            {
                if (restart && seconds >= 0.25 && seconds - 512 / Rate < 0.25) e.Restart();
                e.Observe(frames, Ticks(seconds));
                if (at1 == null && seconds >= 0.3) at1 = e.Estimate(Ticks(0.3));
                if (at3 == null && seconds >= 3) at3 = e.Estimate(Ticks(3));
            }
            return Math.Abs((at3!.Value - at1!.Value) / Rate - 2.7) * 1000;
        }

        // Without the restart the burst puts the line reports off to one side, which re-anchors it as a step.
        Assert.True(Drift(restart: false) < 0.5, $"drift {Drift(false):0.00} ms without a restart");
        Assert.True(Drift(restart: true) < 0.5, $"drift {Drift(true):0.00} ms after a restart");
    }

    [Fact]
    public void Reports_dated_late_by_a_busy_machine_do_not_pull_the_line()
    {
        // Ten seconds of 512-frame reports; under load a third of them reach the clock 1 to 8 ms after the device
        // was asked (the thread lost its core right after the query).
        double WorstMs(bool bracketed)
        {
            var e = new PlayheadEstimator(Rate, TicksPerSecond);
            var rng = new Random(3);
            var worst = 0.0;
            for (var i = 1; i < 10 * 44100 / 512; i++)
            {
                var asked = i * 512 / Rate;
                var dated = asked + 0.00002 + (rng.Next(3) == 0 ? 0.001 + rng.NextDouble() * 0.007 : 0);
                if (bracketed) e.Observe(i * 512, Ticks(asked), Ticks(dated));
                else e.Observe(i * 512, Ticks(dated));
                var t = dated + 0.001;
                if (t > 1) worst = Math.Max(worst, Math.Abs(e.Estimate(Ticks(t)) / Rate - t) * 1000);
            }
            return worst;
        }

        Assert.True(WorstMs(bracketed: false) > 0.8, "late reports should pull a line that takes them (fixture check)");
        Assert.True(WorstMs(bracketed: true) < 0.1, $"worst {WorstMs(true):0.000} ms off the device");
    }

    public static TheoryData<string, double, double> Devices => new()
    {
        // name, seconds at which the device falls 9 ms behind (an underrun it waited through; 0: none), its rate off nominal
        { "an underrun of 9 ms at 3 s", 3, 0 },
        { "a device 450 ppm fast", 0, 450e-6 },
        { "both", 3, 450e-6 },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_count_follows_the_device_through_steps_and_off_rates(string name, double stepAt, double rateOff)
    {
        // 512-frame reports at the device's own pace; from 0.5 s on (and from 50 ms after the step) the count must sit
        // within half a millisecond of what the device played, and never go back.
        var e = new PlayheadEstimator(Rate, TicksPerSecond);
        long previous = 0;
        var worst = 0.0;
        for (var i = 1; i < 6 * 44100 / 512; i++)
        {
            var frames = i * 512L;
            var seconds = frames / (Rate * (1 + rateOff)) + (stepAt > 0 && frames >= stepAt * Rate ? 0.009 : 0);
            e.Observe(frames, Ticks(seconds));
            var t = seconds + 0.004;
            var got = e.Estimate(Ticks(t));
            Assert.True(got >= previous, $"{name}: went back from {previous} to {got}");
            previous = got;
            var played = frames + 0.004 * Rate * (1 + rateOff);
            var settled = t > 0.5 && (stepAt == 0 || frames < stepAt * Rate - 512 || t > stepAt + 0.059);
            if (settled) worst = Math.Max(worst, Math.Abs(got - played) / Rate * 1000);
        }
        Assert.True(worst < 0.5, $"{name}: {worst:0.00} ms off the device");
    }
}
