/*
 * Compares clips from AudioDecoder.Open with the same files read by AudioDecoder.Load. Opening a
 * WAV takes the format and length from its header; the samples are decoded when a voice is
 * prepared or Samples is read, and Release drops them until the next use. The file must therefore
 * outlive the opened clip, so each test writes into a temporary directory that is deleted only
 * when the test ends.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Clips opened from a WAV header: known length at once, samples only when played, and let go again.</summary>
public sealed class OpenedClipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not share a directory and may
    /// reuse file names.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("opened-clip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    public static TheoryData<string, byte[]> Files() => new()
    {
        { "16-bit stereo", WavBytes.Pcm16(2, 22050, 100, -200, 300, -400, 500, -600) },
        { "float mono with a chunk before the data", WavBytes.Build(3, 1, 48000, 32, w => { w.Write(0.25f); w.Write(-0.5f); w.Write(1f); }, extraChunk: true) },
        { "extensible 24-bit", WavBytes.Build(1, 1, 44100, 24, w => { w.Write((short)0x1234); w.Write((byte)0x7F); }, extensible: true) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Opening_reads_only_the_header_and_playing_decodes_what_loading_would(string label, byte[] data)
    {
        var path = Write("a.wav", data);
        var loaded = AudioDecoder.Load(path);

        var opened = AudioDecoder.Open(path);

        // Must come before Samples is read, since reading it decodes the clip.
        Assert.False(opened.IsDecoded, label);
        Assert.Equal((loaded.Channels, loaded.SampleRate, loaded.SampleCount), (opened.Channels, opened.SampleRate, opened.SampleCount));
        new Mixer().Prepare(opened);
        Assert.True(opened.IsDecoded, "making a voice decodes the clip on the caller's thread");
        Assert.Equal(loaded.Samples, opened.Samples);

        opened.Release();
        Assert.False(opened.IsDecoded);
        // Reading after Release decodes from the file again and must give the same samples.
        Assert.Equal(loaded.Samples, opened.Samples);
    }

    [Fact]
    public void A_bad_header_is_refused_when_opened_and_a_file_damaged_later_plays_silence()
    {
        var bad = Write("bad.wav", WavBytes.Build(2, 1, 44100, 16, w => w.Write((short)1)));
        var e = Assert.Throws<AudioFormatException>(() => AudioDecoder.Open(bad));
        Assert.Contains("format tag 2", e.Message);

        var path = Write("later.wav", WavBytes.Pcm16(1, 44100, 1000, 2000, 3000));
        var opened = AudioDecoder.Open(path);
        File.WriteAllBytes(path, "not audio any more"u8.ToArray());

        // The length read from the header, three frames, still holds, and reading gives zeros
        // instead of throwing.
        Assert.Equal(new float[3], opened.Samples);
    }

    [Fact]
    public void Other_formats_and_clips_made_from_samples_are_decoded_from_the_start()
    {
        var clip = new AudioClip("made", new float[4], 2, 44100);
        clip.Release();
        Assert.True(clip.IsDecoded, "a clip made from samples has nothing to decode them from again");

        var ogg = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "sine440_mono.ogg");
        // An Ogg file is decoded in full by Open itself.
        Assert.True(AudioDecoder.Open(ogg).IsDecoded);
    }
}
