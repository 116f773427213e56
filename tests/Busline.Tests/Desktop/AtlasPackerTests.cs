/*
 * Fills pages with random picture sizes and checks that the cells stay inside and apart, then
 * checks the limits on a small page where the sums can be done by hand. A cell's position is that
 * of the picture itself, with the padding lying outside it.
 */
using Busline.Desktop.Rendering;

namespace Busline.Tests.Desktop;

/// <summary>How the interface atlas shares its page among the skin's pictures.</summary>
public sealed class AtlasPackerTests
{
    [Theory]
    [InlineData(1, 2048, 2, 120, 200)]
    [InlineData(2, 512, 2, 60, 60)]
    [InlineData(3, 256, 0, 40, 64)]
    [InlineData(4, 1024, 5, 300, 30)]
    public void Every_picture_that_fits_gets_its_own_padded_cell_inside_the_page(int seed, int page, int padding, int count, int maxSide)
    {
        // A fixed seed gives the same sizes each time, so a failing row can be repeated.
        var rng = new Random(seed);
        var packer = new AtlasPacker(page, page, padding);
        var cells = new List<AtlasCell>();
        var area = 0L;
        for (var i = 0; i < count; i++)
        {
            var w = rng.Next(1, maxSide + 1);
            var h = rng.Next(1, maxSide + 1);
            if (packer.TryPlace(w, h, out var cell))
            {
                Assert.Equal((w, h), (cell.Width, cell.Height));
                cells.Add(cell);
                // Padding counts on both sides: a 10×20 picture with padding 2 takes 14×24 = 336
                // texels.
                area += (long)(w + 2 * padding) * (h + 2 * padding);
            }
            else
            {
                // Refused only once the page is at least a third full: shelves waste some room, not most.
                Assert.True(area * 3 >= (long)page * page, $"refused {w}×{h} with the page {area * 100 / (page * page)} % full");
            }
        }

        Assert.NotEmpty(cells);
        foreach (var c in cells)
        {
            Assert.InRange(c.X - padding, 0, page);
            Assert.InRange(c.Y - padding, 0, page);
            Assert.InRange(c.X + c.Width + padding, 0, page);
            Assert.InRange(c.Y + c.Height + padding, 0, page);
        }
        for (var i = 0; i < cells.Count; i++)
        {
            for (var j = i + 1; j < cells.Count; j++)
            {
                // Two cells are apart if, on either axis, one ends at or before the point where
                // the other begins; touching is allowed.
                var (a, b) = (cells[i], cells[j]);
                // Padded cells never overlap: each picture's padding is its own.
                var apart = a.X + a.Width + padding <= b.X - padding || b.X + b.Width + padding <= a.X - padding
                    || a.Y + a.Height + padding <= b.Y - padding || b.Y + b.Height + padding <= a.Y - padding;
                Assert.True(apart, $"{a} and {b} overlap with {padding} texels of padding");
            }
        }
    }

    [Fact]
    public void A_full_page_refuses_until_cleared_and_pictures_too_big_for_it_are_refused()
    {
        var packer = new AtlasPacker(64, 64, 2);
        // 61 + 2 × 2 = 65 is one texel too wide for the page, while the 60 below makes exactly 64.
        Assert.False(packer.TryPlace(61, 10, out _));
        Assert.False(packer.TryPlace(0, 10, out _));
        Assert.True(packer.TryPlace(60, 60, out var first));
        Assert.Equal(new AtlasCell(2, 2, 60, 60), first);
        // The first picture and its padding fill the page, so not even one texel fits.
        Assert.False(packer.TryPlace(1, 1, out _));

        packer.Clear();

        Assert.True(packer.TryPlace(60, 60, out var again));
        Assert.Equal(first, again);
    }
}
