using Engine.UI;

namespace AdNet;

internal static class RectTransformExtensions
{
    /// <summary>Runs a placement on a rect inline, for layouts written as one expression.</summary>
    public static void Let(this RectTransform rt, Action<RectTransform> place) => place(rt);
}
