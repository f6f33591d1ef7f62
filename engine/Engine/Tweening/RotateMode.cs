namespace Engine.Tweening;

/// <summary>How a rotation tween gets to its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way (spherical interpolation); 360° and 0° are the same end.</summary>
    Fast,
    /// <summary>Interpolates each Euler angle numerically, so 0° to 720° spins twice.</summary>
    FastBeyond360,
}
