using Busline.Desktop.Rendering;
using Busline.Engine;

namespace Busline.Tests.Desktop;

/// <summary>
/// Cutting an interface quad down to where its picture shows: no sample that smooth sampling would colour
/// may be cut off, and a picture with see-through margins or a hollow middle loses them.
/// </summary>
public sealed class AlphaMaskTests
{
    /// <summary>A picture of <paramref name="w"/> × <paramref name="h"/> texels, visible in the given rectangle (inclusive).</summary>
    private static (AlphaMask Mask, bool[,] Visible) Picture(int w, int h, int x0, int y0, int x1, int y1)
    {
        var pixels = new Color32[w * h];
        var visible = new bool[w, h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var on = x >= x0 && x <= x1 && y >= y0 && y <= y1;
                // Transparent texels keep a colour: only alpha decides what is visible.
                pixels[y * w + x] = new Color32(255, 255, 255, (byte)(on ? 200 : 0));
                visible[x, y] = on;
            }
        }
        return (AlphaMask.Of(pixels, w, h), visible);
    }

    /// <summary>Whether smooth sampling at (s, t), clamped at the edges, reads a visible texel.</summary>
    private static bool Reads(bool[,] visible, float s, float t)
    {
        int w = visible.GetLength(0), h = visible.GetLength(1);
        var xa = (int)MathF.Floor(s - 0.5f);
        var ya = (int)MathF.Floor(t - 0.5f);
        for (var dy = 0; dy < 2; dy++)
        {
            for (var dx = 0; dx < 2; dx++)
            {
                if (visible[Math.Clamp(xa + dx, 0, w - 1), Math.Clamp(ya + dy, 0, h - 1)])
                {
                    return true;
                }
            }
        }
        return false;
    }

    [Theory]
    // An icon with a margin, drawn whole: the margin goes.
    [InlineData(16, 16, 4, 4, 11, 11, 0f, 16f, 0f, 16f)]
    // Visible to the left edge: nothing is cut there, since the edge texel repeats beyond it.
    [InlineData(16, 8, 0, 2, 5, 5, 0f, 16f, 0f, 8f)]
    // A quad showing part of a picture (a nine-slice piece), flipped across.
    [InlineData(32, 32, 10, 0, 20, 31, 30f, 2f, 4f, 12f)]
    // One column sampled (a nine-slice edge of zero width), through the visible part.
    [InlineData(20, 20, 3, 3, 16, 16, 10f, 10f, 0f, 20f)]
    // A single visible texel in a corner.
    [InlineData(9, 9, 8, 8, 8, 8, 0f, 9f, 0f, 9f)]
    public void No_sample_that_reads_a_visible_texel_is_cut_off(int w, int h, int x0, int y0, int x1, int y1, float s0, float s1, float t0, float t1)
    {
        var (mask, visible) = Picture(w, h, x0, y0, x1, y1);
        float ks0 = s0, ks1 = s1, kt0 = t0, kt1 = t1;

        Assert.True(mask.Cut(ref ks0, ref ks1, ref kt0, ref kt1));

        for (var i = 0; i <= 200; i++)
        {
            var s = s0 + (s1 - s0) * i / 200f;
            for (var j = 0; j <= 200; j++)
            {
                var t = t0 + (t1 - t0) * j / 200f;
                if (Reads(visible, s, t))
                {
                    Assert.InRange(s, MathF.Min(ks0, ks1), MathF.Max(ks0, ks1));
                    Assert.InRange(t, MathF.Min(kt0, kt1), MathF.Max(kt0, kt1));
                }
            }
        }
        // The cut keeps the direction of the quad's texture coordinates.
        Assert.Equal(s0 <= s1, ks0 <= ks1);
        Assert.Equal(t0 <= t1, kt0 <= kt1);
    }

    [Fact]
    public void Margins_and_hollows_are_left_out()
    {
        var (icon, _) = Picture(64, 64, 16, 8, 47, 55);
        float s0 = 0, s1 = 64, t0 = 0, t1 = 64;
        Assert.True(icon.Cut(ref s0, ref s1, ref t0, ref t1));
        // Half a texel of sampling and one of slack either side of the visible texels.
        Assert.Equal((14.5f, 49.5f, 6.5f, 57.5f), (s0, s1, t0, t1));

        // A ring's middle (the centre piece of a nine-slice samples one point there) draws nothing.
        var pixels = new Color32[40 * 40];
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                var ring = x < 3 || y < 3 || x > 36 || y > 36;
                pixels[y * 40 + x] = new Color32(255, 255, 255, (byte)(ring ? 255 : 0));
            }
        }
        var hollow = AlphaMask.Of(pixels, 40, 40);
        float c0 = 20, c1 = 20, r0 = 20, r1 = 20;
        Assert.False(hollow.Cut(ref c0, ref c1, ref r0, ref r1));
        Assert.False(hollow.Clear);

        var clear = AlphaMask.Of(new Color32[4], 2, 2);
        Assert.True(clear.Clear);
        float a = 0, b = 2, c = 0, d = 2;
        Assert.False(clear.Cut(ref a, ref b, ref c, ref d));
    }

    [Fact]
    public void A_picture_that_changes_is_counted_again_in_the_same_table()
    {
        var pixels = new Color32[8 * 8];
        var mask = AlphaMask.Of(pixels, 8, 8);
        Assert.True(mask.Clear);

        pixels[3 * 8 + 5] = new Color32(0, 0, 0, 1);
        mask.Refill(pixels);

        Assert.False(mask.Clear);
        float s0 = 0, s1 = 8, t0 = 0, t1 = 8;
        Assert.True(mask.Cut(ref s0, ref s1, ref t0, ref t1));
        Assert.Equal((3.5f, 7.5f, 1.5f, 5.5f), (s0, s1, t0, t1));

        pixels[3 * 8 + 5] = default;
        mask.Refill(pixels);
        Assert.True(mask.Clear);
    }
}
