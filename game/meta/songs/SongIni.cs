using System.Globalization;
using System.Text;

namespace Game.Meta.Songs;

/// <summary>
/// The "song.ini" beside a chart: title, artist and the chart's delay. Files come from many editors, so the
/// encoding is guessed: a byte-order mark (UTF-8, UTF-16), else UTF-8 when the bytes are valid UTF-8, else Latin-1.
/// </summary>
public sealed record SongIni(string? Title, string? Artist, double DelayMs)
{
    public static readonly SongIni Empty = new(null, null, 0);

    /// <summary>Whether the file gives a delay at all (a chart with one is kept as its author placed it).</summary>
    public bool HasDelay { get; init; }

    /// <summary>Lines given but not used, each saying why (a delay that is not a number of milliseconds).</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    public static SongIni Parse(byte[] data)
    {
        var text = Decode(data);
        string? title = null, artist = null;
        double delay = 0;
        var hasDelay = false;
        var problems = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim().Trim('\0');
            if (line.Length == 0 || line[0] is ';' or '#' or '[') continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq].Trim().ToLowerInvariant();
            var value = Clean(line[(eq + 1)..]);
            switch (key)
            {
                case "name" or "title": if (value.Length > 0) title = value; break;
                case "artist": if (value.Length > 0) artist = value; break;
                case "delay":
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && Math.Abs(d) < 60_000)
                    {
                        delay = d;
                        hasDelay = true;
                    }
                    else problems.Add($"delay \"{value}\" is not a number of milliseconds between -60000 and 60000; the chart is placed as if it had none");
                    break;
            }
        }
        return new SongIni(title, artist, delay) { HasDelay = hasDelay, Problems = problems };
    }

    internal static string Decode(byte[] data)
    {
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) return Encoding.UTF8.GetString(data, 3, data.Length - 3);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xFE) return Encoding.Unicode.GetString(data, 2, data.Length - 2);
        if (data.Length >= 2 && data[0] == 0xFE && data[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(data, 2, data.Length - 2);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data); }
        catch (DecoderFallbackException) { return Encoding.Latin1.GetString(data); }
    }

    // Names show in the menu: no control characters, no runaway lengths.
    private static string Clean(string value)
    {
        var s = new string(value.Trim().Where(c => !char.IsControl(c)).ToArray());
        return s.Length > 80 ? s[..80] : s;
    }
}
