using Engine.Testing;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class WaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Stepper : Component
    {
        public readonly List<double> Resumed = new();
        public async GameTask Chain(int count, double each)
        {
            for (var i = 0; i < count; i++)
            {
                await WaitSeconds(each);
                Resumed.Add(Time.TimeAsDouble);
            }
        }
    }

    [Fact]
    public void Chained_waits_target_absolute_times_and_do_not_drift()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        _ = s.Chain(10, 0.25);
        // Frames of 0.1 s: 0.25 s waits resume on the first frame at or past each quarter.
        _host.StepFrames(30, 0.1);
        Assert.Equal(10, s.Resumed.Count);
        // The tenth wait is due at 2.5 s exactly: a drifting chain (each counted from its late frame) would be near 3.0.
        Assert.InRange(s.Resumed[9], 2.5 - 1e-9, 2.6 + 1e-9);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_but_unscaled_waits_go_on()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        var unscaledDone = false;
        async GameTask Unscaled() { await s.WaitUnscaledSeconds(0.5); unscaledDone = true; }
        _ = s.Chain(1, 0.5);
        _ = Unscaled();
        Time.TimeScale = 0;
        _host.StepFrames(60, 0.05);
        Assert.Empty(s.Resumed);
        Assert.True(unscaledDone);
        Time.TimeScale = 1;
        _host.StepFrames(11, 0.05);
        Assert.Single(s.Resumed);
    }

    [Fact]
    public void Waits_die_silently_with_their_owner()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        _ = s.Chain(3, 0.1);
        _host.StepFrames(1, 0.1);
        Assert.Single(s.Resumed);
        GameObject.Destroy(s.GameObject);
        // The object lives to the end of the next frame, so the wait due in it still resumes; the third never does.
        _host.StepFrames(10, 0.1);
        Assert.Equal(2, s.Resumed.Count);
        Assert.Equal(0, Scheduler.PendingCount);
        Assert.Empty(_host.LogLines(LogType.Exception));
    }

    [Fact]
    public void Loops_that_wait_a_frame_at_a_time_keep_their_state_and_make_no_garbage()
    {
        // Two loops stepping every frame (a progress slider, say), one of them also waiting on a condition: each
        // await must resume the same state machine, and a frame of them must not allocate.
        var s = new GameObject("s").AddComponent<Stepper>();
        var counts = new int[2];
        var gate = false;
        Func<bool> open = () => gate;
        async GameTask Loop(int index, bool gated)
        {
            var local = 0;
            while (true)
            {
                await s.WaitFrames();
                if (gated) await Wait.Until(s, open);
                counts[index] = ++local;
            }
        }
        _ = Loop(0, false);
        _ = Loop(1, true);
        gate = true;
        _host.StepFrames(50, 0.01);
        Assert.Equal(50, counts[0]);
        Assert.InRange(counts[1], 24, 50);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(200, 0.01);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        Assert.Equal(250, counts[0]);
        Assert.True(perFrame < 8, $"{perFrame} bytes a frame");
    }

    [Fact]
    public void Frame_waits_count_frames_and_failures_are_logged()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        var frames = new List<long>();
        async GameTask Run()
        {
            await s.WaitFrames(3);
            frames.Add(Time.FrameCount);
            await s.WaitFrames();
            throw new InvalidOperationException("boom");
        }
        _host.Step();
        _ = Run();
        _host.StepFrames(5);
        Assert.Equal(new long[] { 4 }, frames);
        Assert.Contains(_host.LogLines(LogType.Exception), l => l.Contains("boom"));
    }
}

