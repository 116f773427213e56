/*
 * Checks the minimap from its camera up to its place on the screen. The first class tests the
 * engine features it rests on: a camera that draws into a texture, the limits of a texture's size,
 * and the orthographic projection. The second runs real bus levels headless and compares the route
 * line with the city's own level layout, then checks the map's heading, its layer and its place
 * among the controls. Positions are compared with tolerances in metres, since the line follows the
 * road and stops lie beside it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class RenderTextureTests
{
    [Fact]
    public void ACameraThatDrawsIntoAPictureIsNeverTheScreensCamera()
    {
        using var dir = new TempDir();
        Camera? screen = null, picture = null;
        using var host = new TestGame().Scene("Two", () =>
        {
            screen = new GameObject("Screen") { Tag = Tags.MainCamera }.AddComponent<Camera>();
            // Both cameras carry the main camera tag and this one has the greater depth, so the
            // target texture is what must rule it out.
            picture = new GameObject("Map") { Tag = Tags.MainCamera }.AddComponent<Camera>(c =>
            {
                c.Depth = 10;
                c.TargetTexture = new RenderTexture(64, 64) { Round = true };
            });
        }).Start(dir);
        host.Frame();
        Assert.Same(screen, Camera.Active);
        Assert.Same(screen, Camera.Main);
        screen!.GameObject.SetActive(false);
        Assert.Null(Camera.Active); // the map still draws into its picture, but nothing is on the screen
    }

    /// <summary>
    /// Zero is tried for each side in turn, and 5000 shows that there is an upper limit too.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(64, 0)]
    [InlineData(5000, 64)]
    public void APictureHasASensibleSize(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));

    [Fact]
    public void AnOrthographicCameraSeesABoxOfItsSize()
    {
        using var dir = new TempDir();
        Camera? cam = null;
        using var host = new TestGame().Scene("Box", () =>
        {
            cam = new GameObject("Cam").AddComponent<Camera>(c =>
            {
                c.IsOrthographic = true;
                c.OrthographicSize = 20;
                c.Near = 1;
                c.Far = 50;
            });
            // From 30 m up the ground lies between the near plane at 1 and the far plane at 50, so
            // the point tested is not clipped.
            cam.Transform.Position = new Vector3(0, 30, 0);
            cam.Transform.Rotation = MathUtil.FromEuler(90, 0, 0); // straight down, north up
        }).Start(dir);
        // The orthographic size is half the height of the view. At aspect 1 the box reaches 20 m
        // each way, so 10 m east lands at 10 / 20 = 0.5 and 20 m north at 20 / 20 = 1.
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(10, 0, 20), cam!.ViewMatrix), 1), cam.ProjectionMatrix(1f));
        Assert.Equal(0.5f, clip.X / clip.W, 3); // east is right
        Assert.Equal(1f, clip.Y / clip.W, 3); // north is up, at the top edge
    }
}

public class MinimapTests
{
    private static HeadlessHost BusLevel(TempDir dir, int level) => HeadlessHost.Start(new HostOptions
    {
        DataDirectory = dir.Path,
        Seed = 1,
        StartScene = SceneNames.GamePlayScene,
        Game = new Busline.Game.BuslineGame { BusLevel = level },
        Settings = new MemoryStore(),
        LogToFile = false,
    });

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20)]
    public void TheMapShowsTheRouteFromTheStartThroughTheStopsToTheFinish(int level)
    {
        Vector3[] route;
        // The points are copied out while the level is alive; its host is closed before the city
        // run below starts another.
        using (var dir = new TempDir())
        using (var host = BusLevel(dir, level))
        {
            host.Frames(2);
            route = [.. GameObject.FindObjectOfType<MinimapRoute>()!.Points];
        }
        using var run = new City.CityRun();
        var layout = run.City.Level(level);
        // Guards the checks below, which index the first and last points and would mean little on
        // a line of a few points.
        Assert.True(route.Length > 10);
        Assert.True(Vector3.Distance(route[0], layout.Start.Position) < 1f);
        Assert.True(Vector3.Distance(route[^1], layout.Finish!.Pose.Position) < 8f);
        foreach (var stop in layout.Stops)
        {
            Assert.Contains(route, p => Vector3.Distance(p, stop.Pose.Position) < 8f);
        }
        // By road all the way; a depot bay's last stretch crosses the yard from the gate.
        var byRoad = layout.Finish.PlaceId?.StartsWith('D') == true ? route.Length - 1 : route.Length;
        // With a depot finish the last leg is left out: of 50 points, i stops at 48 and the leg
        // from 48 to 49 is not measured.
        for (var i = 1; i < byRoad; i++)
        {
            Assert.True(Vector3.Distance(route[i - 1], route[i]) < 60f, $"the line runs by road, not across the town: {route[i - 1]} to {route[i]} ({i} of {route.Length})");
        }
    }

    [Fact]
    public void TheMapTurnsWithTheBusAndOnlyItsCameraSeesIt()
    {
        using var dir = new TempDir();
        using var host = BusLevel(dir, 1);
        host.Frames(3);
        var map = GameObject.Find("MinimapCamera")!;
        var bus = GameObject.FindWithTag(Tags.Player)!;
        var camera = map.GetComponent<Camera>()!;
        Assert.NotNull(camera.TargetTexture);
        Assert.True(camera.TargetTexture!.Round);
        // Heading-up: the top of the picture is the way the bus faces.
        var up = Vector3.Transform(Vector3.UnitY, map.Transform.Rotation);
        // The camera looks straight down, so its own up axis lies flat and gives the heading;
        // above 0.99 means within about 8 degrees.
        Assert.True(Vector3.Dot(up, bus.Transform.Forward) > 0.99f);
        Assert.True(map.Transform.Forward.Y < -0.99f);

        foreach (var r in GameObject.Find("Minimap")!.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.Equal(Minimap.Layer, r.Layer);
        }
        // Compares the number of cars with the number that carry a map dot, so one car without a
        // dot fails.
        Assert.Equal(CityTraffic.MaxCars >= 1 ? GameObject.FindGameObjectsWithTag(GameTags.Car).Length : 0,
            GameObject.FindGameObjectsWithTag(GameTags.Car).Count(static c => c.Transform.Find("MapDot") is not null));
        // The mask holds one bit per layer; a zero result means the screen's camera leaves the
        // map's layer out.
        Assert.Equal(0, Camera.Active!.CullingMask & (1 << Minimap.Layer));
    }

    [Fact]
    public void TheMapCoversNoButtonAndNoGauge()
    {
        using var dir = new TempDir();
        using var host = BusLevel(dir, 1);
        host.Frames(3);
        var map = GameObject.Find("MinimapCanvas/MinimapFrame")!.GetComponent<RectTransform>()!.ScreenRect;
        // Names are collected rather than asserted one by one, so a failure lists each control the
        // map covers.
        var covered = new List<string>();
        foreach (var button in GameObject.FindObjectsOfType<Button>())
        {
            if (Overlap(map, button.GetComponent<RectTransform>()!.ScreenRect))
            {
                covered.Add(button.GameObject.Name);
            }
        }
        // The gauge is checked only if the scene has one, and a missing gauge does not fail the
        // test.
        if (GameObject.Find("FuelGauge") is { } gauge && Overlap(map, gauge.GetComponent<RectTransform>()!.ScreenRect))
        {
            covered.Add("FuelGauge");
        }
        Assert.Empty(covered);
        Assert.True(map.YMax > host.Runtime.Backend.ScreenHeight * 0.9f, "the map sits at the top of the screen");
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one from 0 to 10 and one from 10 to 20 do
    /// not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
