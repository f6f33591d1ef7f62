using Engine;
using Game.Tests.Fixtures;
using Game.Meta.Play;
using Game.Screens;

namespace Game.Tests.Play;

/// <summary>
/// Presses reach the controller through <see cref="TapInput"/>: graded at the sample heard when they were made,
/// ignored when the music stood then, and handled before the frame's own timeout. The song runs at 1000 samples a
/// second, Δ = 500 (h ≈ 167), tap events at 1000, 1500, 2000, ...
/// </summary>
[Collection("Game")]
public sealed class TapInputTests : IDisposable
{
    private readonly HudScene _scene = new();

    public TapInputTests()
    {
        var input = new GameObject("Input").AddComponent<TapInput>();
        input.controller = _scene.Controller;
        input.isOverControl = _ => false;
    }

    public void Dispose() => _scene.Dispose();

    private static long Ticks(double seconds) => InputClock.SecondsToTicks(seconds);

    /// <summary>A frame of <paramref name="seconds"/> after which the music is heard at <paramref name="heard"/>.</summary>
    private void Frame(double seconds, double heard)
    {
        _scene.Transport.HeardSample = heard;
        _scene.Host.Step(seconds);
    }

    private void PressSpaceAt(long ticks)
    {
        _scene.Host.KeyDown(Key.Space, ticks);
        _scene.Host.KeyUp(Key.Space, ticks + 1);
    }

    [Theory]
    // Frames of 250 ms (most of it drawing): a press 100 ms into one is graded at the sample heard then.
    //   |--frame(900)--x(1000)-------frame(1150)--|
    [InlineData(100, "Perfect! x1")] // at the event
    [InlineData(10, "Great")]        // 90 samples early (Perfect ≤ 50, Great ≤ 100)
    [InlineData(230, "Good")]        // 130 samples late
    public void A_press_made_during_a_long_frame_is_graded_at_its_own_sample(int msIntoFrame, string message)
    {
        _scene.StartRun();
        Frame(0.25, 900);
        var frameStart = InputClock.Now;
        PressSpaceAt(frameStart + Ticks(msIntoFrame / 1000.0));
        Frame(0.25, 1150);
        Assert.Equal(message, ShotInfoScript.Instance!.myText.Value);
        Assert.Equal(0, _scene.Controller.CurrentAccuracy.Misses);
    }

    [Fact]
    public void A_press_made_while_the_music_stood_is_no_tap_though_it_plays_when_the_frame_handles_it()
    {
        // |--paused at 950--x--start--frame(1100)--|: the press came before the start.
        _scene.InitializeRun();
        _scene.SeekTo(950);
        var pressed = InputClock.Now + Ticks(0.02);
        PressSpaceAt(pressed);
        _scene.Gui.StartGame();
        Frame(0.15, 1050);
        var tally = _scene.Controller.CurrentAccuracy;
        Assert.Equal(0, tally.PerfectHits + tally.GreatHits + tally.GoodHits + tally.Misses);
        Assert.Equal(1000, _scene.Controller.NextEvent!.StartSample);
    }

    [Fact]
    public void A_press_in_time_is_graded_before_the_frame_times_the_event_out()
    {
        // |--s(1000)--frame(1100)--x(1150)--s+h(1167)----s+Δ(1500)--frame(1510)--|
        // The late frame would miss the event by its timeout; the press made in time answers it first.
        _scene.StartRun();
        Frame(0.25, 1100);
        PressSpaceAt(InputClock.Now + Ticks(0.05));
        Frame(0.41, 1510);
        var tally = _scene.Controller.CurrentAccuracy;
        Assert.Equal((1, 0), (tally.PerfectHits + tally.GreatHits + tally.GoodHits, tally.Misses));
        Assert.Equal(1500, _scene.Controller.NextEvent!.StartSample);
    }
}
