/*
 * Runs MidiNotesCommand over real files in a temporary folder and checks its exit code and the
 * text it writes. The command puts a # line before a file's notes, or the reason for a failure on
 * that line, and returns 1 when one of the files cannot be read. A second group of tests compares
 * FormatSeconds with .NET's own F6 formatting on chosen and random values. Write puts bytes on
 * disk for the first group, and Format turns the written bytes back into a string for the second.
 */
using Engine.Music.Midi;
using Game.Modes.Content;

namespace Game.Tests.Content;

public sealed class MidiNotesCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests get separate folders and file names can
    /// repeat.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("midi-notes-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    private static byte[] Song()
    {
        // 3 ticks per quarter at 120 bpm: one tick is 1/6 s.
        var w = new MidiWriter(3);
        // AddNote ends with the start tick and the length in ticks. The second track's note starts
        // at tick 1 (0.166667 s), the first track's at tick 3 (0.5 s) for 6 ticks (1 s), so start
        // order differs from track order.
        var a = w.AddTrack();
        var b = w.AddTrack();
        w.AddNote(a, 0, 60, 100, 3, 6);
        w.AddNote(b, 9, 38, 100, 1, 1);
        return w.ToBytes();
    }

    [Fact]
    public void Prints_each_files_notes_in_start_order_or_the_reason_it_cannot_be_read()
    {
        var good = Write("good.mid", Song());
        var bad = Write("bad.mid", [0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 9, 0, 1, 1, 0xE0]);
        var missing = Path.Combine(_dir, "missing.mid");
        var output = new StringWriter();

        var code = MidiNotesCommand.Run([good, bad, missing], output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        // Two notes and their heading make three lines, and the two unreadable files add one each;
        // a failure does not stop the files after it.
        Assert.Equal(5, lines.Length);
        Assert.Equal($"# {good}", lines[0]);
        Assert.Equal("2\t9\t38\t0.166667\t0.166667", lines[1]);
        Assert.Equal("1\t0\t60\t0.500000\t1.000000", lines[2]);
        Assert.Equal($"# {bad}: format 9 is not a Standard MIDI File format (0, 1 or 2)", lines[3]);
        Assert.StartsWith($"# {missing}: cannot open the file: ", lines[4]);
    }

    [Fact]
    public void A_folder_is_named_as_a_folder_not_as_access_denied()
    {
        var output = new StringWriter();
        Assert.Equal(1, MidiNotesCommand.Run([_dir], output));
        Assert.Equal($"# {_dir}: this is a folder, not a MIDI file", output.ToString().TrimEnd());
    }

    [Fact]
    public void Returns_zero_when_every_file_reads_including_enciphered_ones_with_a_key()
    {
        var key = MidiCipher.GenerateKey();
        var plain = Write("plain.mid", Song());
        var sealedFile = Write("sealed.bin", MidiCipher.Encrypt(Song(), key));
        var output = new StringWriter();

        Assert.Equal(0, MidiNotesCommand.Run([plain, sealedFile], output, key));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(lines[1..3], lines[4..6]);

        var withoutKey = new StringWriter();
        Assert.Equal(1, MidiNotesCommand.Run([sealedFile], withoutKey, null));
        Assert.Contains("enciphered", withoutKey.ToString());
    }

    [Theory]
    // Halves of a microsecond that doubles cannot hold exactly, either side of the rounding point, whole seconds,
    // the largest values the quick path takes and the first it leaves to the general formatter.
    [InlineData(0.0)]
    [InlineData(0.0000005)]
    [InlineData(0.0000015)]
    [InlineData(0.0000025)]
    [InlineData(1.0000005)]
    [InlineData(0.1234565)]
    [InlineData(0.9999995)]
    [InlineData(0.99999949999)]
    [InlineData(59.9999996)]
    [InlineData(1.0)]
    [InlineData(0.166666666666667)]
    [InlineData(8589.934591)]
    [InlineData(8589.934592)]
    [InlineData(123456.7890125)]
    [InlineData(-0.25)]
    public void Seconds_are_written_as_the_general_formatter_writes_them_with_six_decimals(double seconds)
        => Assert.Equal(seconds.ToString("F6", System.Globalization.CultureInfo.InvariantCulture), Format(seconds));

    [Fact]
    public void Seconds_from_tick_arithmetic_match_the_general_formatter_everywhere()
    {
        // What note times are made of: ticks × microseconds a quarter ÷ division, over a few hours of song.
        var random = new Random(7);
        // Even rounds use tick arithmetic, odd rounds spread values over magnitudes below 1000 s;
        // the fixed seed gives the same values on a later run.
        for (var i = 0; i < 200_000; i++)
        {
            var seconds = i % 2 == 0
                ? random.NextInt64(0, 1L << 34) * (double)random.Next(200_000, 1_500_000) / random.Next(24, 3840) / 1e6
                : random.NextDouble() * Math.Pow(10, random.Next(-7, 4));
            var expected = seconds.ToString("F6", System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(expected == Format(seconds), $"{seconds:R}: {Format(seconds)} instead of {expected}");
        }
    }

    /// <summary>
    /// FormatSeconds writes ASCII into the buffer and returns the number of bytes used, so the
    /// unused rest is cut off.
    /// </summary>
    private static string Format(double seconds)
    {
        var bytes = new byte[64];
        return System.Text.Encoding.ASCII.GetString(bytes, 0, MidiNotesCommand.FormatSeconds(seconds, bytes));
    }
}
