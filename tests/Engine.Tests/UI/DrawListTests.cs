/*
 * Checks what the UI pass hands to the renderer: which elements appear in the draw list, in what
 * order, and with which colour, text, size and particle data. Each test builds a small tree with
 * the Ui helpers, then reads the result through the headless host, so no window is needed. xUnit
 * creates a new instance of the class for each test, which gives each one its own host, disposed
 * when the test ends.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Items_come_in_canvas_order_then_depth_first_with_group_alpha_applied()
    {
        // The later canvas is created first, so the expected order can only come from SortOrder
        // and not from creation order.
        var late = Ui.Canvas("late", sortOrder: 1);
        var early = Ui.Canvas("early", sortOrder: 0);
        Ui.Image("overlay", late, Vector2.Zero, new(10, 10));
        var panel = Ui.Image("panel", early, Vector2.Zero, new(500, 500));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Ui.Rect("inner", panel, Vector2.Zero, new(200, 200));
        // Nested groups multiply: the icon's own 0.8 × 0.5 (inner) × 0.5 (panel) gives the 0.2
        // expected below, while the panel's image is halved once.
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var icon = inner.GameObject.AddComponent<Image>();
        icon.Color = new Color(1, 0, 0, 0.8f);
        Ui.Image("hidden", inner, Vector2.Zero, new(5, 5)).GameObject.SetActive(false);
        Ui.Image("after", early, Vector2.Zero, new(20, 20));
        var ghost = Ui.Image("ghost", early, Vector2.Zero, new(20, 20));
        // A group at alpha 0 drops its element from the list altogether, just as the inactive
        // "hidden" image is dropped.
        ghost.GameObject.AddComponent<CanvasGroup>().Alpha = 0;

        var items = _host.DrawList();
        Assert.Equal(["panel", "inner", "after", "overlay"], items.Select(i => i.Element.Name));
        Assert.Equal(0.5f, items[0].Color.A);
        Assert.Equal(new Color(1, 0, 0, 0.2f), items[1].Color);
        Assert.True(_host.IsShown(inner.GameObject));
        Assert.False(_host.IsShown(ghost.GameObject));
    }

    [Fact]
    public void Text_item_carries_lines_pixel_sizes_and_underlay()
    {
        _host.SetScreenSize(540, 960); // half a pixel per unit
        var canvas = Ui.Canvas();
        var text = GameObject.Create<Text>("score", canvas.Transform);
        text.RectTransform.SetSize(330, 200);
        text.FontSize = 50;                 // 27.5 units a glyph: 12 glyphs a line
        // "PERFECT HIT" takes 11 of the 12 glyphs, so the next word has to wrap, and the space at
        // the break belongs to neither line.
        text.Value = "PERFECT HIT AGAIN";
        text.Alignment = TextAlignment.Center;
        text.FontMaterial.SetColor(Material.UnderlayColorName, Color.Magenta);
        text.UnderlayOffset = new Vector2(4, -6);
        text.Color = Color.White.WithAlpha(0.5f);

        var item = Assert.Single(_host.DrawList());
        Assert.Equal(["PERFECT HIT", "AGAIN"], item.Lines);
        Assert.Equal(25f, item.FontSize);
        // The line height is 1.2 times the pixel font size: 25 × 1.2 = 30.
        Assert.Equal(30f, item.LineHeight, 3);
        // The text's alpha fades the underlay in the draw item only; the component still reports
        // the full colour, as checked below.
        Assert.Equal(Color.Magenta.WithAlpha(0.5f), item.UnderlayColor);
        Assert.Equal(new Vector2(2, 3), item.UnderlayOffset);   // Y flips: down on screen
        Assert.Equal(Color.Magenta, text.UnderlayColor);
        Assert.Equal(text, _host.FindText("HIT"));
        Assert.Null(_host.FindText("MISS"));
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var canvas = Ui.Canvas();
        var text = GameObject.Create<Text>("t", canvas.Transform);
        text.RectTransform.SetSize(550, 200);
        text.Value = "1234567890";
        text.AutoSize = true;
        text.FontSizeMin = 10;
        text.FontSizeMax = 200;
        var layout = text.Layout();
        Assert.Single(layout.Lines);                 // ten glyphs of 0.55 em in 550 units
        // Width decides here: 10 × 0.55 × 100 = 550 units, while one line of 120 units leaves
        // height to spare.
        Assert.Equal(100f, layout.FontSize, 0);
        text.Value = "12345678901234567890";
        // Height decides now: 200 / (2 × 1.2) is about 83, below the 100 that the width would
        // allow.
        Assert.InRange(text.Layout().FontSize, 70f, 90f); // two lines of ten at 2 × 1.2 em in 200 units
    }

    [Fact]
    public void Ui_particles_are_drawn_in_the_ui_pass_in_pixels()
    {
        var canvas = Ui.Canvas();
        var rt = Ui.Rect("confetti", canvas, new(100, 0), new(10, 10));
        var ps = rt.GameObject.AddComponent<ParticleSystem>();
        // Without speed the three particles stay at the emitter, so one expected position serves
        // for them all: 540 + 100 = 640 across, 960 down.
        ps.StartSpeed = 0;
        ps.StartSize = 20;
        ps.Emit(3);
        var item = Assert.Single(_host.DrawList());
        Assert.Equal(UIDrawKind.Particles, item.Kind);
        Assert.All(item.Particles, p => { Assert.Equal(new Vector2(640, 960), p.Position); Assert.Equal(20f, p.Size); });
        // The same particles must not show up in the scene's render list too, or they would be
        // drawn twice.
        Assert.Empty(RenderList.Collect().Drawables);
    }
}
