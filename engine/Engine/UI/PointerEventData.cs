using System.Numerics;

namespace Engine.UI;

/// <summary>What a UI pointer handler is told. Positions are pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public long TimestampTicks { get; internal set; }
    public long PressTimestampTicks { get; internal set; }
    /// <summary>Wheel notches (positive up) for scroll events.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The topmost raycast target under the pointer at this event.</summary>
    public GameObject? Target { get; internal set; }
    /// <summary>The object that took the press (its click handler), if any.</summary>
    public GameObject? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
}
