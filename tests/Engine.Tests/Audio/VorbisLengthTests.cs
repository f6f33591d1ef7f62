using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Ogg Vorbis files decode to the length libvorbis gives them, also long and chained ones.</summary>
public sealed class VorbisLengthTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    [Fact]
    public void Chained_file_plays_every_link()
    {
        // Two links, 0.5 s of 440 Hz then 0.25 s of 880 Hz; libvorbis (soxi -s, ogginfo) gives 33075 frames.
        var clip = AudioDecoder.Load(Fixture("chained_440_880_stereo.ogg"));
        Assert.Equal(33075, clip.SampleCount);
        Assert.InRange(ZeroCrossingsPerSecond(clip, 22050 + 2205, 22050 + 8820), 1700, 1820);
    }

    [Fact]
    public void Chained_links_that_disagree_on_the_format_are_refused_by_name()
    {
        var first = File.ReadAllBytes(Fixture("sine440_880_stereo.ogg"));
        var second = File.ReadAllBytes(Fixture("sine440_mono.ogg"));
        var e = Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode([.. first, .. second], "joined.ogg"));
        Assert.Contains("joined.ogg", e.Message);
        Assert.Contains("1 channels", e.Message);
    }

    /// <summary>Pages laid out as other muxers write them (see Fixtures/README.md); lengths are what libvorbis decodes.</summary>
    [Theory]
    [InlineData("split255_stereo.ogg", 22050, true)]               // a packet's closing 0 lacing value alone on the next page
    [InlineData("start_trim_stereo.ogg", 21050, true)]             // first granule says 1000 frames are to be dropped
    [InlineData("end_granule_backdated_stereo.ogg", 21184, false)] // end granule below what is left: only the last packet is cut
    [InlineData("empty_packet_stereo.ogg", 22050, true)]           // an empty audio packet decodes to nothing
    [InlineData("two_tracks.ogg", 22050, true)]                    // a second track interleaved with the first is left out
    public void Repaged_files_decode_to_the_length_libvorbis_gives(string file, int frames, bool sameEnd)
    {
        var clip = AudioDecoder.Load(Fixture(file));
        Assert.Equal(frames, clip.SampleCount);
        // The audio is the untouched file's, less what was trimmed: its end lines up after a trim at the start,
        // its start after a trim at the end.
        var original = AudioDecoder.Load(Fixture("sine440_880_stereo.ogg"));
        var shift = sameEnd ? (original.SampleCount - clip.SampleCount) * 2 : 0;
        for (var i = clip.Samples.Length - 1; i >= 2048 * 2; i -= 31)
            Assert.Equal(original.Samples[i + shift], clip.Samples[i], 1e-6f);
    }

    public static TheoryData<string, string[]> LongFiles() => new()
    {
        { "290 s sine", ["-n -r 44100 -c 2 {0} synth 290 sine 440"] },
        { "4.8 min noise, high quality", ["-n -r 44100 -c 2 -C 8 {0} synth 288.3 pinknoise vol 0.5"] },
        { "chained 200 s + 90 s", ["-n -r 44100 -c 2 {0} synth 200 sine 440", "-n -r 44100 -c 2 {0} synth 90 sine 660"] },
    };

    [SkippableTheory]
    [MemberData(nameof(LongFiles))]
    public void Long_files_decode_to_the_length_libvorbis_gives(string _, string[] links)
    {
        Skip.If(Sox("--version") == null, "sox is not installed (CI installs it)");
        var dir = Directory.CreateTempSubdirectory("vorbis-length-");
        try
        {
            var bytes = new List<byte>();
            for (var i = 0; i < links.Length; i++)
            {
                var path = Path.Combine(dir.FullName, $"link{i}.ogg");
                Assert.NotNull(Sox(string.Format(links[i], path)));
                bytes.AddRange(File.ReadAllBytes(path));
            }
            var file = Path.Combine(dir.FullName, "song.ogg");
            File.WriteAllBytes(file, bytes.ToArray());
            var reference = long.Parse(Soxi($"-s {file}")!.Trim());

            var clip = AudioDecoder.Load(file);
            Assert.Equal(reference, clip.SampleCount);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("sine440_880_stereo.ogg")]
    [InlineData("sine440_mono.ogg")]
    [InlineData("chained_440_880_stereo.ogg")]
    [InlineData("two_tracks.ogg")]
    [InlineData("start_trim_stereo.ogg")]
    [InlineData("split255_stereo.ogg")]
    public void The_pages_alone_tell_the_length_within_a_packet(string name)
    {
        var clip = AudioDecoder.Load(Fixture(name));
        var probed = AudioDecoder.ProbeSeconds(Fixture(name));
        Assert.NotNull(probed);
        Assert.InRange(probed!.Value - (double)clip.SampleCount / clip.SampleRate, -2048.0 / clip.SampleRate, 2048.0 / clip.SampleRate);
    }

    [Fact]
    public void A_file_whose_length_the_pages_cannot_tell_probes_as_unknown()
        => Assert.Null(AudioDecoder.ProbeSeconds(Fixture("sine440_mono.mp3")));

    private static double ZeroCrossingsPerSecond(AudioClip clip, int from, int to)
    {
        var crossings = 0;
        for (var i = from + 1; i < to; i++)
            if (Math.Sign(clip.Samples[i * clip.Channels]) != Math.Sign(clip.Samples[(i - 1) * clip.Channels])) crossings++;
        return crossings * (double)clip.SampleRate / (to - from);
    }

    private static string? Sox(string args) => Run("sox", args);
    private static string? Soxi(string args) => Run("soxi", args);

    private static string? Run(string tool, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
