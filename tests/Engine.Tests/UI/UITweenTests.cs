/*
 * Checks the tween extensions for images, canvas groups, text, sliders and materials. Each test
 * starts tweens, moves the host's clock forward with Advance and compares values midway and at the
 * end. Midway values are asserted only where a linear ease makes them predictable.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class UITweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Widget_tweens_reach_their_end_and_die_with_the_widget()
    {
        var canvas = Ui.Canvas();
        var ring = Ui.Image("ring", canvas, Vector2.Zero, new(100, 100));
        ring.Type = ImageType.Filled;
        ring.FillTo(0.2f, 1).SetEase(Ease.Linear);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.FadeTo(0, 0.5f).SetEase(Ease.Linear);
        var label = GameObject.Create<Text>("count", canvas.Transform);
        label.Color = Color.Red;
        label.FadeTo(0, 1);

        _host.Advance(0.5);
        // Halfway from 1 to 0.2 is 0.6, while the group's shorter fade has already ended.
        Assert.Equal(0.6f, ring.FillAmount, 3);
        Assert.Equal(0f, group.Alpha);
        _host.Advance(0.5);
        Assert.Equal(0.2f, ring.FillAmount, 4);
        Assert.Equal(Color.Red.WithAlpha(0), label.Color);

        // The ring is destroyed while this tween is still running, so the tween has to be dropped
        // with its target.
        ring.FillTo(1, 1);
        GameObject.Destroy(ring.GameObject);
        _host.Advance(1);
        Assert.False(Tween.IsTweening(ring));
    }

    [Fact]
    public void Counting_text_rolls_through_whole_numbers_to_the_exact_end()
    {
        var label = GameObject.Create<Text>("coins", Ui.Canvas().Transform);
        label.Value = "100";
        // The count starts from the number in the current text: a quarter of the way from 100 to
        // 200 shows 125.
        label.CountTo(200, 1).SetEase(Ease.Linear);
        _host.Advance(0.25);
        Assert.Equal("125", label.Value);
        _host.Advance(0.75);
        Assert.Equal("200", label.Value);
    }

    [Fact]
    public void Slider_and_material_tweens()
    {
        var slider = Ui.Image("bar", Ui.Canvas(), Vector2.Zero, new(100, 10)).GameObject.AddComponent<Slider>();
        var changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);
        slider.ValueTo(1, 0.5f);
        var body = new Material(ShaderKind.Dissolve);
        // The tween addresses the property by id and the checks read it by name, so both must
        // reach the same value.
        body.FloatTo(Material.DissolveValueId, 1, 0.5f).SetEase(Ease.Linear);
        _host.Advance(0.25);
        Assert.Equal(0.5f, body.GetFloat(Material.DissolveValueName), 3);
        _host.Advance(0.25);
        Assert.Equal(1f, slider.Value);
        // The number of events depends on the frame steps, so only a range is checked; at least
        // two shows a gradual change.
        Assert.InRange(changes, 2, 40);
        Assert.Equal(1f, body.GetFloat(Material.DissolveValueName));
    }
}
