using System.Numerics;

namespace Engine;

/// <summary>
/// This frame's input, built by <see cref="InputSystem"/> before the frame's updates. Positions are pixels with
/// the origin at the top-left of the window. The mouse (pointer 0, button 0) is also the first touch. A key or
/// button that went down and up within one frame reports both Down and Up, and every such press is kept in
/// <see cref="Presses"/> with the time it happened.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;

    private sealed class PointerState
    {
        public int Id;
        public Vector2 Position;
        public Vector2 FramePosition;
        public bool Held;
        public bool Began;
        public bool Ended;
        public long Timestamp;
    }

    private static readonly HashSet<Key> KeysHeld = new();
    private static readonly HashSet<Key> KeysDown = new();
    private static readonly HashSet<Key> KeysUp = new();
    private static readonly bool[] MouseHeld = new bool[MouseButtons];
    private static readonly bool[] MouseDown = new bool[MouseButtons];
    private static readonly bool[] MouseUp = new bool[MouseButtons];
    // Few pointers, kept in id order in a list: a sorted dictionary allocates at every enumeration.
    private static readonly List<PointerState> Pointers = new();
    private static readonly List<Press> PressList = new();
    private static readonly List<InputEvent> FrameEvents = new();
    private static readonly List<Touch> TouchList = new();

    /// <summary>Position of the mouse (pointer 0) in pixels.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel notches this frame; positive is up.</summary>
    public static float MouseScrollDelta { get; private set; }

    /// <summary>Every pointer and key press of this frame, in the order they happened.</summary>
    public static IReadOnlyList<Press> Presses => PressList;

    /// <summary>Every raw event of this frame in timestamp order (scroll and key events carry the pointer's position).</summary>
    public static IReadOnlyList<InputEvent> Events => FrameEvents;

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && MouseDown[button];
    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && MouseHeld[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && MouseUp[button];

    public static bool GetKeyDown(Key key) => KeysDown.Contains(key);
    public static bool GetKey(Key key) => KeysHeld.Contains(key);
    public static bool GetKeyUp(Key key) => KeysUp.Contains(key);
    public static bool AnyKeyDown => KeysDown.Count > 0;

    /// <summary>The back action: Escape went down this frame.</summary>
    public static bool BackPressed => KeysDown.Contains(BackKey);

    /// <summary>The key of the back action; Escape unless the player chose another.</summary>
    public static Key BackKey { get; set; } = Key.Escape;

    /// <summary>Pointers that are down, went down or came up this frame.</summary>
    public static int TouchCount => TouchList.Count;

    public static IReadOnlyList<Touch> Touches => TouchList;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchList.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {TouchList.Count} touches this frame");
        return TouchList[index];
    }

    /// <summary>Folds one frame's events (already in time order) into the state; returns them with positions filled in.</summary>
    internal static IReadOnlyList<InputEvent> ApplyFrame(List<InputEvent> events)
    {
        KeysDown.Clear(); KeysUp.Clear();
        Array.Clear(MouseDown); Array.Clear(MouseUp);
        PressList.Clear(); FrameEvents.Clear(); TouchList.Clear();
        MouseScrollDelta = 0;
        Pointers.RemoveAll(NotHeld);
        foreach (var p in Pointers) { p.Began = false; p.Ended = false; p.FramePosition = p.Position; }

        foreach (var raw in events)
        {
            var e = raw;
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    e = e with { Position = MousePosition };
                    if (!KeysHeld.Add(e.Key)) continue; // auto-repeat is not a press
                    KeysDown.Add(e.Key);
                    PressList.Add(new Press(PressKind.Key, e.Key, 0, 0, MousePosition, e.TimestampTicks));
                    break;
                case InputEventKind.KeyUp:
                    e = e with { Position = MousePosition };
                    if (!KeysHeld.Remove(e.Key)) continue;
                    KeysUp.Add(e.Key);
                    break;
                case InputEventKind.Scroll:
                    e = e with { Position = MousePosition };
                    MouseScrollDelta += e.ScrollDelta;
                    break;
                default:
                    if (!ApplyPointer(e)) continue;
                    break;
            }
            FrameEvents.Add(e);
        }

        foreach (var p in Pointers)
        {
            if (!p.Held && !p.Ended && !p.Began) continue;
            var phase = p.Began ? TouchPhase.Began
                : p.Ended && !p.Held ? TouchPhase.Ended
                : p.Position != p.FramePosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            TouchList.Add(new Touch(p.Id, p.Position, p.Position - p.FramePosition, phase, p.Timestamp));
        }
        return FrameEvents;
    }

    private static readonly Predicate<PointerState> NotHeld = p => !p.Held;

    /// <summary>The pointer with this id, or null and the index where it would go.</summary>
    private static PointerState? FindPointer(int id, out int at)
    {
        for (at = 0; at < Pointers.Count; at++)
        {
            if (Pointers[at].Id == id) return Pointers[at];
            if (Pointers[at].Id > id) break;
        }
        return null;
    }

    private static bool ApplyPointer(InputEvent e)
    {
        if (e.PointerId == 0) MousePosition = e.Position;
        var isMouseButton = e.PointerId == 0 && (uint)e.Button < MouseButtons;
        // Only the primary button of a pointer makes it a touch.
        var primary = e.Button == 0;
        var p = FindPointer(e.PointerId, out var at);
        if (p == null && primary)
        {
            p = new PointerState { Id = e.PointerId, Position = e.Position, FramePosition = e.Position };
            Pointers.Insert(at, p);
        }
        if (primary && p != null) p.Position = e.Position;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                if (isMouseButton)
                {
                    if (MouseHeld[e.Button]) return false;
                    MouseHeld[e.Button] = true;
                    MouseDown[e.Button] = true;
                }
                if (primary && p != null)
                {
                    if (p.Held && e.PointerId != 0) return false;
                    p.Held = true; p.Began = true; p.Timestamp = e.TimestampTicks;
                }
                PressList.Add(new Press(PressKind.Pointer, Key.None, e.Button, e.PointerId, e.Position, e.TimestampTicks));
                return true;
            case InputEventKind.PointerUp:
                if (isMouseButton)
                {
                    if (!MouseHeld[e.Button]) return false;
                    MouseHeld[e.Button] = false;
                    MouseUp[e.Button] = true;
                }
                if (primary && p != null)
                {
                    if (!p.Held) return false;
                    p.Held = false; p.Ended = true; p.Timestamp = e.TimestampTicks;
                }
                return true;
            default:
                return true;
        }
    }

    internal static void Reset()
    {
        BackKey = Key.Escape;
        KeysHeld.Clear(); KeysDown.Clear(); KeysUp.Clear();
        Array.Clear(MouseHeld); Array.Clear(MouseDown); Array.Clear(MouseUp);
        Pointers.Clear(); PressList.Clear(); FrameEvents.Clear(); TouchList.Clear();
        MousePosition = default; MouseScrollDelta = 0;
    }
}
