using System.Numerics;
using Busline.Desktop.Rendering;

namespace Busline.Tests.Desktop;

/// <summary>
/// The interface's quads drawn grouped by texture: every pixel must still see the quads over it in the
/// order they were given, and a screen of buttons should take a couple of draw calls, not two per button.
/// </summary>
public sealed class UiBatchTests
{
    private static void Add(UiBatch batch, uint texture, float x, float y, float w, float h)
        => batch.Add(texture, 0xFFFFFFFF, new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y),
            Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX);

    /// <summary>For each pixel centre of a small screen, the quads that cover it, in drawing order.</summary>
    private static List<int>[] Coverage(UiBatch batch, ReadOnlySpan<int> order, int width, int height)
    {
        var cells = new List<int>[width * height];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = new List<int>();
        }
        foreach (var index in order)
        {
            var q = batch[index];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    if (x + 0.5f >= q.MinX && x + 0.5f < q.MaxX && y + 0.5f >= q.MinY && y + 0.5f < q.MaxY)
                    {
                        cells[y * width + x].Add(index);
                    }
                }
            }
        }
        return cells;
    }

    [Theory]
    [InlineData(1, 40, 3)]
    [InlineData(2, 120, 3)]
    [InlineData(3, 200, 6)]
    [InlineData(4, 300, 2)]
    public void Grouping_by_texture_keeps_the_order_of_everything_a_pixel_shows(int seed, int quads, int textures)
    {
        var rng = new Random(seed);
        var batch = new UiBatch();
        for (var i = 0; i < quads; i++)
        {
            // Whole and half pixels, so edges that touch and edges through pixel centres both occur.
            Add(batch, (uint)(1 + rng.Next(textures)), rng.Next(0, 120) / 2f, rng.Next(0, 80) / 2f, rng.Next(1, 40) / 2f, rng.Next(1, 30) / 2f);
        }
        var given = Enumerable.Range(0, quads).ToArray();

        var order = batch.Order().ToArray();

        Assert.Equal(given, order.Order().ToArray());
        var before = Coverage(batch, given, 80, 56);
        var after = Coverage(batch, order, 80, 56);
        for (var p = 0; p < before.Length; p++)
        {
            Assert.Equal(before[p], after[p]);
        }
        Assert.True(batch.DrawCalls(order) <= batch.DrawCalls(given));
    }

    /// <summary>The order found by testing every earlier quad: each quad one layer above any other-textured quad it touches.</summary>
    private static int[] EveryPairOrder(UiBatch batch)
    {
        var layers = new int[batch.Count];
        var slots = new List<uint>();
        var keys = new List<(int Layer, int Slot, int Index)>();
        for (var i = 0; i < batch.Count; i++)
        {
            var q = batch[i];
            for (var j = 0; j < i; j++)
            {
                var o = batch[j];
                if (o.MinX < q.MaxX + 1 && q.MinX < o.MaxX + 1 && o.MinY < q.MaxY + 1 && q.MinY < o.MaxY + 1)
                {
                    layers[i] = Math.Max(layers[i], layers[j] + (o.Texture == q.Texture ? 0 : 1));
                }
            }
            if (!slots.Contains(q.Texture))
            {
                slots.Add(q.Texture);
            }
            keys.Add((layers[i], slots.IndexOf(q.Texture), i));
        }
        return keys.Order().Select(k => k.Index).ToArray();
    }

    [Theory]
    [InlineData(5, 400, 4, -300, 1500)]    // a window's worth, some off its top-left
    [InlineData(6, 300, 3, -5000, 9000)]   // far past the grid's last cells on every side
    [InlineData(7, 500, 5, 0, 200)]        // crowded into a few cells
    public void The_grid_finds_every_quad_a_quad_touches(int seed, int quads, int textures, int from, int to)
    {
        var rng = new Random(seed);
        var batch = new UiBatch();
        for (var i = 0; i < quads; i++)
        {
            // Sizes from a sliver to wider than many cells; edges on whole and half pixels.
            var w = rng.Next(2) == 0 ? rng.Next(1, 20) / 2f : rng.Next(1, 2000) / 2f;
            var h = rng.Next(2) == 0 ? rng.Next(1, 20) / 2f : rng.Next(1, 1200) / 2f;
            Add(batch, (uint)(1 + rng.Next(textures)), rng.Next(from, to) + rng.Next(2) / 2f, rng.Next(from, to) + rng.Next(2) / 2f, w, h);
        }

        Assert.Equal(EveryPairOrder(batch), batch.Order().ToArray());
    }

    [Theory]
    [InlineData(43.5f, 20, 64, 0)]       // the label starts within a pixel of the panel, across a cell edge
    [InlineData(0, 10, 3, 64)]           // the label starts just below the panel, across a cell edge
    [InlineData(4000, 2000, 5000, 0)]    // they meet far right of the grid's last column
    [InlineData(-9000, 8995, -5, 0)]     // and far left of its first
    public void Quads_that_meet_across_cells_or_off_the_grid_keep_their_order(float panelX, float panelW, float labelX, float labelY)
    {
        var batch = new UiBatch();
        Add(batch, 2, 300, 300, 5, 5);             // a label elsewhere: the font's texture is seen first
        Add(batch, 1, panelX, 0, panelW, 63.5f);   // a panel
        Add(batch, 2, labelX, labelY, 5, 5);       // a label touching it must be drawn after it

        Assert.Equal([0, 1, 2], batch.Order().ToArray());
    }

    [Fact]
    public void Quads_of_one_texture_sampled_two_ways_keep_their_order_and_go_in_separate_calls()
    {
        var batch = new UiBatch();
        void AddSampled(bool nearest, float x, float y, float w, float h)
            => batch.Add(1, 0xFFFFFFFF, new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y),
                Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, nearest);
        AddSampled(true, 0, 0, 100, 100);   // a panel's face, texel for pixel
        AddSampled(false, 10, 10, 30, 30);  // a scaled icon on it
        AddSampled(true, 20, 20, 10, 10);   // a flat mark over the icon
        AddSampled(true, 200, 0, 10, 10);   // a flat mark elsewhere: joins the panel's call

        var order = batch.Order().ToArray();

        Assert.Equal([0, 3, 1, 2], order);
        Assert.Equal(3, batch.DrawCalls(order));
        Assert.True(batch[0].Nearest && !batch[1].Nearest);
    }

    [Fact]
    public void A_row_of_buttons_goes_in_one_call_for_the_pictures_and_one_for_the_labels()
    {
        const uint atlas = 7, font = 9;
        var batch = new UiBatch();
        for (var b = 0; b < 8; b++)
        {
            var x = b * 100f;
            Add(batch, atlas, x, 0, 90, 60);      // the button
            Add(batch, atlas, x + 10, 20, 20, 20); // its icon
            Add(batch, font, x + 40, 20, 10, 20);  // two letters of its label
            Add(batch, font, x + 52, 20, 10, 20);
        }
        var given = Enumerable.Range(0, batch.Count).ToArray();

        var order = batch.Order();

        Assert.Equal(16, batch.DrawCalls(given));
        Assert.Equal(2, batch.DrawCalls(order));
    }

    [Fact]
    public void A_quad_over_one_of_another_texture_stays_over_it_and_a_cleared_batch_starts_empty()
    {
        var batch = new UiBatch();
        Add(batch, 1, 0, 0, 100, 100); // a panel
        Add(batch, 2, 10, 10, 10, 10); // a label on it
        Add(batch, 1, 15, 15, 30, 30); // a picture over the label
        Add(batch, 1, 200, 0, 10, 10); // a picture elsewhere: joins the panel's call

        Assert.Equal([0, 3, 1, 2], batch.Order().ToArray());

        batch.Clear();
        Add(batch, 3, 0, 0, 1, 1);
        Assert.Equal([0], batch.Order().ToArray());
    }
}
