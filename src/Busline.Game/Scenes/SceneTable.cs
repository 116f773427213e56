using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>The game's scenes in build order; the first opens at launch.</summary>
public static class SceneTable
{
    public static SceneCatalog Create() => new SceneCatalog()
        .Add(SceneNames.First, FirstSceneBuilder.Build)
        .Add(SceneNames.MainMenu, () => PlaceholderScene.Build("Busline", "The main menu comes next."))
        .Add(SceneNames.Loading, LoadingSceneBuilder.Build)
        .Add(SceneNames.Selection, () => PlaceholderScene.Build("Choose your bus", "Coming soon."))
        .Add(SceneNames.ModeSelection, () => PlaceholderScene.Build("Choose a career", "Coming soon."))
        .Add(SceneNames.LevelPlay, () => PlaceholderScene.Build("Bus career", "Coming soon."))
        .Add(SceneNames.LevelSelection, () => PlaceholderScene.Build("Parking career", "Coming soon."))
        .Add(SceneNames.GamePlayScene, () => PlaceholderScene.Build("Bus level", "Coming soon."))
        .Add(SceneNames.GameParking, () => PlaceholderScene.Build("Parking level", "Coming soon."))
        .Add(SceneNames.Garage, () => PlaceholderScene.Build("Garage", "Coming soon."));
}
