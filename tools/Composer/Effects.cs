namespace Composer;

/// <summary>Comb-and-allpass room reverb for one channel (the right channel uses slightly longer lines).</summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];

    public static void Process(ReadOnlySpan<float> input, Span<float> output, int stereoOffset, int sampleRate, float room = 0.84f, float damp = 0.25f)
    {
        var scale = sampleRate / 44100.0;
        var combs = CombLengths.Select(l => new float[(int)((l + stereoOffset) * scale)]).ToArray();
        var combStore = new float[combs.Length];
        var combIdx = new int[combs.Length];
        var allpasses = AllpassLengths.Select(l => new float[(int)((l + stereoOffset) * scale)]).ToArray();
        var apIdx = new int[allpasses.Length];
        var damp1 = damp;
        var damp2 = 1f - damp;
        for (var i = 0; i < input.Length; i++)
        {
            var x = input[i] * 0.015f;
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                var idx = combIdx[c];
                var y = buf[idx];
                combStore[c] = y * damp2 + combStore[c] * damp1;
                buf[idx] = x + combStore[c] * room;
                if (++idx == buf.Length) idx = 0;
                combIdx[c] = idx;
                sum += y;
            }
            for (var a = 0; a < allpasses.Length; a++)
            {
                var buf = allpasses[a];
                var idx = apIdx[a];
                var b = buf[idx];
                buf[idx] = sum + b * 0.5f;
                sum = b - sum;
                if (++idx == buf.Length) idx = 0;
                apIdx[a] = idx;
            }
            output[i] = sum;
        }
    }
}

/// <summary>Tempo-synced ping-pong echo with a darkening feedback path.</summary>
internal static class PingPongDelay
{
    public static void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right, int delayFrames, float feedback)
    {
        var bl = new float[delayFrames];
        var br = new float[delayFrames];
        var idx = 0;
        var lpL = 0f;
        var lpR = 0f;
        for (var i = 0; i < input.Length; i++)
        {
            var yl = bl[idx];
            var yr = br[idx];
            lpL += 0.45f * (yl - lpL);
            lpR += 0.45f * (yr - lpR);
            bl[idx] = input[i] + lpR * feedback;
            br[idx] = lpL * feedback;
            if (++idx == delayFrames) idx = 0;
            left[i] = yl;
            right[i] = yr;
        }
    }
}
