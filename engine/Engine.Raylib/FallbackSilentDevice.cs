/*
 * Lets a stopwatch decide how many frames count as played, while Pump mixes and discards blocks to
 * keep up.
 */
using System.Diagnostics;
using Engine.Audio;

namespace Engine.Raylib;

/// <summary>Consumes the mix in real time with no sound card.</summary>
internal sealed class FallbackSilentDevice(MixCallback? mix) : IAudioDevice
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly float[] _block = new float[512 * 2];
    private long _mixed;

    public string Kind => "silent";
    public long PlayedFrames => (long)(_clock.Elapsed.TotalSeconds * RaylibAudioDevice.SampleRate);
    public double LatencySeconds => 0;

    public void Pump()
    {
        // Read once so slow mixing cannot move the target; whole 512-frame blocks may overshoot it
        // by up to 511.
        var due = PlayedFrames;
        while (_mixed < due)
        {
            mix?.Invoke(_block);
            _mixed += _block.Length / 2;
        }
    }

    public void Dispose() { }
}
