namespace Busline.Engine;

/// <summary>The game's random numbers; seedable so that tests replay the same draws.</summary>
public static class Rng
{
    private static Random R => Runtime.Current?.Random ?? Random.Shared;

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }
        return (int)R.NextInt64(min, (long)max + 1);
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>A uniform float in 0..1.</summary>
    public static float Value => (float)R.NextDouble();
}
