using Busline.Desktop.Rendering;
using Busline.Engine;

namespace Busline.Tests.Desktop;

/// <summary>
/// Interface quads drawn without smoothing must look exactly as they do smoothed: checked against a
/// reference of both samplings at every pixel centre, on a picture with flat blocks and gradients.
/// </summary>
public sealed class TexelExactTests
{
    private const int W = 12, H = 10;

    /// <summary>Flat red and blue blocks either side of a gradient, with a flat band across the middle rows.</summary>
    private static readonly Color32[] Picture = MakePicture();

    private static Color32[] MakePicture()
    {
        var p = new Color32[W * H];
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                p[y * W + x] = y is 4 or 5 ? new Color32(30, 60, 90, 200)
                    : x < 4 ? new Color32(200, 20, 20, 255)
                    : x < 8 ? new Color32((byte)(40 * x - 100), (byte)(25 * y), 0, (byte)(120 + 10 * x))
                    : new Color32(20, 20, 200, 128);
            }
        }
        return p;
    }

    private static Color32 Texel(int x, int y) => Picture[Math.Clamp(y, 0, H - 1) * W + Math.Clamp(x, 0, W - 1)];

    /// <summary>What the GPU shows at texel coordinate (s, t): smoothed, or the texel under it.</summary>
    private static Color32 Sample(float s, float t, bool smooth)
    {
        if (!smooth)
        {
            return Texel((int)MathF.Floor(s), (int)MathF.Floor(t));
        }
        var x = (int)MathF.Floor(s - 0.5f);
        var y = (int)MathF.Floor(t - 0.5f);
        var a = s - 0.5f - x;
        var b = t - 0.5f - y;
        float Mix(Func<Color32, byte> ch) =>
            (1 - b) * ((1 - a) * ch(Texel(x, y)) + a * ch(Texel(x + 1, y))) + b * ((1 - a) * ch(Texel(x, y + 1)) + a * ch(Texel(x + 1, y + 1)));
        static byte Q(float v) => (byte)MathF.Round(v);
        return new Color32(Q(Mix(c => c.R)), Q(Mix(c => c.G)), Q(Mix(c => c.B)), Q(Mix(c => c.A)));
    }

    /// <summary>Whether every pixel centre of the quad shows the same colour both ways.</summary>
    private static bool LooksTheSame(float left, float right, float s0, float s1, float top, float bottom, float t0, float t1)
    {
        for (var py = MathF.Ceiling(top - 0.5f) + 0.5f; py < bottom; py++)
        {
            for (var px = MathF.Ceiling(left - 0.5f) + 0.5f; px < right; px++)
            {
                var s = s0 + (px - left) / (right - left) * (s1 - s0);
                var t = t0 + (py - top) / (bottom - top) * (t1 - t0);
                if (!Sample(s, t, smooth: true).Equals(Sample(s, t, smooth: false)))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool Check(float left, float right, float s0, float s1, float top, float bottom, float t0, float t1)
        => TexelExact.Check(Picture, W, H, left, right, s0, s1, top, bottom, t0, t1);

    [Theory]
    // left, right, s0, s1, top, bottom, t0, t1, drawn nearest
    [InlineData(40, 52, 0, 12, 7, 17, 0, 10, true)]           // the whole picture at its own size, on whole pixels
    [InlineData(40, 52, 12, 0, 7, 17, 10, 0, true)]           // the same, mirrored both ways
    [InlineData(40.0004f, 52.0004f, 0, 12, 7, 17, 0, 10, true)] // a rounding's miss of a whole pixel
    [InlineData(40.5f, 52.5f, 0, 12, 7, 17, 0, 10, false)]    // half a pixel off: smoothing blends neighbours
    [InlineData(40, 64, 0, 12, 7, 17, 0, 10, false)]          // stretched twice as wide
    [InlineData(40, 52, 0.5f, 12.5f, 7, 17, 0, 10, false)]    // texels half a texel off the pixels
    [InlineData(10, 90, 2, 2, 7, 17, 0, 10, true)]            // a stretched middle between two equal texel columns
    [InlineData(10, 90, 6, 6, 7, 17, 0, 10, false)]           // ... between two columns of the gradient
    [InlineData(10, 90, 6.5f, 6.5f, 7, 17, 0, 10, true)]      // ... on a gradient column's centre
    [InlineData(10, 90, 2, 2, 7, 17, 3, 3, true)]             // a flat fill: one point of the red block
    [InlineData(10, 90, 4, 4, 7, 17, 5, 5, true)]             // one point inside the flat band, across the block edge
    [InlineData(10, 90, 4, 4, 7, 17, 3, 3, false)]            // one point where red meets the gradient
    [InlineData(10, 90, 11.5f, 11.5f, 7, 17, 0, 10, true)]    // the last column, read past the edge as clamped
    [InlineData(10, 90, 12, 12, 7, 17, 0, 10, true)]
    [InlineData(40, 52, 0, 12, 0, 60, 5, 5, true)]            // a row stretched down, between the two flat band rows
    [InlineData(40, 52, 0, 12, 0, 60, 4, 4, false)]           // between a band row and the row above it
    public void A_quad_goes_without_smoothing_only_where_that_shows_the_same(float left, float right, float s0, float s1,
        float top, float bottom, float t0, float t1, bool nearest)
    {
        Assert.Equal(nearest, Check(left, right, s0, s1, top, bottom, t0, t1));
        if (nearest)
        {
            Assert.True(LooksTheSame(left, right, s0, s1, top, bottom, t0, t1));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_quad_let_through_looks_the_same_at_every_pixel(int seed)
    {
        var rng = new Random(seed);
        float Place() => rng.Next(4) switch
        {
            0 => rng.Next(0, 50),
            1 => rng.Next(0, 50) + 0.5f,
            2 => rng.Next(0, 50) + 0.0003f,
            _ => rng.Next(0, 5000) / 100f,
        };
        float Texel(int texels) => rng.Next(3) switch
        {
            0 => rng.Next(0, texels + 1),
            1 => rng.Next(0, texels) + 0.5f,
            _ => rng.Next(0, texels * 100) / 100f,
        };
        var passed = 0;
        for (var i = 0; i < 3000; i++)
        {
            float left = Place(), top = Place();
            float width = rng.Next(1, 13), height = rng.Next(1, 11);
            float s0 = Texel(W), t0 = Texel(H);
            // Each axis one to one (either way), stretched, or fixed on one coordinate.
            var s1 = s0 + rng.Next(4) switch { 0 => width, 1 => -width, 2 => width * 1.5f, _ => 0f };
            var t1 = t0 + rng.Next(4) switch { 0 => height, 1 => -height, 2 => height / 2f, _ => 0f };
            if (Check(left, left + width, s0, s1, top, top + height, t0, t1))
            {
                passed++;
                Assert.True(LooksTheSame(left, left + width, s0, s1, top, top + height, t0, t1),
                    $"quad {left},{top} {width}x{height} texels {s0}..{s1}, {t0}..{t1}");
            }
        }
        Assert.True(passed > 100, $"only {passed} quads let through");
    }
}
