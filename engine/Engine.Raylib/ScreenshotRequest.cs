using System.Globalization;

namespace Engine.Raylib;

/// <summary>A PNG to save: of the last frame (<see cref="AtSeconds"/> null) or of the first frame at or after a moment of the run.</summary>
public sealed record ScreenshotRequest(string Path, double? AtSeconds)
{
    /// <summary>
    /// Reads "PATH" or "PATH@SECONDS". A path that itself contains '@' still works as long as what follows the
    /// last '@' is not a number.
    /// </summary>
    public static ScreenshotRequest Parse(string text)
    {
        var at = text.LastIndexOf('@');
        if (at > 0 && double.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            if (seconds < 0 || double.IsNaN(seconds) || double.IsInfinity(seconds))
                throw new FormatException($"the moment after '@' must be 0 or more seconds, not '{text[(at + 1)..]}'");
            return new ScreenshotRequest(text[..at], seconds);
        }
        if (text.Length == 0) throw new FormatException("the path is empty");
        return new ScreenshotRequest(text, null);
    }

    public override string ToString() => AtSeconds is { } s ? $"{Path}@{s.ToString(CultureInfo.InvariantCulture)}" : Path;
}
