namespace Busline.Game.Core;

/// <summary>The names scenes are loaded by.</summary>
public static class SceneNames
{
    /// <summary>The first scene, opened at launch (build index 0) and never loaded by name.</summary>
    public const string First = "fistScene";
    public const string MainMenu = "mainMenu";
    public const string Selection = "selection";
    public const string ModeSelection = "ModeSelection";
    public const string LevelPlay = "LevelPlay";
    public const string LevelSelection = "LevelSelection";
    public const string GamePlayScene = "GamePlayScene";
    public const string GameParking = "GameParking";
    public const string Loading = "loading";
    public const string Garage = "garage";
    /// <summary>The control layout editor, reached from the main menu's Controls button.</summary>
    public const string ControlLayout = "ControlLayout";
}
