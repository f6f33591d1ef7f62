using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>A key or button going down or up as the X server reported it, stamped when it reached us.</summary>
internal readonly record struct RawPress(bool IsKey, int Code, bool Down, long Ticks);

/// <summary>
/// Stamps presses while the main thread is busy with a frame. GLFW reads the window's events only when the main
/// thread polls, which on software GL is after most of a frame; so this thread holds its own connection to the X
/// server, asks for the raw key and button events of the master devices (XInput 2) and stamps each with the
/// input clock the moment it arrives. The raw events carry no window, so they only lend their time: the input
/// layer matches each press raylib reports to the raw press of the same key or button.
/// </summary>
/// <remarks>Keys are reported as raylib key codes (from the keysym of the key's first level); buttons as raylib's
/// mouse button numbers. Needs libX11 and libXi; without them (or XInput 2) <see cref="TryStart"/> returns null.</remarks>
internal sealed unsafe class X11PressStamper : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawKeyPress = 13, XiRawKeyRelease = 14, XiRawButtonPress = 15, XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<RawPress> _queue = new();
    private volatile bool _stopping;
    private readonly ServerTimeMapper _serverTime = new();

    private X11PressStamper(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Run) { IsBackground = true, Name = "input stamps", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    /// <summary>Starts the thread on a connection of its own, or returns null with the reason when it cannot.</summary>
    public static X11PressStamper? TryStart(out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            failure = "not an X11 desktop";
            return null;
        }
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) { failure = "could not open a second X connection"; return null; }
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                XCloseDisplay(display);
                failure = "the X server has no XInput extension";
                return null;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                failure = "the X server has no XInput 2";
                return null;
            }
            var bits = stackalloc byte[4];
            for (var i = 0; i < 4; i++) bits[i] = 0;
            foreach (var type in (ReadOnlySpan<int>)[XiRawKeyPress, XiRawKeyRelease, XiRawButtonPress, XiRawButtonRelease])
                bits[type >> 3] |= (byte)(1 << (type & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11PressStamper(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = $"X libraries missing ({e.Message})";
            return null;
        }
    }

    /// <summary>Moves every press stamped so far into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<RawPress> into)
    {
        while (_queue.TryDequeue(out var p)) into.Add(p);
    }

    /// <summary>Why the thread stopped reading, when it stopped on its own; the input then falls back and reconnects.</summary>
    public string? Failure { get; private set; }

    private void Run()
    {
        try { Read(); }
        catch (Exception e)
        {
            // A background thread's exception would end the program; losing the raw times only costs accuracy.
            Failure = $"{e.GetType().Name}: {e.Message}";
        }
    }

    private void Read()
    {
        // Binds the native calls now: the first press would otherwise wait for them before it is stamped.
        Marshal.PrelinkAll(typeof(X11PressStamper));
        _ = InputClock.Now;
        var fd = new PollFd { Fd = XConnectionNumber(_display), Events = 1 };
        var ev = stackalloc byte[192];
        while (!_stopping)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                var ticks = InputClock.Now;
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (!XGetEventData(_display, cookie)) continue;
                try
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    ticks = _serverTime.Stamp(ticks, (uint)raw->Time);
                    switch (cookie->EvType)
                    {
                        case XiRawKeyPress or XiRawKeyRelease:
                            if (KeyFor(raw->Detail) is int key) _queue.Enqueue(new RawPress(true, key, cookie->EvType == XiRawKeyPress, ticks));
                            break;
                        case XiRawButtonPress or XiRawButtonRelease:
                            if (ButtonFor(raw->Detail) is int button) _queue.Enqueue(new RawPress(false, button, cookie->EvType == XiRawButtonPress, ticks));
                            break;
                    }
                }
                finally { XFreeEventData(_display, cookie); }
            }
            fd.Revents = 0;
            if (poll(&fd, 1, 50) < 0 && Marshal.GetLastPInvokeError() != 4 /* EINTR */)
                throw new IOException($"poll on the X connection failed (errno {Marshal.GetLastPInvokeError()})");
            // The server closed the connection: nothing more will come on it.
            if ((fd.Revents & (8 | 16 | 32)) != 0 && XPending(_display) == 0) throw new IOException("the X connection was closed");
        }
    }

    // X buttons 1, 2, 3 are left, middle, right; raylib numbers them left 0, right 1, middle 2. 4 and up are wheel notches.
    private static int? ButtonFor(int detail) => detail switch { 1 => 0, 2 => 2, 3 => 1, _ => null };

    private int? KeyFor(int keycode)
    {
        var sym = (long)XkbKeycodeToKeysym(_display, (byte)keycode, 0, 0);
        return sym switch
        {
            >= 0x61 and <= 0x7a => (int)(sym - 0x61 + 65),   // a-z → A-Z
            >= 0x41 and <= 0x5a => (int)sym,
            >= 0x30 and <= 0x39 => (int)sym,                // digits
            0x20 or 0x2c or 0x2d or 0x2e or 0x2f or 0x3d => (int)sym, // space , - . / =
            >= 0xffbe and <= 0xffc9 => (int)(sym - 0xffbe + 290), // F1-F12
            0xff1b => 256, 0xff0d => 257, 0xff09 => 258, 0xff08 => 259, 0xffff => 261,
            0xff53 => 262, 0xff51 => 263, 0xff54 => 264, 0xff52 => 265, 0xff8d => 335,
            0xffe1 => 340, 0xffe3 => 341, 0xffe9 => 342, 0xffe2 => 344, 0xffe4 => 345, 0xffea => 346,
            _ => null,
        };
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        // The thread wakes from its poll within 50 ms; the connection is closed only once it no longer reads it.
        if (_thread.Join(500)) XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XConnectionNumber(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern bool XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [DllImport(X11, CharSet = CharSet.Ansi)]
    private static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
    [DllImport("libc", SetLastError = true)] private static extern int poll(PollFd* fds, nuint count, int timeoutMs);
}
