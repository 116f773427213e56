namespace Busline.Game.Scenes;

/// <summary>The first scene: the privacy notice and the loading bar.</summary>
internal static class FirstSceneBuilder
{
    public static void Build() => PlaceholderScene.Build("Busline", "Loading…");
}
