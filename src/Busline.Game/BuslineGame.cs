using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Scenes;

[assembly: GameModule(typeof(Busline.Game.BuslineGame))]

namespace Busline.Game;

/// <summary>The game as the engine sees it: its scenes, and the start and end of a run.</summary>
public sealed class BuslineGame : IGameModule
{
    /// <summary>
    /// A bus level (1 to <see cref="Careers.BusLevels"/>) chosen before the run starts, as its level screen
    /// would choose it: a run opened straight into the bus scene plays this level.
    /// </summary>
    public int? BusLevel { get; init; }

    /// <summary>A parking level (1 to <see cref="Careers.ParkingLevels"/>) chosen before the run starts, as its level screen would choose it.</summary>
    public int? ParkingLevel { get; init; }

    /// <summary>Whether the driving scenes get the town's traffic (the benchmark measures them without it too).</summary>
    public bool Traffic { get; set; } = true;

    /// <summary>The game opened straight into level <paramref name="level"/> of the career played in <paramref name="playScene"/>.</summary>
    /// <summary>
    /// The scene that places the ad layer when the run opens straight into it (the first scene places it on
    /// the normal road): without the mediation manager a level's rewarded continue and its interstitials
    /// would do nothing. Null: no scene but the first places it.
    /// </summary>
    public string? AdLayerScene { get; init; }

    private bool _adLayerPlaced;

    /// <summary>
    /// The game opened straight into level <paramref name="level"/> of the career played in <paramref name="playScene"/>,
    /// as if that level had been chosen on its level screen, with the ad layer the first scene would have placed.
    /// </summary>
    public static BuslineGame AtLevel(string playScene, int level) => playScene == SceneNames.GameParking
        ? new BuslineGame { ParkingLevel = level, AdLayerScene = playScene }
        : new BuslineGame { BusLevel = level, AdLayerScene = playScene };

    public SceneCatalog CreateCatalog() => SceneTable.Create(BeforeBuild);

    private void BeforeBuild(string scene)
    {
        // Once a run, and only when nothing placed the layer before (the normal road's first scene did).
        if (scene != AdLayerScene || _adLayerPlaced || Ads.MarloAdsManager.Live is not null)
        {
            return;
        }
        _adLayerPlaced = true;
        Ads.AdsSetup.PlaceInFirstScene(GameConfig.Current.Ads, startUpAd: false);
    }

    public void BeginRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RunStatics.ResetForNewRun();
        GameConfig.Load(Path.Combine(runtime.Options.AssetsDirectory, "config", "game.json"));
        Engine.Button.ClickSound = Content.SoundBank.Click;
        // After the statics are back at their launch values, before the first scene is built.
        _adLayerPlaced = false;
        if (BusLevel is { } bus)
        {
            // As the level screen chooses it: the riders seated and the drop-off table follow "CurrentLevels".
            ChosenLevel.ChooseBus(bus);
        }
        if (ParkingLevel is { } parking)
        {
            ChosenLevel.Parking = parking;
        }
        World.CityTraffic.On = Traffic;
    }

    public void EndRun(Runtime runtime) => RunStatics.ResetForNewRun();
}
