using Busline.Engine;
using Busline.Game;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Tests.Support;

namespace Busline.Tests.Core;

public class GameStartTests
{
    [Theory]
    [InlineData(SceneNames.GamePlayScene, 7, 7, 0)]
    [InlineData(SceneNames.GameParking, 4, 0, 4)]
    public void ARunOpenedAtALevelPlaysThatLevel(string scene, int level, int bus, int parking)
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Start(new HostOptions { DataDirectory = dir.Path, Seed = 1, StartScene = scene, Game = BuslineGame.AtLevel(scene, level) });
        host.Frame();
        Assert.Equal(scene, host.SceneName);
        Assert.Equal(bus, levelPlay.LevelNo1);
        Assert.Equal(parking, LevelSelection.LevelNo);
        if (scene == SceneNames.GamePlayScene)
        {
            Assert.True(host.Get("GameController").GetComponent<GameControl>()!.job[level - 1]!.ActiveSelf);
        }
    }
}
