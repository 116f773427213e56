using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Parking;
using Busline.Tests.Support;

namespace Busline.Tests.Parking;

/// <summary>
/// A course that ends within the second between the pause button and the pause dialog. Its panel's "Levels"
/// keeps the time scale, and the course list waits in scaled time: had the pause stopped time, the list
/// would never open a course (the soak's monkey found this).
/// </summary>
public class PauseRaceTests
{
    [Theory]
    [InlineData(ParkingTags.Park, "CompletePanel")]
    [InlineData(ParkingTags.TDamage, "FailPanel")]
    public void ACourseEndingWhileThePauseWaitsLeavesTimeRunningAndTheCourseListWorking(string zone, string panel)
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 1);
        p.Host.Frames(30);
        p.Host.Click("DriveCanvas/PauseButton");
        p.ZoneAroundBus(zone);
        for (var i = 0; i < 120; i++)
        {
            if (p.Host.Ads.IsShowing)
            {
                p.Host.Ads.CloseShownAd();
            }
            p.Host.Frame();
        }
        Assert.True(p.Host.Get(panel).ActiveSelf);
        Assert.False(p.Host.Get("PauseDialog").ActiveSelf);
        Assert.Equal(1, Time.TimeScale);

        p.Host.Click(panel + "/Panel/LevelsButton");
        p.Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, p.Host.SceneName);
        p.Host.Click("Levels/Level1");
        p.Host.Seconds(2);
        Assert.Equal(SceneNames.GameParking, p.Host.SceneName);
    }
}
