namespace Engine.Audio;

/// <summary>Decoded PCM: interleaved float samples in [-1, 1]. Lengths are in sample frames (one per channel set).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Name = name; Samples = samples; Channels = channels; SampleRate = sampleRate;
    }

    public string Name { get; }
    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Length in sample frames.</summary>
    public int SampleCount => Samples.Length / Channels;
    public float LengthSeconds => (float)((double)SampleCount / SampleRate);

    public override string ToString() => $"{Name} ({SampleCount} frames, {Channels} ch, {SampleRate} Hz)";
}
