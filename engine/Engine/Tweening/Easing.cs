/*
 * Turns linear progress into eased progress, or into a value between two ends. The float methods
 * all lead to the double version of Evaluate, which settles the end points first and then picks
 * one formula per curve. The power and bounce families share small helpers, with In curves being
 * Out curves mirrored in time and value, and InOut curves joining two half-size pieces at 0.5.
 * Nothing is stored between calls.
 */
namespace Engine.Tweening;

/// <summary>
/// The easing curves as plain functions of progress t in [0, 1]. Formulas are the classic Penner set: Back overshoots by
/// <see cref="DefaultOvershoot"/>, Elastic oscillates with a period of 0.3 (0.45 for InOut), Bounce has four bounces.
/// </summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1, a tenth of the range, near t = 0.42.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The eased progress for t (clamped to [0, 1]).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot) => (float)Evaluate(ease, (double)t, overshoot);

    /// <summary>The eased value between <paramref name="from"/> and <paramref name="to"/> at progress t.</summary>
    public static float EasedValue(float from, float to, float t, Ease ease) => from + (to - from) * Evaluate(ease, t);

    internal static double Evaluate(Ease ease, double t, double overshoot = DefaultOvershoot)
    {
        // The ends are returned exactly because some formulas miss them: InExpo would give 2^-10,
        // about 0.001, at t = 0. An unknown curve therefore throws only for t strictly between 0
        // and 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        const double halfPi = Math.PI / 2;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - Math.Cos(t * halfPi);
            case Ease.OutSine: return Math.Sin(t * halfPi);
            case Ease.InOutSine: return -(Math.Cos(Math.PI * t) - 1) / 2;
            case Ease.InQuad: return InPow(t, 2);
            case Ease.OutQuad: return OutPow(t, 2);
            case Ease.InOutQuad: return InOutPow(t, 2);
            case Ease.InCubic: return InPow(t, 3);
            case Ease.OutCubic: return OutPow(t, 3);
            case Ease.InOutCubic: return InOutPow(t, 3);
            case Ease.InQuart: return InPow(t, 4);
            case Ease.OutQuart: return OutPow(t, 4);
            case Ease.InOutQuart: return InOutPow(t, 4);
            case Ease.InQuint: return InPow(t, 5);
            case Ease.OutQuint: return OutPow(t, 5);
            case Ease.InOutQuint: return InOutPow(t, 5);
            case Ease.InExpo: return Math.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - Math.Sqrt(1 - t * t);
            case Ease.OutCirc: return Math.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2;
            // Leaves the [0, 1] range: at t = 0.5 the default overshoot gives about -0.088, so
            // callers must accept values outside their two ends.
            case Ease.InBack: return (overshoot + 1) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                var u = t - 1;
                return 1 + (overshoot + 1) * u * u * u + overshoot * u * u;
            }
            case Ease.InOutBack:
            {
                var s = overshoot * 1.525;
                return t < 0.5
                    ? Math.Pow(2 * t, 2) * ((s + 1) * 2 * t - s) / 2
                    : (Math.Pow(2 * t - 2, 2) * ((s + 1) * (2 * t - 2) + s) + 2) / 2;
            }
            // The phase shift puts the sine at -1 when t = 1, so the curve arrives at exactly 1
            // there.
            case Ease.InElastic: return -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * (2 * Math.PI / 3));
            case Ease.OutElastic: return Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * (2 * Math.PI / 3)) + 1;
            case Ease.InOutElastic:
            {
                // Both halves give 0.5 at t = 0.5, where the sine is -1, so changing this factor
                // or the 11.125 shift alone would break the join.
                var c = 2 * Math.PI / 4.5;
                return t < 0.5
                    ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c)) / 2
                    : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c) / 2 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half runs a full bounce at double speed and half height: t = 0.25 gives (1 -
            // OutBounce(0.5)) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing curve");
        }
    }

    private static double InPow(double t, int p) => Math.Pow(t, p);
    private static double OutPow(double t, int p) => 1 - Math.Pow(1 - t, p);
    /// <summary>
    /// The first half equals (2t)^p / 2, so p = 3 at t = 0.25 gives 4 / 64 = 0.0625; both halves
    /// meet at 0.5.
    /// </summary>
    private static double InOutPow(double t, int p) => t < 0.5 ? Math.Pow(2, p - 1) * Math.Pow(t, p) : 1 - Math.Pow(-2 * t + 2, p) / 2;

    private static double OutBounce(double t)
    {
        // n is d squared, so the first parabola reaches exactly 1 at t = 1/d. The later arcs are
        // centred on their t offset, and their added constants bring them back to 1 at each
        // border. For t = 0.5 the second arc gives 0.015625 + 0.75 = 0.765625.
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
