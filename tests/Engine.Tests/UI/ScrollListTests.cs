/*
 * Checks that a scroll list keeps its offset within the content for drags, wheel and direct
 * assignment, and that drawing and hit testing both respect the viewport. Build makes a list of
 * stacked buttons with labels; the tests then step the host so layout is current, send pointer
 * input in window pixels and read the offset, visible texts or clicks. With no scrolling, item i
 * starts at pixel 760 + 100 × i.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 400×400 viewport centred on a 1080×1920 window (pixels (340, 760)–(740, 1160)), items 100 tall.</summary>
[Collection("Engine")]
public sealed class ScrollListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Items are all created at position zero with an unsized content; StackChildren is what places
    /// them one below another and yields the content height.
    /// </summary>
    private (ScrollList List, List<Button> Items) Build(int count)
    {
        var canvas = Ui.Canvas();
        var viewport = Ui.Image("viewport", canvas, Vector2.Zero, new(400, 400));
        var list = viewport.GameObject.AddComponent<ScrollList>();
        list.StackChildren = true;
        var content = Ui.Rect("content", viewport, Vector2.Zero, new(0, 0));
        var items = new List<Button>();
        for (var i = 0; i < count; i++)
        {
            var b = Ui.Button($"item{i}", content, Vector2.Zero, new(300, 100));
            var label = GameObject.Create<Text>("label", b.Transform);
            label.Value = $"Song {i}";
            label.RectTransform.Stretch();
            items.Add(b);
        }
        list.Content = content;
        return (list, items);
    }

    /// <summary>
    /// Ten items are 1000 tall in a viewport of 400, so the offset can reach at most 600; three
    /// items leave no range at all.
    /// </summary>
    [Theory]
    [InlineData(10, -300f, 300f)]     // finger up 300 px: content follows
    [InlineData(10, -1000f, 600f)]    // past the end: clamped to content − viewport
    [InlineData(10, 200f, 0f)]        // past the top
    [InlineData(3, -300f, 0f)]        // content shorter than the viewport never scrolls
    public void Dragging_scrolls_within_the_content(int count, float dragY, float offset)
    {
        var (list, _) = Build(count);
        _host.Step();
        Assert.Equal(count * 100f, list.ContentHeight);
        _host.Drag(new Vector2(540, 1100), new Vector2(540, 1100 + dragY), steps: 10);
        Assert.Equal(offset, list.ScrollOffset, 2);
        Assert.False(list.IsDragging);
    }

    [Fact]
    public void Wheel_scrolls_and_clamps()
    {
        var (list, _) = Build(10);
        _host.PointerMove(540, 960);
        _host.Scroll(-3);   // three notches down at 60 units each
        _host.Step();
        Assert.Equal(180f, list.ScrollOffset);
        // Five notches up would take the offset to 180 − 300 = −120, so it stops at 0.
        _host.Scroll(5);
        _host.Step();
        Assert.Equal(0f, list.ScrollOffset);
        list.NormalizedPosition = 1;
        Assert.Equal(600f, list.ScrollOffset);
    }

    [Fact]
    public void Items_outside_the_viewport_are_neither_drawn_nor_hit()
    {
        var (list, items) = Build(10);
        _host.Step();
        Assert.Equal(["Song 0", "Song 1", "Song 2", "Song 3"], _host.VisibleTexts());
        // The first draw item is the viewport's own image, so the clip is checked from the second
        // on.
        Assert.All(_host.DrawList().Skip(1), i => Assert.Equal(new Rect(340, 760, 400, 400), i.Clip));

        // Item 5 lies below the viewport, where nothing of the list can be pressed.
        Assert.False(_host.Click(items[5]));
        // Offset 500 brings item 5 to the top edge, which makes it both visible and clickable.
        list.ScrollOffset = 500;
        _host.Step();
        Assert.Equal(["Song 5", "Song 6", "Song 7", "Song 8"], _host.VisibleTexts());
        Assert.True(_host.Click(items[5]));
    }

    [Fact]
    public void A_drag_that_starts_on_an_item_scrolls_instead_of_clicking()
    {
        var (list, items) = Build(10);
        var clicked = false;
        items[1].OnClick.AddListener(() => clicked = true);
        _host.Step();
        // Item 1 spans 860 to 960, so press and release both land on it; only the drag threshold
        // keeps this from being a click.
        _host.Drag(new Vector2(540, 910), new Vector2(540, 890), steps: 4);  // 20 px, past the drag threshold
        Assert.False(clicked);
        Assert.Equal(20f, list.ScrollOffset, 2);
    }
}
