using System.Numerics;

namespace Game.Core;

/// <summary>Small maths the aiming needs.</summary>
public static class SupportClass
{
    /// <summary>
    /// Signed angle in degrees of <paramref name="v"/> about <paramref name="axis"/>, measured from
    /// <paramref name="forward"/>: 0 along forward, +90 along axis × forward (or forward × axis when clockwise).
    /// </summary>
    public static float AngleOffAroundAxis(Vector3 v, Vector3 forward, Vector3 axis, bool clockwise = false)
    {
        Vector3 right;
        if (clockwise)
        {
            right = Vector3.Cross(forward, axis);
            forward = Vector3.Cross(axis, right);
        }
        else
        {
            right = Vector3.Cross(axis, forward);
            forward = Vector3.Cross(right, axis);
        }
        return MathF.Atan2(Vector3.Dot(v, right), Vector3.Dot(v, forward)) * 57.29578f;
    }
}
