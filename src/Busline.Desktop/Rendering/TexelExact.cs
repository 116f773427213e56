using Busline.Engine;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Whether a screen-aligned quad reads the same colours with nearest sampling as with smooth (bilinear)
/// sampling, so that it may be drawn without smoothing. Along each axis the quad must either map its
/// pixels one to one onto texels with pixel centres on texel centres (a picture drawn at its own size
/// at a whole-pixel place), or read one texel coordinate all along (a stretched middle of a nine-slice,
/// a plain rectangle) where every texel smoothing or nearest sampling could touch holds the same colour.
/// Texel coordinates count texels of the picture from its first column and row; reads past its edges
/// repeat the edge texels, as a clamped texture (and the atlas's padding) does.
/// </summary>
internal static class TexelExact
{
    /// <summary>
    /// How far (in pixels or texels) a place may miss a whole or half value and still count as on it.
    /// The GPU smooths with 8-bit weights: a miss this small changes no colour.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Whether the quad from (<paramref name="left"/>, <paramref name="top"/>) to (<paramref name="right"/>,
    /// <paramref name="bottom"/>) in window pixels, reading texels <paramref name="s0"/> to <paramref name="s1"/>
    /// across and <paramref name="t0"/> to <paramref name="t1"/> down, looks the same sampled nearest.
    /// </summary>
    public static bool Check(ReadOnlySpan<Color32> pixels, int width, int height,
        float left, float right, float s0, float s1, float top, float bottom, float t0, float t1)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            return false;
        }
        var across = Axis(left, right, s0, s1, width, out var c0, out var c1);
        var down = Axis(top, bottom, t0, t1, height, out var r0, out var r1);
        if (across == Mapping.Other || down == Mapping.Other)
        {
            return false;
        }
        // A coordinate that stays between texels blends neighbours: they must agree wherever it is read.
        if (across == Mapping.Between)
        {
            for (var r = r0; r <= r1; r++)
            {
                var row = pixels.Slice(r * width, width);
                for (var c = c0 + 1; c <= c1; c++)
                {
                    if (!row[c].Equals(row[c0]))
                    {
                        return false;
                    }
                }
            }
        }
        if (down == Mapping.Between)
        {
            for (var c = c0; c <= c1; c++)
            {
                var first = pixels[r0 * width + c];
                for (var r = r0 + 1; r <= r1; r++)
                {
                    if (!pixels[r * width + c].Equals(first))
                    {
                        return false;
                    }
                }
            }
        }
        return true;
    }

    private enum Mapping
    {
        /// <summary>Pixel centres land on texel centres: both samplings read the texel itself.</summary>
        OnCentres,

        /// <summary>One coordinate all along, not on a texel centre: the texels round it must agree.</summary>
        Between,

        /// <summary>Stretched or shrunk: smoothing blends texels that nearest sampling would not.</summary>
        Other,
    }

    /// <summary>How one axis maps pixels onto texels, and the texels (first to last, clamped) it may read.</summary>
    private static Mapping Axis(float p0, float p1, float s0, float s1, int texels, out int first, out int last)
    {
        first = last = 0;
        var pixels = p1 - p0;
        if (!(pixels > 0f) || !float.IsFinite(s0) || !float.IsFinite(s1) || !float.IsFinite(p0))
        {
            return Mapping.Other;
        }
        var span = s1 - s0;
        if (MathF.Abs(span) <= Tolerance)
        {
            if (Near(s0 - 0.5f))
            {
                first = last = Clamp(MathF.Floor(s0), texels);
                return Mapping.OnCentres;
            }
            // Smoothing reads the texels either side of s0 - 0.5; nearest reads the one under s0.
            first = Clamp(MathF.Floor(s0 - 0.5f - Tolerance), texels);
            last = Clamp(MathF.Floor(s0 + 0.5f + Tolerance), texels);
            return Mapping.Between;
        }
        if (MathF.Abs(MathF.Abs(span) - pixels) <= Tolerance && Near(p0) && Near(s0))
        {
            var lo = MathF.Min(s0, s1);
            first = Clamp(MathF.Round(lo), texels);
            last = Clamp(MathF.Round(lo + pixels) - 1, texels);
            return Mapping.OnCentres;
        }
        return Mapping.Other;
    }

    /// <summary>Whether <paramref name="value"/> is within the tolerance of a whole number.</summary>
    private static bool Near(float value) => MathF.Abs(value - MathF.Round(value)) <= Tolerance;

    private static int Clamp(float texel, int texels) => texel <= 0f ? 0 : texel >= texels - 1 ? texels - 1 : (int)texel;
}
