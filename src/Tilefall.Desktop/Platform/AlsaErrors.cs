using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tilefall.Desktop.Platform;

/// <summary>
/// The sound system under raylib on Linux (ALSA) prints its own errors to standard error when there is no
/// sound device: a screen of them at every start. The window says so itself, in one line, so ALSA's printing
/// is silenced by giving it an error handler that prints nothing (its library is the one raylib's audio
/// loads later, so the handler is in place by then).
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
        {
            return;
        }
        // Kept loaded: the handler must stay where ALSA can call it.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            return;
        }
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        _silenced = setHandler(&Ignore) == 0;
    }

    // ALSA passes a printf format and its arguments after these; a handler that reads none of them may leave them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
