using Busline.Engine;
using Busline.Game.Menus;
using Busline.Game.Core;
using Busline.Game.Scenes;

namespace Busline.Desktop;

/// <summary>
/// The game opened straight into a level (<c>--level</c>): the level number is set as the level screen
/// would set it, after the run's start has put the game's statics back and before the first scene is built.
/// </summary>
internal sealed class StartAtLevel(IGameModule game, string scene, int level) : IGameModule
{
    public SceneCatalog CreateCatalog() => game.CreateCatalog();

    public void BeginRun(Runtime runtime)
    {
        game.BeginRun(runtime);
        if (scene == SceneNames.GameParking)
        {
            LevelSelection.LevelNo = level;
        }
        else
        {
            levelPlay.LevelNo1 = level;
        }
    }

    public void EndRun(Runtime runtime) => game.EndRun(runtime);
}
