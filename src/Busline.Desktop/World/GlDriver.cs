using System.Runtime.InteropServices;

namespace Busline.Desktop.World;

/// <summary>What the current context's graphics driver is (ask once the window's context exists).</summary>
internal static unsafe class GlDriver
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The driver's own name, for example Mesa's "llvmpipe (LLVM 15.0.6, 256 bits)"; empty when it cannot be read.</summary>
    public static string Renderer()
    {
        var export = GlFunctions.Find("glGetString");
        if (export == 0)
        {
            return string.Empty;
        }
        var text = ((delegate* unmanaged<uint, byte*>)export)(GlRenderer);
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
    }

    /// <summary>Whether the picture is drawn by the processor (Mesa's llvmpipe, softpipe or swrast) rather than a graphics card.</summary>
    public static bool IsSoftware(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
}
