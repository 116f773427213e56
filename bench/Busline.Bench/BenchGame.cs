using System.Diagnostics;
using Busline.Engine;
using Busline.Game;

namespace Busline.Bench;

/// <summary>
/// The game as a benchmark starts it: with the chosen bus and parking levels (the game sets them as the level
/// screens do, before the first scene is built), and the first scene's build — builder, then every object's
/// Awake and OnEnable — timed.
/// </summary>
internal sealed class BenchGame(int busLevel, int parkingLevel, bool traffic = true) : IGameModule
{
    private readonly BuslineGame _game = new() { BusLevel = busLevel, ParkingLevel = parkingLevel, Traffic = traffic };
    private long _buildStarted;

    /// <summary>Milliseconds the first scene took to build, or null before it has loaded.</summary>
    public double? BuildMs { get; private set; }

    public SceneCatalog CreateCatalog() => _game.CreateCatalog();

    public void BeginRun(Runtime runtime)
    {
        _game.BeginRun(runtime);
        SceneManager.SceneLoaded += OnLoaded;
        _buildStarted = Stopwatch.GetTimestamp();
    }

    private void OnLoaded(Scene scene) => BuildMs ??= Stopwatch.GetElapsedTime(_buildStarted).TotalMilliseconds;

    public void EndRun(Runtime runtime) => _game.EndRun(runtime);
}
