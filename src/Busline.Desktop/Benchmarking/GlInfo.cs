/*
 * Asks the system's OpenGL library directly for its renderer and version strings, giving "unknown"
 * for both when the library or its glGetString export cannot be found.
 */
using System.Runtime.InteropServices;

namespace Busline.Desktop.Benchmarking;

/// <summary>The graphics driver's own name and version (for example Mesa's "llvmpipe"), read from the current context.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>
    /// Needs an OpenGL context current on the calling thread, since glGetString answers for that
    /// context.
    /// </summary>
    public static (string Renderer, string Version) Read()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl))
        {
            return ("unknown", "unknown");
        }
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out var export))
            {
                return ("unknown", "unknown");
            }
            var getString = (delegate* unmanaged<uint, byte*>)export;
            // Both strings are copied into managed memory here, before the finally block releases
            // the library that owns the pointers.
            return (Text(getString(GlRenderer)), Text(getString(GlVersion)));
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }

    private static string Text(byte* s) => s == null ? "unknown" : Marshal.PtrToStringUTF8((nint)s) ?? "unknown";
}
