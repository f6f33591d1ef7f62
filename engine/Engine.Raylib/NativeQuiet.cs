using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps native libraries from printing their own diagnostics to the terminal while the audio device is probed:
/// on a machine without sound, ALSA prints a screenful of errors before the backend reports one failure,
/// which we turn into one log line ourselves.
/// </summary>
internal static unsafe class NativeQuiet
{
    private static bool _alsaDone;

    public static void SilenceAlsa()
    {
        if (_alsaDone || !OperatingSystem.IsLinux()) return;
        _alsaDone = true;
        // Same soname as the audio backend opens, so this is the very library instance it will use.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the fixed leading arguments are all we are given and we ignore them anyway.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }
}
