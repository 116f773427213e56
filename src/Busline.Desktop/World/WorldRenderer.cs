using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.World;

/// <summary>Draws the 3D view of the active scene. For now only the sky: the user interface is drawn on top.</summary>
public static class WorldRenderer
{
    /// <summary>Sky blue, #8EC5E8.</summary>
    private static readonly Raylib_cs.Color Sky = new(0x8E, 0xC5, 0xE8, 0xFF);

    public static void Draw(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Raylib.ClearBackground(Sky);
    }
}
