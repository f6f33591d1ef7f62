/*
 * Checks the arithmetic that turns canvas units into screen pixels. The first class tests the
 * scale factor alone, as a static function without a host. The second builds canvases in a
 * headless window and checks where anchors, pivots, offsets and parent transforms put a rectangle.
 * Two conventions meet here: anchored positions have Y up, while screen rectangles count Y down
 * from the top-left corner.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasScaleTests
{
    /// <summary>
    /// At 1920×1080 the width ratio is 1920 / 1080 = 1.7778 and the height ratio 1080 / 1920 =
    /// 0.5625. Expand takes the smaller, Shrink the larger, and match runs from width at 0 to
    /// height at 1. At 0.5 the blend is √(1.7778 · 0.5625) = 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.Expand, 0f, 1f)]
    [InlineData(540, 960, CanvasScaleMode.Expand, 0f, 0.5f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 0f, 0.5625f)]    // height limits: the canvas extends sideways
    [InlineData(1080, 1080, CanvasScaleMode.Expand, 0f, 0.5625f)]
    [InlineData(1920, 1080, CanvasScaleMode.Shrink, 0f, 1.7778f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0f, 1.7778f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.5625f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1f)]   // geometric blend
    [InlineData(1920, 1080, CanvasScaleMode.ConstantPixelSize, 0f, 2f)]
    public void Scale_factor_by_mode(int w, int h, CanvasScaleMode mode, float match, float expected)
    {
        // The constant is passed in all rows but must affect only ConstantPixelSize.
        var s = Canvas.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920), mode, match, constant: 2f);
        Assert.Equal(expected, s, 3);
    }
}

[Collection("Engine")]
public sealed class CanvasLayoutTests : IDisposable
{
    /// <summary>
    /// Half the 1080×1920 reference size each way, so the scale factor is 0.5 until a test resizes
    /// the window.
    /// </summary>
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Canvas_covers_the_window_and_centres_the_reference_area()
    {
        _host.SetScreenSize(1920, 1080);
        var canvas = Ui.Canvas();
        Assert.Equal(0.5625f, canvas.ScaleFactor, 4);
        Assert.Equal(1920f / 0.5625f, canvas.Size.X, 2);
        Assert.Equal(1920f, canvas.Size.Y, 2);
        // The reference width takes 1080 · 0.5625 = 607.5 pixels, and centring leaves (1920 −
        // 607.5) / 2 = 656.25 on either side.
        Ui.AssertRect(new Rect(656.25f, 0, 607.5f, 1080), canvas.ReferenceAreaPixels);
        Ui.AssertRect(new Rect(0, 0, 1920, 1080), canvas.RectTransform.ScreenRect);
    }

    // Screen 540×960, so one canvas unit is half a pixel. Expected rects are pixels, origin top-left.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 245f, 455f, 50f, 50f)]       // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -40f, 200f, 100f, 10f, 20f, 100f, 50f)]              // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 485f, 930f, 50f, 25f)]              // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 25f, 50f, 490f, 860f)]          // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -100f, 0f, 200f, 0f, 50f, 540f, 100f)]              // top bar
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 100f, 270f, 430f, 50f, 50f)]        // pivot bottom-left, Y up
    public void Anchors_pivot_and_offsets_place_the_rect(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var canvas = Ui.Canvas();
        // The size is added to the span between the anchors. With stretched anchors, −100 gives
        // 1080 − 100 = 980 units, or 490 pixels; with both anchors on one point it is the size
        // itself.
        var rt = Ui.Rect("r", canvas, new(posX, posY), new(sizeX, sizeY), new(minX, minY), new(maxX, maxY), new(pivotX, pivotY));
        Ui.AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
        // The canvas rectangle has the same top-left origin but is in units, two to a pixel here.
        Ui.AssertRect(new Rect(x * 2, y * 2, w * 2, h * 2), rt.CanvasRect);
    }

    [Fact]
    public void Child_follows_parent_scale_and_rotation()
    {
        var canvas = Ui.Canvas();
        var parent = Ui.Rect("p", canvas, Vector2.Zero, new(400, 400));
        // Scale 2 and factor 0.5 cancel out, so the parent covers 400×400 pixels, from (70, 280)
        // to (470, 680).
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // a quarter turn counter-clockwise on screen
        var child = Ui.Rect("c", parent, Vector2.Zero, new(100, 100), new(1, 1), new(1, 1), new(1, 1));
        // The parent's top-right quarter ends up at its top-left on screen.
        Ui.AssertRect(new Rect(70, 280, 100, 100), child.ScreenRect);
        // Corners keep their place in the rectangle's own frame: index 1 is the child's top-right,
        // which the turn has brought to the top-left on screen.
        var corners = child.GetScreenCorners();
        Assert.True(Ui.Near(70, corners[1].X) && Ui.Near(280, corners[1].Y), $"top-right corner at {corners[1]}");
    }

    [Fact]
    public void Moving_the_transform_moves_the_rect_and_resizing_keeps_anchors()
    {
        var canvas = Ui.Canvas();
        var centred = Ui.Rect("c", canvas, Vector2.Zero, new(100, 100));
        centred.Transform.LocalPosition = new Vector3(0, 300, 0); // 300 units up from the centre
        Assert.Equal(new Vector2(0, 300), centred.AnchoredPosition);
        // 300 units up are 150 pixels, and screen Y counts down: 480 − 150 = 330.
        Assert.Equal(new Vector2(270, 330), centred.ScreenPosition);

        var corner = Ui.Rect("tl", canvas, new(50, -50), new(100, 100), new(0, 1), new(0, 1), new(0, 1));
        corner.Transform.Position = new Vector3(100, 200, 0); // a screen point, as the crosshair does
        Assert.Equal(new Vector2(100, 200), corner.ScreenPosition);
        // Setting a screen position is converted back to units from the top-left anchor: 100 / 0.5
        // = 200 and −200 / 0.5 = −400.
        Assert.Equal(new Vector2(200, -400), corner.AnchoredPosition);

        _host.SetScreenSize(1080, 1920);
        // No frame is stepped after the resize, so the layout is run by hand before the positions
        // are read.
        Canvas.LayoutAll();
        Assert.Equal(new Vector2(200, -400), corner.AnchoredPosition);
        // The anchored position is what survives a resize; at scale 1 the same 200 and 400 units
        // are now as many pixels.
        Assert.Equal(new Vector3(200, 400, 0), corner.Transform.Position);
        Ui.AssertRect(new Rect(490, 610, 100, 100), centred.ScreenRect);
    }

    [Fact]
    public void Offsets_and_set_size_agree()
    {
        var canvas = Ui.Canvas();
        var rt = Ui.Rect("r", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10, 20);
        // With full-stretch anchors the offsets are insets from the edges: 10 left, 20 bottom, 30
        // right and 40 top. The top inset of 40 units becomes y = 20 in pixels.
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(1080 - 40, 1920 - 60), rt.Size);
        Ui.AssertRect(new Rect(5, 20, 520, 930), rt.ScreenRect);
        // SetSize takes the final size whatever the anchors are, so under stretched anchors it has
        // to allow for the 1080×1920 they already span.
        rt.SetSize(500, 600);
        Assert.Equal(new Vector2(500, 600), rt.Size);
    }
}
