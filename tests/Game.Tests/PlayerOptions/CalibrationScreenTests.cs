using Engine;
using Engine.Audio;
using Engine.Testing;
using Engine.UI;
using Game.Meta.Preferences;
using Game.Screens.Preferences;

namespace Game.Tests.PlayerOptions;

/// <summary>The calibration screen's marks and count: taps past the ±150 ms timeline and past the 16 it needs.</summary>
[Collection("Game")]
public sealed class CalibrationScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CalibrationScreen _screen;
    private int _beat = CalibrationScreen.LeadInBeats;

    public CalibrationScreenTests()
    {
        var preferences = new PlayerPreferences();
        preferences.Load();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _screen = CalibrationScreen.Build(canvas.Transform);
        _screen.preferences = preferences;
        _host.Step();
        _screen.Show();
        _host.Step();
    }

    public void Dispose()
    {
        _screen.Hide();
        _host.Dispose();
    }

    /// <summary>A tap <paramref name="errorMs"/> from the next click.</summary>
    private void Tap(double errorMs)
    {
        var beatSamples = Game.Meta.Preferences.Metronome.SamplesPerBeat(CalibrationScreen.Bpm);
        _screen.AddTap(_beat++ * beatSamples + (int)Math.Round(errorMs * Mixer.SampleRate / 1000));
    }

    [Theory]
    // error, what marks it: a bar on the timeline (left of centre is early), or an arrow past the end it lies beyond
    [InlineData(-40.0, "bar", -1)]
    [InlineData(149.0, "bar", 1)]
    [InlineData(-151.0, "<", -1)]
    [InlineData(220.0, ">", 1)]
    public void Taps_past_the_timelines_range_are_arrows_outside_it_not_bars_at_its_edge(double errorMs, string mark, int side)
    {
        Tap(errorMs);
        _host.Step();
        var m = Assert.Single(_screen.Marks);
        var x = m.RectTransform.AnchoredPosition.X;
        Assert.Equal(side, Math.Sign(x));
        if (mark == "bar")
        {
            Assert.IsType<Image>(m);
            Assert.True(Math.Abs(x) <= 450, $"a bar at {x}");
        }
        else
        {
            Assert.Equal(mark, Assert.IsType<Text>(m).Value);
            Assert.True(Math.Abs(x) > 450, $"an arrow at {x}, on the timeline");
        }
    }

    [Theory]
    // taps kept: the count as shown (16 are needed)
    [InlineData(3, "TAPS 3 / 16")]
    [InlineData(15, "TAPS 15 / 16")]
    [InlineData(16, "TAPS 16, ENOUGH")]
    [InlineData(20, "TAPS 20, ENOUGH")]
    public void The_count_says_enough_once_the_target_is_reached_not_a_count_past_it(int taps, string shown)
    {
        for (var i = 0; i < taps; i++) Tap(30 + (i % 3));
        _host.Step();
        Assert.Equal(shown, _screen.CountText);
    }
}
