using System.Globalization;
using System.Runtime.InteropServices;

namespace CountlyDesktop;

/// <summary>
/// The user's locale as the server's metrics want it ("en_US"). A program built with invariant globalization has
/// no current culture to ask, so on Unix it comes from the environment the way the C library picks the messages
/// locale (LC_ALL, then LC_MESSAGES, then LANG); on Windows from the user's default locale.
/// </summary>
public static class UserLocale
{
    private static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    public static string FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The first set variable decides, as in the C library; "C" and "POSIX" name no language.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in Variables)
        {
            var value = variable(name);
            if (string.IsNullOrEmpty(value)) continue;
            return Normalize(value);
        }
        if (OperatingSystem.IsWindows() && WindowsDefault() is { Length: > 0 } windows) return Normalize(windows);
        return Normalize(CultureInfo.CurrentCulture.Name);
    }

    /// <summary>"de_DE.UTF-8@euro" and "de-DE" become "de_DE"; anything that is not a language tag becomes "".</summary>
    public static string Normalize(string value)
    {
        var tag = value;
        var cut = tag.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) tag = tag[..cut];
        tag = tag.Replace('-', '_');
        if (tag is "C" or "POSIX" || tag.Length < 2) return "";
        var parts = tag.Split('_');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return "";
        if (parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiLetterOrDigit))) return "";
        parts[0] = parts[0].ToLowerInvariant();
        if (parts.Length > 1 && parts[1].Length == 2) parts[1] = parts[1].ToUpperInvariant();
        return string.Join("_", parts);
    }

    private static string? WindowsDefault()
    {
        try
        {
            var buffer = new char[85];
            var length = GetUserDefaultLocaleName(buffer, buffer.Length);
            return length > 1 ? new string(buffer, 0, length - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] buffer, int length);
}
