/*
 * Checks that AudioDecoder turns WAV, Ogg and MP3 data into float clips of the right rate, channel
 * count, length and content. WAV files are built in memory by WavBytes and compared exactly, while
 * the lossy fixtures are read from disk and compared with the ideal sine they hold. MaxError
 * bounds the worst sample and PhaseInSamples measures a shift in time. The MP3 tests cover both
 * files whose codec delay is trimmed and one that keeps it.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class DecoderTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    /// <summary>
    /// Integer samples are divided by half their range: the 24-bit bytes 0, 0, 0x40 read
    /// little-endian as 4194304, and 4194304 / 8388608 = 0.5. 8-bit data is unsigned around 128, so
    /// 192 gives (192 - 128) / 128 = 0.5.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> WavCases() => new()
    {
        { "16-bit mono", WavBytes.Pcm16(1, 44100, 0, 16384, -32768, 32767), 1, 44100, [0f, 0.5f, -1f, 32767 / 32768f] },
        { "16-bit stereo 22050", WavBytes.Pcm16(2, 22050, 100, -100, 8192, -8192), 2, 22050, [100 / 32768f, -100 / 32768f, 0.25f, -0.25f] },
        { "float stereo", WavBytes.Float32(2, 48000, 0.125f, -0.75f, 1f, -0.001f), 2, 48000, [0.125f, -0.75f, 1f, -0.001f] },
        { "float extensible", WavBytes.Build(3, 1, 8000, 32, w => { w.Write(0.3f); w.Write(-0.6f); }, extensible: true), 1, 8000, [0.3f, -0.6f] },
        { "8-bit with odd chunk", WavBytes.Build(1, 1, 11025, 8, w => w.Write(new byte[] { 128, 192, 0 }), extraChunk: true), 1, 11025, [0f, 0.5f, -1f] },
        { "24-bit", WavBytes.Build(1, 1, 44100, 24, w => w.Write(new byte[] { 0, 0, 0x40, 0xFF, 0xFF, 0xFF, 0, 0, 0x80 })), 1, 44100, [0.5f, -1 / 8388608f, -1f] },
        { "32-bit int", WavBytes.Build(1, 1, 96000, 32, w => { w.Write(int.MinValue); w.Write(1 << 29); }), 1, 96000, [-1f, 0.25f] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_decodes_to_exact_samples(string _, byte[] file, int channels, int rate, float[] expected)
    {
        var clip = AudioDecoder.Decode(file, "t.wav");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        // Samples is interleaved but SampleCount counts frames, so four values in two channels
        // make 2.
        Assert.Equal(expected.Length / channels, clip.SampleCount);
        Assert.Equal(expected, clip.Samples);
    }

    [Theory]
    // file, rate, channels, frames, left Hz, right Hz, tolerance (max abs error against the pure sine)
    [InlineData("sine440_mono.ogg", 44100, 1, 22050, 440, 440, 0.03)]
    [InlineData("sine440_880_stereo.ogg", 44100, 2, 22050, 440, 880, 0.05)]
    [InlineData("sine440_mono.mp3", 44100, 1, 22050, 440, 440, 0.05)]
    [InlineData("sine440_880_stereo_vbr.mp3", 44100, 2, 22050, 440, 880, 0.05)]
    [InlineData("sine440_mono_22k.mp3", 22050, 1, 11025, 440, 440, 0.05)]
    public void Lossy_fixtures_decode_to_the_sine_at_its_exact_length(string file, int rate, int channels, int frames, double left, double right, double tolerance)
    {
        var clip = AudioDecoder.Load(Fixture(file));
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frames, clip.SampleCount);
        // The edges carry the codecs' start-up and cut-off ringing; the body must match sample for sample.
        Assert.InRange(MaxError(clip, 0, left), 0, tolerance);
        // In a mono clip, channel 1 would index the next frame's sample, so the right side is
        // compared for stereo alone.
        if (channels == 2) Assert.InRange(MaxError(clip, 1, right), 0, tolerance);
    }

    [Theory]
    [InlineData("sine440_mono.mp3", 0, 440)]
    [InlineData("sine440_880_stereo_vbr.mp3", 0, 440)]
    [InlineData("sine440_880_stereo_vbr.mp3", 1, 880)]
    [InlineData("sine440_mono_22k.mp3", 0, 440)]
    public void Gapless_mp3_starts_on_the_first_encoded_sample(string file, int channel, double hz)
    {
        // The sine's phase, measured in samples, is zero when the trim is exact; a frame off would read ±1.
        var clip = AudioDecoder.Load(Fixture(file));
        Assert.InRange(PhaseInSamples(clip, channel, hz), -0.1, 0.1);
    }

    [Fact]
    public void Mp3_without_gapless_tag_keeps_encoder_and_decoder_delay()
    {
        var clip = AudioDecoder.Load(Fixture("sine440_mono_notag.mp3"));
        // An MPEG-1 Layer III frame holds 1152 samples, and an untrimmed decode is a whole number
        // of frames.
        Assert.Equal(0, clip.SampleCount % 1152);
        Assert.True(clip.SampleCount >= 22050 + 576 + 529);
        // LAME's 576-sample encoder delay plus the decoder's 529 put the sine's first sample here.
        var shifted = new AudioClip("s", clip.Samples.AsSpan(576 + 529, 22050).ToArray(), 1, 44100);
        Assert.InRange(MaxError(shifted, 0, 440), 0, 0.05);
    }

    /// <summary>
    /// Skips a tenth at each end, so 22050 frames are compared from 2205 to 19844. An empty clip
    /// gives 0, which would pass, so the length needs its own assertion.
    /// </summary>
    private static double MaxError(AudioClip clip, int channel, double hz)
    {
        var max = 0.0;
        var edge = clip.SampleCount / 10;
        for (var i = edge; i < clip.SampleCount - edge; i++)
            max = Math.Max(max, Math.Abs(clip.Samples[i * clip.Channels + channel] - 0.501187 * Math.Sin(2 * Math.PI * hz * i / clip.SampleRate)));
        return max;
    }

    /// <summary>
    /// Correlates the channel with a sine and a cosine. For x = sin(w + p) the two sums are
    /// proportional to cos p and sin p, so atan2 yields p whatever the amplitude, and rate / hz
    /// turns it into samples. A late start reads negative. The result wraps at half a period, about
    /// ±50 samples for 440 Hz at 44100.
    /// </summary>
    private static double PhaseInSamples(AudioClip clip, int channel, double hz)
    {
        double sin = 0, cos = 0;
        var edge = clip.SampleCount / 10;
        for (var i = edge; i < clip.SampleCount - edge; i++)
        {
            var w = 2 * Math.PI * hz * i / clip.SampleRate;
            var x = clip.Samples[i * clip.Channels + channel];
            sin += x * Math.Sin(w);
            cos += x * Math.Cos(w);
        }
        return Math.Atan2(cos, sin) / (2 * Math.PI) * clip.SampleRate / hz;
    }
}
