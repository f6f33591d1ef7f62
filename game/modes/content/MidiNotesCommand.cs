using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Engine.Music.Midi;

namespace Game.Modes.Content;

/// <summary>
/// Lists the notes of MIDI files: per file a line "# FILE", then one line per note in start order with the MTrk index,
/// channel, note number, start and duration in seconds, tab-separated. An unreadable file gets "# FILE: " and the
/// reason instead.
/// </summary>
public static class MidiNotesCommand
{
    private const int BufferSize = 1 << 16;
    // Room for one note line: three small numbers and two seconds values with six decimals.
    private const int LongestLine = 96;

    /// <returns>0 when every file was read, 1 otherwise.</returns>
    /// <param name="contentKey">Deciphers enciphered files; null reads only plain ones.</param>
    public static int Run(IEnumerable<string> files, Stream output, byte[]? contentKey) => Run(files, output, new Lazy<byte[]?>(contentKey));

    /// <summary>The same listing into a text writer.</summary>
    public static int Run(IEnumerable<string> files, TextWriter output, byte[]? contentKey = null)
    {
        using var bytes = new MemoryStream();
        var code = Run(files, bytes, contentKey);
        output.Write(Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length));
        return code;
    }

    /// <param name="contentKey">Asked for only when an enciphered file turns up (finding it reads the stored settings).</param>
    public static int Run(IEnumerable<string> files, Stream output, Lazy<byte[]?> contentKey)
    {
        // Files are read and formatted a few at a time on as many threads, and written in the order given. Lines
        // are formatted straight into bytes: a corpus can hold millions of notes, and a text writer's encoder and
        // general double formatting were most of the command's time.
        var paths = files as IReadOnlyList<string> ?? files.ToList();
        var threads = Math.Clamp(Environment.ProcessorCount, 1, 4);
        var window = new Listing[Math.Min(paths.Count, 2 * threads)];
        var allRead = true;
        for (var first = 0; first < paths.Count; first += window.Length)
        {
            var count = Math.Min(window.Length, paths.Count - first);
            if (count == 1) window[0] = List(paths[first], contentKey);
            else Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i => window[i] = List(paths[first + i], contentKey));
            for (var i = 0; i < count; i++)
            {
                output.Write(window[i].Bytes.WrittenSpan);
                allRead &= window[i].Read;
                window[i] = default;
            }
        }
        output.Flush();
        return allRead ? 0 : 1;
    }

    private readonly record struct Listing(ArrayBufferWriter<byte> Bytes, bool Read);

    private static Listing List(string path, Lazy<byte[]?> contentKey)
    {
        var bytes = new ArrayBufferWriter<byte>(BufferSize);
        MidiFile file;
        try
        {
            file = Load(path, contentKey);
        }
        catch (MidiFormatException e)
        {
            WriteText(bytes, $"# {path}: {e.Detail}\n");
            return new Listing(bytes, false);
        }
        WriteText(bytes, $"# {path}\n");
        var notes = file.Notes;
        for (var i = 0; i < notes.Count; i++)
            bytes.Advance(FormatLine(notes[i], bytes.GetSpan(LongestLine)));
        return new Listing(bytes, true);
    }

    /// <summary>One note's line with its newline, as ASCII; returns the bytes written.</summary>
    internal static int FormatLine(in MidiNote n, Span<byte> line)
    {
        var length = 0;
        Utf8Formatter.TryFormat(n.Track, line, out var written);
        length += written;
        line[length++] = (byte)'\t';
        Utf8Formatter.TryFormat(n.Channel, line[length..], out written);
        length += written;
        line[length++] = (byte)'\t';
        Utf8Formatter.TryFormat(n.Number, line[length..], out written);
        length += written;
        line[length++] = (byte)'\t';
        length += FormatSeconds(n.StartSeconds, line[length..]);
        line[length++] = (byte)'\t';
        length += FormatSeconds(n.DurationSeconds, line[length..]);
        line[length++] = (byte)'\n';
        return length;
    }

    /// <summary>
    /// Seconds with six decimals, exactly as <c>ToString("F6", InvariantCulture)</c> writes them. The value is scaled
    /// to microseconds and rounded as an integer; where that product lies too near a half for its rounding error to
    /// be ruled out, or is too large, the general formatter decides.
    /// </summary>
    internal static int FormatSeconds(double seconds, Span<byte> into)
    {
        var micro = seconds * 1e6;
        // Below 2^33 µs (about 2.4 hours) the product is off by far less than 1e-5 of a microsecond.
        if (micro >= 0 && micro < 8_589_934_592.0)
        {
            var floor = Math.Floor(micro);
            var fraction = micro - floor;
            if (Math.Abs(fraction - 0.5) > 1e-5)
            {
                var whole = (long)floor + (fraction > 0.5 ? 1 : 0);
                Utf8Formatter.TryFormat(whole / 1_000_000, into, out var written);
                into[written++] = (byte)'.';
                var part = (int)(whole % 1_000_000);
                for (var d = 5; d >= 0; d--)
                {
                    into[written + d] = (byte)('0' + part % 10);
                    part /= 10;
                }
                return written + 6;
            }
        }
        seconds.TryFormat(into, out var general, "F6", CultureInfo.InvariantCulture);
        return general;
    }

    private static void WriteText(ArrayBufferWriter<byte> bytes, string text)
        => bytes.Advance(Encoding.UTF8.GetBytes(text, bytes.GetSpan(Encoding.UTF8.GetByteCount(text))));

    private static MidiFile Load(string path, Lazy<byte[]?> contentKey)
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
        if (MidiCipher.IsEnciphered(data) && contentKey.Value is { } key)
        {
            if (!MidiCipher.TryDecrypt(data, key, out var plain, out var error))
                throw new MidiFormatException(path, "cannot decipher: " + error);
            data = plain;
        }
        return MidiFile.Read(data, path);
    }
}
