using Engine.Music;
using Game.Core.Run;

namespace Game.Tests.Play;

/// <summary>
/// The run model alone, fed taps and frames at chosen samples. Each test's comment draws its timeline: N is the
/// event, x a tap, f a frame; the recorded events are what the HUD, dancer, enemies and store would be told.
/// </summary>
public sealed class RunModelTests
{
    // Δ = 300 samples per beat slot, h = 100; Perfect ≤ 30, Great ≤ 60.
    private const int D = 300;
    private static readonly Judge Rules = new(D, 3f, 0.3f, 0.6f);

    /// <summary>One event per beat slot from sample 0, with these payloads (null: no payload).</summary>
    private static (RunModel Model, List<string> Log) Run(params int?[] payloads)
    {
        var model = new RunModel(payloads.Select((p, i) => new BeatEvent(i * D, p)), Rules);
        var log = new List<string>();
        model.Judged += j => log.Add($"judged {j.Message}{(j.ErrorSamples is int e ? $" {e:+0;-0;0}" : "")}");
        model.EnemyHit += (ev, side, grade, offbeat) => log.Add($"shoot {side} {ev.IntPayload} {grade} {(offbeat ? "off" : "on")}-beat");
        model.DodgeHit += side => log.Add($"dodge {side}");
        model.EnemyMissed += ev => log.Add($"attack {ev.IntPayload}");
        model.DodgeMissed += side => log.Add($"marker off {side}");
        model.ScoreChanged += s => log.Add($"score {s}");
        model.HitPointsChanged += hp => log.Add($"hp {hp}");
        model.HitPointLost += () => log.Add("hurt");
        model.Failed += () => log.Add("failed");
        model.AllGraded += () => log.Add("all graded");
        model.TargetChosen += ev => log.Add(ev == null ? "target end" : $"target {ev.IntPayload}@{ev.StartSample}");
        model.Finished += r => log.Add($"finished {r.Score} {r.Stars}* {r.Currency}c");
        model.Begin(3);
        model.Start();
        log.Clear();
        return (model, log);
    }

    // |--(0)--N60@300--|
    //         x@280            on beat, 20 early: Perfect
    [Fact]
    public void An_on_beat_hit_tells_the_message_then_the_shot_then_the_score()
    {
        var (model, log) = Run(null, 60, null);
        model.Tap(280);
        Assert.Equal(["judged Perfect! x1 -20", "shoot Left 60 Perfect on-beat", "score 3", "all graded"], log);
        Assert.Equal(RunState.Finishing, model.State);
    }

    // Each tap event at 300, tapped at an offset; the table is the controller's action table.
    [Theory]
    [InlineData(60, -20, "shoot Left 60 Perfect on-beat")]
    [InlineData(64, 45, "shoot Left 64 Great off-beat")]
    [InlineData(67, 0, "shoot Right 67 Perfect off-beat")]
    [InlineData(71, -99, "shoot Right 71 Good on-beat")]
    [InlineData(65, 10, "dodge Right")]
    [InlineData(66, -10, "dodge Left")]
    [InlineData(72, 10, null)]  // scored like a shot, asks nothing of the scene
    [InlineData(100, 10, null)]
    public void A_hit_acts_on_its_payload(int payload, int offset, string? action)
    {
        var (model, log) = Run(null, payload);
        model.Tap(D + offset);
        var middle = log.Skip(1).Take(log.Count - 3).ToList();
        Assert.Equal(action == null ? [] : [action], middle);
        Assert.StartsWith("judged ", log[0]);
        Assert.StartsWith("score ", log[^2]);
    }

    // |--N61@300----(400)-x@410--|   after s + h: a miss at once, the enemy attacks
    [Fact]
    public void A_late_tap_on_an_enemy_is_a_miss_that_costs_a_hitpoint_before_the_message()
    {
        var (model, log) = Run(null, 61, 62);
        model.Tap(410);
        Assert.Equal(["attack 61", "hp 2", "hurt", "judged Missed!"], log);
        Assert.Equal(600, model.NextEvent!.StartSample);
        Assert.Equal(1, model.Accuracy.Misses);
    }

    [Theory]
    [InlineData(65, "marker off Right")]
    [InlineData(66, "marker off Left")]
    public void A_missed_dodge_only_takes_its_marker_away(int payload, string action)
    {
        var (model, log) = Run(null, payload, 60);
        model.Tap(D + 100);
        Assert.Equal([action, "judged Missed!"], log);
        Assert.Equal(3, model.HitPoints);
    }

    // |--(0)x--------(200)x-----N@300--|
    //     ignored         miss (s − h is not a hit)
    [Theory]
    [InlineData(0, false)]      // s − Δ: a whole slot early, ignored
    [InlineData(1, true)]       // just after s − Δ: a miss
    [InlineData(200, true)]     // s − h: not a hit
    [InlineData(201, false)]    // just inside s − h: a hit
    [InlineData(399, false)]    // just inside s + h
    [InlineData(400, true)]     // s + h: a miss
    public void The_window_edges(int tap, bool miss)
    {
        var (model, log) = Run(null, 65, 66);
        model.Tap(tap);
        if (tap == 0) Assert.Empty(log);
        else Assert.Equal(miss, log.Contains("judged Missed!"));
    }

    // |--N@300------(600)f---f(601)--|   untapped: missed a whole slot after it, not before
    [Fact]
    public void An_untapped_event_times_out_one_slot_after_it()
    {
        var (model, log) = Run(null, 67, null, null);
        model.Frame(600);
        Assert.DoesNotContain("attack 67", log);
        model.Frame(601);
        Assert.Equal(["attack 67", "hp 2", "hurt", "judged Missed!", "all graded"], log);
    }

    // The last hitpoint goes on the last event: the failure prevails; the continue restores and then finishes.
    [Fact]
    public void A_failure_on_the_last_event_waits_for_the_continue_before_finishing()
    {
        var (model, log) = Run(null, 60, 61, 62);
        model.Tap(D + 200);
        model.Tap(2 * D + 200);
        log.Clear();
        model.Tap(3 * D + 200);
        Assert.Equal(["attack 62", "hp 0", "hurt", "failed", "judged Missed!"], log);
        Assert.Equal(RunState.Failed, model.State);
        Assert.False(model.CanPause);

        log.Clear();
        model.ContinueFromFail(3);
        Assert.Equal(["hp 3", "all graded"], log);
        Assert.Equal(RunState.Finishing, model.State);
    }

    [Fact]
    public void The_crosshair_takes_each_tap_event_in_turn_skips_unplaceable_ones_and_ends_on_the_song_end()
    {
        var (model, log) = Run(null, 60, 50, 72, 66);
        for (var i = 0; i < 4; i++) model.ChooseNextTarget();
        Assert.Equal(["target 60@300", "target 66@1200", "target end"], log);
    }

    // |--(0)f----(150)f----N60@300 f--|   the arm rises from 0 a slot before to 1 at the event
    [Fact]
    public void Each_frame_aims_at_the_coming_enemy_and_not_at_a_dodge()
    {
        var (model, _) = Run(null, 60, 65);
        var aims = new List<(float, int)>();
        model.Aimed += (r, p) => aims.Add((r, p));
        model.Frame(0);
        model.Frame(150);
        model.Frame(300);
        model.Tap(300);
        model.Frame(500);
        Assert.Equal([(0f, 60), (0.5f, 60), (1f, 60), (0f, 65)], aims);
    }

    [Fact]
    public void The_back_action_may_pause_only_in_play()
    {
        var model = new RunModel([new BeatEvent(0), new BeatEvent(D, 60)], Rules);
        model.Begin(3);
        Assert.False(model.CanPause);           // the start screen
        model.Start();
        Assert.True(model.CanPause);
        model.Pause();
        Assert.False(model.CanPause);           // already paused
        model.Resume();
        model.Tap(D);
        Assert.False(model.CanPause);           // the finish wait
        model.Finish(0.2f);
        Assert.False(model.CanPause);           // the victory screen
    }

    [Fact]
    public void Finishing_pays_the_stars_and_currency_once()
    {
        // Ten tap events, three Perfects and a Great: 11 of 30 points is one star and 10 currency.
        var (model, log) = Run([null, .. Enumerable.Repeat<int?>(65, 10)]);
        foreach (var offset in new[] { 0, 0, 0, 50 }) model.Tap(model.NextEvent!.StartSample + offset);
        log.Clear();
        Assert.NotNull(model.Finish(0.2f));
        Assert.Null(model.Finish(0.2f));
        Assert.Equal(["finished 11 1* 10c"], log);
    }
}
