/*
 * Builds canvases, rectangles, images and buttons for the UI tests and compares rectangles with a
 * tolerance. Image goes through Rect and Button through Image, so a change to Rect's defaults
 * moves the elements in all the tests that use them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = GameObject.Create<Canvas>(name);
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Anchors and pivot default to the centre, so pos is an offset from the parent's middle.
    /// Giving only anchorMin pins both anchors to that point; stretching needs both.
    /// </summary>
    public static RectTransform Rect(string name, Component parent, Vector2 pos, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var rt = GameObject.Create<RectTransform>(name, parent.Transform);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f);
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public static Image Image(string name, Component parent, Vector2 pos, Vector2 size)
        => Rect(name, parent, pos, size).GameObject.AddComponent<Image>();

    public static Button Button(string name, Component parent, Vector2 pos, Vector2 size)
    {
        var img = Image(name, parent, pos, size);
        return img.GameObject.AddComponent<Button>();
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(Near(expected.X, actual.X, tolerance) && Near(expected.Y, actual.Y, tolerance)
            && Near(expected.Width, actual.Width, tolerance) && Near(expected.Height, actual.Height, tolerance),
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The limit itself counts as near, and NaN fails because comparisons with it are false.
    /// </summary>
    public static bool Near(float a, float b, float tolerance = 0.01f) => MathF.Abs(a - b) <= tolerance;
}
