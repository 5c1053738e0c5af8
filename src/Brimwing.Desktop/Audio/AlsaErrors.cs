using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimwing.Desktop.Audio;

/// <summary>
/// Quiets libasound's own error printer. On a machine without a sound card, raylib's audio looking for a device makes
/// ALSA print some thirty "ALSA lib ..." lines to standard error; the game's log says once that it runs silent instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>Sets an error handler that prints nothing, where libasound is present (Linux); elsewhere does nothing.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        // The library stays loaded for the life of the process: the handler is its state, and raylib opens the same copy.
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // libasound calls it as (file, line, function, err, fmt, ...); the format's arguments are never read, which the
    // C calling conventions of the Linux targets allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
    {
    }
}
