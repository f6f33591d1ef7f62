using System.Numerics;
using Engine.UI;

namespace Engine.Testing;

/// <summary>
/// Screen, input and UI helpers of the headless host. The input clock runs on the frames' unscaled time, so a
/// press made between two steps is stamped with the time the last step ended unless the test gives a timestamp.
/// Queued input is handled by the next <see cref="Step"/>.
/// </summary>
public sealed partial class HeadlessHost
{
    private static long VirtualTicks() => InputClock.SecondsToTicks(Time.UnscaledTimeAsDouble);

    /// <summary>Creates the host with a window of the given size (1080×1920 by default), on a fresh or the given user data folder.</summary>
    public HeadlessHost(int screenWidth, int screenHeight, string? userDataFolder = null) : this(userDataFolder) => Screen.SetSize(screenWidth, screenHeight);

    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    public void PointerDown(float x, float y, long? timestampTicks = null) => InputSystem.PushPointer(PointerEventKind.Down, x, y, timestampTicks ?? InputClock.Now);
    public void PointerUp(float x, float y, long? timestampTicks = null) => InputSystem.PushPointer(PointerEventKind.Up, x, y, timestampTicks ?? InputClock.Now);
    public void PointerMove(float x, float y, long? timestampTicks = null) => InputSystem.PushPointer(PointerEventKind.Move, x, y, timestampTicks ?? InputClock.Now);

    /// <summary>Queues a tap (down and up at the same place and time) for the next frame.</summary>
    public void Press(float x, float y, long? timestampTicks = null)
    {
        var ts = timestampTicks ?? InputClock.Now;
        PointerDown(x, y, ts);
        PointerUp(x, y, ts);
    }

    /// <summary>A tap, then one frame that handles it.</summary>
    public void Tap(float x, float y, long? timestampTicks = null)
    {
        Press(x, y, timestampTicks);
        Step();
    }

    /// <summary>Queues a key press (down and up) for the next frame.</summary>
    public void PressKey(Key key, long? timestampTicks = null)
    {
        var ts = timestampTicks ?? InputClock.Now;
        InputSystem.PushKey(key, true, ts);
        InputSystem.PushKey(key, false, ts);
    }

    public void KeyDown(Key key, long? timestampTicks = null) => InputSystem.PushKey(key, true, timestampTicks ?? InputClock.Now);
    public void KeyUp(Key key, long? timestampTicks = null) => InputSystem.PushKey(key, false, timestampTicks ?? InputClock.Now);
    public void Scroll(float notches, long? timestampTicks = null) => InputSystem.PushScroll(notches, timestampTicks ?? InputClock.Now);

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> steps and releases at <paramref name="to"/>, in one frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            PointerMove(p.X, p.Y);
        }
        PointerUp(to.X, to.Y);
        Step();
    }

    /// <summary>
    /// Taps the centre of the button through the real hit-testing and runs the frame; true when its click
    /// handlers ran (false when something covers it or it is not interactable).
    /// </summary>
    public bool Click(Button button)
    {
        Canvas.LayoutAll();
        var centre = button.RectTransform.ScreenRect.Center;
        var clicked = false;
        void Mark() => clicked = true;
        button.OnClick.AddListener(Mark);
        try { Tap(centre.X, centre.Y); }
        finally { button.OnClick.RemoveListener(Mark); }
        return clicked;
    }

    /// <summary>The frame's UI draw list as the backend would get it.</summary>
    public List<UIDrawItem> DrawList() => UIDrawList.Collect();

    /// <summary>Strings of the texts drawn now (active, not transparent, not clipped away), in draw order.</summary>
    public List<string> VisibleTexts() => DrawList().Where(i => i.Kind == UIDrawKind.Text).Select(i => i.String).ToList();

    /// <summary>The first drawn text containing <paramref name="contains"/>, or null.</summary>
    public Text? FindText(string contains)
        => DrawList().Where(i => i.Kind == UIDrawKind.Text && i.String.Contains(contains, StringComparison.Ordinal)).Select(i => i.Text).FirstOrDefault();

    /// <summary>Images drawn now, in draw order.</summary>
    public List<Image> VisibleImages() => DrawList().Where(i => i.Kind == UIDrawKind.Image).Select(i => i.Image!).ToList();

    /// <summary>Active in the hierarchy and not faded out by a canvas group.</summary>
    public bool IsShown(GameObject go) => go.ActiveInHierarchy && CanvasGroup.EffectiveAlphaOf(go) > 0;
}
