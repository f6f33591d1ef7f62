namespace Engine.UI;

/// <summary>
/// The layout's stand-in for font metrics: every glyph advances a fixed fraction of the font size and lines are a
/// fixed multiple of it apart. Real fonts differ a little; the backend measures and aligns the lines it is given
/// with its own font, so only wrapping and auto-sizing rely on these numbers.
/// </summary>
public static class TextMetrics
{
    public const float AdvanceEm = 0.55f;
    public const float BoldAdvanceEm = 0.6f;
    public const float LineHeightEm = 1.2f;

    public static float MeasureWidth(string line, float fontSize, bool bold)
        => line.Length * fontSize * (bold ? BoldAdvanceEm : AdvanceEm);

    /// <summary>
    /// Breaks text into lines at newlines and, when <paramref name="maxWidth"/> is given, greedily at spaces so no
    /// line is wider; a word wider than the line is split between characters.
    /// </summary>
    public static List<string> Wrap(string text, float fontSize, bool bold, float? maxWidth)
    {
        var lines = new List<string>();
        var advance = fontSize * (bold ? BoldAdvanceEm : AdvanceEm);
        var perLine = maxWidth is float w && advance > 0 ? Math.Max(1, (int)MathF.Floor(w / advance + 1e-4f)) : int.MaxValue;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (perLine == int.MaxValue || paragraph.Length <= perLine) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var w2 = word;
                if (current.Length > 0 && current.Length + 1 + w2.Length <= perLine) { current += " " + w2; continue; }
                if (current.Length > 0) { lines.Add(current); current = ""; }
                while (w2.Length > perLine) { lines.Add(w2[..perLine]); w2 = w2[perLine..]; }
                current = w2;
            }
            lines.Add(current);
        }
        return lines;
    }
}
