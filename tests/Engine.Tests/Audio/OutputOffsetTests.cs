using Engine.Audio;
using Engine.Testing;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public sealed class OutputOffsetTests
{
    private static AudioClip Silence(int frames) => new("silence", new float[frames * 2], 2, 44100);

    [Theory]
    // device latency (s), the device's guess (s), player's offset (s; null: not set), heard clip sample after 10000 frames
    [InlineData(0.0, 0.0, null, 10000.0)]
    [InlineData(0.0, 0.0, 0.05, 10000.0 - 2205)]
    [InlineData(0.01, 0.0, 0.05, 10000.0 - 441 - 2205)]
    [InlineData(0.01, 0.0, -0.01, 10000.0)]
    // The guess is where the offset starts: the player's value replaces it rather than adding to it.
    [InlineData(0.0, 0.05, null, 10000.0 - 2205)]
    [InlineData(0.0, 0.05, 0.0, 10000.0)]
    [InlineData(0.01, 0.05, 0.02, 10000.0 - 441 - 882)]
    // A song's own offset adds to the player's and the latency, and leaves the player's value as it was.
    [InlineData(0.01, 0.0, 0.02, 10000.0 - 441 - 882 - 441, 0.01)]
    [InlineData(0.0, 0.05, null, 10000.0 - 2205 + 882, -0.02)]
    public void The_offset_moves_the_heard_sample_on_top_of_the_measured_latency(double latency, double guess, double? offset, double expected, double song = 0)
    {
        using var host = new HeadlessHost();
        var mixer = new Mixer();
        var device = new VirtualAudioDevice(mixer) { LatencySeconds = latency, DefaultOutputOffsetSeconds = guess };
        AudioSystem.SetDevice(device);
        var transport = new MixerMusicTransport(mixer, device);
        transport.Load(Silence(100_000));
        transport.Play();
        if (offset is { } o) AudioSystem.OutputOffsetSeconds = o; else AudioSystem.ClearOutputOffset();
        AudioSystem.SongOffsetSeconds = song;
        device.AdvanceFrames(10000);
        Assert.Equal(expected, transport.HeardSample, 3);
        Assert.Equal(offset ?? guess, AudioSystem.OutputOffsetSeconds, 9);
    }

    [Theory]
    // stored value (null: no key), the device's guess in ms, offset in ms
    [InlineData(null, 50, 50)]
    [InlineData(0, 50, 0)]
    [InlineData(-30, 0, -30)]
    [InlineData(900, 0, 500)]
    [InlineData(-900, 50, -500)]
    public void The_offset_comes_from_the_stored_settings_or_the_device_guess(int? stored, int guessMs, int expected)
    {
        using var host = new HeadlessHost();
        AudioSystem.SetDevice(new VirtualAudioDevice(AudioSystem.Mixer) { DefaultOutputOffsetSeconds = guessMs / 1000.0 });
        if (stored is int ms) Settings.SetInt(AudioSystem.OutputOffsetKey, ms);
        AudioSystem.LoadOutputOffset();
        Assert.Equal(expected / 1000.0, AudioSystem.OutputOffsetSeconds, 9);
        Assert.Equal(guessMs, AudioSystem.DefaultOutputOffsetMs);
        var warned = host.LogLines(LogType.Warning).Any(l => l.Contains(AudioSystem.OutputOffsetKey));
        Assert.Equal(Math.Abs(stored ?? 0) > AudioSystem.MaxOutputOffsetMs, warned);
    }
}
