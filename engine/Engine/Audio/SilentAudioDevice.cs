using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// For machines without a sound card: consumes the mixer's output in real time and throws it away, so voices advance
/// and the music clock runs as if a listener were there.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private const int ChunkFrames = 1024;
    private readonly Mixer _mixer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly float[] _scratch = new float[ChunkFrames * Mixer.Channels];
    private readonly long _firstFrame;

    /// <param name="startFrame">The output frame the listener is at now (a device this one replaces may have mixed
    /// ahead of it); null starts at the mixer's position.</param>
    public SilentAudioDevice(Mixer mixer, long? startFrame = null)
    {
        _mixer = mixer;
        _firstFrame = startFrame ?? mixer.FramesMixed;
    }

    public string Kind => "silent";
    /// <summary>Frames of real time since the device opened: a listener would have heard exactly that much, however
    /// seldom the loop gets to <see cref="Pump"/> (the mixer's voices run on past the last mixed block).</summary>
    public long PlayedFrames => _firstFrame + (long)(_clock.Elapsed.TotalSeconds * Mixer.SampleRate);
    public double LatencySeconds => 0;
    /// <summary>True: its played count is real time itself.</summary>
    public bool SmoothPlayhead => true;

    /// <summary>Mixes up to what has been heard; what a replaced device had mixed ahead is taken as heard first.</summary>
    public void Pump()
    {
        var due = PlayedFrames;
        while (_mixer.FramesMixed < due)
        {
            var n = (int)Math.Min(ChunkFrames, due - _mixer.FramesMixed);
            _mixer.Mix(_scratch.AsSpan(0, n * Mixer.Channels));
        }
    }

    public void Dispose() => _clock.Stop();
}
