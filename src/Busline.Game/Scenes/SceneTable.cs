using Busline.Game.Core;
using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>The game's scenes in build order; the first opens at launch.</summary>
public static class SceneTable
{
    public static SceneCatalog Create() => new SceneCatalog()
        .Add(SceneNames.First, FirstSceneBuilder.Build)
        .Add(SceneNames.MainMenu, MainMenuBuilder.Build)
        .Add(SceneNames.Loading, LoadingSceneBuilder.Build)
        .Add(SceneNames.Selection, SelectionBuilder.Build)
        .Add(SceneNames.ModeSelection, ModeSelectionBuilder.Build)
        .Add(SceneNames.LevelPlay, LevelScreenBuilder.BuildBusCareer)
        .Add(SceneNames.LevelSelection, LevelScreenBuilder.BuildParkingCareer)
        .Add(SceneNames.GamePlayScene, GamePlaySceneBuilder.Build)
        .Add(SceneNames.GameParking, ParkingSceneBuilder.Build)
        .Add(SceneNames.Garage, GarageBuilder.Build)
        .Add(SceneNames.ControlLayout, ControlLayoutBuilder.Build);
}
