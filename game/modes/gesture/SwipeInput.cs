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
    private long _downTicks;

    /// <summary>Raised for every drag that swiped, with its movement and the sample it swiped at (a replay keeps drags so).</summary>
    public event Action<Vector2, int?>? DragSwiped;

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
            else if (press.Button == 0) (_downAt, _downTicks) = (press.Position, press.TimestampTicks);
        }
        if (_downAt is not { } start) return;
        // A drag swipes at the pointer move (or release) that took it far enough, stamped when that happened.
        var events = Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (InputEventKind.PointerMove or InputEventKind.PointerUp) || e.PointerId != 0 || e.TimestampTicks < _downTicks || !FarEnough(e.Position - start)) continue;
            Swipe(e.Position - start, e.TimestampTicks);
            return;
        }
        var moved = Input.MousePosition - start;
        if (FarEnough(moved)) Swipe(moved, InputClock.Now);
        else if (!Input.GetMouseButton(0)) _downAt = null;
    }

    private bool FarEnough(Vector2 moved) => MathF.Abs(moved.X) >= minimumPixels || MathF.Abs(moved.Y) >= minimumPixels;

    private void Swipe(Vector2 moved, long ticks)
    {
        _downAt = null;
        var sample = SampleAt(ticks);
        DragSwiped?.Invoke(moved, sample);
        controller.SwipedAt(moved, sample);
    }
}
