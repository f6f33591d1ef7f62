using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// A PNG to save: of the last frame (<see cref="AtSeconds"/> and <see cref="WhenShown"/> null), of the first frame
/// at or after a moment of the run, or of the first frame in which an object of the name <see cref="WhenShown"/> has
/// been active for <see cref="ShownSeconds"/> (a screen once it is up, whatever the machine's speed).
/// </summary>
public sealed record ScreenshotRequest(string Path, double? AtSeconds, string? WhenShown = null, double ShownSeconds = 0)
{
    private const string ShownPrefix = "shown:";

    /// <summary>
    /// Reads "PATH", "PATH@SECONDS" or "PATH@shown:NAME[+SECONDS]". A path that itself contains '@' still works as
    /// long as what follows the last '@' is neither a number nor starts with "shown:".
    /// </summary>
    public static ScreenshotRequest Parse(string text)
    {
        var at = text.LastIndexOf('@');
        if (at > 0 && text.AsSpan(at + 1).StartsWith(ShownPrefix, StringComparison.Ordinal))
        {
            var cue = text[(at + 1 + ShownPrefix.Length)..];
            var plus = cue.LastIndexOf('+');
            var wait = 0.0;
            if (plus >= 0)
            {
                if (!double.TryParse(cue[(plus + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out wait) || !(wait >= 0) || double.IsInfinity(wait))
                    throw new FormatException($"the wait after '+' must be 0 or more seconds, not '{cue[(plus + 1)..]}'");
                cue = cue[..plus];
            }
            if (cue.Length == 0) throw new FormatException("'shown:' needs the name of an object");
            return new ScreenshotRequest(text[..at], null, cue, wait);
        }
        if (at > 0 && double.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            if (seconds < 0 || double.IsNaN(seconds) || double.IsInfinity(seconds))
                throw new FormatException($"the moment after '@' must be 0 or more seconds, not '{text[(at + 1)..]}'");
            return new ScreenshotRequest(text[..at], seconds);
        }
        if (text.Length == 0) throw new FormatException("the path is empty");
        return new ScreenshotRequest(text, null);
    }

    public override string ToString() => WhenShown is { } name
        ? $"{Path}@{ShownPrefix}{name}{(ShownSeconds > 0 ? "+" + ShownSeconds.ToString(CultureInfo.InvariantCulture) : "")}"
        : AtSeconds is { } s ? $"{Path}@{s.ToString(CultureInfo.InvariantCulture)}" : Path;
}
