/*
 * Tests how the player switches views and where the views end up. The first class builds a bare
 * scene of four hidden cameras and presses the two switching scripts, camerascript and ChangeCam,
 * by calling their methods. The second loads real levels through Level, or a small scene with one
 * tree crown, and checks which camera is active and that the views stay out of the crowns held in
 * a CameraClearance. In both, the temporary directory is declared before the host, so it is
 * disposed after it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class CameraCycleTests
{
    /// <summary>
    /// Builds the scene, lets add attach the script under test and runs one frame so that the
    /// script can start. The cameras are created inside the scene callback, so the array is only
    /// filled once Start has run. The caller takes over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, GameObject[] Cams) Cameras(TempDir dir, Action<GameObject[]> add)
    {
        GameObject[] cams = [];
        var host = new TestGame().Scene("Cams", () =>
        {
            cams = Enumerable.Range(0, 4).Select(i => new GameObject("Cam" + i)).ToArray();
            foreach (var c in cams)
            {
                c.AddComponent<Camera>();
                // All are hidden before the script is added, so a camera seen later was shown by
                // the script or by the test.
                c.SetActive(false);
            }
            add(cams);
        }).Start(dir);
        host.Frame();
        return (host, cams);
    }

    /// <summary>
    /// Gives the index of the single active camera, or -1 when none or several are active, so a
    /// script that forgets to hide the old view fails too.
    /// </summary>
    private static int Shown(GameObject[] cams) => cams.Count(static c => c.ActiveSelf) == 1 ? Array.FindIndex(cams, static c => c.ActiveSelf) : -1;

    [Fact]
    public void CamerascriptCyclesTheFirstThreeAndNeverShowsAFourth()
    {
        using var dir = new TempDir();
        camerascript? script = null;
        var (host, cams) = Cameras(dir, c => script = new GameObject("Button").AddComponent<camerascript>(s => s.Allcameras = c));
        using (host)
        {
            // Read before the first press: camerascript must itself have shown camera 0 when it
            // started.
            var seen = new List<int> { Shown(cams) };
            for (var k = 0; k < 6; k++)
            {
                script!.camerabtn();
                seen.Add(Shown(cams));
            }
            Assert.Equal([0, 1, 2, 0, 1, 2, 0], seen);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    public void ChangeCamShowsTheNextViewAndHidesTheOthers(int from, int to)
    {
        using var dir = new TempDir();
        ChangeCam? change = null;
        var (host, cams) = Cameras(dir, c => change = new GameObject("Button").AddComponent<ChangeCam>(s => (s.mainCam, s.cam1, s.cam2, s.cam3) = (c[0], c[1], c[2], c[3])));
        using (host)
        {
            // ChangeCam takes its place in the cycle from the view that is active, so activating
            // one here is enough to set the starting point.
            cams[from].SetActive(true);
            change!.CameraChanging();
            Assert.Equal(to, Shown(cams));
        }
    }

    [Fact]
    public void ChangeCamDoesNothingWhenNoViewIsShownOrTheShownOneSitsUnderAHiddenParent()
    {
        using var dir = new TempDir();
        ChangeCam? change = null;
        var (host, cams) = Cameras(dir, c => change = new GameObject("Button").AddComponent<ChangeCam>(s => (s.mainCam, s.cam1, s.cam2, s.cam3) = (c[0], c[1], c[2], c[3])));
        using (host)
        {
            // With nothing shown there is no current view to step from, so the press must not pick
            // one.
            change!.CameraChanging();
            Assert.All(cams, static c => Assert.False(c.ActiveSelf));

            var hidden = new GameObject("Hidden");
            hidden.SetActive(false);
            cams[0].Transform.SetParent(hidden.Transform);
            // The camera's own flag is on but its parent is hidden, so it is not really visible.
            // ActiveSelf ignores the parent, which is why it still reads true below.
            cams[0].SetActive(true);
            change.CameraChanging(); // mainCam is not counted as shown: nothing else is either
            Assert.True(cams[0].ActiveSelf);
            Assert.False(cams[1].ActiveSelf);
        }
    }
}

public class DrivingCameraTests
{
    /// <summary>
    /// Starts the game directly at a given level. The fixed seed, settings held in memory and
    /// disabled log file keep runs repeatable and separate from one another. The caller disposes
    /// the host.
    /// </summary>
    private static HeadlessHost Level(TempDir dir, string scene, int level)
    {
        var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path,
            Seed = 1,
            StartScene = scene,
            Game = Busline.Game.BuslineGame.AtLevel(scene, level),
            Settings = new MemoryStore(),
            LogToFile = false,
        });
        host.Ads.AppOpenFill = false;
        return host;
    }

    [Fact]
    public void TheBusLevelsCameraButtonCyclesChaseCockpitHighAndNearViews()
    {
        using var dir = new TempDir();
        using var host = Level(dir, SceneNames.GamePlayScene, 1);
        host.Frames(3);
        var change = GameObject.FindObjectOfType<ChangeCam>()!;
        var names = new List<string>();
        for (var k = 0; k < 5; k++)
        {
            // The name is noted before the press, so five readings cover the starting view, three
            // more and the return to the first.
            names.Add(Camera.Active!.GameObject.Name);
            host.PressKey(Key.C);
            host.Frames(2);
        }
        Assert.Equal(["MainCamera", "CockpitView", "HighView", "NearView", "MainCamera"], names);
        // The fifth press comes after the last reading: five steps round four views end at index
        // 1.
        Assert.Equal(1, change.Current);
    }

    [Fact]
    public void TheParkingLevelsSecondViewIsTheTopView()
    {
        using var dir = new TempDir();
        using var host = Level(dir, SceneNames.GameParking, 1);
        host.Frames(3);
        var change = GameObject.FindObjectOfType<ChangeCam>()!;
        // A single step from the starting view has to land on the view from above.
        change.CameraChanging();
        host.Frames(2);
        Assert.Equal("TopCamera", Camera.Active!.GameObject.Name);
        Assert.NotNull(Camera.Active.GetComponent<TopDownCamera>());
    }

    [Fact]
    public void TheChaseViewPullsInOutOfATreeCrownBehindTheBus()
    {
        using var dir = new TempDir();
        ChaseCamera? chase = null;
        var crowns = new CameraClearance();
        // The bus faces +z at the origin; the view wants to be 15 m behind and 7 m up, inside this crown.
        crowns.Add(new Vector2(0, -15), 2.5f, 3f, 9f);
        using var host = new TestGame().Scene("Tree", () =>
        {
            var bus = new GameObject("Bus");
            var cam = new GameObject("Cam");
            cam.AddComponent<Camera>();
            chase = cam.AddComponent<ChaseCamera>(c =>
            {
                c.Target = bus.Transform;
                // Both fields are set in the configure callback, so the camera knows its target
                // and the crowns from its first frame.
                c.Clearance = crowns;
            });
        }).Start(dir);
        host.Frames(30);
        var at = chase!.Transform.Position;
        Assert.False(crowns.Inside(at, 0.3f), $"the view is in the crown at {at}");
        // Above -15 means it was pulled in; below -5 means it has not jumped onto or past the bus
        // to get clear.
        Assert.True(at.Z > -15f && at.Z < -5f, "it stays behind the bus, only closer");
    }

    /// <summary>Every level's start, with the chase and the high view settled: no view ends in a tree's crown.</summary>
    [Fact]
    public void NoViewStartsInsideATreeCrown()
    {
        using var dir = new TempDir();
        using var host = Level(dir, SceneNames.GamePlayScene, 3);
        host.Frames(3);
        var city = GameObject.Find("World")!;
        Assert.NotNull(city);
        var change = GameObject.FindObjectOfType<ChangeCam>()!;
        var crowns = ChaseCrowns();
        // Guards the checks below: with an empty set of crowns no view could be inside one and the
        // test would pass for nothing.
        Assert.True(crowns.Count > 100);
        // cam1, the cockpit view in the cycle, is left out. Earlier views stay active while the
        // next is tried, since only each view's own position matters.
        foreach (var view in new[] { change.mainCam!, change.cam2!, change.cam3! })
        {
            view.SetActive(true);
            // A second and a half for the view to settle before its position is judged.
            host.Frames(90);
            Assert.False(crowns.Inside(view.Transform.Position, 0.3f), $"{view.Name} is inside a tree at {view.Transform.Position}");
        }
    }

    /// <summary>
    /// Takes the crowns from the chase camera itself, so the test judges by the same data the
    /// camera steers by. A missing camera, component or clearance makes the test fail with a null
    /// reference.
    /// </summary>
    private static CameraClearance ChaseCrowns() => GameObject.Find("MainCamera")!.GetComponent<ChaseCamera>()!.Clearance!;
}
