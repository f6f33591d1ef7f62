using Engine.Audio;

namespace Game.Scenes;

/// <summary>The dancer's own small sounds, synthesized so the figure needs no sound files.</summary>
internal static class DancerSounds
{
    private const int Rate = 44100;

    /// <summary>A short shot: a noise crack over a falling low thump, about 0.18 s.</summary>
    public static AudioClip GunShot(string name = "dancer gun", uint seed = 7)
    {
        var n = (int)(Rate * 0.18);
        var samples = new float[n];
        var rng = seed;
        var lowPassed = 0f;
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            rng = rng * 1664525u + 1013904223u;
            var noise = (rng >> 8) / (float)(1 << 24) * 2f - 1f;
            lowPassed += (noise - lowPassed) * 0.35f;
            // The thump drops from 160 Hz to 50 Hz as it dies away.
            phase += 2 * Math.PI * (50 + 110 * Math.Exp(-t * 40)) / Rate;
            var crack = lowPassed * (float)Math.Exp(-t * 45);
            var thump = (float)(Math.Sin(phase) * Math.Exp(-t * 22));
            var attack = (float)Math.Min(1.0, i / 40.0);
            samples[i] = attack * (0.55f * crack + 0.45f * thump);
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    /// <summary>The slide of a gun being loaded: two metallic clicks a short moment apart.</summary>
    public static AudioClip GunLoading(string name = "gun loading")
    {
        var n = (int)(Rate * 0.32);
        var samples = new float[n];
        var rng = 99u;
        AddClick(samples, 0, 2300, 0.5f, ref rng);
        AddClick(samples, (int)(Rate * 0.16), 1700, 0.6f, ref rng);
        return new AudioClip(name, samples, 1, Rate);
    }

    private static void AddClick(float[] into, int start, double ring, float gain, ref uint rng)
    {
        var length = (int)(Rate * 0.09);
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var t = i / (double)Rate;
            rng = rng * 1664525u + 1013904223u;
            var noise = (rng >> 8) / (float)(1 << 24) * 2f - 1f;
            var tone = Math.Sin(2 * Math.PI * ring * t) * Math.Exp(-t * 60);
            into[start + i] += gain * (float)(noise * Math.Exp(-t * 160) * 0.6 + tone * 0.5);
        }
    }
}
