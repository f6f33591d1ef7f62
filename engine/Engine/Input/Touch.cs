using System.Numerics;

namespace Engine;

/// <summary>A pointer seen as a touch; the mouse is the touch with <see cref="FingerId"/> 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, long TimestampTicks);
