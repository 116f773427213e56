/*
 * Passes values to whichever GL program is enabled at the time, so a caller must enable the
 * program first, as the loading of the lit programs does. Each setter skips a negative location,
 * which raylib reports for a uniform the program lacks. The colour helpers repack engine colours
 * as float vectors or as raylib's byte colour.
 */
using System.Numerics;
using Raylib_cs;
using Color = Busline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Busline.Desktop.World;

/// <summary>Values handed to the current GL program, and the engine's colours as the GPU takes them.</summary>
internal static unsafe class Uniforms
{
    public static void Set(int loc, Vector2 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public static void Set(int loc, int v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    public static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
