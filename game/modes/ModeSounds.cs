using Engine.Audio;

namespace Game.Modes;

/// <summary>The modes' own short feedback sounds, synthesized so they need no files.</summary>
public static class ModeSounds
{
    private const int Rate = 44100;

    /// <summary>A landed press: a bright two-tone blip, about 0.12 s.</summary>
    public static AudioClip Hit(float pitch = 1f)
    {
        var n = (int)(Rate * 0.12);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var env = Math.Min(1.0, i / 30.0) * Math.Exp(-t * 32);
            samples[i] = (float)(env * (0.55 * Math.Sin(2 * Math.PI * 1320 * pitch * t) + 0.3 * Math.Sin(2 * Math.PI * 1980 * pitch * t)));
        }
        return new AudioClip("mode hit", samples, 1, Rate);
    }

    /// <summary>A press that missed: a dull low buzz falling away, about 0.16 s.</summary>
    public static AudioClip Miss()
    {
        var n = (int)(Rate * 0.16);
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            phase += 2 * Math.PI * (180 - 260 * t) / Rate;
            var env = Math.Min(1.0, i / 60.0) * Math.Exp(-t * 18);
            // A square-ish wave reads as "wrong" next to the clean hit blip.
            samples[i] = (float)(env * 0.35 * Math.Tanh(3 * Math.Sin(phase)));
        }
        return new AudioClip("mode miss", samples, 1, Rate);
    }
}
