using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The platform OpenGL library's <c>glFlush</c>, which raylib does not expose. A software rasteriser starts filling a
/// frame's pixels on its own threads only when the frame is flushed or presented: flushing as soon as the frame is
/// drawn lets that run while the next frame is ticked and gathered.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    /// <summary>Whether the library was found (if not, frames are presented as soon as they are drawn).</summary>
    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        return null;
    }
}
