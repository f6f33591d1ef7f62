using System.Numerics;
using Engine.Testing;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Input;

/// <summary>A layer that takes the input (a full-screen ad): the game below gets no presses, only its own canvas is hit.</summary>
[Collection("Engine")]
public sealed class InputCaptureTests : IDisposable
{
    private readonly HeadlessHost _host = new(1080, 1920);
    public void Dispose() => _host.Dispose();

    private sealed class Layer : IInputCapture
    {
        public Canvas? CaptureCanvas { get; init; }
        public List<InputEvent> Seen { get; } = new();
        public void OnCapturedInput(IReadOnlyList<InputEvent> events) => Seen.AddRange(events);
    }

    [Fact]
    public void While_a_layer_captures_the_game_sees_no_press_the_button_below_does_not_click_and_the_layers_own_button_does()
    {
        var game = Ui.Canvas("Game");
        var below = Ui.Button("below", game, Vector2.Zero, new(400, 200));
        var belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        var top = Ui.Canvas("Layer", sortOrder: 10);
        var own = Ui.Button("own", top, new Vector2(0, -600), new(400, 200));
        var ownClicks = 0;
        own.OnClick.AddListener(() => ownClicks++);
        _host.Step();

        // A key held before the layer comes up is still let go, so nothing stays down behind it.
        _host.KeyDown(Key.Space);
        _host.Step();
        var layer = new Layer { CaptureCanvas = top };
        InputSystem.Capture = layer;
        _host.KeyUp(Key.Space);
        _host.PressKey(Key.D);
        _host.Tap(540, 960);
        Assert.Empty(Engine.Input.Presses);
        Assert.False(Engine.Input.GetKey(Key.Space));
        Assert.Equal(0, belowClicks);
        Assert.Contains(layer.Seen, e => e.Kind == InputEventKind.KeyDown && e.Key == Key.D);

        _host.Click(own);
        Assert.Equal(1, ownClicks);

        InputSystem.Capture = null;
        _host.PressKey(Key.D);
        _host.Tap(540, 960);
        Assert.Equal(1, belowClicks);
        Assert.Contains(Engine.Input.Presses, p => p.Kind == PressKind.Key && p.Key == Key.D);
    }
}
