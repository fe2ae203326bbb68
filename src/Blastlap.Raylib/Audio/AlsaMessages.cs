using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blastlap.Raylib.Audio;

/// <summary>
/// On Linux the sound system's library prints every failed device probe straight to standard error,
/// a dozen lines on a machine without a sound card; the game says what happened in one line of its
/// own log instead. Where the library is not there, nothing changes.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool quieted;

    public static void Quiet()
    {
        if (quieted || !OperatingSystem.IsLinux())
        {
            return;
        }

        quieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library) || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; the caller clears the arguments, so a handler that reads none of them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
