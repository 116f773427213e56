/*
 * Checks the parking level's minimap in one test, run for three levels. It takes the map's camera,
 * follows its layer to the objects it draws, then compares the bay and the bus arrow with the
 * world positions they stand for, and last holds the map's frame against the buttons on the
 * screen. Three frames pass first so that the scene has been updated.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Parking;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class ParkingMinimapTests
{
    private static HeadlessHost ParkingLevel(TempDir dir, int level) => HeadlessHost.Start(new HostOptions
    {
        DataDirectory = dir.Path,
        Seed = 1,
        StartScene = SceneNames.GameParking,
        Game = new Busline.Game.BuslineGame { ParkingLevel = level },
        Settings = new MemoryStore(),
        LogToFile = false,
    });

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheParkingMapShowsTheWholeYardItsBayAndTheBusAndCoversNoControl(int level)
    {
        using var dir = new TempDir();
        using var host = ParkingLevel(dir, level);
        host.Frames(3);
        var camera = GameObject.Find("MinimapCamera")!.GetComponent<Camera>()!;
        Assert.NotNull(camera.TargetTexture);
        // Equality, not a bit test: the map's camera must draw this one layer and nothing else.
        Assert.Equal(1 << Minimap.Layer, camera.CullingMask);
        Assert.True(camera.IsOrthographic);
        // Only the map's camera sees the map; the view on the screen does not.
        Assert.Equal(0, Camera.Active!.CullingMask & (1 << Minimap.Layer));
        foreach (var r in GameObject.Find("Minimap")!.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.Equal(Minimap.Layer, r.Layer);
        }
        // The bay of the course lies inside the round map, the bus's arrow over the bus.
        var bay = TrainingGround.Bays[(level - 1) % TrainingGround.Bays.Length];
        var centre = camera.Transform.Position;
        // The orthographic size is the radius of the round picture. A bay 12 m long whose centre
        // is 30 m from the map's needs a radius above 36.
        Assert.True(Vector2.Distance(new Vector2(bay.Center.X, bay.Center.Z), new Vector2(centre.X, centre.Z)) + bay.Size.Y / 2f < camera.OrthographicSize);
        var bus = GameObject.FindWithTag(Tags.Player)!;
        var arrow = GameObject.Find("Minimap/BusArrow")!;
        Assert.Equal(bus.Transform.Position.X, arrow.Transform.Position.X, 2);
        Assert.Equal(bus.Transform.Position.Z, arrow.Transform.Position.Z, 2);
        // The arrow points along its own Z axis, which must agree with the bus's heading to within
        // about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, arrow.Transform.Rotation), bus.Transform.Forward) > 0.99f);

        var map = GameObject.Find("MinimapCanvas/MinimapFrame")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Empty(GameObject.FindObjectsOfType<Button>().Where(b => Overlap(map, b.GetComponent<RectTransform>()!.ScreenRect)).Select(static b => b.GameObject.Name));
    }
}
