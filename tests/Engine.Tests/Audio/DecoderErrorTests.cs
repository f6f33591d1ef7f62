/*
 * Checks that AudioDecoder answers unreadable input with an AudioFormatException that names the
 * file and gives a reason. One test takes a table of cut, unsupported or meaningless files and
 * expects a certain fault for each. Another damages good files at random and accepts either a
 * decoded clip or that exception. The input comes from WavBytes or from fixture files beside the
 * test assembly.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class DecoderErrorTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    private static byte[] HugeDataChunk()
    {
        var wav = WavBytes.Pcm16(1, 44100, 1, 2, 3, 4);
        // Overwrites the data chunk's size, so the header promises almost 2 GB where only eight
        // bytes of samples follow.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 0x7FFFFFF0);
        return wav;
    }

    /// <summary>The fixture cut just after a whole frame, so only the Info tag's frame count shows it is short.</summary>
    private static byte[] Mp3CutAtFrameBoundary()
    {
        var data = Fixture("sine440_mono.mp3");
        var pos = 0;
        // Each header gives the length of its own frame, so six hops end exactly where the seventh
        // frame starts.
        for (var frames = 0; frames < 6; frames++)
        {
            Assert.True(MpegHeader.TryParse(data, pos, out var h));
            pos += h.FrameLength;
        }
        return data[..pos];
    }

    /// <summary>
    /// Each row holds the name, the bytes and a piece of the expected reason. In tag-only.mp3 the
    /// ID3 size has seven bits a byte, so 0x10, 0 declares 2048 bytes where 50 follow. In junk.mp3
    /// the remainder by 251 keeps the filler below 0xFF, the byte an MPEG frame must start with.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles() => new()
    {
        { "empty.wav", [], "empty file" },
        { "notes.txt", "just some text, not sound"u8.ToArray(), "not audio" },
        { "cut.wav", WavBytes.Pcm16(1, 44100, new short[100])[..120], "truncated WAV" },
        { "huge.wav", HugeDataChunk(), "truncated WAV" },
        { "adpcm.wav", WavBytes.Build(2, 1, 44100, 4, w => w.Write(new byte[8])), "unsupported codec" },
        { "riff.avi", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "not WAVE" },
        { "song.flac", [.. "fLaC"u8, 0, 0, 0, 34], "unsupported codec: FLAC" },
        { "voice.opus", [.. "OggS"u8, 0, 2, .. new byte[20], 1, 19, .. "OpusHead"u8, .. new byte[11]], "unsupported codec: Ogg Opus" },
        { "half.ogg", Fixture("sine440_mono.ogg")[..2000], "truncated Ogg" },
        { "head.ogg", Fixture("sine440_mono.ogg")[..100], "truncated Ogg" },
        { "cut.mp3", Fixture("sine440_mono.mp3")[..5000], "truncated MP3" },
        { "frames.mp3", Mp3CutAtFrameBoundary(), "declares" },
        { "tag-only.mp3", [.. "ID3"u8, 3, 0, 0, 0, 0, 0x10, 0, .. new byte[50]], "truncated MP3" },
        { "junk.mp3", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 4, 1, 2, 3, 4, .. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7 % 251))], "no MPEG audio frames" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_throw_naming_the_file_and_the_fault(string name, byte[] data, string fault)
    {
        // Assert.Throws wants this exact type; a derived exception would fail too.
        var e = Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode(data, name));
        Assert.Equal(name, e.FileName);
        Assert.StartsWith(name + ": ", e.Message);
        Assert.Contains(fault, e.Reason);
    }

    [Fact]
    public void Load_reports_a_missing_file_by_name()
    {
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.ogg");
        var e = Assert.Throws<AudioFormatException>(() => AudioDecoder.Load(path));
        Assert.Equal(path, e.FileName);
        Assert.Contains("not found", e.Reason);
    }

    [Theory]
    [InlineData("sine440_mono.ogg")]
    [InlineData("sine440_880_stereo.ogg")]
    [InlineData("sine440_mono.mp3")]
    [InlineData("sine440_880_stereo_vbr.mp3")]
    [InlineData("wav")]
    public void Damaged_files_decode_or_throw_AudioFormatException_and_nothing_else(string file)
    {
        var original = file == "wav" ? WavBytes.Pcm16(2, 44100, Enumerable.Range(0, 400).Select(i => (short)(i * 97)).ToArray()) : Fixture(file);
        // Seeding from the name's length repeats the same damage on every run, which a string's
        // hash code would not, as it changes between processes.
        var random = new Random(file.Length * 7919);
        for (var round = 0; round < 150; round++)
        {
            var data = (byte[])original.Clone();
            // Every third round also cuts the file, perhaps to nothing; the length check in the
            // loop below then avoids indexing an empty array.
            if (round % 3 == 0) data = data[..random.Next(data.Length)];
            var flips = random.Next(1, 24);
            for (var i = 0; i < flips && data.Length > 0; i++) data[random.Next(data.Length)] = (byte)random.Next(256);
            try
            {
                var clip = AudioDecoder.Decode(data, file);
                // Damage may go unnoticed by the decoder, but no sample may then be NaN or
                // infinite.
                Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
            }
            catch (AudioFormatException e)
            {
                // Other exception types are not caught here and so fail the test.
                Assert.Equal(file, e.FileName);
            }
        }
    }
}
