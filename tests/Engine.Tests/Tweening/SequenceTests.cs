/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline and play them through
 * the engine's frames. A test builds a sequence, steps the headless host by known amounts, and
 * compares values and recorded calls with times worked out by hand. The tweens write to a Box or
 * to locals, so no scene object is needed except as a kill target. Frames are often stepped past
 * the due time on purpose, to show that callbacks see their due time and not the frame's.
 */
using Engine.Testing;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// The scheduler and tween calls are static, and xUnit runs classes of one collection one after
/// another, so tests here do not step each other's clock.
/// </summary>
[Collection("Engine")]
public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host is new each time
    /// and is disposed after it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Box
    {
        public float X, Y, Z;
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_in_timeline_order_at_their_exact_times()
    {
        // 0        0.25  0.5        1.0        1.5        2.0
        // |--a: x 0→1 ---------------|
        // |--b: y 0→1 --|
        //          |-c-|
        //                                      |--d: x →2 -|
        // cb0                         (interval) cb1       seq
        var box = new Box();
        var log = new List<(string What, double At)>();
        // The clock is read inside the callback, so the log holds the time the engine reports
        // while that callback runs.
        void Log(string what) => log.Add((what, Scheduler.ScaledNow));
        var s = Sequence.Create()
            .Append(Tween.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => Log("a")))
            .Join(Tween.To(() => box.Y, v => box.Y = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Log("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Log("cb1"))
            .Insert(0.25f, Tween.To(() => box.Z, v => box.Z = v, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => Log("c")))
            .Append(Tween.To(() => box.X, v => box.X = v, 2f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => Log("cb0"))
            .OnComplete(() => Log("seq"));
        // The chain is 1 s for a, 0.5 s of interval and 0.5 s for d. The joined b and the inserted
        // c lie inside a's span and add nothing.
        Assert.Equal(2f, s.Duration);

        _host.StepFrames(3, 0.1);
        // At 0.3 s, y is 0.3 / 0.5 = 0.6 and z, which started at 0.25, is 0.05 / 0.25 = 0.2.
        Assert.Equal(0.3f, box.X, 4);
        Assert.Equal(0.6f, box.Y, 4);
        Assert.Equal(0.2f, box.Z, 4);
        _host.StepFrames(15, 0.1); // 1.8 s: d started from a's end value
        // d began at 1.5 s, so it is 0.3 / 0.5 = 0.6 of the way from 1 to 2.
        Assert.Equal(1.6f, box.X, 4);
        _host.StepFrames(3, 0.1);

        // b and c both end at 0.5 s; b, which starts earlier and was added first, reports first.
        Assert.Equal(new[] { "cb0", "b", "c", "a", "cb1", "seq" }, log.Select(l => l.What));
        var expected = new[] { 0, 0.5, 0.5, 1.0, 1.5, 2.0 };
        // cb0 must report 0 although the first frame ends at 0.1 s.
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], log[i].At, 9);
        Assert.Equal(2f, box.X);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_countdown_of_callbacks_one_second_apart_completes_after_N_seconds()
    {
        var shown = new List<string>();
        var done = -1.0;
        var s = Sequence.Create().AppendCallback(() => shown.Add("3"));
        for (var k = 2; k >= 0; k--)
        {
            // A for loop has a single k that lambdas would share, and it is −1 by the time they
            // run; the text is therefore fixed per pass.
            var text = k.ToString();
            s.AppendInterval(1f).AppendCallback(() => shown.Add(text));
        }
        s.OnComplete(() => done = Scheduler.ScaledNow);
        _host.Step(1.0 / 60);
        Assert.Equal(new[] { "3" }, shown);
        // The clock is now near 2.517 s, past the callbacks at 1 s and 2 s but short of the one at
        // 3 s.
        _host.Advance(2.5);
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        _host.Advance(1);
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        Assert.Equal(3.0, done, 9);
    }

    [Theory]
    // Half a second of nothing, then x 0 → 1 over 1 s, and a callback at 0.25 s; looped twice and sampled 1.75 s in,
    // a quarter into the second loop: a restart has rewound x to its start, a yoyo is on its way back.
    [InlineData(LoopType.Restart, 0f, 2, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 1, 0f)]
    public void Sequence_loops_rewind_or_play_backwards(LoopType type, float at175, int callbacks, float final)
    {
        var box = new Box();
        var calls = 0;
        Sequence.Create()
            .AppendInterval(0.5f)
            .Append(Tween.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => calls++)
            .SetLoops(2, type);
        _host.StepFrames(5, 0.25);
        Assert.Equal(0.75f, box.X, 4);
        _host.StepFrames(2, 0.25);
        // For Yoyo the playhead is 0.25 s back from the end, at 1.25 s on the timeline, so x is
        // 1.25 − 0.5 = 0.75. For Restart it is at 0.25 s, still inside the interval.
        Assert.Equal(at175, box.X, 4);
        _host.StepFrames(6, 0.25);
        Assert.Equal(final, box.X);
        // The backward pass of a yoyo crosses 0.25 s again but does not call the callback, hence 1
        // against 2.
        Assert.Equal(callbacks, calls);
    }

    [Fact]
    public void Delays_prepended_intervals_and_kill_by_target_apply_to_the_whole_sequence()
    {
        var box = new Box();
        var owner = new GameObject("screen");
        var completed = false;
        var s = Sequence.Create()
            .Append(Tween.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear))
            .PrependInterval(0.5f)
            .SetDelay(0.5f)
            .SetTarget(owner)
            .OnComplete(() => completed = true);
        // The prepended interval counts towards the duration, the delay does not. Motion therefore
        // starts at 0.5 + 0.5 = 1 s.
        Assert.Equal(1.5f, s.Duration);
        _host.StepFrames(4, 0.25);
        Assert.Equal(0f, box.X);
        _host.StepFrames(2, 0.25);
        Assert.Equal(0.5f, box.X, 4);
        // The target was set on the sequence alone, and killing by it must also stop the tween
        // inside, leaving x where it was.
        Tween.Kill(owner);
        _host.StepFrames(8, 0.25);
        Assert.Equal(0.5f, box.X, 4);
        Assert.False(completed);
    }

    [Fact]
    public void Completing_a_sequence_runs_every_remaining_step_in_order()
    {
        var box = new Box();
        var log = new List<string>();
        var s = Sequence.Create()
            .Append(Tween.To(() => box.X, v => box.X = v, 1f, 1f))
            .AppendCallback(() => log.Add("mid"))
            .Append(Tween.To(() => box.X, v => box.X = v, 3f, 1f).OnStart(() => log.Add($"second from {box.X}")))
            .OnComplete(() => log.Add("done"));
        _host.Step(0.1);
        // Everything left runs inside this call, with no further frame. The second tween must read
        // its start only after the first has been put at its end, or the log would not say "from
        // 1".
        s.Complete();
        Assert.Equal(3f, box.X);
        Assert.Equal(new[] { "mid", "second from 1", "done" }, log);
    }

    [Fact]
    public void Nested_tweens_cannot_join_twice_and_delayed_calls_fire_once()
    {
        var t = Tween.To(() => 0f, _ => { }, 1f, 1f);
        Sequence.Create().Append(t);
        // The first sequence already owns t; a second owner would drive it from two timelines.
        Assert.Throws<InvalidOperationException>(() => Sequence.Create().Append(t));
        var fired = 0;
        Tween.DelayedCall(0.5f, () => fired++);
        // Runs to 1 s, twice the delay, so a repeated call would be counted.
        _host.StepFrames(10, 0.1);
        Assert.Equal(1, fired);
    }
}
