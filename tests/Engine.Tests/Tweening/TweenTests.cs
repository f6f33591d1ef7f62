/*
 * Checks single tweens from creation to their end: timing, loops, start values, ending by hand,
 * and the kinds of value they can drive. A test starts tweens on a transform or a captured local,
 * steps the headless host by fixed frames, and compares the value with one worked out from elapsed
 * time. Linear easing is set where a value in mid-flight is asserted as a plain fraction. Most end
 * checks are exact, because a tween must land on its end value and not on a rounded product.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// TweenManager, Scheduler and Time are static, so these tests share the "Engine" collection, whose
/// classes xUnit does not run side by side.
/// </summary>
[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    [Fact]
    public void A_tween_reaches_its_exact_end_value_and_completes_once()
    {
        var t = NewTransform();
        t.Position = new Vector3(0.1f, 0, 0);
        var completes = 0;
        var tween = t.MoveXTo(0.7f, 0.3f).SetEase(Ease.Linear).OnComplete(() => completes++);
        _host.Step(0.1);
        // One third of the way: 0.1 + 0.6 / 3 = 0.3.
        Assert.Equal(0.3f, t.Position.X, 5);
        // Goes on to 0.6 s, twice the duration, so a second completion would show in the count.
        _host.StepFrames(5, 0.1);
        Assert.Equal(0.7f, t.Position.X); // exact, not 0.1 + 0.6 · 1 rounded
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        // The count is for the whole manager, not for this tween, so the check also needs a start
        // with no other tween alive.
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f);
        _host.StepFrames(2, 0.25);
        // Halfway, out-quad gives 1 − 0.5² = 0.75, where a linear default would give 0.5.
        Assert.Equal(0.75f, value, 5);
    }

    [Theory]
    // 0 → 10 over 1 s, linear; sampled a quarter into the second loop and after the last.
    [InlineData(LoopType.Restart, 3, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 3, 7.5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 3, 12.5f, 30f)]
    public void Loops_restart_yoyo_or_add_up(LoopType type, int loops, float inSecondLoop, float final)
    {
        var value = 0f;
        var steps = 0;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        _host.StepFrames(5, 0.25);
        // At 1.25 s the loop is a quarter done: Restart is at 2.5, Yoyo is coming down from 10 to
        // 7.5, and Incremental has added 2.5 to the 10 it kept.
        Assert.Equal(inSecondLoop, value, 4);
        _host.StepFrames(20, 0.25);
        Assert.Equal(final, value);
        // The step callback runs at the end of each loop, the last one included.
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void Twice_restarting_from_the_start_value_ends_on_the_end_value()
    {
        var t = NewTransform();
        var done = 0;
        t.ScaleTo(1.1f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart).OnComplete(() => done++);
        _host.Step(0.05);
        Assert.Equal(1.05f, t.LocalScale.X, 4);
        // This frame crosses the loop's end at 0.1 s, and the 0.05 s left over must go to the next
        // run. If the start were read again at that point, the scale would stay near 1.1.
        _host.Step(0.1); // 0.15 s: halfway through the second run, which started again from 1
        Assert.Equal(1.05f, t.LocalScale.Y, 4);
        _host.Step(0.1);
        Assert.Equal(new Vector3(1.1f), t.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        var value = 0f;
        var started = 0;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        _host.StepFrames(1, 0.25);
        Assert.Equal(0, started);
        value = 6f; // changed during the delay: the tween must start from here
        // With the start read at creation the value here would be 5; read at the end of the delay
        // it is 6 + 4 · 0.5 = 8.
        _host.StepFrames(3, 0.25); // 1 s: halfway through the tween
        Assert.Equal(1, started);
        Assert.Equal(8f, value, 4);
        _host.StepFrames(3, 0.25);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_returns_relative_ends_add_up()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(1, 2, 3);
        // From swaps the ends: y jumps to 5 and travels back to the 2 it had, passing 5 − 3 · 0.5
        // = 3.5 halfway.
        t.LocalMoveYTo(5f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(5f, t.LocalPosition.Y); // at once, before any frame
        _host.StepFrames(2, 0.25);
        Assert.Equal(3.5f, t.LocalPosition.Y, 4);
        _host.StepFrames(3, 0.25);
        Assert.Equal(2f, t.LocalPosition.Y);

        // The end is an offset from the current x, so it becomes 1 + 2 = 3 instead of 2.
        t.LocalMoveXTo(2f, 0.5f).SetRelative();
        _host.StepFrames(3, 0.25);
        Assert.Equal(3f, t.LocalPosition.X);
    }

    [Fact]
    public void Kill_and_complete_by_target_touch_only_that_targets_tweens()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var log = new List<string>();
        a.MoveXTo(4f, 1f).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        a.ScaleTo(2f, 1f);
        b.MoveXTo(4f, 1f).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        // The getter and setter do nothing useful; this tween only has to stay alive, and its 10 s
        // outlast the frames stepped here.
        var byId = Tween.To(() => 0f, _ => { }, 1f, 10f).SetId("countdown").OnKill(() => log.Add("id kill"));
        _host.Step(0.25);

        // The return value counts the tweens found for the target, here the move and the scale.
        // Their end values are in place on return, before another frame.
        Assert.Equal(2, Tween.Complete(a));
        Assert.Equal(4f, a.Position.X);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        // Taken before the kill, to prove that b stays where it was instead of jumping to its end.
        var bX = b.Position.X;
        Assert.Equal(1, Tween.Kill(b));
        _host.StepFrames(8, 0.25);
        Assert.Equal(bX, b.Position.X);
        Assert.True(Tween.IsTweening("countdown"));
        Assert.Equal(1, Tween.Kill("countdown"));
        Assert.False(byId.IsActive);
        // Completing raises OnComplete and then OnKill, while killing raises OnKill alone.
        Assert.Equal(new[] { "a complete", "a kill", "b kill", "id kill" }, log);
        Assert.Equal(0, Tween.Kill(a)); // nothing left
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        // Passing true puts this tween on unscaled time.
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        _host.Step(0.25);
        Time.TimeScale = 0;
        _host.StepFrames(2, 0.25);
        Assert.Equal(0.25f, scaled, 5);
        Assert.Equal(0.75f, unscaled, 5);
        Time.TimeScale = 2;
        // At scale 2 a 0.25 s frame adds 0.5 to the scaled tween but only 0.25 to the unscaled
        // one, which reaches its end.
        _host.Step(0.25);
        Assert.Equal(0.75f, scaled, 5);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_die_silently()
    {
        var t = NewTransform();
        var completed = false;
        t.MoveXTo(10f, 1f).OnComplete(() => completed = true);
        _host.Step(0.25);
        // Destroyed a quarter of the way in; the frames that follow would be more than enough to
        // finish the tween and raise OnComplete.
        GameObject.Destroy(t.GameObject);
        _host.StepFrames(10, 0.25);
        Assert.False(completed);
        Assert.Equal(0, TweenManager.ActiveCount);
        Assert.Empty(_host.LogLines(LogType.Exception));
    }

    [Fact]
    public void A_tween_started_in_an_OnComplete_counts_from_the_exact_end_so_chains_do_not_drift()
    {
        // A dodge: out over 0.25 s, then back over 0.25 s; frames of 0.1 s overshoot each end.
        var t = NewTransform();
        double? backAt = null;
        t.LocalMoveXTo(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() =>
            t.LocalMoveXTo(0f, 0.25f).SetEase(Ease.Linear).OnComplete(() => backAt = Scheduler.ScaledNow));
        _host.StepFrames(3, 0.1); // 0.3 s: the return has run 0.05 s already
        // The way back started at 0.25 s, so 0.05 / 0.25 = 0.2 of it is done.
        Assert.Equal(0.8f, t.LocalPosition.X, 4);
        _host.StepFrames(2, 0.1);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.NotNull(backAt);
        // Counted from the late frame at 0.3 s, the return would not be over until 0.55 s.
        Assert.Equal(0.5, backAt!.Value, 9);
    }

    [Fact]
    public void Complete_ends_an_endless_tween_at_the_end_of_its_loop_and_pause_holds_it()
    {
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _host.StepFrames(5, 0.25); // 1.25 s: second loop, going back
        Assert.Equal(0.75f, value, 5);
        // One second of frames passes while paused, and none of it may count as elapsed time for
        // the tween.
        tween.Pause();
        _host.StepFrames(4, 0.25);
        Assert.Equal(0.75f, value, 5);
        tween.Play();
        _host.Step(0.25); // no jump for the paused second
        Assert.Equal(0.5f, value, 5);
        // An endless tween has no last loop, so the running one decides the end value. This loop
        // goes backwards and therefore ends on 0.
        tween.Complete();
        Assert.Equal(0f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Text_tweens_reveal_left_to_right_and_scrambled_numbers_settle_on_the_target()
    {
        var text = "abcdef";
        Tween.To(() => text, v => text = v, "XYZ", 1f).SetEase(Ease.Linear);
        _host.StepFrames(2, 0.25);
        Assert.Equal("Xbcdef", text); // floor(0.5 · 3) characters written over the old text
        _host.StepFrames(2, 0.25);
        Assert.Equal("XYZ", text);

        var score = "0000";
        var seen = new List<string>();
        // Collecting the text on each update lets the test check the scrambled states in between,
        // not just the final one.
        Tween.To(() => score, v => score = v, "12345", 1f, ScrambleMode.Numerals).SetEase(Ease.Linear).OnUpdate(() => seen.Add(score));
        _host.StepFrames(3, 0.2);
        // By the floor rule above, three characters would be settled at 0.6 s. Only two are
        // asserted, so a product rounded to just under 3 would still pass.
        Assert.StartsWith("12", score);
        // The text already has the target's length, though it started with four characters.
        Assert.Equal(5, score.Length);
        Assert.All(seen, s => Assert.True(s.All(char.IsAsciiDigit), s));
        _host.StepFrames(2, 0.2);
        Assert.Equal("12345", score);
    }

    [Fact]
    public void Alpha_and_colour_tweens_keep_the_other_channels()
    {
        var c = new Color(1, 0, 0, 1);
        Tween.ToAlpha(() => c, v => c = v, 0f, 1f).SetEase(Ease.Linear);
        _host.StepFrames(2, 0.25);
        Assert.Equal(new Color(1, 0, 0, 0.5f), c);
        var tint = Color.White;
        // Red differs from white only in green and blue, so halfway those two are 0.5 while red
        // and alpha stay at 1.
        Tween.To(() => tint, v => tint = v, Color.Red, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _host.Step(0.1);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), tint);
        _host.StepFrames(3, 0.1);
        Assert.Equal(Color.White, tint);
    }

    [Fact]
    public void A_throwing_setter_is_logged_once_and_dropped()
    {
        var calls = 0;
        // The exception must not escape from the host's step, and a tween left in the list would
        // throw again on each later frame.
        Tween.To(() => 0f, _ => { calls++; throw new InvalidOperationException("bad setter"); }, 1f, 1f);
        _host.StepFrames(5, 0.1);
        Assert.Equal(1, calls);
        Assert.Single(_host.LogLines(LogType.Exception));
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void Punch_swings_out_and_ends_where_it_started()
    {
        var t = NewTransform();
        var tween = t.PunchScale(new Vector3(0.5f), 1f, vibrato: 2);
        _host.Step(0.25);
        // Only a lower bound is checked in mid-swing, so the exact shape of the punch may change;
        // the end must be exactly the starting scale.
        Assert.True(t.LocalScale.X > 1.2f, t.LocalScale.ToString());
        _host.StepFrames(3, 0.25);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Look_at_turns_about_the_vertical_axis_only()
    {
        var t = NewTransform();
        t.RotateToLookAt(new Vector3(10, 5, 0), 0.5f).SetEase(Ease.Linear);
        // The delay lets this tween start from the tilted pose the first one leaves at 0.5 s.
        // Turning about the vertical axis only must also remove that tilt, so forward ends at (1,
        // 0, 0).
        t.RotateToLookAt(new Vector3(10, 5, 0), 0.5f, verticalAxisOnly: true).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.StepFrames(2, 0.25);
        Assert.True(Vector3.Normalize(new Vector3(10, 5, 0)).Y - t.Forward.Y < 1e-4f);
        _host.StepFrames(2, 0.25);
        Assert.Equal(1f, t.Forward.X, 4);
        Assert.Equal(0f, t.Forward.Y, 4);
    }
}
