using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Collects timestamped input events from the backend (any thread) and turns them, once per frame, into the
/// state <see cref="Input"/> reports. <see cref="BeginFrame"/> runs right after the clocks advance: it first
/// drains the queue in timestamp order into this frame's state, then lets the UI <see cref="EventSystem"/> route
/// the same pointer events (presses, clicks, drags, wheel), so button handlers run before any Update of the frame.
/// </summary>
public static class InputSystem
{
    private static readonly object Gate = new();
    private static List<InputEvent> _queue = new();
    private static List<InputEvent> _draining = new();
    // Alt keys, and F11 or Enter while they toggle, as this system saw them (also while a layer takes the input).
    private static readonly HashSet<Key> WindowKeysHeld = new();

    private static readonly Dictionary<Key, long> LastKeyDown = new();
    private static readonly HashSet<Key> KeysDown = new();
    private static readonly HashSet<Key> BouncedKeys = new();

    /// <summary>
    /// A key that goes down again this soon after it last went down is the switch bouncing, not the player: that
    /// press and its release are dropped before the game or a capturing layer sees them. Only the same key: a press
    /// of another key always counts, so chords do. 0 turns it off.
    /// </summary>
    public static double KeyBounceSeconds { get; set; }

    /// <summary>The layer that takes the input while it is set (see <see cref="IInputCapture"/>); null: the game gets it.</summary>
    public static IInputCapture? Capture { get; set; }

    /// <summary>
    /// While set, only the events it admits reach the frame (the others are dropped as they are drained): a watched
    /// replay lets through the presses it feeds and the back key, not the player's other input.
    /// </summary>
    public static Func<InputEvent, bool>? Admit { get; set; }

    /// <summary>Events waiting for the next frame.</summary>
    public static int QueuedCount { get { lock (Gate) return _queue.Count; } }

    /// <summary>A pointer event at pixel (x, y), origin top-left. The mouse is pointer 0; button 0 is the primary button.</summary>
    public static void PushPointer(PointerEventKind kind, float x, float y, long timestampTicks, int button = 0, int pointerId = 0)
    {
        var k = kind switch
        {
            PointerEventKind.Down => InputEventKind.PointerDown,
            PointerEventKind.Up => InputEventKind.PointerUp,
            _ => InputEventKind.PointerMove,
        };
        Push(new InputEvent(k, timestampTicks, new Vector2(x, y), pointerId, button));
    }

    public static void PushKey(Key key, bool down, long timestampTicks)
        => Push(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, timestampTicks, default, Key: key));

    /// <summary>Mouse wheel: positive scrolls up (away from the user), one unit per notch.</summary>
    public static void PushScroll(float delta, long timestampTicks)
        => Push(new InputEvent(InputEventKind.Scroll, timestampTicks, default, ScrollDelta: delta));

    public static void Push(InputEvent e)
    {
        lock (Gate) _queue.Add(e);
    }

    internal static void BeginFrame()
    {
        List<InputEvent> batch;
        lock (Gate)
        {
            batch = _queue;
            _queue = _draining;
            _draining = batch;
        }
        if (Admit != null) DropUnadmitted(batch);
        // Stable: events with equal stamps keep the order they were pushed in.
        if (batch.Count > 1) StableSortByTime(batch);
        DropBounces(batch);
        TakeWindowKeys(batch);
        if (Capture is { } capture)
        {
            Captured(capture, batch);
            return;
        }
        var resolved = Input.ApplyFrame(batch);
        batch.Clear();
        EventSystem.Process(resolved);
    }

    /// <summary>
    /// F11 and Alt+Enter toggle full screen on whatever screen (and under whatever layer) is showing. They are read
    /// from the same event stream as every other key, so a press is never missed however the backend polls; the
    /// toggling press is not handed on, so Alt+Enter does not also press a focused button.
    /// </summary>
    private static void TakeWindowKeys(List<InputEvent> batch)
    {
        var toggles = 0;
        for (var i = 0; i < batch.Count; i++)
        {
            var e = batch[i];
            if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp)) continue;
            var down = e.Kind == InputEventKind.KeyDown;
            if (e.Key is Key.LeftAlt or Key.RightAlt)
            {
                if (down) WindowKeysHeld.Add(e.Key); else WindowKeysHeld.Remove(e.Key);
                continue;
            }
            if (e.Key is not (Key.F11 or Key.Enter)) continue;
            if (down)
            {
                // A held key repeats its down event: one toggle a press.
                if (WindowKeysHeld.Contains(e.Key)) { batch.RemoveAt(i--); continue; }
                var alt = WindowKeysHeld.Contains(Key.LeftAlt) || WindowKeysHeld.Contains(Key.RightAlt);
                if (e.Key == Key.Enter && !alt) continue;
                WindowKeysHeld.Add(e.Key);
                toggles++;
                batch.RemoveAt(i--);
            }
            // Only the release of a press taken here; an Enter pressed before Alt goes back to the game.
            else if (WindowKeysHeld.Remove(e.Key)) batch.RemoveAt(i--);
        }
        if (toggles % 2 == 1) Screen.FullScreen = !Screen.FullScreen;
    }

    private static void Captured(IInputCapture capture, List<InputEvent> batch)
    {
        var all = batch.ToArray();
        // The game still hears what it held let go, so no key or button stays down behind the layer.
        batch.RemoveAll(static e => e.Kind is not (InputEventKind.KeyUp or InputEventKind.PointerUp or InputEventKind.PointerMove));
        Input.ApplyFrame(batch);
        batch.Clear();
        try { capture.OnCapturedInput(all); }
        catch (Exception e) { Debug.LogException(e); }
        EventSystem.Process(all, capture.CaptureCanvas, onlyCanvas: true);
    }

    // A plain loop: a lambda here would make a closure every frame, set or not.
    private static void DropUnadmitted(List<InputEvent> batch)
    {
        var admit = Admit!;
        var kept = 0;
        for (var i = 0; i < batch.Count; i++)
            if (admit(batch[i])) batch[kept++] = batch[i];
        if (kept < batch.Count) batch.RemoveRange(kept, batch.Count - kept);
    }

    private static void DropBounces(List<InputEvent> batch)
    {
        var window = KeyBounceSeconds > 0 ? InputClock.SecondsToTicks(KeyBounceSeconds) : 0;
        var kept = 0;
        for (var i = 0; i < batch.Count; i++)
        {
            var e = batch[i];
            if (e.Kind == InputEventKind.KeyDown && KeysDown.Add(e.Key))
            {
                var bounce = window > 0 && LastKeyDown.TryGetValue(e.Key, out var last)
                    && e.TimestampTicks >= last && e.TimestampTicks - last < window;
                // A chatter of several bounces is measured from the last of them: the switch is still settling.
                LastKeyDown[e.Key] = e.TimestampTicks;
                if (bounce)
                {
                    BouncedKeys.Add(e.Key);
                    continue;
                }
            }
            else if (e.Kind == InputEventKind.KeyUp && KeysDown.Remove(e.Key) && BouncedKeys.Remove(e.Key)) continue;
            batch[kept++] = e;
        }
        if (kept < batch.Count) batch.RemoveRange(kept, batch.Count - kept);
    }

    private static void StableSortByTime(List<InputEvent> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var e = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].TimestampTicks > e.TimestampTicks) { list[j + 1] = list[j]; j--; }
            list[j + 1] = e;
        }
    }

    internal static void Reset()
    {
        lock (Gate) { _queue.Clear(); _draining.Clear(); }
        LastKeyDown.Clear();
        KeysDown.Clear();
        BouncedKeys.Clear();
        KeyBounceSeconds = 0;
        WindowKeysHeld.Clear();
        Input.Reset();
        InputClock.Reset();
        EventSystem.Reset();
        Capture = null;
        Admit = null;
    }
}
