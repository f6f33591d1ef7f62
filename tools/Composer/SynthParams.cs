namespace Composer;

internal enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    Pulse,
    Fm,
}

/// <summary>A subtractive/FM voice: unison oscillators, resonant low-pass with envelope, ADSR, vibrato.</summary>
internal sealed record VoiceParams
{
    public Wave Wave { get; init; } = Wave.Saw;
    public int Unison { get; init; } = 1;
    public double DetuneCents { get; init; }
    public float StereoSpread { get; init; }
    public double PulseWidth { get; init; } = 0.25;
    public float SubLevel { get; init; }
    public double Attack { get; init; } = 0.003;
    public double Decay { get; init; } = 0.3;
    public float Sustain { get; init; } = 0.7f;
    public double Release { get; init; } = 0.1;
    public double Cutoff { get; init; } = 4000;
    public double CutoffEnv { get; init; }
    public double CutoffDecay { get; init; } = 0.2;
    /// <summary>How far the cutoff follows the note's pitch (1 = fully).</summary>
    public double KeyTrack { get; init; } = 0.3;
    public float Resonance { get; init; } = 0.2f;
    public double VibratoCents { get; init; }
    public double VibratoRate { get; init; } = 5;
    public double VibratoDelay { get; init; } = 0.2;
    public double FmRatio { get; init; } = 2;
    public double FmIndex { get; init; }
    public double FmDecay { get; init; } = 0.3;
    public float Drive { get; init; }
    public float Gain { get; init; } = 1f;
}

internal sealed record KickParams(double StartHz, double EndHz, double PitchDecay, double AmpDecay, float Click, float Drive);

internal sealed record SnareParams(double ToneHz, double ToneDecay, double NoiseDecay, double NoiseHighPass, float ToneLevel, float NoiseLevel, bool Clap, bool BitNoise);

internal sealed record HatParams(double ClosedDecay, double OpenDecay, double HighPass, bool BitNoise);

/// <summary>Level, pan (−1 left … 1 right) and effect sends of one track.</summary>
internal sealed record TrackMix(float Gain, float Pan, float Reverb, float Delay);

internal enum ChordMode
{
    /// <summary>One sustained chord per bar.</summary>
    Pad,
    /// <summary>Short chords on the rhythm pattern.</summary>
    Stabs,
}

/// <summary>How a style's gun sounds are made; the pitch glides from DropOctaves above onto the note over DropTime seconds.</summary>
internal sealed record GunParams(Wave Wave, double DropOctaves, double DropTime, double Decay, float Noise, double Cutoff, double FmIndex, float Drive);

internal enum CoverMotif
{
    SunAndGrid,
    SoftBlobs,
    Rings,
    Rays,
    Pixels,
    Shards,
}

internal readonly record struct Rgb(float R, float G, float B);
