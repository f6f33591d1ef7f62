namespace Composer;

/// <summary>
/// Transcendental functions built from plain IEEE additions and multiplications. The runtime's
/// Math.Sin/Exp may differ in the last bit between platforms; these cannot, so renders are bit-identical
/// everywhere.
/// </summary>
internal static class DMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2.0 * Pi;
    private const double Ln2 = 0.69314718055994530942;

    public static double Sin(double x)
    {
        x -= Math.Round(x / TwoPi) * TwoPi;
        if (x > Pi / 2) x = Pi - x;
        else if (x < -Pi / 2) x = -Pi - x;
        // Taylor series to x^17; error below 1e-15 on [-pi/2, pi/2].
        var x2 = x * x;
        var term = x;
        var sum = x;
        for (var n = 1; n <= 8; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double Tan(double x) => Sin(x) / Cos(x);

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) return double.PositiveInfinity;
        var k = Math.Floor(x / Ln2 + 0.5);
        var r = x - k * Ln2;
        var term = 1.0;
        var sum = 1.0;
        for (var n = 1; n <= 16; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>atan2 to about 1e-5 radians, from a minimax polynomial.</summary>
    public static float Atan2(float y, float x)
    {
        var ax = MathF.Abs(x);
        var ay = MathF.Abs(y);
        var mx = MathF.Max(ax, ay);
        if (mx == 0) return 0;
        var a = MathF.Min(ax, ay) / mx;
        var s = a * a;
        var r = ((-0.0464964749f * s + 0.15931422f) * s - 0.327622764f) * s * a + a;
        if (ay > ax) r = 1.57079637f - r;
        if (x < 0) r = 3.14159274f - r;
        return y < 0 ? -r : r;
    }

    public static double Pow2(double x) => Exp(x * Ln2);

    /// <summary>Frequency of a MIDI note, 69 = 440 Hz.</summary>
    public static double MidiToHz(double note) => 440.0 * Pow2((note - 69.0) / 12.0);

    /// <summary>Per-sample multiplier that decays by e over <paramref name="seconds"/>.</summary>
    public static float DecayCoefficient(double seconds, int sampleRate) =>
        seconds <= 0 ? 0f : (float)Exp(-1.0 / (seconds * sampleRate));

    /// <summary>Smooth saturation, close to tanh, for |x| up to about 3 and bounded by 1 beyond.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        var x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }
}
