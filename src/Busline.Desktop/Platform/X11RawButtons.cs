using System.Runtime.InteropServices;

namespace Busline.Desktop.Platform;

/// <summary>
/// The pointer's button presses and releases as the X server sends them, one by one, on a connection
/// of our own (XInput 2 raw events on the root window, which any number of clients may watch). The
/// window only reports the button's state once a frame; these events let a click shorter than a
/// frame be caught. Where X or XInput 2 is missing this reads nothing and the game keeps the
/// once-a-frame state.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Field offsets on 64-bit Linux: XGenericEventCookie (extension, evtype, data) and XIRawEvent (detail).
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint _x11;
    private readonly nint _xi;
    private readonly nint _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private readonly byte[] _event = new byte[192]; // sizeof(XEvent)

    private X11RawButtons(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Starts watching the display in <c>DISPLAY</c>; null where that cannot be done (not X11, no XInput 2).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var rootWindow = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(0);
            if (display == 0)
            {
                throw new EntryPointNotFoundException(); // handled below: nothing to watch
            }
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0)
                {
                    throw new EntryPointNotFoundException();
                }
            }
            // Raw events of master devices came with XInput 2.1.
            int major = 2, minor = 1;
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                throw new EntryPointNotFoundException();
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (selectEvents(display, rootWindow(display), &mask, 1) != 0)
            {
                throw new EntryPointNotFoundException();
            }
            _ = flush(display);
            return new X11RawButtons(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            if (display != 0)
            {
                _ = ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            }
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>
    /// Reads the left-button presses (true) and releases (false) that arrived since the last call, in
    /// order, into <paramref name="into"/>; returns how many. Beyond its length the oldest are dropped.
    /// </summary>
    public int Drain(Span<bool> into)
    {
        var count = 0;
        fixed (byte* e = _event)
        {
            while (_pending(_display) > 0)
            {
                _ = _nextEvent(_display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != _opcode)
                {
                    continue;
                }
                var type = *(int*)(e + CookieEvType);
                if ((type != XIRawButtonPress && type != XIRawButtonRelease) || _getEventData(_display, e) == 0)
                {
                    continue;
                }
                var data = *(byte**)(e + CookieData);
                var button = *(int*)(data + RawDetail);
                _freeEventData(_display, e);
                if (button != 1 || into.IsEmpty)
                {
                    continue;
                }
                if (count == into.Length)
                {
                    into[1..].CopyTo(into);
                    count--;
                }
                into[count++] = type == XIRawButtonPress;
            }
        }
        return count;
    }

    public void Dispose()
    {
        _ = _closeDisplay(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
