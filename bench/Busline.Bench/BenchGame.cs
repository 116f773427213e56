using System.Diagnostics;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Menus;

namespace Busline.Bench;

/// <summary>
/// The game as a benchmark starts it: the chosen bus and parking level numbers are set as the level screens
/// set them (after the run's start has reset the game's statics, before the first scene is built), and the
/// first scene's build — builder, then every object's Awake and OnEnable — is timed.
/// </summary>
internal sealed class BenchGame(int busLevel, int parkingLevel) : IGameModule
{
    private readonly BuslineGame _game = new();
    private long _buildStarted;

    /// <summary>Milliseconds the first scene took to build, or null before it has loaded.</summary>
    public double? BuildMs { get; private set; }

    public SceneCatalog CreateCatalog() => _game.CreateCatalog();

    public void BeginRun(Runtime runtime)
    {
        _game.BeginRun(runtime);
        levelPlay.LevelNo1 = busLevel;
        LevelSelection.LevelNo = parkingLevel;
        SceneManager.SceneLoaded += OnLoaded;
        _buildStarted = Stopwatch.GetTimestamp();
    }

    private void OnLoaded(Scene scene) => BuildMs ??= Stopwatch.GetElapsedTime(_buildStarted).TotalMilliseconds;

    public void EndRun(Runtime runtime) => _game.EndRun(runtime);
}
