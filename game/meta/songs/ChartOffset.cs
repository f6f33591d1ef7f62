using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// How far a chart sits off its audio. The chart's tap times are slid over the audio's onset strength (the rise of
/// high-band energy in blocks of <see cref="Hop"/> samples, smoothed a little) from −<see cref="RangeMs"/> to
/// +<see cref="RangeMs"/>, and the lag where the taps gather the most strength wins. The confidence compares that
/// peak with the best other peak: a chart whose taps repeat at a short period (sixteenths) also lines up one
/// period away, and then no lag can be trusted.
/// </summary>
public static class ChartOffset
{
    public const int Hop = 64;
    public const double RangeMs = 150;
    public const double StepMs = 0.5;
    /// <summary>Below this the offset found is reported, not applied.</summary>
    public const double MinConfidence = 0.3;
    /// <summary>Other peaks this close to the best belong to its own lobe.</summary>
    private const double LobeMs = 12;

    /// <param name="LagMs">Onsets come this long after the taps: the chart is early by this much (negative: late).</param>
    /// <param name="Confidence">0 when another lag does as well, 1 when no other lag gathers anything above the mean.</param>
    public sealed record Estimate(double LagMs, double Confidence)
    {
        public bool IsConfident => Confidence >= MinConfidence;
    }

    /// <summary>Onset strength per block of <see cref="Hop"/> frames; block b stands for time (b + 0.5) · Hop / rate.</summary>
    public static float[] Strength(ReadOnlySpan<float> interleaved, int channels)
    {
        var frames = interleaved.Length / channels;
        var blocks = frames / Hop;
        var rise = new float[blocks];
        float prev = 0;
        var last = 0.0;
        for (var b = 0; b < blocks; b++)
        {
            double e = 0;
            for (var i = b * Hop; i < (b + 1) * Hop; i++)
            {
                float m = 0;
                for (var c = 0; c < channels; c++) m += interleaved[i * channels + c];
                var d = m - prev;
                prev = m;
                e += d * d;
            }
            var l = Math.Log(1e-9 + e / Hop);
            if (b > 0) rise[b] = (float)Math.Max(0, l - last);
            last = l;
        }
        // A triangle over ±2 blocks: the score over lags becomes smooth enough to refine between steps.
        var smooth = new float[blocks];
        for (var b = 0; b < blocks; b++)
        {
            float s = 0, w = 0;
            for (var j = -2; j <= 2; j++)
            {
                var k = b + j;
                if (k < 0 || k >= blocks) continue;
                var wj = 3 - Math.Abs(j);
                s += wj * rise[k];
                w += wj;
            }
            smooth[b] = s / w;
        }
        return smooth;
    }

    /// <summary>The best lag of <paramref name="tapSeconds"/> (times in the audio) against the strength curve.</summary>
    public static Estimate Find(float[] strength, int sampleRate, IReadOnlyList<double> tapSeconds)
    {
        var steps = (int)Math.Round(RangeMs / StepMs);
        var scores = new double[2 * steps + 1];
        var blocksPerSecond = (double)sampleRate / Hop;
        for (var s = -steps; s <= steps; s++)
        {
            var lag = s * StepMs / 1000;
            double sum = 0;
            foreach (var t in tapSeconds)
            {
                var x = (t + lag) * blocksPerSecond - 0.5;
                var b = (int)Math.Floor(x);
                if (b < 0 || b + 1 >= strength.Length) continue;
                var f = x - b;
                sum += strength[b] * (1 - f) + strength[b + 1] * f;
            }
            scores[s + steps] = sum;
        }
        var best = 0;
        for (var i = 1; i < scores.Length; i++) if (scores[i] > scores[best]) best = i;
        var mean = scores.Average();
        var peak = scores[best];
        if (peak <= mean) return new Estimate(0, 0);

        // The best local maximum outside the winner's own lobe.
        var lobe = (int)Math.Round(LobeMs / StepMs);
        var second = mean;
        for (var i = 0; i < scores.Length; i++)
        {
            if (Math.Abs(i - best) <= lobe) continue;
            var left = i == 0 ? double.NegativeInfinity : scores[i - 1];
            var right = i == scores.Length - 1 ? double.NegativeInfinity : scores[i + 1];
            if (scores[i] >= left && scores[i] >= right) second = Math.Max(second, scores[i]);
        }
        // A parabola through the peak and its neighbours places it between steps.
        var refined = (double)(best - steps);
        if (best > 0 && best < scores.Length - 1)
        {
            var (a, c) = (scores[best - 1], scores[best + 1]);
            var den = a - 2 * peak + c;
            if (den < 0) refined += 0.5 * (a - c) / den;
        }
        return new Estimate(refined * StepMs, Math.Clamp((peak - second) / (peak - mean), 0, 1));
    }
}

/// <summary>What the import found of a chart's offset and did with it, with the share of taps near onsets that
/// <see cref="SpectralOnsets"/> finds, as written and as played.</summary>
public sealed record ChartSync(ChartOffset.Estimate Estimate, bool Applied, string Decision, double ShareBefore, double ShareAfter)
{
    /// <summary>Offsets smaller than this are left alone: they are within the accuracy of the estimate.</summary>
    public const double MinApplyMs = 2;
    public const double ToleranceSeconds = 0.015;
}
