namespace Engine.Audio;

/// <summary>
/// Decoded PCM: interleaved float samples in [-1, 1]. Lengths are in sample frames (one per channel set).
/// <para>
/// A clip can also be opened from a file's header and decoded when it is first played (<see cref="Prepare"/>;
/// the mixer does it when a voice is made), and let go again with <see cref="Release"/>: a song's music is
/// tens of megabytes of floats, and only the one being played needs them.
/// </para>
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _decode;
    private readonly Lock _gate = new();
    private readonly int _frames;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Name = name; _samples = samples; Channels = channels; SampleRate = sampleRate; _frames = samples.Length / channels;
    }

    /// <summary>A clip known from its header, decoded by <paramref name="decode"/> when its samples are first needed.</summary>
    /// <param name="decode">Returns <paramref name="sampleCount"/> × <paramref name="channels"/> samples.</param>
    public AudioClip(string name, int channels, int sampleRate, int sampleCount, Func<float[]> decode)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name; Channels = channels; SampleRate = sampleRate; _frames = sampleCount; _decode = decode;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame; decodes a clip opened from its header.</summary>
    public float[] Samples => _samples ?? Decode();

    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Length in sample frames.</summary>
    public int SampleCount => _frames;
    public float LengthSeconds => (float)((double)SampleCount / SampleRate);

    /// <summary>Whether the samples are in memory (always, for a clip made from samples).</summary>
    public bool IsDecoded => _samples != null;

    /// <summary>Decodes now, so playing does not have to.</summary>
    public void Prepare() => _ = Samples;

    /// <summary>Lets go of the samples of a clip opened from its header (they are decoded again if it plays again).</summary>
    public void Release()
    {
        if (_decode is null) return;
        lock (_gate) _samples = null;
    }

    private float[] Decode()
    {
        lock (_gate)
        {
            if (_samples is { } known) return known;
            var samples = _decode!();
            // The file may have changed since its header was read: keep the length every caller was told.
            if (samples.Length != _frames * Channels) Array.Resize(ref samples, _frames * Channels);
            return _samples = samples;
        }
    }

    public override string ToString() => $"{Name} ({SampleCount} frames, {Channels} ch, {SampleRate} Hz)";
}
