/*
 * Paints pictures in memory, in float colour and alpha, before they become textures. A caller
 * makes a canvas, draws shapes back to front and finishes with ToTexture. Every shape only works
 * out a coverage per pixel and hands it to Blend, which does the clipping and the mixing, so later
 * shapes cover earlier ones.
 */
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>A small software painter for generated pictures: rectangles, discs, rounded boxes, blended.</summary>
internal sealed class Canvas2D
{
    /// <summary>
    /// Row by row from the top, indexed y * Width + x. All start at zero, so a new canvas is
    /// transparent.
    /// </summary>
    private readonly float[] _r, _g, _b, _a;

    public Canvas2D(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Blends a colour into one pixel with extra coverage (0..1). y = 0 is the top row.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // The uint casts turn negative values into huge ones, so one test covers both ends. Shapes
        // rely on this to run over the edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0)
        {
            return;
        }
        var i = y * Width + x;
        _r[i] = _r[i] * (1 - a) + c.R * a;
        _g[i] = _g[i] * (1 - a) + c.G * a;
        _b[i] = _b[i] * (1 - a) + c.B * a;
        // Alpha builds towards 1 without passing it: two half-covered layers give 0.5, then 0.75.
        _a[i] = _a[i] + a * (1 - _a[i]);
    }

    public void VerticalGradient(Color top, Color bottom, int y0 = 0, int y1 = -1)
    {
        // A negative y1 stands for the full height; y1 itself is exclusive.
        if (y1 < 0)
        {
            y1 = Height;
        }
        for (var y = y0; y < y1; y++)
        {
            // Dividing by the row count less one makes the last row exactly the bottom colour; Max
            // keeps a single row from dividing by zero.
            var c = Color.Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0 - 1));
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, c);
            }
        }
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c)
    {
        for (var y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
        {
            // The share of this pixel row inside the rectangle: with y1 = 17.92, row 17 gets 0.92.
            var cy = Math.Clamp(MathF.Min(y + 1, y1) - MathF.Max(y, y0), 0, 1);
            for (var x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                var cx = Math.Clamp(MathF.Min(x + 1, x1) - MathF.Max(x, x0), 0, 1);
                Blend(x, y, c, cx * cy);
            }
        }
    }

    public void FillCircle(float cx, float cy, float radius, Color c)
    {
        for (var y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
        {
            for (var x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
            {
                // Signed distance from the pixel's centre to the rim, negative inside.
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - radius;
                Blend(x, y, c, ProceduralTextures.Coverage(d));
            }
        }
    }

    public void FillRoundedRect(float x0, float y0, float x1, float y1, float radius, Color c)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        for (var y = (int)y0 - 1; y <= (int)y1 + 1; y++)
        {
            for (var x = (int)x0 - 1; x <= (int)x1 + 1; x++)
            {
                var d = ProceduralTextures.RoundedBoxDistance(x + 0.5f - x0 + 1, y + 0.5f - y0 + 1, w + 2, h + 2, radius);
                Blend(x, y, c, ProceduralTextures.Coverage(d));
            }
        }
    }

    /// <summary>A soft radial glow (sun, lamps).</summary>
    public void Glow(float cx, float cy, float radius, Color c)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
        {
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                if (d < 1)
                {
                    // Squared falloff: halfway out, coverage is 0.25.
                    Blend(x, y, c, (1 - d) * (1 - d));
                }
            }
        }
    }

    /// <summary>Paints another canvas's coverage (its alpha) in one colour at an offset.</summary>
    public void Stamp(Canvas2D mask, float x0, float y0, Color c)
    {
        for (var y = 0; y < mask.Height; y++)
        {
            for (var x = 0; x < mask.Width; x++)
            {
                var a = mask._a[y * mask.Width + x];
                if (a > 0)
                {
                    // The offset position is cut to whole pixels, and the mask's own colours are
                    // ignored.
                    Blend((int)(x0 + x), (int)(y0 + y), c, a);
                }
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height, name);
        var px = tex.Pixels;
        for (var i = 0; i < px.Length; i++)
        {
            px[i] = new Color32(ToByte(_r[i]), ToByte(_g[i]), ToByte(_b[i]), ToByte(_a[i]));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 becomes 128; the clamp stops out-of-range colours
    /// wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
