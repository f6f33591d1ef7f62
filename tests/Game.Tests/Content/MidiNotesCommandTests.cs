/*
 * Runs the command that lists MIDI notes as text against real files in a temporary folder, which
 * xUnit's new instance per test keeps separate and Dispose deletes. Each test hands paths and a
 * StringWriter to MidiNotesCommand.Run, then checks the exit code and the tab-separated lines
 * under each "# path" heading.
 */
using Engine.Music.Midi;
using Game.Modes.Content;

namespace Game.Tests.Content;

public sealed class MidiNotesCommandTests : IDisposable
{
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
        // Track b is added second but its note starts first, at tick 1 against tick 3, so the
        // listing shows sorting by start and not by track.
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
        // The format field holds 9, and the expected message names that rather than the absent
        // track data.
        var bad = Write("bad.mid", [0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 9, 0, 1, 1, 0xE0]);
        var missing = Path.Combine(_dir, "missing.mid");
        var output = new StringWriter();

        var code = MidiNotesCommand.Run([good, bad, missing], output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        // Three lines come from the good file, a heading and two notes, and one from each
        // unreadable file: a failure sets the code to 1 without stopping the rest.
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
}
