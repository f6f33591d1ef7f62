/*
 * Supplies the per-sample parts of a voice: oscillators read from a phase, pan gains, a filter and
 * a noise source. The Dsp functions hold no running state, so the caller advances and wraps the
 * phase and passes its step per sample as dt. Svf and Noise are mutable structs that carry state
 * from sample to sample, so a copy continues separately from its source. Svf needs Set before its
 * first sample.
 */
using System.Runtime.CompilerServices;

namespace Composer;

/// <summary>Small building blocks of the synthesizer, all in single precision.</summary>
internal static class Dsp
{
    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        // The extra last entry lets Sine read i + 1 at index 4095 without a wrap test.
        var t = new float[SineSize + 1];
        for (var i = 0; i <= SineSize; i++) t[i] = (float)DMath.Sin(DMath.TwoPi * i / SineSize);
        return t;
    }

    /// <summary>sin(2π phase) for phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        var x = phase * SineSize;
        var i = (int)x;
        var f = x - i;
        // Rounding can make a phase exactly 1, giving index 4096; the mask sends it back to entry
        // 0.
        i &= SineSize - 1;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Wraps any phase into [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    /// <summary>Polynomial band-limited step correction for saw and square edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blep(float t, float dt)
    {
        // Just after the edge the result climbs from -1 to 0, just before it from 0 to 1. With dt
        // = 0.01 and t = 0.005 it is -0.25. A dt of 0 enters neither branch, so nothing is divided
        // by it.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Oscillator(Wave wave, float phase, float dt, float pulseWidth)
    {
        switch (wave)
        {
            case Wave.Saw:
                return 2f * phase - 1f - Blep(phase, dt);
            case Wave.Square:
            case Wave.Pulse:
                var v = phase < pulseWidth ? 1f : -1f;
                v += Blep(phase, dt);
                // Moves the falling edge at pulseWidth to phase 0 so the same correction fits it,
                // subtracted because this step goes down. Square uses pulseWidth too, so an even
                // wave needs 0.5.
                var shifted = phase + 1f - pulseWidth;
                if (shifted >= 1f) shifted -= 1f;
                return v - Blep(shifted, dt);
            case Wave.Triangle:
                // A triangle has no jumps, so it gets no step correction.
                return 4f * MathF.Abs(phase - 0.5f) - 1f;
            default:
                return Sine(phase);
        }
    }

    /// <summary>
    /// For pan in -1..1 the centre keeps both sides at full gain and only the far side drops: 0.5
    /// gives left 0.5, right 1.
    /// </summary>
    public static float PanLeft(float pan) => MathF.Min(1f, 1f - pan);

    public static float PanRight(float pan) => MathF.Min(1f, 1f + pan);
}

/// <summary>Trapezoidal state-variable filter (stable at any cutoff), low-pass and band-pass taps.</summary>
internal struct Svf
{
    private float _ic1;
    private float _ic2;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;

    /// <summary>
    /// Changes coefficients but not the stored state, so the cutoff can move while a note sounds.
    /// The upper limit keeps the tangent finite, and k runs from 2 down to 0.1, so some damping
    /// remains at full resonance.
    /// </summary>
    public void Set(double cutoffHz, float resonance, int sampleRate)
    {
        var fc = Math.Clamp(cutoffHz, 20.0, 0.45 * sampleRate);
        var g = DMath.Tan(DMath.Pi * fc / sampleRate);
        var k = 2.0 - 1.9 * Math.Clamp(resonance, 0f, 1f);
        var a1 = 1.0 / (1.0 + g * (g + k));
        _a1 = (float)a1;
        _a2 = (float)(g * a1);
        _a3 = (float)(g * g * a1);
        _k = (float)k;
    }

    /// <summary>
    /// Low, Band and High each advance the same state, so call just one of them once per sample on
    /// an instance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float v0)
    {
        var v3 = v0 - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float v0)
    {
        var v3 = v0 - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float v0)
    {
        var v3 = v0 - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        // The high-pass is what remains of the input after the damped band and the low part are
        // taken away.
        return v0 - _k * v1 - v2;
    }
}

/// <summary>White noise from xorshift32, seeded per note so every note is reproducible on its own.</summary>
internal struct Noise(uint seed)
{
    /// <summary>
    /// Zero is a fixed point of xorshift and would give endless silence, so it is replaced.
    /// </summary>
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        // Reading the 32 bits as signed and dividing by 2^31 gives values from -1 to 1.
        return (int)x * (1f / 2147483648f);
    }
}
