namespace Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The default. Scale = min(width ratio, height ratio): the whole reference area always fits; on a window of
    /// another shape the canvas extends beyond it along one axis (anchored elements follow the real edges).
    /// </summary>
    Expand,
    /// <summary>Scale = max of the two ratios: the canvas never extends; part of the reference area may be cut off.</summary>
    Shrink,
    /// <summary>A blend in log space between matching the width (0) and the height (1), by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>A fixed <see cref="Canvas.ConstantScaleFactor"/> pixels per canvas unit.</summary>
    ConstantPixelSize,
}
