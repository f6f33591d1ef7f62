using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads raylib's input state after each poll and hands it to <see cref="InputSystem"/> stamped with the time of
/// that poll. raylib compares each poll with the one before, so "pressed" here means "since the previous poll";
/// key presses come from raylib's press queue, so a key pressed and released within one poll is not lost.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> KeyLookup = Keys.ToDictionary(k => k.From, k => k.To);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly HashSet<KeyboardKey> _down = new();
    private readonly List<KeyboardKey> _released = new();
    private Vector2? _mouse;

    public void Capture(long timestamp)
    {
        var mouse = Rl.GetMousePosition();
        if (_mouse != mouse)
        {
            _mouse = mouse;
            InputSystem.PushPointer(PointerEventKind.Move, mouse.X, mouse.Y, timestamp);
        }
        for (var b = 0; b < Buttons.Length; b++)
        {
            if (Rl.IsMouseButtonPressed(Buttons[b])) InputSystem.PushPointer(PointerEventKind.Down, mouse.X, mouse.Y, timestamp, b);
            if (Rl.IsMouseButtonReleased(Buttons[b])) InputSystem.PushPointer(PointerEventKind.Up, mouse.X, mouse.Y, timestamp, b);
        }
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) InputSystem.PushScroll(wheel, timestamp);

        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            var raw = (KeyboardKey)code;
            if (!KeyLookup.TryGetValue(raw, out var key)) continue;
            InputSystem.PushKey(key, true, timestamp);
            _down.Add(raw);
        }
        if (_down.Count == 0) return;
        _released.Clear();
        foreach (var raw in _down)
            if (!Rl.IsKeyDown(raw)) _released.Add(raw);
        foreach (var raw in _released)
        {
            InputSystem.PushKey(KeyLookup[raw], false, timestamp);
            _down.Remove(raw);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
        ]);
        return list.ToArray();
    }
}
