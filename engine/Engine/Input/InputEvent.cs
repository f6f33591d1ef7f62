using System.Numerics;

namespace Engine;

public enum PointerEventKind { Down, Up, Move }

public enum InputEventKind { PointerDown, PointerUp, PointerMove, Scroll, KeyDown, KeyUp }

/// <summary>One raw event as the backend (or a test) pushed it, in the order of its timestamp.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    long TimestampTicks,
    Vector2 Position,
    int PointerId = 0,
    int Button = 0,
    Key Key = Key.None,
    float ScrollDelta = 0)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove;
    public double TimeSeconds => InputClock.TicksToSeconds(TimestampTicks);
}

public enum PressKind { Pointer, Key }

/// <summary>
/// A press that happened during the frame: a pointer going down or a key going down, with the exact time it
/// happened. <see cref="Position"/> is where the pointer was (for keys: the pointer's last known position).
/// </summary>
public readonly record struct Press(PressKind Kind, Key Key, int Button, int PointerId, Vector2 Position, long TimestampTicks)
{
    public double TimeSeconds => InputClock.TicksToSeconds(TimestampTicks);
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A pointer seen as a touch; the mouse is the touch with <see cref="FingerId"/> 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, long TimestampTicks);
