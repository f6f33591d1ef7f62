using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Glyphs the built-in font lacks (it covers Latin-1, code points 32 to 255), drawn from a TrueType font: "♫" and
/// other symbols players put in song titles. The font is the first that exists of one shipped in the program's
/// <c>fonts/</c> folder and the common system fonts; it is loaded with just the code points met so far and loaded
/// again when a new one turns up (rare: a title's symbols). Without any such font those glyphs draw as raylib's
/// "?", as before, with one log line saying why.
/// </summary>
internal sealed class FallbackFont : IDisposable
{
    private const int BaseSize = 64;

    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
        @"C:\Windows\Fonts\seguisym.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    private readonly SortedSet<int> _codepoints = new();
    private string? _path;
    private bool _searched;
    private Font? _font;
    private bool _stale;

    /// <summary>Whether <paramref name="c"/> needs this font (the built-in one has no glyph for it).</summary>
    public static bool Needs(int codepoint) => codepoint > 255;

    /// <summary>Whether the line has any character the built-in font lacks; allocates nothing.</summary>
    public static bool AnyNeeded(string line)
    {
        foreach (var c in line)
            if (c > 255) return true;
        return false;
    }

    /// <summary>The font with every code point of <paramref name="text"/> that needs it, or null when there is none.</summary>
    public Font? For(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (Needs(rune.Value) && _codepoints.Add(rune.Value)) _stale = true;
        if (!_searched)
        {
            _searched = true;
            _path = Find();
            if (_path == null) Debug.Log("text: no font with symbols found (DejaVu Sans, for one); characters past Latin-1 draw as '?'");
        }
        if (_path == null) return null;
        if (_stale || _font == null)
        {
            _stale = false;
            if (_font is { } old) Rl.UnloadFont(old);
            var points = _codepoints.ToArray();
            var font = Rl.LoadFontEx(_path, BaseSize, points, points.Length);
            if (font.Texture.Id == 0)
            {
                Debug.LogWarning($"text: could not load the symbol font {_path}; characters past Latin-1 draw as '?'");
                _path = null;
                _font = null;
                return null;
            }
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _font = font;
        }
        return _font;
    }

    private static string? Find()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (Directory.Exists(shipped))
            foreach (var file in Directory.EnumerateFiles(shipped, "*.ttf").Order(StringComparer.Ordinal))
                return file;
        return SystemFonts.FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Splits a line into runs that one font draws: the built-in one (false) or this one (true), in order.
    /// </summary>
    public static List<(string Text, bool Fallback)> Runs(string line)
    {
        var runs = new List<(string, bool)>();
        var start = 0;
        var fallback = false;
        var i = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var needs = Needs(rune.Value);
            if (i > start && needs != fallback)
            {
                runs.Add((line[start..i], fallback));
                start = i;
            }
            fallback = needs;
            i += rune.Utf16SequenceLength;
        }
        if (i > start) runs.Add((line[start..i], fallback));
        return runs;
    }

    public void Dispose()
    {
        if (_font is { } f) Rl.UnloadFont(f);
        _font = null;
    }
}
