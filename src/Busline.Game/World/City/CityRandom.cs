namespace Busline.Game.World;

/// <summary>
/// The city's own random numbers (SplitMix64): the same seed dresses the city the same way on every
/// machine and in every run, whatever else the game has drawn from its shared random source.
/// </summary>
internal sealed class CityRandom
{
    private ulong _state;

    public CityRandom(int seed) => _state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;

    /// <summary>A stream of its own for one part of the city, so adding draws elsewhere leaves it unchanged.</summary>
    public CityRandom Fork(int salt) => new((int)(NextULong() >> 33) ^ salt * 7919);

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + Value * (max - min);

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min + 1));

    public bool Chance(float p) => Value < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count - 1)];
}
