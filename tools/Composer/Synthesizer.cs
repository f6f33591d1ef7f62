using System.Buffers;

namespace Composer;

/// <summary>
/// Renders an arrangement to stereo. The song is cut into stretches rendered in parallel; each stretch
/// renders every note that sounds in it from the note's own start (so filters and envelopes are the
/// same as in one long pass) and writes only its own samples, so the result does not depend on threads.
/// </summary>
internal static class Synthesizer
{
    private const int BarsPerStretch = 4;
    private const float TargetRms = 0.2f;
    private const float Knee = 0.6f;
    public const float PeakLevel = 0.891f;

    public static float[] Render(Arrangement song, Action<double>? progress)
    {
        var timing = song.Timing;
        var style = song.Style;
        var frames = song.TotalFrames;
        var dry = new float[frames * 2];
        var reverbSend = new float[frames];
        var delaySend = new float[frames];

        var notes = song.Notes;
        var starts = new int[notes.Count];
        var ends = new int[notes.Count];
        var maxFrames = 1;
        for (var i = 0; i < notes.Count; i++)
        {
            starts[i] = timing.TickStart(notes[i].Tick);
            var length = Instruments.Frames(notes[i], style, timing);
            ends[i] = Math.Min(frames, starts[i] + length);
            maxFrames = Math.Max(maxFrames, length);
        }

        var ducking = style.Sidechain > 0 ? Ducking(song, starts, style.Sidechain) : null;

        var stretchFrames = timing.SlotStart(BarsPerStretch * 4);
        var stretches = (frames + stretchFrames - 1) / stretchFrames;
        var done = 0;
        Parallel.For(0, stretches, s =>
        {
            var from = s * stretchFrames;
            var to = Math.Min(frames, from + stretchFrames);
            var left = ArrayPool<float>.Shared.Rent(maxFrames);
            var right = ArrayPool<float>.Shared.Rent(maxFrames);
            try
            {
                for (var i = 0; i < notes.Count; i++)
                {
                    if (starts[i] >= to || ends[i] <= from) continue;
                    var n = notes[i];
                    var length = Instruments.Frames(n, style, timing);
                    var l = left.AsSpan(0, length);
                    var r = right.AsSpan(0, length);
                    var seed = (uint)(song.Recipe.Seed * 2654435761UL) ^ (uint)(i * 0x9E3779B1u) ^ 0x1234567u;
                    Instruments.Render(n, seed, style, timing, l, r);
                    var duck = n.Track is Track.Bass or Track.Chords or Track.Arp ? ducking : null;
                    Mix(n, style, starts[i], Math.Max(from, starts[i]), Math.Min(to, ends[i]), l, Instruments.IsStereo(n.Track) ? r : l, duck, dry, reverbSend, delaySend);
                }
            }
            finally
            {
                ArrayPool<float>.Shared.Return(left);
                ArrayPool<float>.Shared.Return(right);
            }
            progress?.Invoke(0.8 * Interlocked.Increment(ref done) / stretches);
        });

        // Effects: the two reverb channels and the echo are independent passes.
        var reverbL = new float[frames];
        var reverbR = new float[frames];
        var echoL = new float[frames];
        var echoR = new float[frames];
        var echoFrames = timing.TicksToSamples(3);
        Parallel.Invoke(
            () => Reverb.Process(reverbSend, reverbL, 0, timing.SampleRate),
            () => Reverb.Process(reverbSend, reverbR, 23, timing.SampleRate),
            () => PingPongDelay.Process(delaySend, echoL, echoR, echoFrames, style.DelayFeedback));
        progress?.Invoke(0.9);

        var ret = style.ReverbReturn;
        for (var i = 0; i < frames; i++)
        {
            dry[2 * i] += reverbL[i] * ret + echoL[i];
            dry[2 * i + 1] += reverbR[i] * ret + echoR[i];
        }
        Master(dry, timing.SampleRate);
        return dry;
    }

    /// <summary>
    /// Gain that dips on every kick and recovers over about a tenth of a second: the "pumping" of
    /// dance music, which also keeps bass and chords from masking the kick.
    /// </summary>
    private static float[] Ducking(Arrangement song, int[] starts, float depth)
    {
        var frames = song.TotalFrames;
        var gain = new float[frames];
        Array.Fill(gain, 1f);
        var attack = (int)(0.004 * song.Timing.SampleRate);
        var recover = DMath.DecayCoefficient(0.09, song.Timing.SampleRate);
        for (var i = 0; i < song.Notes.Count; i++)
        {
            if (song.Notes[i].Track != Track.Kick) continue;
            var dip = depth * song.Notes[i].Velocity;
            var d = dip;
            for (var t = starts[i]; t < frames && d > 0.002f; t++)
            {
                var k = t - starts[i];
                // A few milliseconds' ramp into the dip, so ducked parts do not click.
                var g = 1f - (k < attack ? d * k / attack : d);
                if (g < gain[t]) gain[t] = g;
                if (k >= attack) d *= recover;
            }
        }
        return gain;
    }

    private static void Mix(in Note n, StylePreset style, int noteStart, int from, int to, ReadOnlySpan<float> l, ReadOnlySpan<float> r,
        float[]? duck, float[] dry, float[] reverbSend, float[] delaySend)
    {
        var mix = style.MixOf(n.Track);
        var gl = Dsp.PanLeft(mix.Pan) * mix.Gain;
        var gr = Dsp.PanRight(mix.Pan) * mix.Gain;
        var rs = mix.Reverb * mix.Gain * 0.5f;
        var ds = mix.Delay * mix.Gain * 0.5f;
        for (var t = from; t < to; t++)
        {
            var k = t - noteStart;
            var a = l[k];
            var b = r[k];
            if (duck is not null)
            {
                a *= duck[t];
                b *= duck[t];
            }
            dry[2 * t] += a * gl;
            dry[2 * t + 1] += b * gr;
            var m = a + b;
            reverbSend[t] += m * rs;
            delaySend[t] += m * ds;
        }
    }

    /// <summary>Level to a fixed loudness, round off peaks with a soft knee, then leave 1 dB of headroom.</summary>
    private static void Master(float[] stereo, int sampleRate)
    {
        double sum = 0;
        foreach (var x in stereo) sum += (double)x * x;
        var rms = Math.Sqrt(sum / Math.Max(1, stereo.Length));
        var gain = rms > 1e-9 ? (float)(TargetRms / rms) : 1f;
        var peak = 0f;
        for (var i = 0; i < stereo.Length; i++)
        {
            var x = stereo[i] * gain;
            var ax = MathF.Abs(x);
            if (ax > Knee) x = MathF.CopySign(Knee + (1f - Knee) * DMath.SoftClip((ax - Knee) / (1f - Knee)), x);
            stereo[i] = x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        var norm = peak > 1e-9f ? PeakLevel / peak : 1f;
        var fade = Math.Min(stereo.Length / 2, sampleRate);
        var frames = stereo.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            var g = norm;
            var fromEnd = frames - i;
            if (fromEnd < fade) g *= (float)fromEnd / fade;
            stereo[2 * i] *= g;
            stereo[2 * i + 1] *= g;
        }
    }
}
