namespace Game.Meta.Songs;

/// <summary>
/// Finds a song's steady tempo, its first beat and its onsets from the audio alone, for songs that come without a
/// chart. Onset strength is the rise in log energy of a low band (kicks, bass) and a high band (snares, hats) per
/// block of <see cref="Hop"/> samples; the tempo is the one whose beat grid, folded over the whole song, lines the
/// onsets up most sharply (the lane needs one tempo, so the beat is tracked as one grid, not beat by beat).
/// </summary>
public static class AudioBeats
{
    public const int Hop = 256;
    public const double MinBpm = 60;
    public const double MaxBpm = 200;
    /// <summary>Found tempos are folded into [this, twice this).</summary>
    public const double SlotMinBpm = 90;

    /// <summary>Onset strength per block, for the low and the high band.</summary>
    public sealed record Envelope(float[] Low, float[] High, int SampleRate)
    {
        public int Count => Low.Length;
        public double BlocksPerSecond => (double)SampleRate / Hop;
        public float this[int b] => Low[b] + High[b];
        /// <summary>An attack inside block b lies on average half a block after its start.</summary>
        public double TimeOf(double block) => (block + 0.5) * Hop / SampleRate;
    }

    /// <summary>Reads interleaved audio once, block by block; only the two strength curves are kept.</summary>
    public static Envelope Strength(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var frames = interleaved.Length / channels;
        var blocks = frames / Hop;
        var low = new float[blocks];
        var high = new float[blocks];
        var a = (float)(1 - Math.Exp(-2 * Math.PI * 150 / sampleRate));
        float lp = 0, prev = 0;
        double lastLow = 0, lastHigh = 0;
        for (var b = 0; b < blocks; b++)
        {
            double el = 0, eh = 0;
            for (var i = b * Hop; i < (b + 1) * Hop; i++)
            {
                float m = 0;
                for (var c = 0; c < channels; c++) m += interleaved[i * channels + c];
                m /= channels;
                lp += a * (m - lp);
                var d = m - prev;
                prev = m;
                el += lp * lp;
                eh += d * d;
            }
            var ll = Math.Log(1e-7 + el / Hop);
            var lh = Math.Log(1e-7 + eh / Hop);
            if (b > 0)
            {
                low[b] = (float)Math.Max(0, ll - lastLow);
                high[b] = (float)Math.Max(0, lh - lastHigh);
            }
            lastLow = ll;
            lastHigh = lh;
        }
        return new Envelope(low, high, sampleRate);
    }

    /// <summary>The tempo and the time of a beat (in [0, one beat)), in seconds of the audio.</summary>
    public static (double Bpm, double FirstBeatSeconds) Track(Envelope env)
    {
        var fps = env.BlocksPerSecond;
        var n = env.Count;
        var o = new double[n];
        var mean = 0.0;
        for (var b = 0; b < n; b++) mean += o[b] = env[b];
        mean /= Math.Max(1, n);
        for (var b = 0; b < n; b++) o[b] -= mean;

        // Coarse: the autocorrelation's best lag, leaning toward moderate tempos so a half or double tempo loses.
        var bestLag = 0;
        var bestScore = double.NegativeInfinity;
        for (var lag = (int)(60 / MaxBpm * fps); lag <= (int)Math.Ceiling(60 / MinBpm * fps) && lag < n; lag++)
        {
            double s = 0;
            for (var b = lag; b < n; b++) s += o[b] * o[b - lag];
            var bpm = 60 * fps / lag;
            var octaves = Math.Log2(bpm / 120);
            s = s / (n - lag) * Math.Exp(-0.5 * octaves * octaves);
            if (s > bestScore) { bestScore = s; bestLag = lag; }
        }
        if (bestLag == 0) return (120, 0);

        // Fine: fold the strength over the song at each nearby period; the right one piles the onsets into one phase.
        // Whether a beat is felt at half or double speed cannot be told from onsets alone; the lane's beat slot is
        // taken in one octave, 90 to 180 bpm, where it reads best.
        var coarse = 60 * fps / bestLag;
        while (coarse < SlotMinBpm) coarse *= 2;
        while (coarse >= SlotMinBpm * 2) coarse /= 2;
        var best = (Score: double.NegativeInfinity, Bpm: coarse, Phase: 0.0);
        const int binsPerBlock = 4;
        for (var bpm = coarse * 0.96; bpm <= coarse * 1.04; bpm *= 1.0002)
        {
            var period = 60 * fps / bpm;
            var bins = (int)Math.Ceiling(period * binsPerBlock);
            var fold = new double[bins];
            for (var b = 0; b < n; b++)
            {
                var v = env[b];
                if (v <= 0) continue;
                var phase = b % period;
                fold[(int)(phase * binsPerBlock) % bins] += v;
            }
            // Smooth over one block: an attack's block position jitters by up to one block.
            for (var i = 0; i < bins; i++)
            {
                double s = 0;
                for (var j = -2; j <= 2; j++) s += fold[(i + j + bins) % bins];
                if (s > best.Score) best = (s, bpm, (i + 0.5) / binsPerBlock);
            }
        }
        var beat = 60 / best.Bpm;
        var first = env.TimeOf(best.Phase) % beat;
        return (best.Bpm, first);
    }

    /// <summary>Onset times in seconds: peaks of the strength well above its local mean.</summary>
    public static List<double> Onsets(Envelope env)
    {
        var onsets = new List<double>();
        var window = (int)(env.BlocksPerSecond / 2);
        double sum = 0;
        var n = env.Count;
        for (var b = 0; b < Math.Min(n, window); b++) sum += env[b];
        for (var b = 0; b < n; b++)
        {
            if (b + window < n) sum += env[b + window];
            if (b - window - 1 >= 0) sum -= env[b - window - 1];
            var count = Math.Min(n - 1, b + window) - Math.Max(0, b - window) + 1;
            var v = env[b];
            if (v < 0.3 || v < 2 * sum / count) continue;
            var peak = true;
            for (var j = Math.Max(0, b - 3); j <= Math.Min(n - 1, b + 3) && peak; j++)
                if (env[j] > v || (env[j] == v && j < b)) peak = false;
            if (peak) onsets.Add(env.TimeOf(b));
        }
        return onsets;
    }

    /// <summary>Share of <paramref name="taps"/> (seconds) with an onset within <paramref name="tolerance"/> seconds.</summary>
    public static double ShareNearOnsets(IReadOnlyList<double> taps, IReadOnlyList<double> onsets, double tolerance = 0.030)
    {
        if (taps.Count == 0) return 0;
        var sorted = onsets.Order().ToArray();
        var near = 0;
        foreach (var t in taps)
        {
            var i = Array.BinarySearch(sorted, t);
            if (i < 0) i = ~i;
            var d = double.PositiveInfinity;
            if (i < sorted.Length) d = sorted[i] - t;
            if (i > 0) d = Math.Min(d, t - sorted[i - 1]);
            if (d <= tolerance) near++;
        }
        return (double)near / taps.Count;
    }
}
