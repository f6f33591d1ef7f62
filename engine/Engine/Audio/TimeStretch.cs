using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Engine.Audio;

/// <summary>
/// Plays music slower or faster with its pitch kept: waveform-similarity overlap-add (NWaves' WSOLA) over blocks of
/// the clip, so the processor never holds more than a block and its context (a practice stretches its loop on a worker
/// before it starts; the result plays through the mixer like any music).
/// </summary>
/// <remarks>
/// Each block is stretched with some of its neighbours around it as context, and only its middle is kept. Where two
/// blocks meet, the next block's start is slid (within a few milliseconds) to where its waveform best matches the end
/// of the one before and the two are crossfaded over <see cref="FadeFrames"/>, so an edge makes no click. The output
/// of a clip of N frames at speed s is exactly round(N / s) frames: the last block is cut or padded to it.
/// </remarks>
public static class TimeStretch
{
    /// <summary>Output frames between two of the processor's overlapping pieces.</summary>
    public const int SynthesisHop = 1000;
    /// <summary>Analysis hops per block: a block is 32 hops of input (0.73 s at speed 1).</summary>
    public const int HopsPerBlock = 32;
    /// <summary>Analysis hops of context stretched on each side of a block and then dropped.</summary>
    public const int ContextHops = 8;

    /// <summary>Input frames between two of the processor's pieces at <paramref name="speed"/>.</summary>
    public static int AnalysisHop(double speed) => Math.Max(1, (int)Math.Round(SynthesisHop * speed));

    /// <summary>Input frames per block at <paramref name="speed"/>: whole hops, so every block's pieces lie on one grid.</summary>
    public static int BlockFrames(double speed) => HopsPerBlock * AnalysisHop(speed);
    /// <summary>Output frames over which one block hands over to the next.</summary>
    public const int FadeFrames = 512;
    /// <summary>How far a block's start may be slid to meet the one before, in output frames.</summary>
    public const int MaxSlide = 384;

    public const double MinSpeed = 0.25, MaxSpeed = 4;

    /// <summary>Output frames of a clip of <paramref name="frames"/> frames played at <paramref name="speed"/>.</summary>
    public static long OutputFrames(long frames, double speed) => (long)Math.Round(frames / speed);

    /// <summary>Stretches interleaved audio to play at <paramref name="speed"/> (0.5 takes twice as long), pitch kept.</summary>
    public static float[] Stretch(float[] interleaved, int channels, int sampleRate, double speed)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (!(speed >= MinSpeed && speed <= MaxSpeed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"speed must be {MinSpeed} to {MaxSpeed}");
        var frames = interleaved.Length / channels;
        var outFrames = (int)OutputFrames(frames, speed);
        var output = new float[outFrames * channels];
        var mono = new float[frames];
        var stretchedChannel = new float[outFrames];
        for (var c = 0; c < channels; c++)
        {
            for (var i = 0; i < frames; i++) mono[i] = interleaved[i * channels + c];
            StretchChannel(mono, sampleRate, speed, stretchedChannel);
            for (var i = 0; i < outFrames; i++) output[i * channels + c] = stretchedChannel[i];
        }
        return output;
    }

    /// <summary>A clip stretched to play at <paramref name="speed"/>, pitch kept.</summary>
    public static AudioClip Stretch(AudioClip clip, double speed)
        => new($"{clip.Name} x{speed:0.##}", Stretch(clip.Samples, clip.Channels, clip.SampleRate, speed), clip.Channels, clip.SampleRate);

    /// <summary>Stretches one channel into <paramref name="output"/>, which holds exactly <see cref="OutputFrames"/> frames.</summary>
    public static void StretchChannel(float[] input, int sampleRate, double speed, float[] output)
    {
        var stretch = 1 / speed;
        Array.Clear(output);
        if (input.Length == 0) return;
        // The output just past the last block, for the next block to crossfade with.
        float[]? tail = null;
        var hop = AnalysisHop(speed);
        var block = BlockFrames(speed);
        var context = ContextHops * hop;
        for (var start = 0; start < input.Length; start += block)
        {
            var end = Math.Min(input.Length, start + block);
            // Before the clip's start and past its end the context is silence, so its first and last frames are
            // overlapped as fully as any.
            var from = start - context;
            var piece = new float[end + context - from];
            var copyFrom = Math.Max(0, from);
            Array.Copy(input, copyFrom, piece, copyFrom - from, Math.Min(input.Length, end + context) - copyFrom);
            var y = Process(piece, sampleRate, speed);

            var outStart = (int)Math.Round(start * stretch);
            var outEnd = end == input.Length ? output.Length : (int)Math.Round(end * stretch);
            // Where this block's first output frame lies in the stretched piece, slid to meet the tail of the last block.
            var at = ContextHops * SynthesisHop + Latency(sampleRate, speed);
            if (tail != null) at = BestMatch(y, at, tail);
            var n = outEnd - outStart;
            for (var i = 0; i < n; i++)
            {
                var k = at + i;
                var v = k >= 0 && k < y.Length ? y[k] : 0f;
                if (tail != null && i < FadeFrames)
                {
                    // Equal-gain crossfade: the two sides are the same waveform, aligned.
                    var w = (i + 0.5f) / FadeFrames;
                    v = v * w + tail[i] * (1 - w);
                }
                output[outStart + i] = v;
            }
            tail = new float[FadeFrames];
            for (var i = 0; i < FadeFrames; i++)
            {
                var k = at + n + i;
                tail[i] = k >= 0 && k < y.Length ? y[k] : 0f;
            }
        }
    }

    /// <summary>
    /// One WSOLA pass. The hops are chosen so their ratio is the stretch itself (a synthesis hop of 1000 frames and an
    /// analysis hop of 1000 × speed, whole for every 0.05 step of speed): NWaves' own choice rounds them, which for
    /// 0.75 stretched by 1.436 instead of 1.333.
    /// </summary>
    private static float[] Process(float[] piece, int sampleRate, double speed)
    {
        var analysisHop = AnalysisHop(speed);
        // The search for the best-matching piece spans 14 ms, a period of 73 Hz: bass notes stay in tune.
        return new Wsola(SynthesisHop / (double)analysisHop, 2 * SynthesisHop, analysisHop, 600).ApplyTo(new DiscreteSignal(sampleRate, piece)).Samples;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, double), int> Latencies = new();

    /// <summary>
    /// How far (in output frames) the processor puts input frame t from t × stretch: found once per speed by
    /// stretching a probe of noise and matching the output against the probe (WSOLA copies pieces of its input, so a
    /// piece of the output is found as it was).
    /// </summary>
    private static int Latency(int sampleRate, double speed) => Latencies.GetOrAdd((sampleRate, speed), static key =>
    {
        var (rate, s) = key;
        const int probe = 512;
        var lead = ContextHops * AnalysisHop(s);
        var random = new Random(7);
        var x = new float[lead * 3];
        for (var i = 0; i < x.Length; i++) x[i] = (float)(random.NextDouble() * 2 - 1) * 0.5f;
        var y = Process(x, rate, s);
        var expected = ContextHops * SynthesisHop;
        var reference = x.AsSpan(lead, probe).ToArray();
        return BestMatch(y, expected, reference, 2000) - expected;
    });

    /// <summary>The start in <paramref name="y"/> near <paramref name="expected"/> whose next frames best match <paramref name="tail"/> (normalised cross-correlation).</summary>
    private static int BestMatch(float[] y, int expected, float[] tail, int maxSlide = MaxSlide)
    {
        var best = expected;
        var bestScore = double.NegativeInfinity;
        double tailEnergy = 0;
        foreach (var t in tail) tailEnergy += t * t;
        if (tailEnergy < 1e-12) return expected;
        for (var d = -maxSlide; d <= maxSlide; d++)
        {
            var s = expected + d;
            if (s < 0 || s + tail.Length > y.Length) continue;
            double dot = 0, energy = 0;
            for (var i = 0; i < tail.Length; i++)
            {
                var v = y[s + i];
                dot += v * tail[i];
                energy += v * v;
            }
            var score = dot / Math.Sqrt(energy * tailEnergy + 1e-20);
            // Ties go to the smaller slide, so silence and steady tones stay where they belong.
            if (score > bestScore + 1e-9 || (Math.Abs(score - bestScore) <= 1e-9 && Math.Abs(d) < Math.Abs(best - expected)))
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}
