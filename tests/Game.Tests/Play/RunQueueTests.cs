using Game.Core;
using Game.Core.Run;
using Game.Tests.Fixtures;

namespace Game.Tests.Play;

/// <summary>
/// The queues of a run through the real lane and crosshair: a missed enemy leaves both the grading queue and the
/// crosshair's, so the next tap hits the next enemy and the crosshair moves on; and an event nobody taps still
/// ends, even when the music ends before its beat slot does.
/// </summary>
[Collection("Game")]
public sealed class RunQueueTests
{
    private const int Delta = 500; // 1000 samples a second: h ≈ 167

    // Three enemies at 1000, 1500 and 2000. The first is missed, by a late tap or by no tap at all:
    // |--1000--x(1200)--1500(hit)--2000--|     |--1000------1500--(1501: timed out)--x(1520, hit)--2000--|
    [Theory]
    [InlineData(1200, 1500)]
    [InlineData(null, 1520)]
    public void After_a_missed_enemy_the_next_tap_hits_the_next_enemy_and_the_crosshair_moves_on(int? missTap, int hitTap)
    {
        using var scene = new RunScene(Delta, [null, null, 60, 61, 62]);
        scene.Start();
        var enemies = scene.Level.EnemyControllersQueue.ToArray();
        Assert.Same(enemies[0].GetCrosshairAimPoint(), scene.Crosshair.TargetPos);

        scene.FrameAt(1100); // playback passed the first enemy's event: the crosshair heads for the second
        Assert.Same(enemies[1].GetCrosshairAimPoint(), scene.Crosshair.TargetPos);

        if (missTap is { } late)
        {
            scene.FrameAt(late);
            scene.Controller.OnFingerDownAt(late);
        }
        scene.FrameAt(hitTap);
        if (missTap == null) Assert.Equal(1, scene.Controller.CurrentAccuracy.Misses); // timed out before this tap
        scene.Controller.OnFingerDownAt(hitTap);

        Assert.Equal((1, 1), (scene.Controller.CurrentAccuracy.Misses, scene.Controller.CurrentAccuracy.PerfectHits));
        Assert.Equal(2, scene.Controller.CurrentHitPoints);
        Assert.Equal([false, true, false], enemies.Select(e => e.IsHit));
        Assert.Same(enemies[2].GetCrosshairAimPoint(), scene.Crosshair.TargetPos);
        Assert.Equal(2000, scene.Crosshair.TargetSampleTime);
    }

    // The last enemy at 1500 in an audio of 1700 samples: its timeout (after 2000) lies past the end of the music,
    // where the clock stops. The end of playback misses it; the run then finishes, or fails at its last hitpoint.
    //   |--1000(hit)--1500--1700 end--|
    [Theory]
    [InlineData(3, RunState.Finished)]
    [InlineData(1, RunState.Failed)]
    public void An_untapped_event_in_the_last_beat_slot_is_missed_when_the_music_ends(int hitPoints, RunState end)
    {
        using var scene = new RunScene(Delta, [null, null, 60, 67], audioSamples: 1700);
        scene.Controller.startingHitPoints = hitPoints;
        scene.Start();
        scene.FrameAt(1000);
        scene.Controller.OnFingerDownAt(1000);

        scene.FrameAt(1700);
        Assert.False(scene.Player.IsPlaying);
        for (var i = 0; i < 30; i++) scene.Host.Step(0.1);

        Assert.Equal(1, scene.Controller.CurrentAccuracy.Misses);
        Assert.Equal(hitPoints - 1, scene.Controller.CurrentHitPoints);
        Assert.Null(scene.Controller.NextEvent);
        Assert.Equal(end, scene.Controller.Run!.State);
    }
}
