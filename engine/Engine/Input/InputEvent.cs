using System.Numerics;

namespace Engine;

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
