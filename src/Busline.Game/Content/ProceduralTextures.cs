using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>
/// Pictures drawn in code: rounded shapes for nine-slice panels and buttons, soft shadows, gradients.
/// Edges are anti-aliased by measuring each pixel's distance to the shape.
/// </summary>
public static class ProceduralTextures
{
    [SharedAcrossRuns]
    private static readonly Dictionary<string, Texture2D> Cache = new(StringComparer.Ordinal);

    /// <summary>A white rounded rectangle of the given corner radius, made for nine-slicing with border = radius.</summary>
    public static Texture2D RoundedRect(int radius, int border = 0)
        => Cached($"rrect-{radius}-{border}", () =>
        {
            var size = radius * 2 + 4;
            var tex = new Texture2D(size, size, $"rounded-{radius}");
            var px = tex.Pixels;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var d = RoundedBoxDistance(x + 0.5f, y + 0.5f, size, size, radius);
                    var fill = Coverage(d);
                    byte a = (byte)(fill * 255);
                    if (border > 0)
                    {
                        // A border ring: full white where within `border` of the edge, faint inside.
                        var ring = Coverage(d) * (1 - Coverage(d + border));
                        a = (byte)(Math.Clamp(ring, 0, 1) * 255);
                    }
                    px[y * size + x] = new Color32(255, 255, 255, a);
                }
            }
            tex.Apply();
            return tex;
        });

    /// <summary>A soft shadow: a rounded rectangle blurred by <paramref name="blur"/> pixels.</summary>
    public static Texture2D SoftShadow(int radius, int blur)
        => Cached($"shadow-{radius}-{blur}", () =>
        {
            var size = (radius + blur) * 2 + 4;
            var tex = new Texture2D(size, size, "shadow");
            var px = tex.Pixels;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var d = RoundedBoxDistance(x + 0.5f, y + 0.5f, size - blur * 2, size - blur * 2, radius, blur);
                    var t = Math.Clamp(1 - (d + blur) / (2f * blur), 0, 1);
                    var a = t * t * (3 - 2 * t);
                    px[y * size + x] = new Color32(0, 0, 0, (byte)(a * 255));
                }
            }
            tex.Apply();
            return tex;
        });

    /// <summary>A white disc (dots, knobs, round buttons).</summary>
    public static Texture2D Circle(int diameter)
        => Cached($"circle-{diameter}", () =>
        {
            var tex = new Texture2D(diameter, diameter, "circle");
            var r = diameter / 2f;
            var px = tex.Pixels;
            for (var y = 0; y < diameter; y++)
            {
                for (var x = 0; x < diameter; x++)
                {
                    var dx = x + 0.5f - r;
                    var dy = y + 0.5f - r;
                    var d = MathF.Sqrt(dx * dx + dy * dy) - (r - 1);
                    px[y * diameter + x] = new Color32(255, 255, 255, (byte)(Coverage(d) * 255));
                }
            }
            tex.Apply();
            return tex;
        });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture2D VerticalGradient(Color top, Color bottom, int height = 256)
        => Cached($"vgrad-{top}-{bottom}-{height}", () =>
        {
            var tex = new Texture2D(4, height, "gradient");
            for (var y = 0; y < height; y++)
            {
                var c = Color32.From(Color.Lerp(top, bottom, y / (float)(height - 1)));
                for (var x = 0; x < 4; x++)
                {
                    tex.SetPixel(x, y, c);
                }
            }
            tex.Apply();
            return tex;
        });

    internal static Texture2D Cached(string key, Func<Texture2D> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var tex))
            {
                tex = make();
                Cache[key] = tex;
            }
            return tex;
        }
    }

    /// <summary>Signed distance from a point to a rounded box that fills a w×h area less <paramref name="inset"/>.</summary>
    internal static float RoundedBoxDistance(float x, float y, float w, float h, float radius, float inset = 0)
    {
        var cx = x - (w / 2f + inset);
        var cy = y - (h / 2f + inset);
        var hx = w / 2f - radius - 1;
        var hy = h / 2f - radius - 1;
        var qx = MathF.Abs(cx) - hx;
        var qy = MathF.Abs(cy) - hy;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        var inside = MathF.Min(MathF.Max(qx, qy), 0);
        return outside + inside - radius;
    }

    /// <summary>How much of a pixel a shape covers, from the signed distance at its centre.</summary>
    internal static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
