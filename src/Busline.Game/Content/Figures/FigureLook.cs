namespace Busline.Game.Content;

/// <summary>What a figure wears on its head.</summary>
public enum FigureHair
{
    Short,
    Long,
    Cap,
    Balding,
}

/// <summary>What a figure wears on its body.</summary>
public enum FigureTop
{
    /// <summary>A shirt or jumper tucked over trousers or shorts.</summary>
    Shirt,

    /// <summary>A longer jacket over a shirt of the accent colour.</summary>
    Jacket,

    /// <summary>A dress to the knee; the legs show tights or skin in the legs colour.</summary>
    Dress,
}

/// <summary>
/// Everything that tells one figure from another, worked out from its seed alone: the same seed always gives
/// the same person, and neighbouring seeds give unlike ones.
/// </summary>
public readonly record struct FigureLook(int Outfit, FigureHair Hair, FigureTop Top, bool ShortSleeves, bool Shorts, float Height, float Build, bool Backpack = false)
{
    /// <summary>The colours of the figure's outfit.</summary>
    public FigureColors Colors => FigurePalette.ColorsOf(Outfit);

    /// <summary>The figure's height in metres (about 1.63 to 1.84).</summary>
    public float HeightMetres => Height * FigureModel.Height;

    public static FigureLook FromSeed(int seed)
    {
        var h = Mix((uint)seed);
        float Unit()
        {
            h = Mix(h);
            return (h >> 8) / (float)(1 << 24);
        }
        var outfit = (int)(Mix(h ^ 0x5bd1e995u) % FigurePalette.OutfitCount);
        var topRoll = Unit();
        var top = topRoll < 0.5f ? FigureTop.Shirt : topRoll < 0.82f ? FigureTop.Jacket : FigureTop.Dress;
        var hairRoll = Unit();
        var hair = top == FigureTop.Dress
            ? hairRoll < 0.7f ? FigureHair.Long : FigureHair.Short
            : hairRoll < 0.45f ? FigureHair.Short : hairRoll < 0.65f ? FigureHair.Long : hairRoll < 0.83f ? FigureHair.Cap : FigureHair.Balding;
        var shortSleeves = top != FigureTop.Jacket && Unit() < 0.35f;
        var shorts = top == FigureTop.Shirt && Unit() < 0.22f;
        var height = 0.93f + 0.12f * Unit();
        var build = 0.94f + 0.14f * Unit();
        var backpack = Unit() < 0.18f;
        return new FigureLook(outfit, hair, top, shortSleeves, shorts, height, build, backpack);
    }

    private static uint Mix(uint x)
    {
        x += 0x9E3779B9u;
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        x *= 0xC2B2AE35u;
        x ^= x >> 16;
        return x;
    }
}
