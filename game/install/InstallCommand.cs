/*
 * Checks the platform, then the running program's path, and hands that path to
 * DesktopEntry.Install; a refusal or failed write is reported on the error writer with exit code
 * 1, success prints both written paths and returns 0.
 */
using Engine;

namespace Game.Install;

/// <summary><c>--install-desktop-entry</c>: the desktop entry and icon for the program that is running.</summary>
public static class InstallCommand
{
    public static int Run(TextWriter output, TextWriter error)
    {
        if (!OperatingSystem.IsLinux())
        {
            error.WriteLine("error: --install-desktop-entry: desktop entries are a Linux desktop's; on this system start the program itself");
            return 1;
        }
        var program = Environment.ProcessPath;
        // Started through the dotnet host, ProcessPath is the host's own path, so the menu entry
        // would launch dotnet without the game.
        if (string.IsNullOrEmpty(program) || Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            error.WriteLine("error: --install-desktop-entry: run it from an installed build (the Game program of the unpacked archive), not through dotnet");
            return 1;
        }
        try
        {
            var (entry, icon) = DesktopEntry.Install(DesktopEntry.DataHome(Environment.GetEnvironmentVariable), program);
            output.WriteLine($"{Program.Title} {Application.Version}: added to the application menu");
            output.WriteLine("  " + entry);
            output.WriteLine("  " + icon);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // ArgumentException includes Install's refusal of a program path holding a line break;
            // exceptions outside these three types reach the caller.
            error.WriteLine($"error: --install-desktop-entry: {e.Message}");
            return 1;
        }
    }
}
