/*
 * Two block-based effects that take one input channel and write only the wet signal, leaving the
 * mix with the dry sound to the caller. Both read a delay line before overwriting the same slot,
 * so a line's length is its delay. Blocks must arrive in order, with one instance per stream,
 * because the lines and filters carry over from call to call.
 */
namespace Composer;

/// <summary>
/// Comb-and-allpass room reverb for one channel (the right channel uses slightly longer lines). It keeps its state
/// between calls, so a song fed in blocks sounds exactly as if fed at once.
/// </summary>
internal sealed class Reverb
{
    /// <summary>
    /// Lengths in samples at 44.1 kHz, scaled to the actual rate: 1116 becomes 1214 at 48 kHz. They
    /// differ so that the echoes do not pile up at the same moments.
    /// </summary>
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];

    private readonly float[][] _combs;
    private readonly float[] _combStore;
    private readonly int[] _combIdx;
    private readonly float[][] _allpasses;
    private readonly int[] _apIdx;
    private readonly float _room;
    private readonly float _damp1;
    private readonly float _damp2;

    public Reverb(int stereoOffset, int sampleRate, float room = 0.84f, float damp = 0.25f)
    {
        var scale = sampleRate / 44100.0;
        _combs = CombLengths.Select(l => new float[(int)((l + stereoOffset) * scale)]).ToArray();
        _combStore = new float[_combs.Length];
        _combIdx = new int[_combs.Length];
        _allpasses = AllpassLengths.Select(l => new float[(int)((l + stereoOffset) * scale)]).ToArray();
        _apIdx = new int[_allpasses.Length];
        _room = room;
        _damp1 = damp;
        _damp2 = 1f - damp;
    }

    /// <summary>
    /// Output must be at least as long as input. The eight combs run in parallel and are summed,
    /// then the allpasses run in series.
    /// </summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output)
    {
        var combs = _combs;
        var combStore = _combStore;
        var combIdx = _combIdx;
        var allpasses = _allpasses;
        var apIdx = _apIdx;
        for (var i = 0; i < input.Length; i++)
        {
            var x = input[i] * 0.015f;
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                var idx = combIdx[c];
                var y = buf[idx];
                // A one-pole low-pass in the feedback makes high frequencies die sooner. Its gain
                // at the lowest frequencies is 1, so room must stay below 1 for the tail to decay.
                combStore[c] = y * _damp2 + combStore[c] * _damp1;
                buf[idx] = x + combStore[c] * _room;
                if (++idx == buf.Length) idx = 0;
                combIdx[c] = idx;
                sum += y;
            }
            for (var a = 0; a < allpasses.Length; a++)
            {
                var buf = allpasses[a];
                var idx = apIdx[a];
                var b = buf[idx];
                // The allpass thickens the echoes without favouring any frequency much; b has to
                // be read before this write.
                buf[idx] = sum + b * 0.5f;
                sum = b - sum;
                if (++idx == buf.Length) idx = 0;
                apIdx[a] = idx;
            }
            output[i] = sum;
        }
    }
}

/// <summary>Tempo-synced ping-pong echo with a darkening feedback path; keeps its state between blocks.</summary>
internal sealed class PingPongDelay(int delayFrames, float feedback)
{
    /// <summary>
    /// delayFrames must be at least 1, since the first sample already reads index 0.
    /// </summary>
    private readonly float[] _bl = new float[delayFrames];
    private readonly float[] _br = new float[delayFrames];
    private int _idx;
    private float _lpL;
    private float _lpR;

    public void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right)
    {
        var bl = _bl;
        var br = _br;
        var idx = _idx;
        var lpL = _lpL;
        var lpR = _lpR;
        for (var i = 0; i < input.Length; i++)
        {
            var yl = bl[idx];
            var yr = br[idx];
            lpL += 0.45f * (yl - lpL);
            lpR += 0.45f * (yr - lpR);
            // Input enters only the left line, and each line feeds the other. Before darkening, a
            // click with feedback 0.5 comes out left at 1, right at 0.5, then left at 0.25, one
            // delay apart.
            bl[idx] = input[i] + lpR * feedback;
            br[idx] = lpL * feedback;
            if (++idx == delayFrames) idx = 0;
            left[i] = yl;
            right[i] = yr;
        }
        // The loop works on local copies, so position and filter values must be stored back or the
        // next block would start from stale ones.
        _idx = idx;
        _lpL = lpL;
        _lpR = lpR;
    }
}
