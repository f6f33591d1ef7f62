/*
 * Builds tweens that drive a transform's world or local position, rotation and local scale, plus
 * punches that swing out and come back. Most methods pass a getter and setter over the transform
 * to Tween.To, which registers the tween with TweenManager; the look-at, punch and angle-by-angle
 * rotations build a Tweener and register it themselves. The call itself leaves the transform
 * unchanged: values are read and written later, when the tween is rendered. SetTarget on each
 * tween is also what lets the manager drop it once the transform's GameObject is destroyed.
 */
using System.Numerics;
using Engine.MathUtil;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale; each targets the transform (kill them with <c>Tween.Kill(transform)</c>).</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// The setter writes all three axes, so alongside a running MoveXTo the tween rendered later in
    /// the frame decides X.
    /// </summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 position, float duration)
        => Tween.To(() => t.Position, v => t.Position = v, position, duration).SetTarget(t);

    /// <summary>
    /// The setter re-reads the position on each write and replaces X alone, so Y and Z tweens, or
    /// other code moving those axes, can run at the same time.
    /// </summary>
    public static Tweener<float> MoveXTo(this Transform t, float x, float duration)
        => Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration)
        => Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> MoveZTo(this Transform t, float z, float duration)
        => Tween.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, z, duration).SetTarget(t);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 position, float duration)
        => Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, position, duration).SetTarget(t);

    /// <summary>
    /// Works like MoveXTo but reads and writes LocalPosition, keeping the current local Y and Z.
    /// </summary>
    public static Tweener<float> LocalMoveXTo(this Transform t, float x, float duration)
        => Tween.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> LocalMoveYTo(this Transform t, float y, float duration)
        => Tween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> LocalMoveZTo(this Transform t, float z, float duration)
        => Tween.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, z, duration).SetTarget(t);

    /// <summary>World rotation to Euler angles (degrees). Fast: the shortest way; FastBeyond360: angle by angle, so 720° spins twice.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Fast
            ? t.RotateTo(Mathf.FromEuler(eulerDegrees), duration)
            : TweenManager.Add(new Tweener<Vector3>(() => t.EulerAngles, v => t.EulerAngles = v, eulerDegrees, duration, EulerPlugin.Instance)).SetTarget(t);

    public static Tweener<Quaternion> RotateTo(this Transform t, Quaternion rotation, float duration)
        => Tween.To(() => t.Rotation, v => t.Rotation = v, rotation, duration).SetTarget(t);

    /// <summary>
    /// Returns the base Tween because the two modes build different types: Fast converts the angles
    /// to a quaternion tween, the other mode interpolates a Vector3 of angles through EulerPlugin.
    /// </summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Fast
            ? t.LocalRotateTo(Mathf.FromEuler(eulerDegrees), duration)
            : TweenManager.Add(new Tweener<Vector3>(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration, EulerPlugin.Instance)).SetTarget(t);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion rotation, float duration)
        => Tween.To(() => t.LocalRotation, v => t.LocalRotation = v, rotation, duration).SetTarget(t);

    /// <summary>
    /// Turns the forward axis toward a world point, worked out when the tween starts. With
    /// <paramref name="verticalAxisOnly"/> it turns about the world Y axis only (no tilt).
    /// </summary>
    public static Tweener<Quaternion> RotateToLookAt(this Transform t, Vector3 worldPoint, float duration, bool verticalAxisOnly = false)
    {
        // Identity is not the final rotation; EndFromStart below supplies the end once the start
        // rotation is known.
        var tween = new Tweener<Quaternion>(() => t.Rotation, v => t.Rotation = v, Quaternion.Identity, duration, QuaternionPlugin.Instance);
        // worldPoint is fixed at the call but t.Position is read when this runs, so a delayed
        // tween aims from where the transform is by then. It does not follow later movement.
        tween.EndFromStart = start =>
        {
            // From (0, 2, 0) to the point (3, 5, 4) this gives (3, 3, 4), or (3, 0, 4) with
            // verticalAxisOnly.
            var dir = worldPoint - t.Position;
            if (verticalAxisOnly) dir.Y = 0;
            // Closer than about 1e-6 units there is no usable direction, so the start rotation is
            // kept. With verticalAxisOnly a point straight above or below also lands here.
            return dir.LengthSquared() < 1e-12f ? start : Mathf.LookRotation(dir, Vector3.UnitY);
        };
        return TweenManager.Add(tween).SetTarget(t);
    }

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 scale, float duration)
        => Tween.To(() => t.LocalScale, v => t.LocalScale = v, scale, duration).SetTarget(t);

    /// <summary>
    /// Sets the same end on all three axes: 2 becomes (2, 2, 2), so a non-uniform scale ends
    /// uniform.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float scale, float duration) => t.ScaleTo(new Vector3(scale), duration);

    public static Tweener<float> ScaleXTo(this Transform t, float x, float duration)
        => Tween.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> ScaleYTo(this Transform t, float y, float duration)
        => Tween.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> ScaleZTo(this Transform t, float z, float duration)
        => Tween.To(() => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, z, duration).SetTarget(t);

    /// <summary>Swings the local scale out by <paramref name="punch"/> and back, <paramref name="vibrato"/> times, ending where it started.</summary>
    public static Tweener<Vector3> PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Swings the local position out by <paramref name="punch"/> and back, ending where it started.</summary>
    public static Tweener<Vector3> PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, () => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity);

    private static Tweener<Vector3> Punch(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        // The end equals the start, so the motion comes from PunchPlugin, not from the default
        // passed as end value.
        var tween = new Tweener<Vector3>(get, set, default, duration, new PunchPlugin(punch, vibrato, elasticity)) { EndFromStart = static start => start };
        // Linear replaces Tween.DefaultEase, which would otherwise reshape the timing of the
        // swings; a later SetEase by the caller overrides it.
        return TweenManager.Add(tween).SetTarget(t).SetEase(Ease.Linear);
    }
}
