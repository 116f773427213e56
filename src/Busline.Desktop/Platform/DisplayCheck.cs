using System.Runtime.InteropServices;

namespace Busline.Desktop.Platform;

/// <summary>
/// Checks that a window can be opened before asking raylib for one: raylib carries on after a
/// failed start and crashes the process, so on Linux the X display is tried first.
/// </summary>
/// <remarks>
/// The test connection stays open until the window is up (<see cref="Dispose"/>). An X server that
/// resets when its last client leaves (Xvfb without <c>-noreset</c>) would otherwise be free to reset
/// between this check and raylib's own connection, and raylib would then crash instead of failing.
/// A server caught in the middle of such a reset refuses clients for a moment, so the first
/// connection is tried a few times before the display counts as closed.
/// </remarks>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private const int Attempts = 10;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    private nint _x11;
    private nint _display;
    private delegate* unmanaged<nint, int> _close;

    private DisplayCheck()
    {
    }

    /// <summary>
    /// Opens and holds a connection to the display the window will use; null with the reason when
    /// no window can be opened. On systems without X the check always passes.
    /// </summary>
    public static DisplayCheck? Hold(out string reason)
    {
        reason = string.Empty;
        var check = new DisplayCheck();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return check;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "there is no display (DISPLAY is not set). On a machine without a screen, run it under Xvfb: Xvfb :99 -noreset & DISPLAY=:99 Busline";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            reason = "the X11 client library (libX11.so.6) is not usable";
            return null;
        }
        nint handle = 0;
        for (var attempt = 0; attempt < Attempts && handle == 0; attempt++)
        {
            if (attempt > 0)
            {
                Thread.Sleep(RetryPause);
            }
            handle = ((delegate* unmanaged<nint, nint>)open)(0);
        }
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            reason = $"the X display '{display}' cannot be opened";
            return null;
        }
        check._x11 = x11;
        check._display = handle;
        check._close = (delegate* unmanaged<nint, int>)close;
        return check;
    }

    /// <summary>Closes the held connection (once the window has its own).</summary>
    public void Dispose()
    {
        if (_display != 0)
        {
            _ = _close(_display);
            _display = 0;
        }
        if (_x11 != 0)
        {
            NativeLibrary.Free(_x11);
            _x11 = 0;
        }
    }
}
