using System.Globalization;
using Engine.Music.Midi;

namespace Game.Modes.Content;

/// <summary>
/// Lists the notes of MIDI files: per file a line "# FILE", then one line per note in start order with the MTrk index,
/// channel, note number, start and duration in seconds, tab-separated. An unreadable file gets "# FILE: " and the
/// reason instead.
/// </summary>
public static class MidiNotesCommand
{
    /// <returns>0 when every file was read, 1 otherwise.</returns>
    public static int Run(IEnumerable<string> files, TextWriter output) => Run(files, output, NoteGeneration.ContentKey);

    /// <param name="contentKey">Deciphers enciphered files; null reads only plain ones.</param>
    public static int Run(IEnumerable<string> files, TextWriter output, byte[]? contentKey)
    {
        var allRead = true;
        Span<char> line = stackalloc char[128];
        foreach (var path in files)
        {
            MidiFile file;
            try
            {
                file = Load(path, contentKey);
            }
            catch (MidiFormatException e)
            {
                output.WriteLine($"# {path}: {e.Detail}");
                allRead = false;
                continue;
            }
            output.WriteLine($"# {path}");
            foreach (var n in file.Notes)
            {
                // Formatted into one buffer: a file can hold hundreds of thousands of notes.
                var length = 0;
                Append(line, ref length, n.Track, default);
                Append(line, ref length, n.Channel, default);
                Append(line, ref length, n.Number, default);
                Append(line, ref length, n.StartSeconds, "F6");
                Append(line, ref length, n.DurationSeconds, "F6");
                output.Write(line[..(length - 1)]);
                output.WriteLine();
            }
        }
        return allRead ? 0 : 1;
    }

    private static void Append<T>(Span<char> line, ref int length, T value, ReadOnlySpan<char> format) where T : ISpanFormattable
    {
        value.TryFormat(line[length..], out var written, format, CultureInfo.InvariantCulture);
        length += written;
        line[length++] = '\t';
    }

    private static MidiFile Load(string path, byte[]? contentKey)
    {
        if (Directory.Exists(path)) throw new MidiFormatException(path, "this is a folder, not a MIDI file");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MidiFormatException(path, "cannot open the file: " + e.Message);
        }
        if (MidiCipher.IsEnciphered(data) && contentKey != null)
        {
            if (!MidiCipher.TryDecrypt(data, contentKey, out var plain, out var error))
                throw new MidiFormatException(path, "cannot decipher: " + error);
            data = plain;
        }
        return MidiFile.Read(data, path);
    }
}
