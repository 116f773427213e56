/*
 * Exercises GameControl in a headless run: setting a level up, OK, pausing, and the ways out to
 * other levels and scenes. Level() builds the running level and hands back the host and the
 * controller; the calling test owns the host and must dispose it. The chosen level, the door flags
 * and the time scale are static, so tests set or read them directly, and stepping the host is what
 * lets delayed steps happen. A pause may bring up an interstitial, which the tests finish before
 * they wait for time to stop.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Game.Scenes;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

public class GameControlTests
{
    /// <summary>
    /// Starts in the level menu so that the level number can be set before the game scene loads;
    /// set afterwards, it would come too late for the setup. seed goes to the host's start, as when
    /// a test stores the sound setting first.
    /// </summary>
    private static (HeadlessHost Host, GameControl Control) Level(TempDir dir, int level, Action? seed = null)
    {
        var host = GameHost.StartIn(dir, SceneNames.LevelPlay, seed);
        levelPlay.LevelNo1 = level;
        host.LoadScene(SceneNames.GamePlayScene);
        host.Frame();
        return (host, host.Get("GameController").GetComponent<GameControl>()!);
    }

    /// <summary>
    /// Gives the indexes of the active entries, so comparing with a one-item list proves that this
    /// entry is on and the others are off.
    /// </summary>
    private static int[] Shown(GameObject?[] list) => Enumerable.Range(0, list.Length).Where(i => list[i]!.ActiveSelf).ToArray();

    /// <summary>
    /// In the rows up to level 18, job and entry are both the level less one, such as 17 and 17.
    /// Level 19 takes job 19 and level 20 job 20, so job 18 is passed over, while the entries go on
    /// with 18 and 19. Level 20 is the last, so it has no next button.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, true)]
    [InlineData(7, 6, 6, true)]
    [InlineData(18, 17, 17, true)]
    [InlineData(19, 19, 18, true)]
    [InlineData(20, 20, 19, false)]
    public void EachLevelShowsItsJobItsObjectsAndStartsOnItsMarker(int level, int job, int entry, bool next)
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, level);
        using (host)
        {
            Assert.Equal([job], Shown(control.job));
            Assert.Equal([entry], Shown(control.Levels));
            var bus = GameObject.FindWithTag(Tags.Player)!;
            Assert.True(System.Numerics.Vector3.Distance(control.position[entry]!.Transform.Position, bus.Transform.Position) < 0.01f);
            Assert.Equal(next, control.btnNext!.ActiveSelf);
            Assert.True(bus.GetComponent<Rigidbody>()!.IsKinematic); // held until OK
            Assert.False(GameConstants.MM);
        }
    }

    /// <summary>
    /// Both sides of the range are tried, 0 and 21 being the nearest misses. No panel or level
    /// object comes on, yet the next button stays visible.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-3)]
    public void ALevelOutsideTheCareerSetsNothingUp(int level)
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, level);
        using (host)
        {
            Assert.Empty(Shown(control.job));
            Assert.Empty(Shown(control.Levels));
            Assert.True(control.btnNext!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(19, false)]
    [InlineData(20, false)] // level 20's own panel is entry 20, past the ones OK hides in turn: it goes as well
    public void OkReleasesTheBusAndHidesTheJob(int level, bool jobStays)
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, level);
        using (host)
        {
            // EntriesJob gives the panel's index, which is 19 for level 19; the level less one
            // would look under the wrong panel.
            host.Click(control.job[EntriesJob(level)]!.transform("Panel/OkButton"));
            Assert.False(GameObject.FindWithTag(Tags.Player)!.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(jobStays, control.job[EntriesJob(level)]!.ActiveSelf);
        }
    }

    /// <summary>Pauses and lets the pause sequence run to its end (closing the interstitial if one shows).</summary>
    private static void PauseFully(HeadlessHost host, GameControl control)
    {
        control.pause();
        host.Frame();
        if (host.Ads.IsShowing)
        {
            host.Ads.FinishShownAd();
        }
        // The pause waits a second before it stops time, so 1.1 seconds is enough to reach a time
        // scale of 0.
        host.Seconds(1.1);
    }

    /// <summary>
    /// The level ends (the terminal, or a fatal zone) while a pause is coming up: the end panel stays, the
    /// pause dialog never opens over it and time runs on; a pause asked for once the panel is up does nothing.
    /// </summary>
    [Theory]
    [InlineData(GameTags.Park)]
    [InlineData(GameTags.FatalZone)]
    public void APauseAskedAsTheLevelEndsGivesWayToTheEndPanel(string zoneTag)
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 2);
        using (host)
        {
            control.okButon();
            host.Frames(5);
            var bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<trigger>()!;
            control.pause();
            host.Frame();
            if (host.Ads.IsShowing)
            {
                host.Ads.FinishShownAd();
            }
            var zone = new GameObject("End") { Tag = zoneTag };
            zone.AddComponent<BoxCollider>(b =>
            {
                b.IsTrigger = true;
                b.Size = new System.Numerics.Vector3(6, 4, 16);
            });
            zone.Transform.Position = bus.Transform.Position;
            // 0.3 seconds falls inside the pause's one-second wait, so the level ends first. The
            // 1.5 seconds that follow run past the moment the dialog would have opened.
            host.Seconds(0.3);
            zone.Destroy();
            var panel = zoneTag == GameTags.Park ? bus.complete! : bus.fail!;
            Assert.True(panel.ActiveSelf);
            host.Seconds(1.5);
            Assert.True(panel.ActiveSelf);
            Assert.False(control.pauseDia!.ActiveSelf);
            Assert.Equal(1, Time.TimeScale);

            control.pause();
            host.Seconds(1.5);
            Assert.False(control.pauseDia.ActiveSelf);
            Assert.Equal(1, Time.TimeScale);
        }
    }

    /// <summary>
    /// EntriesFor gives a nullable result, and Value throws when it is empty, so this is for levels
    /// 1 to 20.
    /// </summary>
    private static int EntriesJob(int level) => GameControl.EntriesFor(level)!.Value.Job;

    [Fact]
    public void PauseStopsTheWorldOneSecondLaterAndResumeRestoresIt()
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 3, () => Prefs.SetInt(Keys.Sound, 1));
        using (host)
        {
            control.okButon(); // the job panel covers the screen until OK
            trigger.isMove = true;
            trigger.doorClikd = true;
            host.Click("PauseButton");
            Assert.False(trigger.isMove);
            Assert.False(trigger.doorClikd);
            Assert.Equal(0, AudioListener.Volume);
            Assert.True(control.AdLoadingSprite!.ActiveSelf);
            Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
            host.Ads.FinishShownAd();
            host.Frame();
            Assert.Equal(1, Time.TimeScale);
            // Time still ran at 1 just after the ad closed; 1.05 seconds on, it has stopped and
            // the dialog has replaced the loading sprite.
            host.Seconds(1.05);
            Assert.Equal(0, Time.TimeScale);
            Assert.True(control.pauseDia!.ActiveSelf);
            Assert.False(control.AdLoadingSprite.ActiveSelf);

            host.Click("PauseDialog/Panel/ResumeButton");
            Assert.Equal(1, Time.TimeScale);
            Assert.Equal(1, AudioListener.Volume);
            Assert.False(control.pauseDia.ActiveSelf);
            Assert.False(trigger.isMove); // walkers wait for the next door
        }
    }

    [Fact]
    public void NextInLevelSevenStoresEightAtOnceAndLoadsLevelEightTwoSecondsLater()
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 7);
        using (host)
        {
            control.next();
            Assert.Equal(8, Prefs.GetInt(Keys.CurrentLevels));
            Assert.Equal(7, levelPlay.LevelNo1);
            Assert.True(control.lvlLoading!.ActiveSelf);
            host.Seconds(1.9);
            Assert.Equal(7, levelPlay.LevelNo1);
            // 1.9 and then 0.2 bracket the two seconds: the number is still 7 before them and 8 at
            // 2.1. The frame after lets the scene load, with a new controller that shows job 7,
            // the one for level 8.
            host.Seconds(0.2);
            Assert.Equal(8, levelPlay.LevelNo1);
            host.Frame();
            var reloaded = host.Get("GameController").GetComponent<GameControl>()!;
            Assert.NotSame(control, reloaded);
            Assert.True(reloaded.job[7]!.ActiveSelf);
        }
    }

    [Fact]
    public void NextFromAnUnsetLevelStartsLevelOne()
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 0);
        using (host)
        {
            control.next();
            Assert.Equal(1, Prefs.GetInt(Keys.CurrentLevels));
            host.Seconds(2.1);
            Assert.Equal(1, levelPlay.LevelNo1);
        }
    }

    [Theory]
    [InlineData("restart", SceneNames.GamePlayScene, 1f)]
    [InlineData("level", SceneNames.LevelPlay, 1f)]
    [InlineData("home", SceneNames.Loading, 0f)] // home leaves the time scale as it is
    public void TheWaysOutFromThePausedLevel(string button, string scene, float timeScale)
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 2);
        using (host)
        {
            PauseFully(host, control);
            // Time has to be stopped first, or a scale of 1 after restart or level would not show
            // that they set it back.
            Assert.Equal(0, Time.TimeScale);
            switch (button)
            {
                case "restart": control.restart(); break;
                case "level": control.level(); break;
                default: control.home(); break;
            }
            Assert.True(control.lvlLoading!.ActiveSelf);
            host.Frame();
            Assert.Equal(scene, host.SceneName);
            Assert.Equal(timeScale, Time.TimeScale);
        }
    }

    /// <summary>
    /// home() leaves time stopped, so the loading scene is entered at a scale of 0 and must still
    /// get to the menu; 6.2 seconds covers its wait.
    /// </summary>
    [Fact]
    public void HomeFromThePausedLevelStillReachesTheMenu()
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 2);
        using (host)
        {
            PauseFully(host, control);
            control.home();
            host.Seconds(6.2);
            Assert.Equal(SceneNames.MainMenu, host.SceneName);
        }
    }

    [Fact]
    public void TheCompleteScreensButtonsAlsoAskForAnInterstitial()
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 4);
        using (host)
        {
            // An ad is made ready first so that the request has one to show. It is still up once
            // the scene has loaded again.
            host.Ads.MakeReady();
            host.Frame();
            control.restartfromCompleteScreen();
            host.Frame();
            Assert.Equal(SceneNames.GamePlayScene, host.SceneName);
            Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        }
    }

    /// <summary>
    /// btns() turns the buttons off and the wheel on, and strng() does the reverse: each is called
    /// for the control being left.
    /// </summary>
    [Fact]
    public void TheControlModeButtonsSwapTheSteeringButtonsAndTheWheel()
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 1);
        using (host)
        {
            Assert.True(control.buttons!.ActiveSelf);
            Assert.False(control.streeng!.ActiveSelf);
            control.btns();
            Assert.False(control.buttons.ActiveSelf);
            Assert.True(control.streeng.ActiveSelf);
            control.strng();
            Assert.True(control.buttons.ActiveSelf);
            Assert.False(control.streeng.ActiveSelf);
        }
    }

    [Fact]
    public void EscapePausesLikeThePauseButton()
    {
        using var dir = new TempDir();
        var (host, control) = Level(dir, 1);
        using (host)
        {
            control.okButon();
            host.PressKey(Key.Escape);
            if (host.Ads.IsShowing)
            {
                host.Ads.FinishShownAd();
            }
            host.Seconds(1.1);
            Assert.Equal(0, Time.TimeScale);
            Assert.True(control.pauseDia!.ActiveSelf);
        }
    }
}

internal static class GameObjectPaths
{
    /// <summary>
    /// Returns the object at a slash-separated path below root, not a Transform as the name
    /// suggests. If Find gives null, this throws, so a renamed panel or button shows up here.
    /// </summary>
    public static GameObject transform(this GameObject root, string path) => root.Transform.Find(path)!.GameObject;
}
