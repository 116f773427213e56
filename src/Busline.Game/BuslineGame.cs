using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Scenes;

[assembly: GameModule(typeof(Busline.Game.BuslineGame))]

namespace Busline.Game;

/// <summary>The game as the engine sees it: its scenes, and the start and end of a run.</summary>
public sealed class BuslineGame : IGameModule
{
    public SceneCatalog CreateCatalog() => SceneTable.Create();

    public void BeginRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RunStatics.ResetForNewRun();
        GameConfig.Load(Path.Combine(runtime.Options.AssetsDirectory, "config", "game.json"));
        Engine.Button.ClickSound = Content.SoundBank.Click;
    }

    public void EndRun(Runtime runtime) => RunStatics.ResetForNewRun();
}
