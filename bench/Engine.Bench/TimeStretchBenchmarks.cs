using BenchmarkDotNet.Attributes;
using Engine.Audio;

namespace Engine.Bench;

/// <summary>
/// What the practice time-stretch costs: ten seconds of stereo music-like sound (a chord with a beat) stretched at
/// each speed; divide the mean by 10 for the cost per second of audio.
/// </summary>
[MemoryDiagnoser]
public class TimeStretchBenchmarks
{
    private const int Rate = 44100;
    private float[] _audio = null!;

    [Params(0.5, 0.75, 1.25, 1.5)]
    public double Speed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var frames = Rate * 10;
        _audio = new float[frames * 2];
        var random = new Random(3);
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / Rate;
            var beat = Math.Exp(-(t % 0.5) * 12);
            var chord = Math.Sin(2 * Math.PI * 110 * t) + 0.6 * Math.Sin(2 * Math.PI * 164.8 * t) + 0.4 * Math.Sin(2 * Math.PI * 220 * t);
            var hat = (random.NextDouble() * 2 - 1) * Math.Exp(-(t % 0.25) * 60);
            _audio[2 * i] = (float)(0.25 * chord + 0.2 * beat * hat);
            _audio[2 * i + 1] = (float)(0.25 * chord * 0.9 + 0.2 * beat * hat);
        }
    }

    [Benchmark]
    public int TenSeconds() => TimeStretch.Stretch(_audio, 2, Rate, Speed).Length;
}
