/*
 * Checks the clock that fills in between a coarse source's reports, and the one that holds its
 * reading for a frame. Source and timer are moved by hand and apart from each other, so a test can
 * make reports late, missing or wrong while time runs on. Positions are in samples and the timer
 * is in seconds, hence the factor Rate throughout.
 */
using Engine.Music;

namespace Engine.Tests.Music;

public sealed class ClockStackTests
{
    private const double Rate = 44100;

    private static (ManualClock Source, ManualTimer Timer, InterpolatingClock Clock) Running()
    {
        var source = new ManualClock(Rate) { IsRunning = true };
        var timer = new ManualTimer();
        var clock = new InterpolatingClock(source, timer);
        return (source, timer, clock);
    }

    [Fact]
    public void Interpolation_is_monotonic_and_close_to_the_truth_under_a_jittery_chunky_source()
    {
        // A device that reports every 8 to 12 ms, each report off by up to ±2 ms; the game reads every millisecond.
        var (source, timer, clock) = Running();
        // The fixed seed gives the same jitter on each run, so a failure can be repeated.
        var random = new Random(7);
        var nextReport = 0.0;
        var previous = clock.CurrentTime;
        var worst = 0.0;
        for (var ms = 1; ms <= 3000; ms++)
        {
            timer.Advance(0.001);
            var truth = timer.Seconds * Rate;
            if (timer.Seconds >= nextReport)
            {
                source.CurrentTime = truth + (random.NextDouble() * 4 - 2) * Rate / 1000;
                nextReport = timer.Seconds + 0.008 + random.NextDouble() * 0.004;
            }
            var now = clock.CurrentTime;
            Assert.True(now >= previous, $"went back from {previous} to {now} at {ms} ms");
            previous = now;
            // The first 100 ms are left out of the error, though not out of the monotonic check,
            // to give the clock time to settle.
            if (ms > 100) worst = Math.Max(worst, Math.Abs(now - truth));
        }
        Assert.InRange(worst / Rate * 1000, 0, 3.0);   // within the reports' own noise
    }

    [Fact]
    public void A_far_jump_back_snaps_but_a_small_step_back_is_held()
    {
        var (source, timer, clock) = Running();
        // 100 steps of 10 ms, each with 441 samples, come to 44100 samples. The clock is read at
        // each step so that it follows the source as a game would.
        for (var i = 0; i < 100; i++) { timer.Advance(0.01); source.CurrentTime += 441; _ = clock.CurrentTime; }
        var at = clock.CurrentTime;                       // 1 s in

        source.CurrentTime = at - 0.01 * Rate;           // a late report, 10 ms behind
        // The timer has not moved since the last reading, so holding must give exactly the same
        // value.
        Assert.Equal(at, clock.CurrentTime);

        source.CurrentTime = 0.5 * Rate;                 // a seek back by half a second
        Assert.Equal(0.5 * Rate, clock.CurrentTime);
    }

    [Fact]
    public void A_stopped_or_stalled_source_does_not_run_away()
    {
        var (source, timer, clock) = Running();
        for (var i = 0; i < 10; i++) { timer.Advance(0.01); source.CurrentTime += 441; _ = clock.CurrentTime; }
        var at = clock.CurrentTime;

        // Stalled: the source claims to run but stops reporting.
        for (var i = 0; i < 100; i++) { timer.Advance(0.01); _ = clock.CurrentTime; }
        var stalled = clock.CurrentTime;
        // The timer ran 1 s without a report. The clock must bridge at least 0.2 s of it, yet stop
        // at its own limits plus one 10 ms step.
        Assert.InRange(stalled - at, 0.2 * Rate, (clock.MaxExtrapolationSeconds + clock.CorrectionSeconds + 0.01) * Rate);

        // Stopped: no extrapolation at all, but a seek forward while stopped is followed.
        source.IsRunning = false;
        source.CurrentTime = stalled;
        // This reading lets the clock see the stop before the timer moves on by a second.
        _ = clock.CurrentTime;
        timer.Advance(1);
        Assert.Equal(stalled, clock.CurrentTime);
        source.CurrentTime = stalled + 5000;
        Assert.Equal(stalled + 5000, clock.CurrentTime);

        // Resumed: no running ahead until the source moves.
        source.IsRunning = true;
        // Read once before time passes, so that the 50 ms fall wholly after the resume.
        _ = clock.CurrentTime;
        timer.Advance(0.05);
        Assert.Equal(stalled + 5000, clock.CurrentTime);
    }

    [Fact]
    public void The_frozen_reading_moves_only_per_frame()
    {
        var source = new ManualClock(1000) { CurrentTime = 500, IsRunning = true };
        var frozen = new FrozenClock(source);
        Assert.Equal(500, frozen.CurrentTime);

        source.CurrentTime = 900;
        Assert.Equal(500, frozen.CurrentTime);
        frozen.ProcessFrame();
        Assert.Equal(900, frozen.CurrentTime);
        Assert.True(frozen.IsRunning);
    }
}
