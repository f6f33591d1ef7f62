using System.Numerics;

namespace Engine;

/// <summary>
/// A press that happened during the frame: a pointer going down or a key going down, with the exact time it
/// happened. <see cref="Position"/> is where the pointer was (for keys: the pointer's last known position).
/// </summary>
public readonly record struct Press(PressKind Kind, Key Key, int Button, int PointerId, Vector2 Position, long TimestampTicks)
{
    public double TimeSeconds => InputClock.TicksToSeconds(TimestampTicks);
}
