namespace Engine.Audio;

/// <summary>
/// A device whose progress the test sets: <see cref="Pump"/> mixes up to <see cref="PlayedFrames"/> (plus
/// <see cref="BufferFrames"/> ahead, like a sound card's queue) and keeps the output for the test to read.
/// </summary>
public sealed class VirtualAudioDevice : IAudioDevice
{
    /// <summary>Output kept when nobody takes it: the most recent minute.</summary>
    public const int MaxCapturedFrames = 60 * Mixer.SampleRate;

    private readonly Mixer _mixer;
    private readonly List<float> _captured = new();
    private long _playedFrames;
    private bool _capture = true;

    public VirtualAudioDevice(Mixer mixer)
    {
        _mixer = mixer;
        _playedFrames = mixer.FramesMixed;
        CaptureStartFrame = _playedFrames;
    }

    public string Kind => "virtual";

    /// <summary>Set by the test; it only moves forward.</summary>
    public long PlayedFrames
    {
        get => _playedFrames;
        set
        {
            if (value < _playedFrames) throw new ArgumentOutOfRangeException(nameof(value), value, $"played frames cannot go back from {_playedFrames}");
            _playedFrames = value;
        }
    }

    public double LatencySeconds { get; set; }

    public double DefaultOutputOffsetSeconds { get; set; }

    /// <summary>How far ahead of the played position the mixer is kept, as a sound card's buffer would.</summary>
    public int BufferFrames { get; set; }

    /// <summary>Whether mixed output is kept for <see cref="TakeOutput"/>.</summary>
    public bool Capture
    {
        get => _capture;
        set
        {
            _capture = value;
            if (!value) _captured.Clear();
        }
    }

    /// <summary>Output frame of the first sample that <see cref="TakeOutput"/> will return.</summary>
    public long CaptureStartFrame { get; private set; }

    public void Pump()
    {
        var target = _playedFrames + Math.Max(0, BufferFrames);
        var missing = target - _mixer.FramesMixed;
        if (missing <= 0) return;
        var block = new float[(int)Math.Min(missing, 4096) * Mixer.Channels];
        while (missing > 0)
        {
            var n = (int)Math.Min(missing, block.Length / Mixer.Channels);
            var span = block.AsSpan(0, n * Mixer.Channels);
            _mixer.Mix(span);
            missing -= n;
            if (Capture) Keep(span);
        }
    }

    /// <summary>Moves the played position on by <paramref name="frames"/> and pumps.</summary>
    public void AdvanceFrames(long frames)
    {
        PlayedFrames += frames;
        Pump();
    }

    public void AdvanceSeconds(double seconds) => AdvanceFrames((long)Math.Round(seconds * Mixer.SampleRate));

    /// <summary>Interleaved stereo output mixed since the last call, starting at <see cref="CaptureStartFrame"/>.</summary>
    public float[] TakeOutput()
    {
        var result = _captured.ToArray();
        _captured.Clear();
        CaptureStartFrame = _mixer.FramesMixed;
        return result;
    }

    private void Keep(ReadOnlySpan<float> block)
    {
        if (_captured.Count == 0) CaptureStartFrame = _mixer.FramesMixed - block.Length / Mixer.Channels;
        _captured.AddRange(block);
        var excess = _captured.Count - MaxCapturedFrames * Mixer.Channels;
        // Drop in large steps so a long run does not shift the list on every block.
        if (excess > MaxCapturedFrames / 4 * Mixer.Channels)
        {
            _captured.RemoveRange(0, excess);
            CaptureStartFrame += excess / Mixer.Channels;
        }
    }

    public void Dispose() { }
}
