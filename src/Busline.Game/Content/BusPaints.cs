using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>
/// The bus paints as textures for the shared body material. A paint is a set of colours; each kind of
/// bus lays them out in its own livery. The picture runs up the body's side: its top row is the roof,
/// its bottom row the skirt, and the bands in between follow the height of the body.
/// </summary>
public static class BusPaints
{
    /// <summary>Paints 0–4.</summary>
    public const int Count = 5;

    private const int Width = 16;
    private const int Height = 256;

    /// <summary>The paints as the garage names them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["White & Blue", "City Red", "Transit Yellow", "Green", "Deep Blue"];

    private static readonly Color Skirt = Color.Hex("#3A3F45");
    private static readonly Color RoofWhite = Color.Hex("#F1F2EF");

    private static readonly PaintColors[] Paints =
    [
        new(Color.Hex("#F3F4F1"), Color.Hex("#1F5FA8"), Color.Hex("#6FB3E0")),
        new(Color.Hex("#C62B2B"), Color.Hex("#F3F4F1"), Color.Hex("#8E1C1F")),
        new(Color.Hex("#F2B705"), Color.Hex("#3C3F45"), Color.Hex("#F7D56A")),
        new(Color.Hex("#2F8F4E"), Color.Hex("#9BD44A"), Color.Hex("#1E6437")),
        new(Color.Hex("#1C3470"), Color.Hex("#2F5BB0"), Color.Hex("#F2C230")),
    ];

    /// <summary>A paint index that exists: anything outside 0–4 falls back to paint 0.</summary>
    public static int Normalize(int index) => (uint)index < Count ? index : 0;

    /// <summary>The paint's main colour (for swatches in the garage).</summary>
    public static Color MainColor(int index)
    {
        var i = Normalize(index);
        return i == 0 ? Paints[0].Accent : Paints[i].Body;
    }

    /// <summary>The body texture of a paint on the city bus.</summary>
    public static Texture2D Texture(int index) => Texture(BusKind.City, index);

    /// <summary>The body texture of a paint on a kind of bus.</summary>
    public static Texture2D Texture(BusKind kind, int index)
    {
        var i = Normalize(index);
        return ProceduralTextures.Cached($"bus-paint-{kind}-{i}", () => Livery(kind, Paints[i], i));
    }

    private readonly record struct PaintColors(Color Body, Color Accent, Color Stripe);

    private static Texture2D Livery(BusKind kind, PaintColors p, int index)
    {
        var c = new Canvas2D(Width, Height);
        switch (kind)
        {
            case BusKind.Coach:
                // Silver above, the paint's colour low down with three thin stripes rising from it.
                Band(c, 0f, 1f, Color.Hex("#E6E9EC"));
                Band(c, 0.0f, 0.30f, index == 0 ? p.Accent : p.Body);
                Band(c, 0.32f, 0.345f, p.Accent);
                Band(c, 0.365f, 0.38f, p.Stripe);
                Band(c, 0.40f, 0.41f, p.Accent);
                Band(c, 0.93f, 1f, Color.Hex("#D3D8DD"));
                Band(c, 0f, 0.035f, Skirt);
                break;
            case BusKind.School:
                // School buses stay school-bus yellow with black rub rails; the paint gives a thin trim line.
                Band(c, 0f, 1f, Color.Hex("#F6B400"));
                Band(c, 0.12f, 0.15f, Color.Hex("#1E1F22"));
                Band(c, 0.27f, 0.30f, Color.Hex("#1E1F22"));
                Band(c, 0.40f, 0.425f, Color.Hex("#1E1F22"));
                Band(c, 0.34f, 0.36f, index == 2 ? Color.Hex("#1E1F22") : p.Accent.Shade(-0.05f));
                Band(c, 0.95f, 1f, Color.Hex("#F3F1E8"));
                Band(c, 0f, 0.04f, Skirt);
                break;
            default:
                Band(c, 0f, 1f, p.Body);
                Band(c, 0.15f, 0.33f, p.Accent);
                Band(c, 0.35f, 0.375f, p.Stripe);
                Band(c, 0.93f, 1f, RoofWhite);
                Band(c, 0f, 0.045f, Skirt);
                break;
        }
        var tex = c.ToTexture($"bus-paint-{kind}-{index}");
        tex.Filter = FilterMode.Bilinear;
        return tex;
    }

    /// <summary>Fills a band between two heights given as fractions of the body (0 = bottom, 1 = roof).</summary>
    private static void Band(Canvas2D c, float v0, float v1, Color color)
        => c.FillRect(0, (1f - v1) * Height, Width, (1f - v0) * Height, color);

    // ---------------------------------------------------------------- destination sign

    /// <summary>An amber dot-matrix destination sign with the text centred (A–Z, 0–9, space, '-', '.').</summary>
    public static Texture2D DestinationSign(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ProceduralTextures.Cached("bus-sign-" + text, () => DotMatrix(text.ToUpperInvariant(), Color.Hex("#FFB22E"), 256, 32));
    }

    private static Texture2D DotMatrix(string text, Color lit, int width, int height)
    {
        const float pitch = 3f;
        var c = new Canvas2D(width, height);
        c.FillRect(0, 0, width, height, Color.Hex("#101214"));
        var columns = text.Length * 6 - 1;
        var x0 = MathF.Round((width - columns * pitch) / 2f);
        var y0 = MathF.Round((height - 7 * pitch) / 2f);
        var unlit = Color.Hex("#2A2522");
        // The dark dots of the whole panel, then the lit ones of the text.
        for (var gy = 0; gy < 7; gy++)
        {
            for (var gx = -2; gx < (width / pitch) + 2; gx++)
            {
                c.FillCircle(x0 + gx * pitch + 1.5f, y0 + gy * pitch + 1.5f, 1.05f, unlit);
            }
        }
        for (var i = 0; i < text.Length; i++)
        {
            var glyph = Glyph(text[i]);
            for (var row = 0; row < 7; row++)
            {
                for (var col = 0; col < 5; col++)
                {
                    if (glyph[row][col] != '#')
                    {
                        continue;
                    }
                    var px = x0 + (i * 6 + col) * pitch + 1.5f;
                    var py = y0 + row * pitch + 1.5f;
                    c.FillCircle(px, py, 1.25f, lit);
                }
            }
        }
        var tex = c.ToTexture("bus-sign");
        tex.Filter = FilterMode.Bilinear;
        return tex;
    }

    private static string[] Glyph(char ch) => ch switch
    {
        'A' => [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        'B' => ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        'C' => [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        'D' => ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        'E' => ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        'F' => ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        'G' => [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        'H' => ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        'I' => [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        'J' => ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        'K' => ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        'L' => ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        'M' => ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        'N' => ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        'O' => [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        'P' => ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        'Q' => [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        'R' => ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        'S' => [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        'T' => ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        'U' => ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        'V' => ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        'W' => ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        'X' => ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        'Y' => ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        'Z' => ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        '0' => [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        '1' => ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        '2' => [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        '3' => ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        '4' => ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        '5' => ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        '6' => ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        '7' => ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        '8' => [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        '9' => [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        '-' => [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        '.' => [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        _ => [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };
}
