using Busline.Engine;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.City;

/// <summary>A headless run whose only scene builds the city, with the bus levels from a chosen folder.</summary>
internal sealed class CityRun : IDisposable
{
    private readonly TempDir _dir = new();

    public CityRun(int seed = 1, string? levelDirectory = null)
    {
        Busline.Game.World.City? built = null;
        Host = new TestGame().Scene("City", () =>
        {
            var root = new GameObject("City");
            built = levelDirectory is null ? CityBuilder.Build(root, seed) : CityBuilder.Build(root, seed, levelDirectory);
        }).Start(_dir);
        Host.Frame();
        City = built ?? throw new InvalidOperationException("The city scene did not build.");
    }

    public HeadlessHost Host { get; }

    public Busline.Game.World.City City { get; }

    /// <summary>The shipped level files, as the tests' copy of the assets holds them.</summary>
    public static string ShippedLevels => BusLevelFile.DirectoryIn(Path.Combine(AppContext.BaseDirectory, "assets"));

    public void Dispose()
    {
        Host.Dispose();
        _dir.Dispose();
    }
}
