namespace Game.Meta.Songs;

/// <summary>
/// A second onset detector for checking an import, sharing nothing with <see cref="AudioBeats"/> (whose onsets
/// choose the taps): the full band in the time domain, 5 ms hops, an attack being a rise of at least
/// <see cref="RiseDb"/> over the quietest of the 20 ms before it. Taps measured against these onsets can miss them.
/// </summary>
public static class OnsetCheck
{
    public const double RiseDb = 4.5;
    private const double HopSeconds = 0.005;
    private const double SilenceDb = -60;

    /// <summary>Onset times in seconds of interleaved audio.</summary>
    public static List<double> Onsets(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var hop = Math.Max(1, (int)Math.Round(sampleRate * HopSeconds));
        var window = 2 * hop;
        var frames = interleaved.Length / channels;
        var count = Math.Max(0, (frames - window) / hop + 1);
        var level = new double[count];
        for (var i = 0; i < count; i++)
        {
            double e = 0;
            for (var f = i * hop; f < i * hop + window; f++)
            {
                float m = 0;
                for (var c = 0; c < channels; c++) m += interleaved[f * channels + c];
                m /= channels;
                e += m * m;
            }
            level[i] = 10 * Math.Log10(e / window + 1e-12);
        }
        // An attack: the level rose by RiseDb within 20 ms; it is placed at the steepest single step of that rise.
        var rise = new double[count];
        var step = new double[count];
        for (var i = 1; i < count; i++)
        {
            var before = double.PositiveInfinity;
            for (var j = Math.Max(0, i - 4); j < i; j++) before = Math.Min(before, level[j]);
            rise[i] = level[i] > SilenceDb ? Math.Max(0, level[i] - before) : 0;
            step[i] = level[i] - level[i - 1];
        }
        var onsets = new List<double>();
        for (var i = 1; i < count; i++)
        {
            if (rise[i] < RiseDb && (i + 1 >= count || rise[i + 1] < RiseDb)) continue;
            // One onset per attack: the steepest step within 20 ms either side (the first of equals).
            var peak = step[i] > 0;
            for (var j = Math.Max(1, i - 4); j <= Math.Min(count - 1, i + 4) && peak; j++)
                if (step[j] > step[i] || (step[j] == step[i] && j < i)) peak = false;
            // The attack lies in the hop the window took in at that step.
            if (peak) onsets.Add((i * hop + window - hop / 2.0) / sampleRate);
        }
        return onsets;
    }
}
