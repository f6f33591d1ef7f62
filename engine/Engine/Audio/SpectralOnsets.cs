namespace Engine.Audio;

/// <summary>
/// Onsets found from the spectrum alone, to check taps against: log-magnitude spectra of short Hann frames, the rise
/// from one frame to the next summed over the bins, and peaks well above its moving average. It shares nothing with
/// what places taps (the game's beat tracker, its band-energy onsets, its chart-offset estimate), so a share of taps
/// near its onsets is a figure that can fail: the import of a song without a chart and the chart-offset line both
/// measure with it.
/// </summary>
public static class SpectralOnsets
{
    public const int FrameSize = 512;
    public const int FrameHop = 128;
    /// <summary>Where in a frame a sharp attack peaks the rise (measured on clicks).</summary>
    public const int OnsetInFrame = FrameSize * 3 / 4;
    private const int ThresholdRadius = 12;
    private const float ThresholdFactor = 1.3f;
    private const double MinGapSeconds = 0.03;

    /// <summary>Onset times in seconds, ascending.</summary>
    public static List<double> Detect(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var frames = interleaved.Length / channels;
        var count = Math.Max(0, (frames - FrameSize) / FrameHop + 1);
        var flux = new float[count];
        var window = new float[FrameSize];
        for (var i = 0; i < FrameSize; i++) window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / FrameSize);
        var re = new float[FrameSize];
        var im = new float[FrameSize];
        var previous = new float[FrameSize / 2];
        var current = new float[FrameSize / 2];
        for (var t = 0; t < count; t++)
        {
            for (var i = 0; i < FrameSize; i++)
            {
                var f = t * FrameHop + i;
                float m = 0;
                for (var c = 0; c < channels; c++) m += interleaved[f * channels + c];
                re[i] = m / channels * window[i];
                im[i] = 0;
            }
            Fft(re, im);
            float sum = 0;
            for (var k = 1; k < FrameSize / 2; k++)
            {
                current[k] = MathF.Log(1 + 100 * MathF.Sqrt(re[k] * re[k] + im[k] * im[k]));
                if (t > 0) sum += MathF.Max(0, current[k] - previous[k]);
            }
            flux[t] = sum;
            (previous, current) = (current, previous);
        }

        var onsets = new List<double>();
        var minGap = (int)(MinGapSeconds * sampleRate / FrameHop);
        var last = int.MinValue / 2;
        // A floor keeps the small wobble of a held sound from counting.
        var floor = MathF.Max(2f, count > 0 ? flux.Average() * 0.2f : 0f);
        for (var t = 1; t < count - 1; t++)
        {
            if (flux[t] < flux[t - 1] || flux[t] < flux[t + 1]) continue;
            var lo = Math.Max(0, t - ThresholdRadius);
            var hi = Math.Min(count - 1, t + ThresholdRadius);
            float mean = 0;
            var local = true;
            for (var j = lo; j <= hi; j++)
            {
                mean += flux[j];
                if (Math.Abs(j - t) <= 3 && flux[j] > flux[t]) local = false;
            }
            mean /= hi - lo + 1;
            if (!local || flux[t] < mean * ThresholdFactor + floor || t - last < minGap) continue;
            onsets.Add((double)(t * FrameHop + OnsetInFrame) / sampleRate);
            last = t;
        }
        return onsets;
    }

    private static void Fft(float[] re, float[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            var wr = (float)Math.Cos(ang);
            var wi = (float)Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                float cr = 1, ci = 0;
                for (var j = 0; j < len / 2; j++)
                {
                    var a = i + j;
                    var b = a + len / 2;
                    var tr = re[b] * cr - im[b] * ci;
                    var ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    var nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
