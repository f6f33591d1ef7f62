/*
 * Drives the crosshair and the dodge markers through the music position and checks where they are,
 * how large and how visible. The constructor builds the cues on a CueStage, gives the dodge
 * markers the play controller and loads a song before it initialises the crosshair. The target
 * tests then set a target, move playback with At, which also runs a frame, and read the result.
 * The shot pulse and the beat border run on frame time instead, so those tests step the host in
 * seconds.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Ui;

namespace Game.Tests;

/// <summary>
/// The crosshair and the dodge markers on a song of 44100 Hz with a beat slot of Δ = 22050 samples (h = 7350) and
/// the default delay of 0.1 s (4410 samples). Playback is put at exact samples; each step is one frame.
/// </summary>
[Collection("Game")]
public sealed class CrosshairTests : IDisposable
{
    private const int Slot = 22050;
    private readonly CueStage _stage = new();
    private readonly CrosshairScript _crosshair;
    private readonly DodgeScript _leftDodge;
    private readonly DodgeScript _rightDodge;
    private readonly RectTransform _spot;

    public CrosshairTests()
    {
        (_crosshair, _leftDodge, _rightDodge, var spot) = CueBuilder.Build(_stage.Canvas.Transform);
        _leftDodge.controller = _rightDodge.controller = _stage.Controller;
        _spot = spot.GameObject.GetComponent<RectTransform>()!;
        _stage.Load(TestSongs.FromPayloads(Slot, 0, 60, 65, 61, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0));
        _crosshair.InitializeCrosshair();
    }

    public void Dispose() => _stage.Dispose();

    private Vector2 CrosshairAt => _crosshair.ScreenPosition;

    /// <summary>
    /// Fits canvas elements, whose world X and Y are compared with screen coordinates directly; the
    /// enemy test projects through the camera instead.
    /// </summary>
    private static Vector2 ScreenOf(Transform t) => new(t.Position.X, t.Position.Y);

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Glides_to_arrive_exactly_at_the_target_sample_and_then_sits_on_it()
    {
        _stage.At(1000);
        var start = CrosshairAt;
        var target = ScreenOf(_spot.Transform);
        // The glide runs from sample 1000 to 23050, which is 22050 samples, so 12025 is exactly
        // half way.
        _crosshair.SetNextTarget(_spot.Transform, 23050, true);

        _stage.At(12025);
        Near(Vector2.Lerp(start, target, 0.5f), CrosshairAt);
        _stage.At(23050);
        Near(target, CrosshairAt);
        _stage.At(25000);
        Near(target, CrosshairAt);
    }

    [Fact]
    public void A_new_target_during_a_glide_starts_from_where_the_crosshair_is()
    {
        var second = UiWidgets.Rect("Second", _stage.Canvas.Transform, new Vector2(-300, -500), new Vector2(10, 10));
        _stage.At(1000);
        _crosshair.SetNextTarget(_spot.Transform, 23050, true);
        _stage.At(12025);
        var midway = CrosshairAt;

        // This glide runs from 12025 to 34075, so 23050 is its middle. It must start at midway:
        // starting from the old target would give another point.
        _crosshair.SetNextTarget(second.Transform, 34075, true);
        _stage.At(23050);
        Near(Vector2.Lerp(midway, ScreenOf(second.Transform), 0.5f), CrosshairAt);
    }

    [Fact]
    public void Arrows_are_half_size_at_the_target_and_vanish_with_the_glide_a_delay_later()
    {
        _crosshair.SetNextTarget(_spot.Transform, 2 * Slot, true);
        var arrows = _crosshair.arrowsTransform.Transform;

        _stage.At(2 * Slot);
        Assert.Equal(0.5f, arrows.LocalScale.X, 4);
        Assert.Equal(0.5f, arrows.LocalScale.Y, 4);
        Assert.True(_crosshair.TargetSet);

        _stage.At(2 * Slot + 4410);
        Assert.Equal(0f, arrows.LocalScale.X, 4);
        Assert.False(_crosshair.TargetSet);

        // Stopped: the crosshair no longer moves, even as playback goes on.
        var parked = CrosshairAt;
        // Moving the spot shows that the crosshair has let go of it; a crosshair that still
        // followed would move 200 units along.
        _spot.AnchoredPosition += new Vector2(200, 0);
        _stage.At(3 * Slot);
        Near(parked, CrosshairAt);
    }

    [Theory]
    // The arrows show once the hitting window h = 7350 opens before the target.
    [InlineData(-7351, 0f)]
    [InlineData(-7350, 1f)]
    [InlineData(0, 1f)]
    public void Arrows_appear_when_the_hitting_window_opens(int offset, float alpha)
    {
        _crosshair.SetNextTarget(_spot.Transform, 2 * Slot, true);
        // The target is at 44100, so the window opens at 36750; at 36749 the arrows are still
        // hidden.
        _stage.At(2 * Slot + offset);
        Assert.Equal(alpha, _crosshair.arrowCanvasGroup.Alpha);
    }

    [Fact]
    public void Fades_out_toward_a_ui_spot_and_back_in_toward_an_enemy()
    {
        var enemy = new GameObject("Enemy", _stage.World).Transform;
        var camera = GameObject.Create<Engine.Rendering.Camera>("Camera");
        camera.Transform.Position = new Vector3(0, 5.5f, -11);
        camera.Transform.LookAt(new Vector3(0, 1, 8));
        enemy.Position = new Vector3(-3, 1, 20);

        _stage.At(1000);
        _crosshair.SetNextTarget(_spot.Transform, 23050, true);
        _stage.At(23050);
        Assert.Equal(0f, _crosshair.myCanvasGroup.Alpha, 4);

        // The enemy is a world object, so the last argument is false and its place on screen comes
        // from the camera.
        _crosshair.SetNextTarget(enemy, 45100, false);
        // The glide lasts 22050 samples, so 1103 samples in (25 ms) is a twentieth of the way: the
        // fade has begun but is not done.
        _stage.At(23050 + 1103);
        Assert.InRange(_crosshair.myCanvasGroup.Alpha, 0.05f, 0.9f);
        _stage.At(45100);
        Assert.Equal(1f, _crosshair.myCanvasGroup.Alpha);
        var onScreen = camera.WorldToScreenPoint(enemy.Position);
        Near(new Vector2(onScreen.X, onScreen.Y), CrosshairAt);
    }

    [Fact]
    public void Unload_stops_the_glide_and_parks_the_crosshair_above_the_centre()
    {
        _crosshair.SetNextTarget(_spot.Transform, 2 * Slot, true);
        _stage.At(Slot);
        _crosshair.Unload();
        // If Unload left the glide running, this frame would carry it on and overwrite the parked
        // position.
        _stage.At(Slot + 5000);
        Assert.False(_crosshair.TargetSet);
        Assert.Equal(new Vector3(0, 300, 0), _crosshair.Transform.LocalPosition);
    }

    [Fact]
    public void A_shot_pulses_the_crosshair_and_its_outer_ring_and_both_come_back()
    {
        var ring = _crosshair.outerRingImage;
        var ringColor = ring.Color;
        _crosshair.Shoot();
        // The pulse takes 0.05 s down to 0.8 and is back at 1 by 0.11 s, so 0.025 s in the scale
        // is near 0.9.
        _stage.Host.Step(0.025);
        Assert.InRange(_crosshair.Transform.LocalScale.X, 0.85f, 0.95f);
        Assert.NotEqual(ringColor, ring.Color);

        // A second shot mid-pulse restarts it from full size instead of creeping smaller.
        _crosshair.Shoot();
        _stage.Host.Step(0.05);
        Assert.Equal(0.8f, _crosshair.Transform.LocalScale.X, 3);
        _stage.Host.Step(0.06);
        Assert.Equal(1f, _crosshair.Transform.LocalScale.X, 4);
        Assert.Equal(ringColor, ring.Color);
    }

    [Fact]
    public void The_beat_border_closes_in_and_darkens_over_one_beat_of_every_event()
    {
        // 120 beats per minute: one beat is 0.5 s.
        var border = _crosshair.beatBorderImageTransform;
        _crosshair.BeatBorderAnimation(new Engine.Music.BeatEvent(0, 60));
        _stage.Host.Step(0.25);
        // Half a beat gives half the shrink from 1 to 0.55: 1 - 0.45 / 2 = 0.775.
        Assert.Equal(0.775f, border.Transform.LocalScale.X, 3);
        Assert.Equal(0.25f, border.Color.A, 3);
        Assert.Equal(0f, border.Color.R);
        _stage.Host.Step(0.3);
        Assert.Equal(0.55f, border.Transform.LocalScale.X, 4);

        // A new event puts size and opacity back to the start at once, before a frame has run.
        _crosshair.BeatBorderAnimation(new Engine.Music.BeatEvent(Slot, 61));
        Assert.Equal(Vector3.One, border.Transform.LocalScale);
        Assert.Equal(0f, border.Color.A);
    }

    [Fact]
    public void The_dodge_marker_shrinks_to_its_event_and_shows_its_arrows_one_slot_before()
    {
        var ev = _stage.Player.LoadedMap!.Tracks[0].Events[2];
        _rightDodge.GameObject.SetActive(true);
        _rightDodge.SetupDodge(ev);
        var marker = _rightDodge.targetImageTransform.Transform;

        _stage.At(ev.StartSample - Slot - 1);
        Assert.Equal(0f, _rightDodge.arrowsCanvasGroup.Alpha);
        _stage.At(ev.StartSample - Slot);
        Assert.Equal(1f, _rightDodge.arrowsCanvasGroup.Alpha);
        // Two size units a second: half a second plus the delay before its time, 1.2.
        Assert.Equal(1.2f, marker.LocalScale.X, 4);
        _stage.At(ev.StartSample);
        // What is left at the event is the delay: 0.1 s at two units a second is 0.2, which runs
        // out 4410 samples later.
        Assert.Equal(0.2f, marker.LocalScale.X, 4);
        _stage.At(ev.StartSample + 4410 + 1);
        Assert.False(_rightDodge.TargetSet);
        // The left marker shares the controller but was not set up, so it has no target.
        Assert.False(_leftDodge.TargetSet);
    }
}
