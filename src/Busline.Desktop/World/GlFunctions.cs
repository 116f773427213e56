using System.Runtime.InteropServices;

namespace Busline.Desktop.World;

/// <summary>
/// OpenGL entry points raylib has no call for, found in the system's OpenGL library: through its
/// <c>GetProcAddress</c> where the platform has one (later entry points are only found that way), else as
/// plain exports. Ask once the window's context exists; a missing function comes back as zero.
/// </summary>
internal static unsafe class GlFunctions
{
    private static bool _opened;
    private static nint _library;
    private static delegate* unmanaged<byte*, nint> _getProcAddress;

    /// <summary>The address of <paramref name="name"/>, or zero when this driver has no such function.</summary>
    public static nint Find(string name)
    {
        Open();
        if (_library == 0)
        {
            return 0;
        }
        if (_getProcAddress != null)
        {
            var bytes = stackalloc byte[name.Length + 1];
            for (var i = 0; i < name.Length; i++)
            {
                bytes[i] = (byte)name[i];
            }
            bytes[name.Length] = 0;
            var found = _getProcAddress(bytes);
            // Windows' loader answers 1, 2, 3 or -1 for functions it leaves to the plain exports.
            if (found is not (0 or 1 or 2 or 3 or -1))
            {
                return found;
            }
        }
        return NativeLibrary.TryGetExport(_library, name, out var export) ? export : 0;
    }

    private static void Open()
    {
        if (_opened)
        {
            return;
        }
        _opened = true;
        string library;
        string? loader;
        if (OperatingSystem.IsWindows())
        {
            (library, loader) = ("opengl32.dll", "wglGetProcAddress");
        }
        else if (OperatingSystem.IsMacOS())
        {
            (library, loader) = ("/System/Library/Frameworks/OpenGL.framework/OpenGL", null);
        }
        else
        {
            (library, loader) = ("libGL.so.1", "glXGetProcAddressARB");
        }
        // The library stays loaded for the life of the process: the game's context lives in it anyway.
        if (!NativeLibrary.TryLoad(library, out _library))
        {
            _library = 0;
            return;
        }
        if (loader is not null && NativeLibrary.TryGetExport(_library, loader, out var proc))
        {
            _getProcAddress = (delegate* unmanaged<byte*, nint>)proc;
        }
    }
}
