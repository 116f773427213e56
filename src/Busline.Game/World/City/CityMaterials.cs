using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

/// <summary>
/// The few materials the whole city shares. Nearly everything is vertex-coloured <see cref="Surface"/>;
/// building walls take <see cref="Facade"/> (one window atlas for every building); lamp heads glow with
/// <see cref="Glow"/>; shelters have <see cref="Glass"/>. A chunk's sub-mesh k uses material k.
/// </summary>
internal sealed class CityMaterials
{
    public const int SurfaceSlot = 0;
    public const int FacadeSlot = 1;
    public const int GlowSlot = 2;
    public const int GlassSlot = 3;

    public Material Surface { get; } = new("city-surface", Color.White);

    public Material Facade { get; } = new("city-facades", Color.White, FacadeAtlas.Texture);

    public Material Glow { get; } = new("city-lamps", Color.White) { Unlit = true };

    public Material Glass { get; } = new("city-glass", new Color(0.62f, 0.74f, 0.80f, 0.38f)) { DoubleSided = true };

    /// <summary>Materials of the solid chunks, by slot.</summary>
    public Material[] Solid => [Surface, Facade, Glow, Glass];

    /// <summary>Materials of the ground chunks (one slot).</summary>
    public Material[] Ground => [Surface];
}

/// <summary>
/// The window atlas for every facade: ten strips (five wall colours × two styles), each a column of
/// floors 3 m high made of eight bays 3 m wide, the ground floor at the bottom (shop fronts or a glazed
/// lobby), windows #2B3A4A with some lit #FFE6A3. A wall of n bays and f floors maps u over n/8 of the
/// width (repeating) and v over the strip's lowest f floors, so the picture is never stretched.
/// </summary>
internal static class FacadeAtlas
{
    public const int Bays = 8;
    public const float BayWidth = 3f;
    public const float FloorHeight = 3f;
    public const int MaxFloors = 15;
    public const int Styles = 2;
    public const int Cell = 32;
    public const int FloorsPerStrip = 16;

    public static int Colours => Palette.Facades.Length;

    public static int Strips => Colours * Styles;

    public static int Height => Strips * FloorsPerStrip * Cell;

    public static Texture2D Texture => ProceduralTextures.Cached("city-facade-atlas", Make);

    public static int StripOf(int colour, int style) => style * Colours + colour;

    public static Color WallColour(int colour) => Palette.Facades[colour];

    /// <summary>The v range of a strip's lowest <paramref name="floors"/> floors (v runs up the picture).</summary>
    public static (float V0, float V1) FloorsV(int strip, int floors)
    {
        var px0 = strip * FloorsPerStrip * Cell;
        var px1 = px0 + Math.Clamp(floors, 1, MaxFloors) * Cell;
        return (px0 / (float)Height, px1 / (float)Height);
    }

    private static readonly Color[] ShopColours =
    [
        Color.Hex("#B8433A"), Color.Hex("#3E7D5A"), Color.Hex("#3B5C8C"), Color.Hex("#C9A13B"), Color.Hex("#2F7F86"), Color.Hex("#7A4B7E"),
    ];

    private static Texture2D Make()
    {
        var width = Bays * Cell;
        var canvas = new Canvas2D(width, Height);
        var rng = new CityRandom(20240611);
        var glass = Palette.Window;
        var lit = Palette.LitWindow;
        for (var colour = 0; colour < Colours; colour++)
        {
            for (var style = 0; style < Styles; style++)
            {
                var strip = StripOf(colour, style);
                var wall = WallColour(colour);
                var baseY = strip * FloorsPerStrip * Cell;
                // Rows are painted bottom-up: picture row = height − 1 − (baseY + y).
                void Rect(float x0, float y0, float x1, float y1, Color c)
                    => canvas.FillRect(x0, Height - (baseY + y1), x1, Height - (baseY + y0), c);
                Rect(0, 0, width, FloorsPerStrip * Cell, wall);
                for (var floor = 0; floor < FloorsPerStrip - 1; floor++)
                {
                    var y = floor * Cell;
                    for (var bay = 0; bay < Bays; bay++)
                    {
                        var x = bay * Cell;
                        if (floor == 0)
                        {
                            GroundFloor(Rect, rng, x, y, style, wall, bay);
                            continue;
                        }
                        var pane = rng.Chance(0.13f) ? lit : glass;
                        if (style == 0)
                        {
                            Rect(x + 8, y + 4, x + 24, y + 6, wall.Shade(-0.28f));          // sill
                            Rect(x + 9, y + 6, x + 23, y + 27, wall.Shade(0.35f));          // frame
                            Rect(x + 10, y + 7, x + 22, y + 26, pane);
                            if (pane == glass)
                            {
                                Rect(x + 10, y + 18, x + 15, y + 26, glass.Shade(0.16f)); // sky in the upper pane
                            }
                            Rect(x + 10, y + 17, x + 22, y + 18, wall.Shade(0.35f));       // transom
                            Rect(x + 15.5f, y + 7, x + 16.5f, y + 26, wall.Shade(0.35f));  // mullion
                        }
                        else
                        {
                            Rect(x, y + 8, x + Cell, y + 26, Color.Hex("#4A5058"));          // ribbon frame
                            Rect(x + 1, y + 9, x + Cell - 1, y + 25, pane);
                            if (pane == glass)
                            {
                                Rect(x + 1, y + 19, x + 12, y + 25, glass.Shade(0.14f));
                            }
                            Rect(x + 15.5f, y + 9, x + 16.5f, y + 25, Color.Hex("#4A5058"));
                            Rect(x, y + 26, x + Cell, y + 27, wall.Shade(-0.18f));          // floor band shadow
                        }
                    }
                }
                // The top row stays plain wall: a cornice for the tallest walls and a clean edge for mipmaps.
                Rect(0, (FloorsPerStrip - 1) * Cell, width, (FloorsPerStrip - 1) * Cell + 3, wall.Shade(-0.2f));
            }
        }
        var tex = canvas.ToTexture("city-facades");
        tex.Repeat = true;
        tex.Mipmaps = true;
        return tex;

        static void GroundFloor(Action<float, float, float, float, Color> rect, CityRandom rng, int x, int y, int style, Color wall, int bay)
        {
            var glass = Palette.Window;
            if (style == 0)
            {
                var sign = ShopColours[(bay / 2 + rng.Range(0, 5)) % ShopColours.Length];
                rect(x, y + 23, x + Cell, y + 29, sign);                                  // shop sign band
                rect(x + 2, y + 1, x + 30, y + 22, Color.Hex("#3A3F46"));                  // shop frame
                rect(x + 3, y + 2, x + 29, y + 21, glass.Shade(0.05f));
                rect(x + 3, y + 13, x + 12, y + 21, glass.Shade(0.2f));
                if (bay % 3 == 1)
                {
                    rect(x + 12, y + 1, x + 20, y + 18, Color.Hex("#22282E"));              // door
                    rect(x + 18, y + 8, x + 19, y + 11, Palette.LitWindow);
                }
                rect(x, y + 29, x + Cell, y + 30, wall.Shade(-0.3f));
            }
            else
            {
                rect(x, y + 1, x + Cell, y + 28, Color.Hex("#4A5058"));
                rect(x + 1, y + 2, x + Cell - 1, y + 27, glass.Shade(0.08f));
                rect(x + 1, y + 16, x + 14, y + 27, glass.Shade(0.2f));
                rect(x + 15.5f, y + 2, x + 16.5f, y + 27, Color.Hex("#4A5058"));
                if (bay % 4 == 2)
                {
                    rect(x + 4, y + 1, x + 28, y + 20, Palette.LitWindow.Shade(-0.1f));     // lit lobby
                }
            }
        }
    }
}
