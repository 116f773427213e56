/*
 * Covers the mode screen, where a rewarded video unlocks the parking career, and the two level
 * lists, one for bus levels and one for parking levels. Tests seed completion or unlock values
 * while starting the host, then check which buttons can be pressed, or click one and follow it
 * into the next scene. A chosen level is passed on through a static field, LevelNo1 or LevelNo,
 * and the bus list also stores it as a preference. Level loads are delayed, so the tests advance
 * time before checking the scene.
 */
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Game.Scenes;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Menus;

public class ModeSelectionTests
{
    /// <summary>
    /// Looks the button up again on every call, so it reads the state of the host it is given and
    /// can serve both runs of a test.
    /// </summary>
    private static Button Parking(HeadlessHost host) => host.Get("ParkingCareer").GetComponent<Button>()!;

    [Fact]
    public void TheParkingCareerOpensForGoodAfterAWatchedVideo()
    {
        using var dir = new TempDir();
        using (var host = GameHost.StartIn(dir, SceneNames.ModeSelection))
        {
            Assert.False(Parking(host).Interactable);
            Assert.True(host.Get("ParkingCareer/VideoButton").ActiveSelf);
            Assert.True(host.Get("ParkingCareer/Lock").ActiveSelf);

            host.Click("ParkingCareer/VideoButton");
            Assert.True(host.Get("UnlockDialog").ActiveSelf);
            host.Click("UnlockDialog/Panel/WatchButton");
            // The ad appears a frame after the watch button is pressed; the two frames after it
            // finishes let the unlock reach the key, the button and the dialog.
            host.Frame();
            Assert.Equal(ShownAdKind.RewardedVideo, host.Ads.ShownKind);
            host.Ads.FinishShownAd();
            host.Frames(2);

            Assert.True(Parking(host).Interactable);
            Assert.False(host.Get("ParkingCareer/VideoButton").ActiveSelf);
            Assert.False(host.Get("ParkingCareer/Lock").ActiveSelf); // no padlock on an open career
            Assert.False(host.Get("UnlockDialog").ActiveSelf);
            Assert.Equal(1, Prefs.GetInt(Keys.ParkingMode));
        }
        // A second run on the same directory proves that the unlock comes from the stored key and
        // not from memory.
        using (var host = GameHost.StartIn(dir, SceneNames.ModeSelection))
        {
            Assert.True(Parking(host).Interactable);
            host.Click("ParkingCareer");
            Assert.Equal(SceneNames.LevelSelection, host.SceneName);
        }
    }

    [Fact]
    public void AVideoClosedEarlyLeavesTheCareerLocked()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.ModeSelection);
        host.Click("ParkingCareer/VideoButton");
        host.Click("UnlockDialog/Panel/WatchButton");
        host.Frame();
        host.Ads.CloseShownAd();
        host.Frames(2);
        Assert.False(Parking(host).Interactable);
        // The dialog stays open after an unfinished video, so the player can try again from there.
        Assert.True(host.Get("UnlockDialog").ActiveSelf);
    }

    /// <summary>
    /// Only 0 means locked. Values such as 2 and -5 open the career, so a test for equality with 1
    /// would break these rows. The padlock is the exact opposite of the button's state.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-5, true)]
    public void AnyNonZeroStoredValueCountsAsUnlocked(int stored, bool open)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.ModeSelection, () => Prefs.SetInt(Keys.ParkingMode, stored));
        Assert.Equal(open, Parking(host).Interactable);
        Assert.Equal(!open, host.Get("ParkingCareer/Lock").ActiveSelf);
    }
}

public class LevelScreenTests
{
    private static bool Playable(HeadlessHost host, int level) => host.Get("Levels/Level" + level).GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Level 1 needs nothing, and level n needs the key of level n - 1. Completing 3 alone opens 4
    /// but not 3 itself, and with 19 and 20 completed, 19 opens 20 while 20 has no level after it.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 1 })]
    [InlineData(new[] { 3 }, new[] { 1, 4 })]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 19, 20 }, new[] { 1, 20 })] // the last level's key opens nothing more
    public void BusLevelsOpenWhenTheLevelBeforeIsCompleted(int[] completed, int[] playable)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay, () =>
        {
            foreach (var n in completed)
            {
                Prefs.SetInt(Keys.Level(n), 1);
            }
        });
        var open = Enumerable.Range(1, levelPlay.Count).Where(n => Playable(host, n)).ToArray();
        Assert.Equal(playable, open);
        // Level 1 is left out because it is open without having been unlocked; for the others the
        // padlock must be gone.
        Assert.All(open.Skip(1), n => Assert.False(host.Get($"Levels/Level{n}/Lock").ActiveSelf));
        // Expected to be 1 whatever the completed levels are, so it does not count the open ones.
        Assert.Equal(1, Prefs.GetInt(Keys.LevelOpens));
    }

    /// <summary>
    /// Stores a completion key for the last level too, which has no following level to open.
    /// Reaching past the end of the list there would show up as an error in the log.
    /// </summary>
    [Fact]
    public void EveryCompletedLevelOpensTheWholeScreenWithoutErrors()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelSelection, () =>
        {
            for (var n = 1; n <= LevelSelection.Count; n++)
            {
                Prefs.SetInt(Keys.NewLevel(n), 1);
            }
        });
        Assert.All(Enumerable.Range(1, LevelSelection.Count), n => Assert.True(Playable(host, n)));
        Assert.DoesNotContain(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error);
    }

    [Fact]
    public void ABusLevelPressStoresTheLevelShowsLoadingAndLoadsOneSecondLater()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        host.Click("Levels/Level1");
        Assert.Equal(1, levelPlay.LevelNo1);
        Assert.Equal(1, Prefs.GetInt(Keys.CurrentLevels));
        Assert.True(host.Get("LoadingPanel").ActiveSelf);
        // 0.9 seconds is just short of the one second delay, and the further 0.2 passes it, so the
        // load is pinned between 0.9 and 1.1 seconds.
        host.Seconds(0.9);
        Assert.Equal(SceneNames.LevelPlay, host.SceneName);
        host.Seconds(0.2);
        Assert.Equal(SceneNames.GamePlayScene, host.SceneName);
    }

    /// <summary>
    /// Unlike a bus level, a parking level is handed over through the static LevelNo alone, and
    /// CurrentLevels stays unset.
    /// </summary>
    [Fact]
    public void AParkingLevelPressStoresNoKey()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelSelection);
        host.Click("Levels/Level1");
        Assert.Equal(1, LevelSelection.LevelNo);
        Assert.False(Prefs.HasKey(Keys.CurrentLevels));
        host.Seconds(1.1);
        Assert.Equal(SceneNames.GameParking, host.SceneName);
    }

    /// <summary>
    /// The valid range is 1 to 20, so 0 and 21 are its nearest misses. Levels is called directly
    /// because no button carries these numbers.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-1)]
    public void ALevelOutsideTheCareerDoesNothingAndIsLogged(int level)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        host.Get("LevelController").GetComponent<levelPlay>()!.Levels(level);
        // Waits longer than the one second load delay, so a load started by mistake would have
        // changed the scene by now.
        host.Seconds(2);
        Assert.Equal(SceneNames.LevelPlay, host.SceneName);
        Assert.False(host.Get("LoadingPanel").ActiveSelf);
        Assert.Contains(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains("bus level", StringComparison.Ordinal));
    }

    [Fact]
    public void BackGoesToTheModeScreen()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        // Back needs no waiting: the mode screen is already loaded when the click returns.
        host.Click("Header/BackButton");
        Assert.Equal(SceneNames.ModeSelection, host.SceneName);
    }
}
