using BenchmarkDotNet.Attributes;
using Engine.Audio;

namespace Engine.Bench;

/// <summary>One second of output with 32 looping voices, mixed in device-sized blocks.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Block = 1024;
    private readonly float[] _buffer = new float[Block * Mixer.Channels];
    private Mixer _mixer = null!;

    /// <summary>Whether a quarter of the voices are at 48 kHz and go through the resampling path.</summary>
    [Params(false, true)]
    public bool MixedRates { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new Mixer();
        var random = new Random(1);
        for (var i = 0; i < 32; i++)
        {
            var rate = MixedRates && i % 4 == 0 ? 48000 : 44100;
            var channels = i % 2 == 0 ? 1 : 2;
            var samples = new float[rate * channels];
            for (var s = 0; s < samples.Length; s++) samples[s] = (float)(random.NextDouble() - 0.5) * 0.1f;
            _mixer.Play(new AudioClip($"v{i}", samples, channels, rate), 0.5f, loop: true);
        }
    }

    [Benchmark]
    public long MixOneSecond()
    {
        for (var done = 0; done < Mixer.SampleRate; done += Block)
        {
            var frames = Math.Min(Block, Mixer.SampleRate - done);
            _mixer.Mix(_buffer.AsSpan(0, frames * Mixer.Channels));
        }
        return _mixer.FramesMixed;
    }
}
