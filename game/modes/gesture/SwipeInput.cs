using System.Numerics;
using Engine;

namespace Game.Modes.Gesture;

/// <summary>
/// The gesture mode's swipe detector. A mouse drag (or finger) swipes once it has moved <see cref="minimumPixels"/>
/// sideways from where it went down, the drag's movement being the swipe; the left and right arrow keys (or A and
/// D) swipe left and right, the up and down arrows make a vertical swipe. Screen Y points down, so a swipe up has a
/// negative Y.
/// </summary>
public sealed class SwipeInput : Component
{
    public GestureGameController controller = null!;
    public float minimumPixels = 40f;

    private Vector2? _downAt;

    private int? SampleAt(long ticks) => controller.koreographer.SampleAt(ticks);

    public static Vector2? KeySwipe(Key key) => key switch
    {
        Key.Left or Key.A => new Vector2(-1, 0),
        Key.Right or Key.D => new Vector2(1, 0),
        Key.Up or Key.W => new Vector2(0, -1),
        Key.Down or Key.S => new Vector2(0, 1),
        _ => null,
    };

    protected override void Update()
    {
        foreach (var press in Input.Presses)
        {
            if (press.Kind == PressKind.Key)
            {
                if (KeySwipe(press.Key) is { } delta) controller.SwipedAt(delta, SampleAt(press.TimestampTicks));
            }
            else if (press.Button == 0) _downAt = press.Position;
        }
        if (_downAt is not { } start) return;
        var now = Input.MousePosition;
        var moved = now - start;
        if (MathF.Abs(moved.X) >= minimumPixels || MathF.Abs(moved.Y) >= minimumPixels)
        {
            _downAt = null;
            // A drag swipes when it has gone far enough, which the frame sees now.
            controller.SwipedAt(moved, SampleAt(InputClock.Now));
        }
        else if (!Input.GetMouseButton(0)) _downAt = null;
    }
}
