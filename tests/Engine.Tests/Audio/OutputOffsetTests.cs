using Engine.Audio;
using Engine.Testing;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public sealed class OutputOffsetTests
{
    private static AudioClip Silence(int frames) => new("silence", new float[frames * 2], 2, 44100);

    [Theory]
    // device latency (s), player's offset (s), heard clip sample after 10000 frames played
    [InlineData(0.0, 0.0, 10000.0)]
    [InlineData(0.0, 0.05, 10000.0 - 2205)]
    [InlineData(0.01, 0.05, 10000.0 - 441 - 2205)]
    [InlineData(0.01, -0.01, 10000.0)]
    public void The_offset_moves_the_heard_sample_on_top_of_the_device_latency(double latency, double offset, double expected)
    {
        using var host = new HeadlessHost();
        var mixer = new Mixer();
        var device = new VirtualAudioDevice(mixer) { LatencySeconds = latency };
        var transport = new MixerMusicTransport(mixer, device);
        transport.Load(Silence(100_000));
        transport.Play();
        AudioSystem.OutputOffsetSeconds = offset;
        device.AdvanceFrames(10000);
        Assert.Equal(expected, transport.HeardSample, 3);
    }

    [Theory]
    // stored value (null: no key), the device's suggestion, offset in ms
    [InlineData(null, 50, 50)]
    [InlineData(0, 50, 0)]
    [InlineData(-30, 0, -30)]
    [InlineData(900, 0, 500)]
    [InlineData(-900, 50, -500)]
    public void The_offset_comes_from_the_stored_settings_or_the_device_suggestion(int? stored, int suggested, int expected)
    {
        using var host = new HeadlessHost();
        if (stored is int ms) Settings.SetInt(AudioSystem.OutputOffsetKey, ms);
        AudioSystem.LoadOutputOffset(suggested);
        Assert.Equal(expected / 1000.0, AudioSystem.OutputOffsetSeconds, 9);
        var warned = host.LogLines(LogType.Warning).Any(l => l.Contains(AudioSystem.OutputOffsetKey));
        Assert.Equal(Math.Abs(stored ?? 0) > AudioSystem.MaxOutputOffsetMs, warned);
    }
}
