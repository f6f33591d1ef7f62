using System.Text;

namespace Game.Install;

/// <summary>
/// Puts the game in a Linux desktop's application menu: a desktop entry that starts this very program and the
/// icon it points to, in the user's data home (XDG), so nothing needs root and removing the two files undoes it.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "rhythm.desktop";
    public const string IconFileName = "rhythm.png";

    /// <summary>$XDG_DATA_HOME when it is an absolute path (the XDG rules ignore a relative one), else ~/.local/share.</summary>
    public static string DataHome(Func<string, string?> variable)
    {
        var xdg = variable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    /// <summary>Writes the icon and the entry; returns their paths.</summary>
    public static (string Entry, string Icon) Install(string dataHome, string program)
    {
        if (program.Contains('\n') || program.Contains('\r'))
            throw new ArgumentException($"the program's path cannot go into a desktop entry (it holds a line break): {program}");
        var icon = Path.Combine(dataHome, "icons", "hicolor", $"{AppIcon.Size}x{AppIcon.Size}", "apps", IconFileName);
        var entry = Path.Combine(dataHome, "applications", FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        WriteAtomically(icon, AppIcon.Png());
        WriteAtomically(entry, Encoding.UTF8.GetBytes(Text(program, icon)));
        return (entry, icon);
    }

    /// <summary>The entry's text: the program quoted as one argument, the icon by its full path.</summary>
    public static string Text(string program, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.5
        Name={Program.Title}
        GenericName=Rhythm game
        Comment=Dance and shoot on the beat
        Exec={QuoteForExec(program)}
        Path={EscapeString(Path.GetDirectoryName(program) ?? "")}
        Icon={EscapeString(icon)}
        Terminal=false
        StartupWMClass={Program.Title}
        Categories=Game;ArcadeGame;
        Keywords=rhythm;music;dance;beat;

        """;

    /// <summary>
    /// One argument of an Exec line: in double quotes, with ", `, $ and \ escaped by a backslash, then the string
    /// escapes of a desktop file applied over that (so a backslash ends up as four), and % doubled as field codes need.
    /// </summary>
    public static string QuoteForExec(string argument)
    {
        var quoted = new StringBuilder("\"");
        foreach (var ch in argument)
        {
            if (ch is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(ch);
        }
        quoted.Append('"');
        return EscapeString(quoted.ToString()).Replace("%", "%%", StringComparison.Ordinal);
    }

    private static string EscapeString(string value)
        => value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
