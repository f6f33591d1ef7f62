/*
 * Builds the sky, the flash overlay and the progress slider through StageBuilder on a CueStage,
 * then drives them by stepping its host by hand. No real time passes: a test triggers an effect,
 * advances the host by a chosen amount and reads the state at that moment. The step sizes are
 * therefore part of the checks, placed just before or just after the point where an effect should
 * change.
 */
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;

namespace Game.Tests;

/// <summary>The sky, the hit flash and the progress slider as the stage builder makes them.</summary>
[Collection("Game")]
public sealed class StageTests : IDisposable
{
    private readonly CueStage _stage = new();
    private readonly SkyController _sky;
    private readonly ScreenEffectScript _flash;
    private readonly LevelProgressionSliderScript _progress;

    /// <summary>
    /// The field initializer of _stage runs before this constructor body, so the world and canvas
    /// exist when the builder needs them.
    /// </summary>
    public StageTests() => (_sky, _flash, _progress) = StageBuilder.Build(_stage.World, _stage.Canvas.Transform);

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Speed is proportional to tempo: 0.225 / 110 and 0.3 / 146.67 are both about 0.002045 per
    /// BPM.
    /// </summary>
    [Theory]
    [InlineData(110f, 0.225f)]
    [InlineData(146.67f, 0.3f)]
    public void The_sky_runs_at_a_speed_set_by_the_tempo(float bpm, float speed)
    {
        _sky.SetAnimationSpeed(bpm);
        Assert.Equal(speed, _sky.myMeshRenderer.Material.GetFloat("_Animation_speed"), 4);
    }

    [Fact]
    public void A_pulse_speeds_the_sky_up_for_its_length_and_a_pulse_during_it_is_ignored()
    {
        _sky.SetAnimationSpeed(110f);
        _sky.PulseSky();
        Assert.Equal(2f, _sky.AnimationSpeed);
        // The second pulse comes at 0.5 s. The checks at 0.95 s and 1.1 s then bracket the end of
        // the first one.
        _stage.Host.Advance(0.5, 0.05);
        _sky.PulseSky();
        _stage.Host.Advance(0.45, 0.05);
        Assert.True(_sky.Pulsing);
        Assert.Equal(2f, _sky.AnimationSpeed);

        // Had the second pulse counted, the sky would still be pulsing after 1.1 s.
        _stage.Host.Advance(0.15, 0.05);
        Assert.False(_sky.Pulsing);
        // The speed expected after a pulse is 0.3, not the 0.225 that 110 BPM gives in the test
        // above.
        Assert.Equal(0.3f, _sky.AnimationSpeed);
    }

    [Fact]
    public void A_flash_fades_up_twice_each_time_from_the_start_then_clears()
    {
        var overlay = _flash.myCanvasGroup;
        Assert.Equal(0f, overlay.Alpha);
        _flash.PlayScreenEffect();
        // The checks fall at 0.05, 0.12 and 0.21 s. With two fades of 0.1 s each, that is halfway
        // up the first, early in the second, and just past the end.
        _stage.Host.Step(0.05);
        Assert.InRange(overlay.Alpha, 0.5f, 0.99f);
        // 0.02 s into the second fade: back near 0 and rising, not on its way down.
        _stage.Host.Step(0.07);
        Assert.InRange(overlay.Alpha, 0.2f, 0.5f);
        _stage.Host.Step(0.09);
        Assert.Equal(0f, overlay.Alpha);
        // An overlay that still blocked raycasts after fading out would swallow clicks unseen.
        Assert.False(overlay.BlocksRaycasts);
    }

    [Fact]
    public void A_second_flash_within_its_time_stops_the_first_and_starts_from_the_current_alpha()
    {
        var overlay = _flash.myCanvasGroup;
        _flash.PlayScreenEffect();
        _stage.Host.Step(0.05);
        var midway = overlay.Alpha;
        Assert.InRange(midway, 0.1f, 0.99f);

        // The restart comes at 0.05 s, so the second flash changes fades at 0.15 s and ends at
        // 0.25 s. The steps below reach 0.10, 0.16, 0.21 and 0.26 s.
        _flash.PlayScreenEffect();
        _stage.Host.Step(0.05);
        Assert.True(overlay.Alpha > midway);
        // Its second fade starts again from that alpha, not from 0.
        _stage.Host.Step(0.06);
        Assert.InRange(overlay.Alpha, midway, midway + 0.1f);
        // Past the end of the first flash, which no longer clears the overlay.
        _stage.Host.Step(0.05);
        Assert.True(overlay.Alpha > midway);
        _stage.Host.Step(0.05);
        Assert.Equal(0f, overlay.Alpha);
    }

    [Fact]
    public void The_progress_slider_follows_the_clock_every_tenth_frame_and_once_more_when_unloaded()
    {
        var song = TestSongs.FromPayloads(22050, 0, 60, 61, 62);
        _stage.Load(song);
        _progress.SetupSlider(song.Koreography, _stage.Player);
        var slider = _progress.mySlider;
        // The slider counts in audio samples, the same unit as Seek, so no conversion to seconds
        // is involved.
        Assert.Equal(song.Koreography.Audio.SampleCount, slider.MaxValue);
        Assert.Equal(0f, slider.Value);

        _stage.Player.Seek(30000);
        _stage.Host.StepFrames(9);
        Assert.Equal(0f, slider.Value);
        _stage.Host.Step();
        Assert.Equal(30000f, slider.Value);

        _stage.Player.Seek(40000);
        // Only one frame after the last update, so the move to 40000 can come only from the final
        // write that UnloadSlider leaves for the next frame.
        _stage.Host.Step();
        _progress.UnloadSlider();
        _stage.Host.Step();
        Assert.Equal(40000f, slider.Value);
        _stage.Player.Seek(50000);
        // Thirty frames would hold three regular updates if the slider still followed the clock.
        _stage.Host.StepFrames(30);
        Assert.Equal(40000f, slider.Value);
    }
}
