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
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n.Track}\t{n.Channel}\t{n.Number}\t{n.StartSeconds:F6}\t{n.DurationSeconds:F6}"));
        }
        return allRead ? 0 : 1;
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
