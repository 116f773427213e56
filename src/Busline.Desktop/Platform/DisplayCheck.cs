using System.Runtime.InteropServices;

namespace Busline.Desktop.Platform;

/// <summary>
/// Checks that a window can be opened before asking raylib for one: raylib carries on after a
/// failed start and crashes the process, so on Linux the X display is tried first.
/// </summary>
internal static unsafe class DisplayCheck
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "there is no display (DISPLAY is not set). On a machine without a screen, run it under Xvfb: Xvfb :99 & DISPLAY=:99 Busline";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                reason = "the X11 client library (libX11.so.6) is not usable";
                return false;
            }
            var handle = ((delegate* unmanaged<nint, nint>)open)(0);
            if (handle == 0)
            {
                reason = $"the X display '{display}' cannot be opened";
                return false;
            }
            _ = ((delegate* unmanaged<nint, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
