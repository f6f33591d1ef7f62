/*
 * Checks the tab-separated line AudioInfo gives for a sound file, and the output and exit code of
 * Run. The sound files are written to a temporary directory made for each test and deleted after
 * it.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioInfoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("audio-info").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Describe_gives_rate_channels_frames_and_peak()
    {
        var path = Path.Combine(_dir, "a.wav");
        // Six values in two channels make three frames. The peak is the largest magnitude, so the
        // negative sample sets it.
        File.WriteAllBytes(path, WavBytes.Float32(2, 48000, 0.1f, -0.501187f, 0.25f, 0f, 0f, 0.3f));
        Assert.Equal($"{path}\t48000\t2\t3\t0.501187", AudioInfo.Describe(path));
    }

    [Fact]
    public void Run_prints_a_line_per_file_and_fails_if_any_file_fails()
    {
        var good = Path.Combine(_dir, "good.wav");
        var bad = Path.Combine(_dir, "bad.mp3");
        File.WriteAllBytes(good, WavBytes.Pcm16(1, 22050, 16384, -8192));
        File.WriteAllText(bad, "not sound");
        var output = new StringWriter();

        Assert.Equal(1, AudioInfo.Run([good, bad], output));
        // The peak is 16384 / 32768 = 0.5.
        Assert.Equal($"{good}\t22050\t1\t2\t0.500000\n{bad}\terror: not audio (no WAV, Ogg Vorbis or MP3 data found)\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(0, AudioInfo.Run([good], new StringWriter()));
    }
}
