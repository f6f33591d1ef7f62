/*
 * Feeds synthetic key and pointer events to a headless host and checks what Engine.Input reports.
 * Pushed events take effect when Step runs a frame. Presses and the down and up answers last for
 * that one frame, while a held key or button stays held until its release arrives. xUnit creates
 * the class anew for each test, so each one has its own host and disposes it.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Input;

/// <summary>
/// Engine.Input and InputSystem are static, and xUnit runs the classes of one collection one after
/// another, so they do not disturb each other's input.
/// </summary>
[Collection("Engine")]
public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Presses_keep_their_timestamps_in_time_order()
    {
        // Pushed out of order (a key from one thread, taps from another): the frame sorts them by time.
        InputSystem.PushKey(Key.Space, true, 300);
        InputSystem.PushPointer(PointerEventKind.Down, 10, 20, 100);
        InputSystem.PushPointer(PointerEventKind.Up, 10, 20, 150);
        InputSystem.PushKey(Key.Space, false, 350);
        InputSystem.PushKey(Key.Space, true, 400);   // a second press of the same key in the same frame
        InputSystem.PushKey(Key.Space, true, 450);   // auto-repeat while held: not a press
        InputSystem.PushPointer(PointerEventKind.Down, 30, 40, 200);
        _host.Step();

        // Only fresh downs count, so the releases at 150 and 350 and the repeat at 450 leave no
        // entry.
        Assert.Equal(
            [(PressKind.Pointer, Key.None, 100L), (PressKind.Pointer, Key.None, 200L), (PressKind.Key, Key.Space, 300L), (PressKind.Key, Key.Space, 400L)],
            Engine.Input.Presses.Select(p => (p.Kind, p.Key, p.TimestampTicks)));
        Assert.Equal(new Vector2(30, 40), Engine.Input.Presses[1].Position);
        Assert.Equal(new Vector2(30, 40), Engine.Input.MousePosition);
        // Down at 300, up at 350 and down again at 400 make all three true in one frame.
        Assert.True(Engine.Input.GetKeyDown(Key.Space) && Engine.Input.GetKeyUp(Key.Space) && Engine.Input.GetKey(Key.Space));
        Assert.True(Engine.Input.GetMouseButtonDown(0) && Engine.Input.GetMouseButtonUp(0) && Engine.Input.GetMouseButton(0));

        _host.Step();
        Assert.Empty(Engine.Input.Presses);
        Assert.False(Engine.Input.GetKeyDown(Key.Space));
        // No release followed the last down, so both are still held although the frame had no
        // events.
        Assert.True(Engine.Input.GetKey(Key.Space) && Engine.Input.GetMouseButton(0));
    }

    [Fact]
    public void Mouse_is_the_first_touch()
    {
        Assert.Equal(0, Engine.Input.TouchCount);
        _host.PointerDown(5, 5, 10);
        _host.Step();
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).Phase);
        _host.PointerMove(8, 9, 20);
        _host.Step();
        var moved = Engine.Input.GetTouch(0);
        // The delta is measured from the previous position: (8, 9) less (5, 5) is (3, 4).
        Assert.Equal((TouchPhase.Moved, new Vector2(3, 4)), (moved.Phase, moved.DeltaPosition));
        _host.PointerUp(8, 9, 30);
        _host.Step();
        // A lifted touch is still counted for one frame, so that its Ended phase can be read.
        Assert.Equal((1, TouchPhase.Ended, 30L), (Engine.Input.TouchCount, Engine.Input.GetTouch(0).Phase, Engine.Input.GetTouch(0).TimestampTicks));
        _host.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }

    [Fact]
    public void Escape_is_the_back_action_and_clock_converts_ticks()
    {
        _host.PressKey(Key.Escape);
        _host.Step();
        Assert.True(Engine.Input.BackPressed);
        _host.Step();
        Assert.False(Engine.Input.BackPressed);

        // The host's input clock runs on frame time.
        _host.Advance(0.5);
        Assert.Equal(Time.UnscaledTimeAsDouble, InputClock.TicksToSeconds(InputClock.Now), 6);
        Assert.Equal(1.25, InputClock.TicksToSeconds(InputClock.SecondsToTicks(1.25)), 9);
    }
}
