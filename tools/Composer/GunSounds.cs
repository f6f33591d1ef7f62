namespace Composer;

/// <summary>
/// The five gun shots of a song. Clip i is tuned to note i of the key's pentatonic (ascending), and the
/// chart gives a lead-note shot the pair whose clip matches the lead's pitch, so shots sound in key.
/// </summary>
internal static class GunSounds
{
    public const double LengthSeconds = 0.3;
    private const float Peak = 0.8f;

    public static int[] Pitches(MusicalKey key)
    {
        var root = 72 + key.Root - (key.Root >= 6 ? 12 : 0);
        return key.Pentatonic.Select(i => root + i).ToArray();
    }

    public static float[][] Render(SongRecipe recipe, int sampleRate)
    {
        var g = StylePreset.For(recipe.Style).Gun;
        var pitches = Pitches(recipe.Key);
        var clips = new float[pitches.Length][];
        for (var i = 0; i < pitches.Length; i++)
            clips[i] = Render(g, pitches[i], (uint)(recipe.Seed * 31 + (ulong)i * 7919 + 17), sampleRate);
        return clips;
    }

    private static float[] Render(GunParams g, int pitch, uint seed, int sr)
    {
        var frames = (int)(LengthSeconds * sr);
        var clip = new float[frames];
        var freq = DMath.MidiToHz(pitch);
        var noise = new Noise(seed);
        var hp = new Svf();
        hp.Set(3000, 0.2f, sr);
        var lp = new Svf();
        var phase = 0f;
        var modPhase = 0f;
        var attack = (int)(0.001 * sr);
        var amp = 1f;
        var ampCoef = DMath.DecayCoefficient(g.Decay, sr);
        var crack = g.Noise;
        var crackCoef = DMath.DecayCoefficient(0.012, sr);
        var glide = Math.Max(1, (int)(g.DropTime * sr));
        var sweep = 1.0;
        var sweepCoef = DMath.Exp(-16.0 / (0.05 * sr));
        var drive = 1f + 3f * g.Drive;
        for (var i = 0; i < frames; i++)
        {
            if (i % 16 == 0)
            {
                lp.Set(g.Cutoff * (0.25 + 0.75 * sweep), 0.3f, sr);
                sweep *= sweepCoef;
            }
            // The pitch glides down from DropOctaves above onto the note within DropTime: the "pew"
            // lands on the tuned note and stays there.
            var left = i < glide ? 1.0 - (double)i / glide : 0.0;
            var f = (float)(freq * DMath.Pow2(g.DropOctaves * left * left) / sr);
            phase = Dsp.Wrap(phase + f);
            float v;
            if (g.Wave == Wave.Fm)
            {
                modPhase = Dsp.Wrap(modPhase + 2f * f);
                v = Dsp.Sine(Dsp.Wrap(phase + (float)g.FmIndex * amp * Dsp.Sine(modPhase)));
            }
            else v = Dsp.Oscillator(g.Wave, phase, f, 0.5f);
            v = lp.Low(v) * amp + hp.High(noise.Next()) * crack;
            amp *= ampCoef;
            crack *= crackCoef;
            var a = i < attack ? (float)(i + 1) / attack : 1f;
            clip[i] = DMath.SoftClip(v * drive) * a;
        }
        var peak = 0f;
        foreach (var x in clip) peak = MathF.Max(peak, MathF.Abs(x));
        var n = peak > 0 ? Peak / peak : 1f;
        var fade = (int)(0.02 * sr);
        for (var i = 0; i < frames; i++)
        {
            var e = frames - i < fade ? (float)(frames - i) / fade : 1f;
            clip[i] *= n * e;
        }
        return clip;
    }
}
