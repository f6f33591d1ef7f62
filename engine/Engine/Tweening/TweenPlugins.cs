/*
 * Supplies the per-type arithmetic behind Tweener<T>, which holds one plugin and keeps the start
 * and end values itself. At startup, or in From, a relative tween calls Add to turn its change
 * into an end value. On each update Lerp blends the two ends, then Shift moves the result on for
 * later incremental loops if SupportsIncremental allows it. Tweener writes the stored ends
 * directly when eased progress is exactly 0 or 1, so Lerp sees only the values between and beyond.
 * Plugins without settings share an Instance, while the text and punch plugins carry their own
 * configuration.
 */
using System.Numerics;
using Engine.MathUtil;

namespace Engine.Tweening;

/// <summary>How a tweener interpolates and adds up its value type.</summary>
internal abstract class TweenPlugin<T>
{
    /// <summary>Value at eased progress t (t may leave [0, 1] for overshooting curves).</summary>
    public abstract T Lerp(T from, T to, double t);
    /// <summary>start + change (relative end values).</summary>
    public virtual T Add(T value, T change) => throw new NotSupportedException($"{typeof(T).Name} tweens cannot be relative");
    /// <summary>Value shifted by <paramref name="times"/> whole changes from→to (incremental loops).</summary>
    public virtual T Shift(T value, T from, T to, int times) => value;
    /// <summary>
    /// Tweener checks this before calling Shift, so a plugin that overrides Shift must also return
    /// true here; otherwise incremental loops replay the same range.
    /// </summary>
    public virtual bool SupportsIncremental => false;
}

internal sealed class FloatPlugin : TweenPlugin<float>
{
    public static readonly FloatPlugin Instance = new();
    /// <summary>
    /// Widening to double leaves a single rounding at the final cast. Progress is not clamped: 2 to
    /// 10 at t = 1.25 gives 12.
    /// </summary>
    public override float Lerp(float from, float to, double t) => (float)(from + (to - (double)from) * t);
    public override float Add(float value, float change) => value + change;
    /// <summary>
    /// With from 0, to 10 and times 2, a value of 3 becomes 23.
    /// </summary>
    public override float Shift(float value, float from, float to, int times) => value + (to - from) * times;
    public override bool SupportsIncremental => true;
}

internal sealed class Vector2Plugin : TweenPlugin<Vector2>
{
    public static readonly Vector2Plugin Instance = new();
    public override Vector2 Lerp(Vector2 from, Vector2 to, double t) => from + (to - from) * (float)t;
    public override Vector2 Add(Vector2 value, Vector2 change) => value + change;
    public override Vector2 Shift(Vector2 value, Vector2 from, Vector2 to, int times) => value + (to - from) * times;
    public override bool SupportsIncremental => true;
}

internal sealed class Vector3Plugin : TweenPlugin<Vector3>
{
    public static readonly Vector3Plugin Instance = new();
    public override Vector3 Lerp(Vector3 from, Vector3 to, double t) => from + (to - from) * (float)t;
    public override Vector3 Add(Vector3 value, Vector3 change) => value + change;
    public override Vector3 Shift(Vector3 value, Vector3 from, Vector3 to, int times) => value + (to - from) * times;
    public override bool SupportsIncremental => true;
}

internal sealed class ColorPlugin : TweenPlugin<Color>
{
    public static readonly ColorPlugin Instance = new();
    /// <summary>
    /// The unclamped blend lets overshooting curves pass the end colour instead of stopping at it.
    /// </summary>
    public override Color Lerp(Color from, Color to, double t) => Color.LerpUnclamped(from, to, (float)t);
    public override Color Add(Color value, Color change) => value + change;
    public override Color Shift(Color value, Color from, Color to, int times) => value + (to - from) * times;
    public override bool SupportsIncremental => true;
}

/// <summary>Shortest-way rotation; relative ends rotate in local space (start · change).</summary>
internal sealed class QuaternionPlugin : TweenPlugin<Quaternion>
{
    public static readonly QuaternionPlugin Instance = new();
    public override Quaternion Lerp(Quaternion from, Quaternion to, double t) => Quaternion.Normalize(Quaternion.Slerp(from, to, (float)t));
    public override Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);

    public override Quaternion Shift(Quaternion value, Quaternion from, Quaternion to, int times)
    {
        // The turn in local space that satisfies from · step = to, hence the multiplication on the
        // right below.
        var step = Quaternion.Inverse(from) * to;
        for (var i = 0; i < times; i++) value *= step;
        return Quaternion.Normalize(value);
    }

    public override bool SupportsIncremental => true;
}

/// <summary>Reveals the end text left to right; the rest is the old text or scramble characters.</summary>
internal sealed class TextPlugin : TweenPlugin<string>
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    /// <summary>
    /// Null means the unrevealed part shows the old text. Otherwise it holds at least one
    /// character, which the random index in Lerp relies on.
    /// </summary>
    private readonly string? _scramble;

    public TextPlugin(ScrambleMode mode, string? custom)
    {
        _scramble = mode switch
        {
            ScrambleMode.None => null,
            ScrambleMode.All => Upper + Lower + Digits,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(custom) ? Upper + Lower + Digits : custom,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown scramble mode"),
        };
    }

    public override string Lerp(string from, string to, double t)
    {
        if (t >= 1) return to;
        // Rounds down, so a character appears only once fully earned: five characters at t = 0.5
        // show two.
        var shown = (int)Math.Floor(Math.Clamp(t, 0, 1) * to.Length);
        // Old text longer than the new keeps its tail until t reaches 1: "abcdefg" to "HELLO" with
        // two shown gives "HEcdefg".
        if (_scramble == null)
            return from.Length > shown ? string.Concat(to.AsSpan(0, shown), from.AsSpan(shown)) : to[..shown];
        var chars = new char[to.Length];
        to.CopyTo(0, chars, 0, shown);
        // Drawn afresh on every call, so the hidden part flickers while the string keeps its final
        // length.
        for (var i = shown; i < chars.Length; i++) chars[i] = _scramble[TweenManager.Random.Next(_scramble.Length)];
        return new string(chars);
    }

    public override string Add(string value, string change) => value + change;
}

/// <summary>Euler angles interpolated numerically, so turns beyond 360° spin.</summary>
internal sealed class EulerPlugin : TweenPlugin<Vector3>
{
    public static readonly EulerPlugin Instance = new();
    /// <summary>
    /// Each axis blends as a plain number: 0 to 720 at t = 0.25 gives 180.
    /// </summary>
    public override Vector3 Lerp(Vector3 from, Vector3 to, double t) => from + (to - from) * (float)t;
    public override Vector3 Add(Vector3 value, Vector3 change) => value + change;
    public override Vector3 Shift(Vector3 value, Vector3 from, Vector3 to, int times) => value + (to - from) * times;
    public override bool SupportsIncremental => true;
}

/// <summary>
/// A punch: the value swings out along <c>punch</c> and back, <c>vibrato</c> half-swings that shrink to nothing, and
/// ends exactly where it started. Elasticity scales the swings to the far side (0: never passes the start).
/// </summary>
internal sealed class PunchPlugin : TweenPlugin<Vector3>
{
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;

    public PunchPlugin(Vector3 punch, int vibrato, float elasticity)
    {
        _punch = punch;
        // Zero half-swings would make the sine 0 throughout and the punch invisible.
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Mathf.Clamp01(elasticity);
    }

    public override Vector3 Lerp(Vector3 from, Vector3 to, double t)
    {
        // The swing never reads the end value, so it must equal the start or the value jumps at t
        // = 1.
        if (t <= 0 || t >= 1) return t >= 1 ? to : from;
        // With vibrato 4, t = 0.125 gives 0.875 and t = 0.375 gives −0.625, which elasticity 0.5
        // reduces to −0.3125.
        var swing = Math.Sin(Math.PI * _vibrato * t) * (1 - t);
        if (swing < 0) swing *= _elasticity;
        return from + _punch * (float)swing;
    }
}
