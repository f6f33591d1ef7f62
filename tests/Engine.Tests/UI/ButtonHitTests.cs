/*
 * Checks which button a pointer event reaches and what state and tint the button shows afterwards.
 * The tests build a small canvas through the Ui helpers, queue pointer events on the headless
 * host, and let a step or a combined call such as Tap or Click process them. Hit order comes from
 * sibling order within a canvas and sort order between canvases, and canvas groups can let a press
 * through or disable what they hold. At this window size one canvas unit is one pixel, so
 * positions can be read straight as offsets from the centre at (540, 960).
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 200×100 button at the centre of a 1080×1920 window, sometimes under an overlay covering it.</summary>
[Collection("Engine")]
public sealed class ButtonHitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One value for each way of covering the button; the switch in the test turns it into
    /// component settings.
    /// </summary>
    public enum Overlay { None, Image, PassThroughGroup, TransparentGroup, Inactive, NotRaycastTarget, DisabledImage, NonInteractableGroup }

    [Theory]
    [InlineData(Overlay.None, true)]
    [InlineData(Overlay.Image, false)]                 // topmost raycast target takes the press
    [InlineData(Overlay.PassThroughGroup, true)]       // blocksRaycasts off lets it through
    [InlineData(Overlay.TransparentGroup, false)]      // alpha 0 still blocks while blocksRaycasts is on
    [InlineData(Overlay.Inactive, true)]
    [InlineData(Overlay.NotRaycastTarget, true)]
    [InlineData(Overlay.DisabledImage, true)]
    [InlineData(Overlay.NonInteractableGroup, false)]  // a panel that does not respond still catches the press
    public void Overlay_decides_whether_the_button_under_it_clicks(Overlay overlay, bool clicks)
    {
        var canvas = Ui.Canvas();
        var button = Ui.Button("play", canvas, Vector2.Zero, new(200, 100));
        if (overlay != Overlay.None)
        {
            // Made after the button under the same parent, so it is the later sibling and lies on
            // top, and at 400×400 it covers the button fully.
            var cover = Ui.Image("cover", canvas, Vector2.Zero, new(400, 400));
            var go = cover.GameObject;
            switch (overlay)
            {
                case Overlay.PassThroughGroup: go.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case Overlay.TransparentGroup: go.AddComponent<CanvasGroup>().Alpha = 0; break;
                case Overlay.Inactive: go.SetActive(false); break;
                case Overlay.NotRaycastTarget: cover.RaycastTarget = false; break;
                case Overlay.DisabledImage: cover.Enabled = false; break;
                case Overlay.NonInteractableGroup: go.AddComponent<CanvasGroup>().Interactable = false; break;
            }
        }
        // Click reports whether the button clicked, so a press caught by the cover gives false.
        Assert.Equal(clicks, _host.Click(button));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Only_an_interactable_button_clicks(bool groupInteractable, bool buttonInteractable, bool clicks)
    {
        var canvas = Ui.Canvas();
        var panel = Ui.Rect("panel", canvas, Vector2.Zero, new(600, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // The group sits on the parent panel, so its setting has to reach the button through the
        // hierarchy.
        group.Interactable = groupInteractable;
        var button = Ui.Button("b", panel, Vector2.Zero, new(200, 100));
        button.Interactable = buttonInteractable;
        Assert.Equal(clicks, _host.Click(button));
        // A button disabled by its group must look the same as one disabled by its own flag, in
        // state and in tint.
        Assert.Equal(clicks ? SelectionState.Normal : SelectionState.Disabled, button.CurrentState);
        Assert.Equal(clicks ? Color.White : button.Colors.Disabled, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void Topmost_wins_by_sibling_order_then_canvas_sort_order()
    {
        // The sort order decides, not the names: the canvas in `back` has 5 and is drawn over the
        // one in `front`, which has 0.
        var back = Ui.Canvas("front", sortOrder: 5);
        var front = Ui.Canvas("back", sortOrder: 0);
        var under = Ui.Button("under", front, Vector2.Zero, new(200, 100));
        // Same parent and same rectangle as `under`, so only the later place among the siblings
        // makes this one win.
        var over = Ui.Button("over", front, Vector2.Zero, new(200, 100));
        var clicks = new List<string>();
        under.OnClick.AddListener(() => clicks.Add("under"));
        over.OnClick.AddListener(() => clicks.Add("over"));
        _host.Tap(540, 960);
        Assert.Equal(["over"], clicks);

        // A canvas with a higher sort order draws later, over the other, though it was made first.
        var top = Ui.Button("top", back, Vector2.Zero, new(50, 50));
        top.OnClick.AddListener(() => clicks.Add("top"));
        _host.Tap(540, 960);
        // The list is never cleared, so one new entry per tap also proves that the buttons
        // underneath got nothing.
        Assert.Equal(["over", "top"], clicks);

        // A label on a button passes the press to it.
        var label = GameObject.Create<Text>("label", top.Transform);
        label.Value = "Go";
        // Stretched over its parent, the label is what the tap at the centre meets first.
        label.RectTransform.Stretch();
        _host.Tap(540, 960);
        Assert.Equal(["over", "top", "top"], clicks);
    }

    [Fact]
    public void Click_needs_press_and_release_over_the_same_button()
    {
        var canvas = Ui.Canvas();
        // a spans x 140 to 340 and b 740 to 940 on screen, which leaves 540 as empty space between
        // them.
        var a = Ui.Button("a", canvas, new(-300, 0), new(200, 100));
        var b = Ui.Button("b", canvas, new(300, 0), new(200, 100));
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("a"));
        b.OnClick.AddListener(() => clicks.Add("b"));

        _host.PointerDown(240, 960);
        // The press is processed in a frame of its own, so that the pressed state can be seen
        // before the release.
        _host.Step();
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        _host.PointerUp(840, 960); // released over the other button
        _host.Step();
        _host.PointerDown(540, 960); // empty space, released on a
        _host.PointerUp(240, 960);
        _host.Step();
        Assert.Empty(clicks);

        // Down and up inside one frame still click, and a handler that throws is logged, not fatal.
        a.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The listener that records the click was added first and runs before the one that throws,
        // so "a" is still logged.
        _host.Tap(250, 950);
        Assert.Equal(["a"], clicks);
        Assert.Contains(_host.LogLines(LogType.Exception), l => l.Contains("boom"));
    }

    [Fact]
    public void Handlers_see_the_ui_as_the_previous_event_left_it()
    {
        var canvas = Ui.Canvas();
        var button = Ui.Button("under", canvas, Vector2.Zero, new(200, 100));
        var close = Ui.Button("close", canvas, Vector2.Zero, new(200, 100));
        // Hiding the button inside its own click handler changes what lies under the pointer for
        // the next event.
        close.OnClick.AddListener(() => close.GameObject.SetActive(false));
        var clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        // Two taps in one frame: the first closes the top button, the second reaches the one beneath.
        _host.Press(540, 960, 100);
        _host.Press(540, 960, 200);
        // Both taps are handled in this one step. If both targets were looked up beforehand, the
        // second tap would go to `close` too and `clicked` would stay 0.
        _host.Step();
        Assert.False(close.GameObject.ActiveSelf);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        var button = Ui.Button("b", Ui.Canvas(), Vector2.Zero, new(200, 100));
        var image = (Image)button.TargetGraphic!;
        // The base colour is set apart from the tint, so the test can tell that state changes
        // leave it alone and that the drawn colour is the product of the two.
        image.Color = Color.Red;
        _host.PointerMove(540, 960);
        _host.Step();
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        _host.PointerDown(540, 960);
        _host.Step();
        Assert.Equal(button.Colors.Pressed, image.Tint);
        Assert.Equal(Color.Red * button.Colors.Pressed, _host.DrawList()[0].Color);
        // Going back to Normal takes both events: the release ends the press, and the move to (10,
        // 10) ends the hover.
        _host.PointerUp(540, 960);
        _host.PointerMove(10, 10);
        _host.Step();
        Assert.Equal((SelectionState.Normal, Color.White), (button.CurrentState, image.Tint));
    }
}
