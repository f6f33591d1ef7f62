/*
 * Checks a slider's value rules and its link to the fill rectangle and the pointer. Build lays out
 * the slider at a known place, so values can be worked out from pixels: the fraction is (x − 340)
 * / 400.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class SliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>A 400×40 slider centred on the window (x 340..740) with a stretched fill area holding the fill.</summary>
    private Slider Build()
    {
        var canvas = Ui.Canvas();
        var slider = Ui.Image("slider", canvas, Vector2.Zero, new(400, 40)).GameObject.AddComponent<Slider>();
        // Anchors from zero to one with no extra size make the area cover the whole slider.
        var area = Ui.Rect("area", slider, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var fill = Ui.Image("fill", area, Vector2.Zero, Vector2.Zero);
        fill.RectTransform.Stretch();
        slider.FillRect = fill.RectTransform;
        return slider;
    }

    [Fact]
    public void Value_is_clamped_notifies_on_change_and_sizes_the_fill()
    {
        var slider = Build();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The range is widened first, as a value is clamped to the current maximum when set.
        slider.MaxValue = 1000;
        slider.Value = 250;
        slider.Value = 250;      // unchanged: no event
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X);
        Ui.AssertRect(new Rect(340, 940, 100, 40), slider.FillRect.ScreenRect);
        slider.Value = 5000;
        slider.MaxValue = 500;   // shrinking the range pulls the value in
        slider.SetValueWithoutNotify(100);
        // 5000 arrives as 1000, shrinking the range reports 500, and the silent 100 is absent.
        Assert.Equal([250f, 1000f, 500f], seen);
        Assert.Equal(0.2f, slider.NormalizedValue, 4);
    }

    [Fact]
    public void Pressing_sets_the_value_from_the_pointer_only_when_interactable()
    {
        var slider = Build();
        slider.MaxValue = 10;
        _host.Tap(640, 960);      // three quarters along
        Assert.Equal(7.5f, slider.Value, 3);
        slider.Interactable = false;
        // This spot would give 1.25, so an unchanged 7.5 proves the tap was ignored.
        _host.Tap(390, 960);
        Assert.Equal(7.5f, slider.Value, 3);
    }
}
