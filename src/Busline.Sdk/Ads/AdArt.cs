/*
 * Paints the ads' textures pixel by pixel and keeps them, so later requests for a picture get the
 * same texture back. A scene is built in a row-major colour buffer whose row 0 is the top, from
 * back to front: sky, buildings, pavement and road, then the vehicles and props chosen by the ad's
 * glyph. Everything is made of hard-edged boxes and soft-edged discs, and since later shapes cover
 * earlier ones, the order of calls is part of the picture. The finished buffer is copied into the
 * texture in one pass.
 */
using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>
/// The house ads' pictures, drawn in code once per process: a rounded shape for cards and buttons, and
/// the ad picture — a yellow city bus on a street under a blue sky.
/// </summary>
internal static class AdArt
{
    private static readonly Lazy<Texture2D> Rounded = new(() => MakeRounded(CornerRadius));
    private static readonly Lazy<Texture2D> Picture = new(() => MakeHousePicture(null));
    /// <summary>
    /// Read and written only under a lock on itself. The key is the glyph, so ads with the same
    /// glyph share one texture.
    /// </summary>
    private static readonly Dictionary<HouseAdGlyph, Texture2D> Pictures = new();

    public const int CornerRadius = 16;

    /// <summary>A white rounded rectangle for nine-slicing with a border of <see cref="CornerRadius"/> + 2.</summary>
    public static Texture2D RoundedRect => Rounded.Value;

    /// <summary>The house ad's picture, 480×216.</summary>
    public static Texture2D HousePicture => Picture.Value;

    /// <summary>The picture of one house ad: the street with what its game is about (480×216).</summary>
    public static Texture2D PictureFor(HouseAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        // The lock is held while drawing too: a second caller asking for the same glyph waits and
        // then finds the finished texture instead of painting another.
        lock (Pictures)
        {
            if (!Pictures.TryGetValue(ad.Glyph, out var tex))
            {
                tex = MakeHousePicture(ad);
                Pictures[ad.Glyph] = tex;
            }
            return tex;
        }
    }

    private static Texture2D MakeRounded(int radius)
    {
        // Two corner arcs with 4 straight pixels between them: radius 16 gives a 36-pixel square.
        var size = radius * 2 + 4;
        var tex = new Texture2D(size, size, "ad-rounded");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cover = Coverage(RoundedBoxDistance(x + 0.5f, y + 0.5f, size, size, radius));
                // The colour is white even where alpha is 0; only alpha carries the shape, so soft
                // edges bring in no dark fringe when the image is tinted.
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(cover * 255)));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeHousePicture(HouseAd? ad)
    {
        const int w = 480, h = 216;
        var px = new Color[w * h];
        var skyTop = Color.Hex("#8EC5E8");
        var skyLow = Color.Hex("#DCEFFA");
        for (var y = 0; y < h; y++)
        {
            // The gradient ends at about row 134 (216 × 0.62), just above the pavement. The ratio
            // runs past 1 further down, but pavement and road paint over everything from row 136.
            var sky = Color.Lerp(skyTop, skyLow, y / (h * 0.62f));
            for (var x = 0; x < w; x++)
            {
                px[y * w + x] = sky;
            }
        }
        // Sun, skyline, pavement, road with lane paint.
        Disc(px, w, h, 398, 42, 22, Color.Hex("#FFF3C4"));
        // Neighbours overlap by 6 pixels, so no sky shows between them, and each block covers the
        // right edge of the one before. A smaller Top makes a taller building.
        ReadOnlySpan<(int X0, int X1, int Top, string Hex)> blocks =
        [
            (0, 58, 70, "#8FA6B8"), (52, 118, 40, "#D9C7A7"), (112, 160, 84, "#C97B5A"), (154, 226, 56, "#E8E1D3"),
            (220, 270, 96, "#9C8F80"), (264, 338, 34, "#8FA6B8"), (332, 392, 74, "#D9C7A7"), (386, 440, 52, "#C97B5A"),
            (434, 480, 88, "#E8E1D3"),
        ];
        foreach (var b in blocks)
        {
            Box(px, w, h, b.X0, b.Top, b.X1, 136, Color.Hex(b.Hex));
            // Windows are 7×9 on a 14×16 grid. The limits keep them inside the wall: the lowest
            // possible one ends at row 134, above the wall's foot at 136.
            for (var wy = b.Top + 10; wy < 126; wy += 16)
            {
                for (var wx = b.X0 + 8; wx < b.X1 - 10; wx += 14)
                {
                    // Depends on position alone, so the picture is the same each time. A step down
                    // adds 13 × 16 = 208, a multiple of 8, so a column is lit or dark as a whole:
                    // in the first block x = 8, y = 80 gives 1096, lit, while x = 22 gives 1194,
                    // dark.
                    var lit = ((wx * 7 + wy * 13) & 7) == 0;
                    Box(px, w, h, wx, wy, wx + 7, wy + 9, Color.Hex(lit ? "#FFE6A3" : "#2B3A4A"));
                }
            }
        }
        Box(px, w, h, 0, 136, w, 150, Color.Hex("#B8B3A8"));
        Box(px, w, h, 0, 150, w, 153, Color.Hex("#8F8B84"));
        Box(px, w, h, 0, 153, w, h, Color.Hex("#3C3F45"));
        for (var x = 6; x < w; x += 44)
        {
            Box(px, w, h, x, 186, x + 24, 189, Color.Hex("#F2F2EE"));
        }
        // With no ad the glyph is null and falls to the default case, which draws the plain house
        // picture.
        switch (ad?.Glyph)
        {
            case HouseAdGlyph.Wheel:
                Taxi(px, w, h, 150);
                break;
            case HouseAdGlyph.Cone:
                for (var x = 40; x < w; x += 90)
                {
                    Box(px, w, h, x, 160, x + 4, 210, Color.Hex("#F2F2EE")); // bay lines
                }
                Bus(px, w, h, 0, Color.Hex("#3BAA5C"));
                foreach (var cx in (ReadOnlySpan<int>)[60, 400, 440])
                {
                    Cone(px, w, h, cx, 200);
                }
                break;
            case HouseAdGlyph.Coin:
                // Shifted by 150 either way, the buses run off the picture's sides (the left one
                // starts at x = -54) and rely on the clipping in Box.
                Bus(px, w, h, -150, Color.Hex("#C97B5A"));
                Bus(px, w, h, 150, Color.Hex("#2F6FB5"));
                Disc(px, w, h, 240, 60, 24, Color.Hex("#FFD447"));
                Disc(px, w, h, 240, 60, 17, Color.Hex("#F2B705"));
                break;
            default:
                Bus(px, w, h, 0, ad is null ? Color.Hex("#F2B705") : Color.Hex(ad.IconColour));
                break;
        }

        var tex = new Texture2D(w, h, ad is null ? "house-ad" : "house-ad-" + ad.Glyph.ToString().ToLowerInvariant());
        for (var i = 0; i < px.Length; i++)
        {
            tex.Pixels[i] = Color32.From(px[i]);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A city bus on the road: body, window band, doors, destination board and two wheels; <paramref name="dx"/> moves it along.</summary>
    private static void Bus(Color[] px, int w, int h, int dx, Color body)
    {
        // Coordinates are for dx = 0, where the body spans x 96 to 356. The body must come first,
        // as the details are painted onto it, and the wheels last, so that they overlap its lower
        // edge.
        var light = Color.Lerp(body, Color.White, 0.3f);
        Box(px, w, h, 96 + dx, 106, 356 + dx, 176, body);
        Box(px, w, h, 96 + dx, 106, 356 + dx, 112, light);
        for (var x = 112; x < 330; x += 38)
        {
            Box(px, w, h, x + dx, 118, x + 30 + dx, 142, Color.Hex("#2B3A4A"));
            Box(px, w, h, x + 2 + dx, 120, x + 12 + dx, 128, Color.Hex("#4E6A86"));
        }
        Box(px, w, h, 336 + dx, 118, 352 + dx, 168, Color.Hex("#2B3A4A"));
        Box(px, w, h, 150 + dx, 146, 176 + dx, 174, Color.Hex("#2B3A4A"));
        Box(px, w, h, 262 + dx, 146, 288 + dx, 174, Color.Hex("#2B3A4A"));
        Box(px, w, h, 100 + dx, 110, 150 + dx, 116, Color.Hex("#1D2B3A"));
        Box(px, w, h, 96 + dx, 160, 356 + dx, 164, Color.Hex("#1D2B3A"));
        Box(px, w, h, 350 + dx, 150, 356 + dx, 158, Color.Hex("#FFE6A3"));
        foreach (var cx in (ReadOnlySpan<int>)[140, 304])
        {
            Disc(px, w, h, cx + dx, 176, 15, Color.Hex("#202226"));
            Disc(px, w, h, cx + dx, 176, 7, Color.Hex("#9AA0A8"));
        }
    }

    /// <summary>A yellow taxi with its roof sign.</summary>
    private static void Taxi(Color[] px, int w, int h, int x)
    {
        // Unlike the bus's dx, x here is the left edge itself: 150 centres the 180-pixel body in
        // the 480-pixel picture.
        var yellow = Color.Hex("#F2C230");
        Box(px, w, h, x, 146, x + 180, 178, yellow);
        Box(px, w, h, x + 36, 120, x + 140, 148, yellow);
        Box(px, w, h, x + 44, 126, x + 86, 146, Color.Hex("#2B3A4A"));
        Box(px, w, h, x + 92, 126, x + 132, 146, Color.Hex("#2B3A4A"));
        Box(px, w, h, x + 70, 110, x + 106, 120, Color.Hex("#1D2B3A"));
        for (var c = 0; c < 180; c += 20)
        {
            Box(px, w, h, x + c, 160, x + c + 10, 166, Color.Hex("#1D2B3A"));
        }
        Box(px, w, h, x + 172, 150, x + 180, 158, Color.Hex("#FFE6A3"));
        foreach (var cx in (ReadOnlySpan<int>)[x + 40, x + 140])
        {
            Disc(px, w, h, cx, 178, 14, Color.Hex("#202226"));
            Disc(px, w, h, cx, 178, 6, Color.Hex("#9AA0A8"));
        }
    }

    /// <summary>A traffic cone standing on the road at its base point.</summary>
    private static void Cone(Color[] px, int w, int h, int cx, int baseY)
    {
        for (var y = 0; y < 34; y++)
        {
            // Integer division widens the cone in steps, from a half-width of 2 at the tip to 10
            // in the last row (33 × 9 / 34 = 8). The extra 1 on the right edge below makes up for
            // Box's exclusive end and keeps the cone symmetric.
            var half = 2 + y * 9 / 34;
            var stripe = y is > 12 and < 19;
            Box(px, w, h, cx - half, baseY - 34 + y, cx + half + 1, baseY - 33 + y, Color.Hex(stripe ? "#F2F2EE" : "#F28C28"));
        }
        Box(px, w, h, cx - 14, baseY, cx + 15, baseY + 4, Color.Hex("#3A2A20"));
    }

    private static void Box(Color[] px, int w, int h, int x0, int y0, int x1, int y1, Color c)
    {
        // x1 and y1 are exclusive. Clamping to the picture lets callers pass boxes partly or
        // wholly outside it; an empty range paints nothing.
        for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                px[y * w + x] = c;
            }
        }
    }

    private static void Disc(Color[] px, int w, int h, float cx, float cy, float r, Color c)
    {
        // One pixel wider than the radius on each side, to take in the partly covered rim.
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h)
                {
                    continue;
                }
                // Signed distance from the pixel's centre to the circle, negative inside.
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                var cover = Coverage(d);
                if (cover > 0)
                {
                    // The rim mixes with what is already there, so whatever lies behind a disc has
                    // to be painted before it.
                    px[y * w + x] = Color.Lerp(px[y * w + x], c, cover);
                }
            }
        }
    }

    private static float RoundedBoxDistance(float x, float y, float w, float h, float radius)
    {
        // Folds the box into one quadrant and measures from the inner rectangle left after taking
        // the radius off each side. Beyond it on both axes the distance is to a corner's arc,
        // otherwise to a straight edge. For a 36-pixel box with radius 16, the point (18.5, 0.5)
        // gives qx = -1.5 and qy = 15.5, so -0.5: just inside.
        var qx = MathF.Abs(x - w / 2f) - (w / 2f - radius);
        var qy = MathF.Abs(y - h / 2f) - (h / 2f - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>
    /// Turns a signed distance into a one-pixel-wide ramp: 1 from half a pixel inside, 0.5 on the
    /// edge, 0 from half a pixel outside.
    /// </summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
