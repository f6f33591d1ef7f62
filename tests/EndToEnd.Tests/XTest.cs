using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Real input through the X server's test extension, on a connection of the test's own.</summary>
internal sealed class XTest : IDisposable
{
    public const uint Space = 0x20, Escape = 0xff1b, Return = 0xff0d, F11 = 0xffc8, AltL = 0xffe9;

    private readonly nint _display;

    public XTest()
    {
        // The server may be busy taking down the previous test's window; give it a moment.
        for (var i = 0; i < 50 && (_display = XOpenDisplay(VirtualDisplay.Current)) == 0; i++) Thread.Sleep(100);
        Assert.True(_display != 0, $"could not connect to the X server on DISPLAY '{VirtualDisplay.Current}'");
        var screen = XDefaultScreen(_display);
        ScreenWidth = XDisplayWidth(_display, screen);
        ScreenHeight = XDisplayHeight(_display, screen);
    }

    public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _);

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    public void MovePointer(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XSync(_display, false); }
    /// <summary>Space down or up.</summary>
    public void Key(bool down) => Key(Space, down);
    public void Key(uint keysym, bool down) { XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down, 0); XSync(_display, false); }
    public void Button(bool down) { XTestFakeButtonEvent(_display, 1, down, 0); XSync(_display, false); }

    /// <summary>
    /// The left button pressed and released at a point of the screen with <paramref name="holdMs"/> between; 0 sends
    /// them back to back, so they reach the program in one frame, as a quick click on a touchpad does.
    /// </summary>
    public void Click(int x, int y, int holdMs = 40)
    {
        MovePointer(x, y);
        Thread.Sleep(60); // the program sees the pointer arrive before the press
        XTestFakeButtonEvent(_display, 1, true, 0);
        if (holdMs > 0) { XSync(_display, false); Thread.Sleep(holdMs); }
        XTestFakeButtonEvent(_display, 1, false, 0);
        XSync(_display, false);
    }

    /// <summary>The pointer's last motion and the left button's release back to back, so they reach the program in one frame.</summary>
    public void MoveAndRelease(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XSync(_display, false);
    }

    /// <summary>A letter, digit or space key down and up, for each character of <paramref name="text"/>.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Tap(c, holdMs: 20);
            Thread.Sleep(40);
        }
    }

    /// <summary>Where the top-left pixel of the window of this title lies on the screen, or null while there is none.</summary>
    public (int X, int Y)? WindowOrigin(string title)
    {
        if (FindWindow(title) is not { } w) return null;
        var root = XDefaultRootWindow(_display);
        return XTranslateCoordinates(_display, w, root, 0, 0, out var x, out var y, out _) != 0 ? (x, y) : null;
    }

    /// <summary>A press and release with <paramref name="holdMs"/> between, as a finger makes it.</summary>
    public void Tap(uint keysym, int holdMs = 40)
    {
        Key(keysym, true);
        Thread.Sleep(holdMs);
        Key(keysym, false);
    }

    /// <summary>The size of the top-level window of this title, or null while there is none.</summary>
    public (int Width, int Height)? WindowSize(string title)
    {
        if (FindWindow(title) is not { } w) return null;
        return XGetWindowAttributes(_display, w, out var a) != 0 ? (a.Width, a.Height) : null;
    }

    /// <summary>
    /// What the X server shows in the window of this title, read back from the server (not from the program), as
    /// rows of RGB; null while there is no such window.
    /// </summary>
    public (int Width, int Height, byte[] Rgb)? GrabWindow(string title)
    {
        if (FindWindow(title) is not { } w || XGetWindowAttributes(_display, w, out var a) == 0) return null;
        var image = XGetImage(_display, w, 0, 0, (uint)a.Width, (uint)a.Height, nuint.MaxValue, ZPixmap);
        if (image == 0) return null;
        try
        {
            // XImage: width, height, xoffset, format (ints), data, then byte order, unit, bit order, pad, depth,
            // bytes per line and bits per pixel (ints), then the red, green and blue masks.
            var width = Marshal.ReadInt32(image, 0);
            var height = Marshal.ReadInt32(image, 4);
            var data = Marshal.ReadIntPtr(image, 16);
            var stride = Marshal.ReadInt32(image, 44);
            var bits = Marshal.ReadInt32(image, 48);
            var redMask = (ulong)Marshal.ReadInt64(image, 56);
            Assert.True(bits == 32 && redMask == 0xff0000, $"the X server's pixels are {bits} bits with red mask {redMask:x}; the test reads 32-bit BGRX");
            var rgb = new byte[width * height * 3];
            var row = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (var x = 0; x < width; x++)
                {
                    rgb[(y * width + x) * 3] = row[x * 4 + 2];
                    rgb[(y * width + x) * 3 + 1] = row[x * 4 + 1];
                    rgb[(y * width + x) * 3 + 2] = row[x * 4];
                }
            }
            return (width, height, rgb);
        }
        finally
        {
            XFree(Marshal.ReadIntPtr(image, 16));
            XFree(image);
        }
    }

    private nint? FindWindow(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, w, out var name) == 0 || name == 0) continue;
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return w;
            }
            return null;
        }
        finally { if (children != 0) XFree(children); }
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual, Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, bool discard);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(nint display, int screen);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(nint display, nint window, out XWindowAttributes attributes);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    [DllImport("libX11.so.6")] private static extern int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);
    private const int ZPixmap = 2;
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool down, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool down, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
