using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Busline.Desktop.Platform;

/// <summary>
/// Keeps the ALSA sound library from printing its own error lines to the console when it looks for
/// a sound card: on a machine without one that is dozens of lines, where the game says once that it
/// runs silently.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
        {
            return;
        }
        _silenced = true;
        // The sound device code loads the same library by this name, so the handler set here is the one it uses.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            _ = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
        }
        // The library stays loaded: ALSA keeps calling the handler for the whole run.
    }

    // ALSA's handler also takes printf-style arguments after these; ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
