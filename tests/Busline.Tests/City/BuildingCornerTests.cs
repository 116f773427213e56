/*
 * Drives the bus at the nearest corner of a building and measures, frame by frame, how far the two
 * footprints overlap. A building is picked by collider size and distance, the bus is turned on the
 * spot to face it, and W is then held for 900 frames. Depth and speed are kept as maxima over the
 * whole run, so a brief dip into the walls counts even if the bus is pushed back out afterwards.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;

namespace Busline.Tests.City;

/// <summary>The bus driven at a building's corner stops against the facade, not inside the walls.</summary>
public sealed class BuildingCornerTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(5, 2)]
    public void Driven_at_a_buildings_corner_the_bus_stops_at_the_walls(int level, int nth)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        levelPlay.LevelNo1 = level;
        host.LoadScene(SceneNames.GamePlayScene);
        host.Seconds(1);
        host.Get("GameController").GetComponent<GameControl>()!.okButon();
        host.Frames(5);
        var bus = GameObject.FindWithTag(Tags.Player)!;
        var frame = bus.GetComponent<BoxCollider>()!;

        // One of the buildings nearest the start, and its corner nearest the bus: the bus turned to face it.
        var at = new Vector2(bus.Transform.Position.X, bus.Transform.Position.Z);
        // Static boxes over 6 m tall and between 6 and 100 m wide and deep pass for buildings.
        // Skip(nth) counts from zero, so nth 2 takes the third nearest by centre.
        var building = GameObject.FindObjectsOfType<BoxCollider>()
            .Where(b => b.GetComponent<Rigidbody>() is null && b.Size.Y > 6 && b.Size.X is > 6 and < 100 && b.Size.Z is > 6 and < 100)
            .OrderBy(b => Vector2.Distance(new Vector2(b.Center.X, b.Center.Z), at)).Skip(nth).First();
        var half = building.Size / 2;
        var corner = new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) }
            .Select(s => new Vector2(building.Center.X + s.Item1 * half.X, building.Center.Z + s.Item2 * half.Z))
            .OrderBy(c => Vector2.Distance(c, at)).First();
        var to = corner - at;
        var body = bus.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        // Yaw is measured from +Z towards +X, hence X before Z: a corner due +X gives Atan2(1, 0),
        // a quarter turn.
        bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Y));
        host.Frames(2);
        body.IsKinematic = false;

        host.KeyDown(Key.W);
        var deepest = float.MinValue;
        var fastest = 0f;
        for (var i = 0; i < 900; i++)
        {
            host.Frame();
            fastest = MathF.Max(fastest, bus.GetComponent<VehicleController>()!.Speed);
            // How far the bus's corners reach inside the walls, and the building's corner inside the bus.
            foreach (var sx in new[] { -1f, 0f, 1f })
            {
                foreach (var sz in new[] { -1f, 1f })
                {
                    var p = bus.Transform.TransformPoint(frame.Center + new Vector3(sx * frame.Size.X / 2, 0, sz * frame.Size.Z / 2));
                    // The smaller margin is the signed depth, positive only when the point is
                    // inside on both axes: margins of 0.1 and 5 give 0.1, margins of -0.5 and 5
                    // give -0.5.
                    deepest = MathF.Max(deepest, MathF.Min(half.X - MathF.Abs(p.X - building.Center.X), half.Z - MathF.Abs(p.Z - building.Center.Z)));
                }
            }
            // The walls' corner can enter between the sampled points of the bus, so it is also
            // measured in the bus's own space.
            var inBus = bus.Transform.InverseTransformPoint(new Vector3(corner.X, bus.Transform.Position.Y + 1.7f, corner.Y)) - frame.Center;
            deepest = MathF.Max(deepest, MathF.Min(frame.Size.X / 2 - MathF.Abs(inBus.X), frame.Size.Z / 2 - MathF.Abs(inBus.Z)));
        }

        Assert.True(fastest > 20f, $"the bus only reached {fastest:F0} km/h");
        Assert.True(deepest > -0.5f, $"the bus stopped {-deepest:F2} m short of the walls");
        Assert.True(deepest < 0.3f, $"the bus went {deepest:F2} m into the walls");
        Assert.True(bus.Transform.Up.Y > 0.9f);
    }
}
