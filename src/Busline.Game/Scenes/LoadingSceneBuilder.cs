namespace Busline.Game.Scenes;

/// <summary>The loading screen that leads back to the main menu.</summary>
internal static class LoadingSceneBuilder
{
    public static void Build() => PlaceholderScene.Build("Loading", "Please wait.");
}
