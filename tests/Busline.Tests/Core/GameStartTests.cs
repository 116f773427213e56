using System.Numerics;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Sdk.Ads;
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

    /// <summary>
    /// A bus level opened straight from the command line is the level as its card would open it: "CurrentLevels"
    /// names it (so its riders sit in the bus and get off by its table), and the ad layer is there, so a
    /// failed level's "Continue" plays the video and drives on.
    /// </summary>
    [Fact]
    public void ABusLevelOpenedDirectlyHasItsRidersAndItsRewardedContinue()
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path, Seed = 1, StartScene = SceneNames.GamePlayScene, Game = BuslineGame.AtLevel(SceneNames.GamePlayScene, 5),
        });
        host.Frames(3);
        Assert.Equal(5, Prefs.GetInt(Keys.CurrentLevels));
        var bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<trigger>()!;
        var (seated, _) = bus.PassengerSet(trigger.SetOfLevel(5));
        Assert.NotEmpty(seated);
        Assert.All(seated, rider => Assert.True(rider!.ActiveInHierarchy));
        Assert.False(host.Ads.IsShowing); // no start-up ad over the level

        host.Get("GameController").GetComponent<GameControl>()!.okButon();
        host.Frames(10);
        var zone = new GameObject("Water") { Tag = GameTags.FatalZone };
        zone.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(6, 4, 16);
        });
        zone.Transform.Position = bus.Transform.Position;
        host.Frames(3);
        zone.Destroy();
        Assert.True(bus.fail!.ActiveSelf);
        host.Seconds(2);
        host.Ads.MakeReady();
        host.Click(host.Get("FailPanel/Panel/ContinueButton"));
        host.Frames(2);
        Assert.Equal(ShownAdKind.RewardedVideo, host.Ads.ShownKind);
        host.Ads.FinishShownAd();
        host.Frames(3);
        Assert.False(bus.fail.ActiveSelf);
        Assert.False(bus.IsHeld);
    }
}
