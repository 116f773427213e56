using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>The parts of a figure that take a colour of their own: one column of the outfit picture each.</summary>
public enum FigureSlot
{
    Skin,
    Hair,
    Top,
    Accent,
    Legs,
    Shoes,
    Eyes,
}

/// <summary>The colours one figure wears.</summary>
public readonly record struct FigureColors(Color Skin, Color Hair, Color Top, Color Accent, Color Legs, Color Shoes)
{
    public Color this[FigureSlot slot] => slot switch
    {
        FigureSlot.Skin => Skin,
        FigureSlot.Hair => Hair,
        FigureSlot.Top => Top,
        FigureSlot.Accent => Accent,
        FigureSlot.Legs => Legs,
        FigureSlot.Shoes => Shoes,
        _ => FigurePalette.EyeColor,
    };
}

/// <summary>
/// The clothes of the town's people: a fixed set of outfits, each a row of a tiny picture (one pixel per
/// <see cref="FigureSlot"/>). Every body-part mesh points its vertices at the slot columns of row 0, and an
/// outfit's material shifts the picture to its own row, so one mesh per body-part shape and one material per
/// outfit draw every figure in the game, each part in a single draw.
/// </summary>
public static class FigurePalette
{
    /// <summary>How many outfits there are; a figure's seed picks one.</summary>
    public const int OutfitCount = 128;

    private const int Columns = 8;

    public static readonly Color EyeColor = Color.Hex("#1E1B1A");

    // Tops mostly in the town's facade tones and their darker kin, with a few brights among them.
    private static readonly Color[] Tops =
    [
        Color.Hex("#D9C7A7"), Color.Hex("#C97B5A"), Color.Hex("#8FA6B8"), Color.Hex("#E8E1D3"), Color.Hex("#9C8F80"),
        Color.Hex("#A8583E"), Color.Hex("#5E7487"), Color.Hex("#6E6458"), Color.Hex("#B89F78"), Color.Hex("#44566A"),
        Color.Hex("#D9534F"), Color.Hex("#3BAA5C"), Color.Hex("#F2B705"), Color.Hex("#2F6FB5"), Color.Hex("#E07BA8"),
        Color.Hex("#2A9D8F"), Color.Hex("#7A4FA0"), Color.Hex("#F08A3C"),
    ];

    private static readonly Color[] Legs =
    [
        Color.Hex("#3B4E6B"), Color.Hex("#4A607F"), Color.Hex("#34383D"), Color.Hex("#22252A"),
        Color.Hex("#9C8F80"), Color.Hex("#B5A17A"), Color.Hex("#6B4A2E"), Color.Hex("#5A6470"),
    ];

    private static readonly Color[] Skins =
    [
        Color.Hex("#F3CDB0"), Color.Hex("#E6B48F"), Color.Hex("#CF9670"), Color.Hex("#A8714C"), Color.Hex("#7A4D33"), Color.Hex("#5C3826"),
    ];

    private static readonly Color[] Hairs =
    [
        Color.Hex("#1E1A18"), Color.Hex("#3B2A20"), Color.Hex("#6B4A2E"), Color.Hex("#C9A463"), Color.Hex("#A9A49C"), Color.Hex("#8A3B22"),
    ];

    private static readonly Color[] Shoes =
    [
        Color.Hex("#26282C"), Color.Hex("#4A3526"), Color.Hex("#E9E7E2"), Color.Hex("#3A3F47"), Color.Hex("#7B5A3C"),
    ];

    private static readonly FigureColors[] Outfits = MakeOutfits();
    private static readonly object Gate = new();
    [SharedAcrossRuns]
    private static Texture2D? _texture;
    [SharedAcrossRuns]
    private static readonly Material?[] Materials = new Material?[OutfitCount];

    /// <summary>The colours of an outfit (any integer; it wraps round the set).</summary>
    public static FigureColors ColorsOf(int outfit) => Outfits[Wrap(outfit)];

    /// <summary>The texture coordinate that picks a slot's colour in row 0 of the outfit picture.</summary>
    public static Vector2 UvOf(FigureSlot slot) => new(((int)slot + 0.5f) / Columns, 0.5f / OutfitCount);

    /// <summary>The shared material that dresses a figure in an outfit.</summary>
    public static Material MaterialOf(int outfit)
    {
        var i = Wrap(outfit);
        lock (Gate)
        {
            return Materials[i] ??= new Material($"figure-outfit-{i}", Color.White, Texture())
            {
                MainTextureOffset = new Vector2(0, i / (float)OutfitCount),
            };
        }
    }

    private static int Wrap(int outfit) => ((outfit % OutfitCount) + OutfitCount) % OutfitCount;

    private static Texture2D Texture()
    {
        if (_texture is not null)
        {
            return _texture;
        }
        var tex = new Texture2D(Columns, OutfitCount, "figure-outfits") { Filter = FilterMode.Point };
        for (var row = 0; row < OutfitCount; row++)
        {
            var c = Outfits[row];
            for (var col = 0; col < Columns; col++)
            {
                tex.SetPixel(col, row, Color32.From(c[(FigureSlot)Math.Min(col, (int)FigureSlot.Eyes)]));
            }
        }
        tex.Apply();
        return _texture = tex;
    }

    /// <summary>Deals the outfits from the colour lists with a fixed shuffle, so neighbouring seeds look unlike.</summary>
    private static FigureColors[] MakeOutfits()
    {
        var outfits = new FigureColors[OutfitCount];
        var h = 0x9E3779B9u;
        uint Next()
        {
            h ^= h << 13;
            h ^= h >> 17;
            h ^= h << 5;
            return h;
        }
        for (var i = 0; i < OutfitCount; i++)
        {
            var top = Tops[Next() % Tops.Length];
            var legs = Legs[Next() % Legs.Length];
            var skin = Skins[Next() % Skins.Length];
            var hair = Hairs[Next() % Hairs.Length];
            var shoes = Shoes[Next() % Shoes.Length];
            // The accent (a cap, a jacket's shirt front) is another top colour, kept apart from the top itself.
            var accent = Tops[(Array.IndexOf(Tops, top) + 3 + (int)(Next() % 9)) % Tops.Length];
            outfits[i] = new FigureColors(skin, hair, top, accent, legs, shoes);
        }
        return outfits;
    }
}
