/*
 * Turns interleaved audio into ascending onset positions, counted in samples per channel. Detect
 * works in two passes: the first stores one flux value per hop, and the second picks peaks, so
 * that a frame can be judged against later frames as well as earlier ones. Fft is its in-place
 * helper and needs a power-of-two length. No state survives a call.
 */
namespace Composer.Tests;

/// <summary>
/// Spectral-flux onset detector: log-magnitude spectra of short Hann frames, half-wave rectified
/// frame-to-frame rise summed over bins, then peaks above a moving-average threshold.
/// It looks only at the audio, never at the chart.
/// </summary>
internal static class OnsetDetector
{
    /// <summary>
    /// Must stay a power of two for Fft. At 44100 Hz a frame lasts about 11.6 ms and a hop about
    /// 2.9 ms.
    /// </summary>
    public const int FrameSize = 512;
    public const int Hop = 128;
    private const int ThresholdRadius = 12;
    private const float ThresholdFactor = 1.3f;
    private const double MinGapSeconds = 0.03;

    /// <summary>Where in a frame the detected onset lies, measured on clicks (see the detector's tests).</summary>
    public const int OnsetPositionInFrame = FrameSize * 3 / 4;

    public static List<int> Detect(float[] interleaved, int channels, int sampleRate)
    {
        var frames = interleaved.Length / channels;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var s = 0f;
            for (var c = 0; c < channels; c++) s += interleaved[i * channels + c];
            mono[i] = s / channels;
        }

        // Counts whole frames only: 1000 samples give 488 / 128 + 1 = 4, the last one covering 384
        // to 895.
        var count = Math.Max(0, (frames - FrameSize) / Hop + 1);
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
                re[i] = mono[t * Hop + i] * window[i];
                im[i] = 0;
            }
            Fft(re, im);
            var sum = 0f;
            for (var k = 1; k < FrameSize / 2; k++)
            {
                // Adding 1 maps silence to 0, and the logarithm keeps loud bins from drowning
                // quiet ones.
                current[k] = MathF.Log(1 + 100 * MathF.Sqrt(re[k] * re[k] + im[k] * im[k]));
                // The first frame has no predecessor, so its flux stays 0.
                if (t > 0) sum += MathF.Max(0, current[k] - previous[k]);
            }
            flux[t] = sum;
            (previous, current) = (current, previous);
        }

        var onsets = new List<int>();
        // At 44100 Hz this is 10 frames, about 29 ms.
        var minGap = (int)(MinGapSeconds * sampleRate / Hop);
        // Halved so that t - last cannot overflow; with int.MinValue itself the difference would
        // wrap negative and reject the first onset.
        var last = int.MinValue / 2;
        // An absolute floor keeps the tiny wobble of a steady sound from counting as onsets.
        var floor = MathF.Max(2f, flux.Length > 0 ? flux.Average() * 0.2f : 0f);
        for (var t = 1; t < count - 1; t++)
        {
            // Equal neighbours pass, so both frames of a flat peak get this far; the minimum gap
            // then drops the second.
            if (flux[t] < flux[t - 1] || flux[t] < flux[t + 1]) continue;
            var lo = Math.Max(0, t - ThresholdRadius);
            var hi = Math.Min(count - 1, t + ThresholdRadius);
            var mean = 0f;
            var local = true;
            for (var j = lo; j <= hi; j++)
            {
                mean += flux[j];
                if (Math.Abs(j - t) <= 3 && flux[j] > flux[t]) local = false;
            }
            mean /= hi - lo + 1;
            // With a local mean of 10 and a floor of 2, a peak needs a flux of at least 15.
            if (!local || flux[t] < mean * ThresholdFactor + floor || t - last < minGap) continue;
            onsets.Add(t * Hop + OnsetPositionInFrame);
            last = t;
        }
        return onsets;
    }

    private static void Fft(float[] re, float[] im)
    {
        var n = re.Length;
        // Reorders the input by bit-reversed index, as the butterflies below expect. For n = 8,
        // index 1 trades places with 4; the i < j test stops a pair from being swapped back.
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
                    // Rotates the twiddle factor by one step. The new real part waits in nr
                    // because the next line still needs the old cr.
                    var nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
