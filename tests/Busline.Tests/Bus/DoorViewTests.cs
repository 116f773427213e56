using System.Numerics;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.World;
using Busline.Tests.Support;
using Xunit.Abstractions;

namespace Busline.Tests.Bus;

/// <summary>The view at a stop always shows the door and the pavement where the passengers walk.</summary>
public class DoorViewTests(ITestOutputHelper output)
{
    private static bool Clear(Vector3 from, Vector3 to, Rigidbody bus)
    {
        var way = to - from;
        return !Physics.Raycast(from, Vector3.Normalize(way), out _, way.Length(), bus);
    }

    /// <summary>
    /// The bus drawn up at every stop of a level: the stop's camera settles where nothing solid and no tree
    /// stands between it and the door, nor between it and the kerb beside the door.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(19)]
    [InlineData(20)]
    public void AtEveryStopTheCameraSeesTheDoorAndThePavement(int level)
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path, Seed = 1, StartScene = SceneNames.GamePlayScene, Game = BuslineGame.AtLevel(SceneNames.GamePlayScene, level),
        });
        host.Frames(2);
        var bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<trigger>()!;
        var body = bus.GetComponent<Rigidbody>()!;
        var crowns = GameObject.FindObjectsOfType<DoorCamera>(includeInactive: true)[0].Clearance!;
        var stops = GameObject.FindObjectsOfType<BusStop>();
        Assert.NotEmpty(stops);
        var moved = 0;
        var lines = new List<string>();
        foreach (var stop in stops)
        {
            // Where the bus stands when its nose meets the zone, at the kerb.
            var zone = stop.Transform;
            stop.GetComponent<Collider>()!.Enabled = true; // the route's guide keeps only the next stop live
            body.IsKinematic = true;
            bus.Transform.Position = zone.Position - zone.Forward * 7.5f + zone.Right * 0.6f - new Vector3(0, 1.5f, 0);
            bus.Transform.Rotation = zone.Rotation;
            host.Frames(2); // a physics step, in which the bus pulls in and the stop lays the walk out
            var view = bus.ParkCam[stop.Pickup ? 0 : 1]!.GetComponent<DoorCamera>()!;
            var place = view.ChoosePlace(bus.Transform);
            moved += place == view.Offset ? 0 : 1;
            var at = bus.Transform.TransformPoint(place);
            var door = bus.Transform.TransformPoint(view.LookAt);
            var kerb = bus.Transform.TransformPoint(view.LookAt + new Vector3(view.PavementReach, -0.2f, 0));
            Assert.True(Clear(door, at, body), $"{zone.GameObject.Name}: the door is hidden from {at}");
            Assert.True(Clear(kerb, at, body), $"{zone.GameObject.Name}: the pavement is hidden from {at}");
            Assert.False(crowns.Inside(at), $"{zone.GameObject.Name}: the camera is in a tree at {at}");
            // The passengers' walk and waiting places: most of them in sight.
            var watched = bus.InView();
            Assert.NotEmpty(watched);
            var seen = view.Sees(bus.Transform, place, watched);
            Assert.True(seen * 3 >= watched.Count * 2, $"{zone.GameObject.Name}: only {seen} of the {watched.Count} places the passengers walk are in sight from {at}");
            lines.Add($"{zone.GameObject.Name}: {place}, sees {seen} of {watched.Count}");
        }
        output.WriteLine($"level {level}: {stops.Count} stops, {moved} views moved from their first place; " + string.Join("; ", lines));
    }
}
