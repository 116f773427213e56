using Busline.Engine;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Where a picture shows anything: a running count of its texels that are not fully transparent, so that a
/// quad can be cut down to the part that changes pixels. A quad of smooth sampling reads two texels each
/// way round each sample, so a cut keeps every sample whose texels include a visible one (and a texel more,
/// for rounding); what is left out would have blended nothing over the screen.
/// </summary>
internal sealed class AlphaMask
{
    /// <summary>Texels kept round the visible ones beyond what smooth sampling reads.</summary>
    private const float Slack = 1f;

    private readonly int[] _sums;

    private AlphaMask(int width, int height, int[] sums)
    {
        Width = width;
        Height = height;
        _sums = sums;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether every texel is fully transparent.</summary>
    public bool Clear => _sums[^1] == 0;

    public static AlphaMask Of(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length < width * height)
        {
            throw new ArgumentException("Fewer pixels than the size asks for.", nameof(pixels));
        }
        var mask = new AlphaMask(width, height, new int[(width + 1) * (height + 1)]);
        mask.Refill(pixels);
        return mask;
    }

    /// <summary>Counts again after the picture changed (its size stays), without a new table.</summary>
    public void Refill(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length < Width * Height)
        {
            throw new ArgumentException("Fewer pixels than the mask's size.", nameof(pixels));
        }
        var stride = Width + 1;
        for (var y = 0; y < Height; y++)
        {
            var row = 0;
            for (var x = 0; x < Width; x++)
            {
                row += pixels[y * Width + x].A != 0 ? 1 : 0;
                _sums[(y + 1) * stride + x + 1] = _sums[y * stride + x + 1] + row;
            }
        }
    }

    /// <summary>Visible texels in columns <paramref name="x0"/>..<paramref name="x1"/> and rows <paramref name="y0"/>..<paramref name="y1"/> (inclusive).</summary>
    private int Count(int x0, int y0, int x1, int y1)
    {
        var s = Width + 1;
        return _sums[(y1 + 1) * s + x1 + 1] - _sums[y0 * s + x1 + 1] - _sums[(y1 + 1) * s + x0] + _sums[y0 * s + x0];
    }

    /// <summary>
    /// Cuts the range of sample positions a quad covers (<paramref name="s0"/>..<paramref name="s1"/> across,
    /// <paramref name="t0"/>..<paramref name="t1"/> down, in texels from the picture's top-left corner) down to
    /// where samples can read a visible texel. False when none can: the quad draws nothing.
    /// </summary>
    public bool Cut(ref float s0, ref float s1, ref float t0, ref float t1)
    {
        var (sLo, sHi) = s0 <= s1 ? (s0, s1) : (s1, s0);
        var (tLo, tHi) = t0 <= t1 ? (t0, t1) : (t1, t0);
        // The texels these samples read (clamped at the picture's edge, as its texture is).
        var x0 = Math.Clamp((int)MathF.Floor(sLo - 0.5f), 0, Width - 1);
        var x1 = Math.Clamp((int)MathF.Floor(sHi - 0.5f) + 1, 0, Width - 1);
        var y0 = Math.Clamp((int)MathF.Floor(tLo - 0.5f), 0, Height - 1);
        var y1 = Math.Clamp((int)MathF.Floor(tHi - 0.5f) + 1, 0, Height - 1);
        if (Count(x0, y0, x1, y1) == 0)
        {
            return false;
        }
        var left = First(Edge.Left, x0, x1, x0, y0, x1, y1);
        var right = First(Edge.Right, x0, x1, x0, y0, x1, y1) - 1;
        var top = First(Edge.Top, y0, y1, left, y0, right, y1);
        var bottom = First(Edge.Bottom, y0, y1, left, y0, right, y1) - 1;
        // Samples from half a texel before the first visible texel to half a texel past the last read it.
        Keep(ref s0, ref s1, left == 0 ? float.NegativeInfinity : left - 0.5f - Slack, right == Width - 1 ? float.PositiveInfinity : right + 1.5f + Slack);
        Keep(ref t0, ref t1, top == 0 ? float.NegativeInfinity : top - 0.5f - Slack, bottom == Height - 1 ? float.PositiveInfinity : bottom + 1.5f + Slack);
        return true;
    }

    private static void Keep(ref float a, ref float b, float lo, float hi)
    {
        if (a <= b)
        {
            a = MathF.Max(a, lo);
            b = MathF.Min(b, hi);
        }
        else
        {
            b = MathF.Max(b, lo);
            a = MathF.Min(a, hi);
        }
    }

    private enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    /// <summary>
    /// The first column or row of <paramref name="from"/>..<paramref name="to"/> at which the test of
    /// <paramref name="edge"/> holds (from there on it holds throughout), else <paramref name="to"/> + 1:
    /// left/top, the window up to it holds a visible texel; right/bottom, the window from it holds none.
    /// </summary>
    private int First(Edge edge, int from, int to, int x0, int y0, int x1, int y1)
    {
        int lo = from, hi = to + 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var holds = edge switch
            {
                Edge.Left => Count(x0, y0, mid, y1) > 0,
                Edge.Right => Count(mid, y0, x1, y1) == 0,
                Edge.Top => Count(x0, y0, x1, mid) > 0,
                _ => Count(x0, mid, x1, y1) == 0,
            };
            if (holds)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }
}
