using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads raylib's input state after each poll and hands it to <see cref="InputSystem"/>. raylib compares each poll
/// with the one before, so "pressed" here means "since the previous poll"; key presses come from raylib's press
/// queue, so a key pressed and released within one poll is not lost. Each press and release carries the time the
/// X server's raw event reached the stamping thread (<see cref="X11PressStamper"/>), so a press made while a frame
/// was drawn keeps its own time; without that thread it carries the time of the poll that saw it.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> KeyLookup = Keys.ToDictionary(k => k.From, k => k.To);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly HashSet<KeyboardKey> _down = new();
    private readonly List<KeyboardKey> _released = new();
    private readonly List<RawPress> _raw = new();
    private readonly PressMatcher _matcher = new();
    private readonly List<(int Button, long Down, long Up)> _clicks = new();
    private X11PressStamper? _stamper;
    private Vector2? _mouse;

    private readonly RawPathWatch _watch = new();

    /// <summary>How often the raw path is reconnected before the polls' times are kept for good.</summary>
    public const int MaxReconnects = 5;

    /// <summary>Whether presses carry the raw events' times (false: the polls' times).</summary>
    public bool StampsRawEvents => _stamper != null;

    /// <summary>How often the raw path went deaf and was reconnected.</summary>
    public int Reconnects { get; private set; }

    /// <summary>Starts the stamping thread once the window is open; logs why when it cannot.</summary>
    public void StartStamping()
    {
        _stamper = X11PressStamper.TryStart(out var failure);
        if (_stamper == null) Debug.Log($"input: presses carry the time of the poll that saw them ({failure})");
    }

    /// <summary>
    /// The watchdog: raylib keeps reporting presses whose raw events never come, or the thread stopped on its own.
    /// Presses never depend on the raw path (raylib reports them; the raw events only lend their time), so they keep
    /// coming with the polls' times while a new connection is made.
    /// </summary>
    private void WatchRawPath(long now)
    {
        if (_stamper == null) return;
        var reason = _stamper.Failure is { } f ? $"the raw event thread stopped ({f})"
            : _watch.IsDeaf(now) ? $"{_watch.PressesWithoutRaw} presses in a row came with no raw X event"
            : null;
        if (reason == null) return;
        _stamper.Dispose();
        _stamper = null;
        _watch.Reset();
        if (Reconnects >= MaxReconnects)
        {
            Debug.LogWarning($"input: {reason}; presses carry the time of the poll that saw them from now on (reconnected {Reconnects} times already)");
            return;
        }
        Reconnects++;
        _stamper = X11PressStamper.TryStart(out var failure);
        Debug.LogWarning(_stamper != null
            ? $"input: {reason}; reconnected to the X server for raw events (presses meanwhile carry the time of the poll that saw them)"
            : $"input: {reason}; reconnecting failed ({failure}); presses carry the time of the poll that saw them");
    }

    public void Capture(long timestamp)
    {
        if (_stamper != null)
        {
            _raw.Clear();
            _stamper.Drain(_raw);
            foreach (var r in _raw) _matcher.Add(r);
            if (_raw.Count > 0) _watch.RawArrived();
        }

        var mouse = Rl.GetMousePosition();
        if (_mouse != mouse)
        {
            _mouse = mouse;
            InputSystem.PushPointer(PointerEventKind.Move, mouse.X, mouse.Y, timestamp);
        }
        for (var b = 0; b < Buttons.Length; b++)
        {
            if (Rl.IsMouseButtonPressed(Buttons[b]))
            {
                InputSystem.PushPointer(PointerEventKind.Down, mouse.X, mouse.Y, _matcher.Stamp(false, b, true, timestamp), b);
                _watch.PressReported(timestamp);
            }
            if (Rl.IsMouseButtonReleased(Buttons[b])) InputSystem.PushPointer(PointerEventKind.Up, mouse.X, mouse.Y, _matcher.Stamp(false, b, false, timestamp), b);
        }
        if (_stamper != null)
        {
            var inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Rl.GetScreenWidth() && mouse.Y < Rl.GetScreenHeight();
            _clicks.Clear();
            _matcher.TakeUnseenClicks(timestamp, _clicks);
            foreach (var (button, down, up) in _clicks)
            {
                if (!inside || !Rl.IsWindowFocused()) continue;
                InputSystem.PushPointer(PointerEventKind.Down, mouse.X, mouse.Y, down, button);
                InputSystem.PushPointer(PointerEventKind.Up, mouse.X, mouse.Y, up, button);
            }
        }
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) InputSystem.PushScroll(wheel, timestamp);

        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            var raw = (KeyboardKey)code;
            if (!KeyLookup.TryGetValue(raw, out var key)) continue;
            // Pressed again before this poll saw it released: its release comes first, or the second press is lost.
            if (_down.Contains(raw)) InputSystem.PushKey(key, false, _matcher.Stamp(true, code, false, timestamp));
            InputSystem.PushKey(key, true, _matcher.Stamp(true, code, true, timestamp));
            _watch.PressReported(timestamp);
            _down.Add(raw);
        }
        if (_down.Count > 0)
        {
            _released.Clear();
            foreach (var raw in _down)
                if (!Rl.IsKeyDown(raw)) _released.Add(raw);
            foreach (var raw in _released)
            {
                InputSystem.PushKey(KeyLookup[raw], false, _matcher.Stamp(true, (int)raw, false, timestamp));
                _down.Remove(raw);
            }
        }
        _matcher.Prune(timestamp);
        WatchRawPath(timestamp);
    }

    public void Dispose() => _stamper?.Dispose();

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
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        ]);
        return list.ToArray();
    }
}
