namespace Engine.UI;

/// <summary>Components that place other rects (scroll lists, sliders); the layout pass asks them before their children are placed.</summary>
internal interface ILayoutController
{
    void LayoutNow();
}
