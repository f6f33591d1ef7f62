using Engine;
using Engine.Audio;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Screens;

namespace Game.Tests.Play;

/// <summary>
/// What a graded tap event makes the scene do, through the real lane, dancer, cues and HUD: the action table of
/// hits and misses, left against right, the dodge's direction, and on-beat against off-beat sound.
/// </summary>
[Collection("Game")]
public sealed class RunActionTests
{
    private const int Delta = 500;        // 1000 samples a second: h ≈ 167, Perfect ≤ 50, Great ≤ 100
    private const int Event = 2 * Delta;  // the one tap event, after two empty beats

    private static RunScene Run(int payload)
    {
        var scene = new RunScene(Delta, [null, null, payload, null, null]);
        scene.Start();
        scene.FrameAt(Event - 100);
        return scene;
    }

    private static bool Shooting(RunScene scene, int layer, string state)
    {
        var animator = scene.Dancer.myAnimator;
        return animator.GetCurrentStateInfo(layer).IsName(state) || animator.GetNextStateInfo(layer).IsName(state);
    }

    // |--(s−Δ)----(s−h)---x--s----|   an on-beat Perfect 10 samples early
    [Theory]
    [InlineData(60, "L", 0)]
    [InlineData(62, "L", 0)]
    [InlineData(64, "L", 0)]
    [InlineData(65, "-", 1)]
    [InlineData(66, "-", -1)]
    [InlineData(67, "R", 0)]
    [InlineData(69, "R", 0)]
    [InlineData(71, "R", 0)]
    [InlineData(72, "-", 0)]   // a tap event the lane has no place for: scored, nothing moves
    public void A_hit_shoots_the_side_of_its_payload_or_dodges_its_way(int payload, string arm, int dodge)
    {
        using var scene = Run(payload);
        var enemy = scene.Level.EnemyControllersQueue.Count > 0 ? scene.Level.EnemyControllersQueue.Peek() : null;
        var marker = dodge > 0 ? scene.RightDodge : dodge < 0 ? scene.LeftDodge : null;
        if (marker != null) Assert.True(marker.GameObject.ActiveSelf);
        // The crosshair travels to the enemy's own aim point, or to the dodge spot on the screen.
        if (enemy != null) Assert.Same(enemy.crosshairAimPoint, scene.Crosshair.TargetPos);
        if (marker != null) Assert.Same(scene.Controller.dodgeCrosshairTransform, scene.Crosshair.TargetPos);
        if (enemy != null || marker != null)
        {
            Assert.Equal(marker != null, scene.Crosshair.TargetOnUi);
            Assert.Equal(Event, scene.Crosshair.TargetSampleTime);
        }
        // A fifth of a slot before the event the arm of its side is raised 0.8 of the way.
        Assert.Equal(arm == "L" ? 0.8f : 0f, scene.Dancer.myAnimator.GetFloat("LeftShootingPosition"), 3);
        Assert.Equal(arm == "R" ? 0.8f : 0f, scene.Dancer.myAnimator.GetFloat("RightShootingPosition"), 3);

        scene.Controller.OnFingerDownAt(Event - 10);
        scene.FrameAt(Event - 90);
        // The shot follows 0.02 s later: a Perfect's beam ends at the enemy's head, not its body or shoulder.
        scene.Host.Step(0.03);
        var beam = scene.Level.GetFirstTileTransform()?.GameObject.GetComponentInChildren<BulletScript>();
        Assert.Equal(arm != "-", beam != null);
        if (beam != null)
        {
            var far = beam.Transform.Position + beam.Transform.Up * beam.Transform.LocalScale.Y / 2;
            var near = beam.Transform.Position - beam.Transform.Up * beam.Transform.LocalScale.Y / 2;
            var end = System.Numerics.Vector3.Distance(far, scene.Dancer.Transform.Position) > System.Numerics.Vector3.Distance(near, scene.Dancer.Transform.Position) ? far : near;
            var points = new[] { enemy!.headAimPoint, enemy.bodyAimPoint, enemy.shoulderAimPoint, enemy.missedAimPoint };
            Assert.Same(enemy.headAimPoint, points.MinBy(t => System.Numerics.Vector3.Distance(t.Position, end)));
        }

        Assert.Equal(arm == "L", Shooting(scene, 1, "ShootLeft"));
        Assert.Equal(arm == "R", Shooting(scene, 2, "ShootRight"));
        Assert.Equal(arm != "-", enemy?.IsHit ?? false);
        Assert.Empty(scene.Level.EnemyControllersQueue);
        Assert.Equal(dodge != 0, scene.Dancer.Dodged);
        scene.Host.Advance(0.2, 0.05);
        Assert.Equal(Math.Sign(dodge), Math.Sign(MathF.Round(scene.Dancer.Transform.LocalPosition.X, 3)));
        if (marker != null) Assert.False(marker.GameObject.ActiveSelf);
        Assert.Equal(3u, scene.Controller.CurrentScore);
        Assert.Equal(3, scene.Controller.CurrentHitPoints);
        Assert.Equal("Perfect! x1", ShotInfoScript.Instance!.myText.Value);
    }

    // |--(s−Δ)----(s−h)---s----(s+h)-x--|   a late tap is a miss at once
    [Theory]
    [InlineData(61, true, 2)]
    [InlineData(70, true, 2)]
    [InlineData(65, false, 3)]  // a missed dodge costs no hitpoint
    [InlineData(66, false, 3)]
    public void A_miss_makes_an_enemy_attack_and_costs_a_hitpoint_but_a_missed_dodge_only_hides_its_marker(int payload, bool attacks, int hitpoints)
    {
        using var scene = Run(payload);
        var enemy = attacks ? scene.Level.EnemyControllersQueue.Peek() : null;
        var marker = payload == 65 ? scene.RightDodge : payload == 66 ? scene.LeftDodge : null;

        scene.FrameAt(Event + 170);
        var voices = AudioSystem.Mixer.VoiceCount;
        scene.Controller.OnFingerDownAt(Event + 170);
        Assert.Equal(attacks ? voices + 1 : voices, AudioSystem.Mixer.VoiceCount); // the missed enemy's shot sounds at once
        scene.FrameAt(Event + 180);
        Assert.Equal(attacks, ScreenEffectScript.Instance!.myCanvasGroup.Alpha > 0);
        scene.Host.Advance(0.15, 0.05);
        var flinch = scene.Dancer.myAnimator.GetCurrentStateInfo(3).IsName("Flinch") || scene.Dancer.myAnimator.GetNextStateInfo(3).IsName("Flinch");
        Assert.Equal(attacks, flinch);

        if (enemy != null)
        {
            Assert.Equal(EnemyPoses.ThrowStart, enemy.myAnimator.GetCurrentStateInfo(0).Name);
            Assert.False(enemy.IsHit);
        }
        if (marker != null) Assert.False(marker.GameObject.ActiveSelf);
        Assert.False(scene.Dancer.Dodged);
        Assert.False(Shooting(scene, 1, "ShootLeft") || Shooting(scene, 2, "ShootRight"));
        Assert.Equal(hitpoints, scene.Controller.CurrentHitPoints);
        Assert.Equal(hitpoints, scene.Gui.GetComponentInChildren<HitpointsScript>()!.hpIcons.Count(i => i.ActiveSelf));
        Assert.Equal(1, scene.Controller.CurrentAccuracy.Misses);
        Assert.Equal("Missed!", ShotInfoScript.Instance!.myText.Value);
        Assert.Equal(0u, scene.Controller.CurrentScore);
    }

    // |--N60----(s+h)-x--|  the miss takes the last hitpoint: the continue screen, the lose pose, the music stops, no miss message
    [Fact]
    public void A_miss_that_takes_the_last_hitpoint_fails_the_run()
    {
        using var scene = Run(60);
        scene.Controller.startingHitPoints = 1;
        scene.Controller.ContinueFromFail(); // one hitpoint left
        scene.FrameAt(Event + 170);
        scene.Controller.OnFingerDownAt(Event + 170);
        scene.Host.Step();

        Assert.True(scene.Controller.IsRunFailed);
        Assert.True(scene.Host.IsShown(scene.Gui.continueScreen));
        Assert.False(scene.Player.IsPlaying);
        var animator = scene.Dancer.myAnimator;
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Lose") || animator.GetNextStateInfo(0).IsName("Lose"));
        // The miss's message does not fade out behind the continue screen's ring.
        scene.Host.Advance(0.2, 0.05);
        Assert.Equal(0f, ShotInfoScript.Instance!.myText.EffectiveAlpha);
    }

    // on beat:  |---x---s---|  the shot's sound is tied to s, nothing sounds at the tap
    // off beat: |-------s-x-|  the shot sounds at the tap, nothing is tied to the music
    [Theory]
    [InlineData(63, -30, true)]
    [InlineData(68, -30, true)]
    [InlineData(63, 30, false)]
    [InlineData(68, 30, false)]
    public void An_on_beat_shot_is_tied_to_its_event_and_an_off_beat_shot_sounds_at_the_tap(int payload, int offset, bool onBeat)
    {
        using var scene = Run(payload);
        if (!onBeat) scene.FrameAt(Event + offset);
        var voices = AudioSystem.Mixer.VoiceCount;

        scene.Controller.OnFingerDownAt(Event + offset);

        var tied = scene.Transport!.ScheduledSounds;
        if (onBeat)
        {
            var sound = Assert.Single(tied);
            Assert.Equal(Event, sound.Sample);
            Assert.Same(scene.Song.GunSoundDSh3GSh3, sound.Clip);
            Assert.Equal(voices, AudioSystem.Mixer.VoiceCount);
        }
        else
        {
            Assert.Empty(tied);
            Assert.Equal(voices + 1, AudioSystem.Mixer.VoiceCount);
        }
    }
}
