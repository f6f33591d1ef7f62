using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Asks Xlib whether the X server named by DISPLAY answers. The window library crashes the process when it cannot
/// reach the server, so this runs before it is touched.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>False when the server cannot be reached; null when Xlib itself is not there to ask.</summary>
    public static bool? CanConnect(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
