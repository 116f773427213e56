using Busline.Game.Core;
using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>The game's scenes in build order; the first opens at launch.</summary>
public static class SceneTable
{
    /// <param name="beforeBuild">Called with a scene's name as each build begins, before the scene's own
    /// objects are made (a run opened straight into a level places the ad layer there).</param>
    public static SceneCatalog Create(Action<string>? beforeBuild = null)
    {
        var catalog = new SceneCatalog();
        void Add(string name, Action build) => catalog.Add(name, beforeBuild is null ? build : () =>
        {
            beforeBuild(name);
            build();
        });
        Add(SceneNames.First, FirstSceneBuilder.Build);
        Add(SceneNames.MainMenu, MainMenuBuilder.Build);
        Add(SceneNames.Loading, LoadingSceneBuilder.Build);
        Add(SceneNames.Selection, SelectionBuilder.Build);
        Add(SceneNames.ModeSelection, ModeSelectionBuilder.Build);
        Add(SceneNames.LevelPlay, LevelScreenBuilder.BuildBusCareer);
        Add(SceneNames.LevelSelection, LevelScreenBuilder.BuildParkingCareer);
        Add(SceneNames.GamePlayScene, GamePlaySceneBuilder.Build);
        Add(SceneNames.GameParking, ParkingSceneBuilder.Build);
        Add(SceneNames.Garage, GarageBuilder.Build);
        Add(SceneNames.ControlLayout, ControlLayoutBuilder.Build);
        return catalog;
    }
}
