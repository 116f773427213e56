/*
 * Drives the rig's bus with an AIDriver over waypoints and checks route order, speed limits,
 * stopping and handing back control. Each test builds its BusRig first, which settles the bus near
 * the origin facing +z, then adds the driver and steps the simulation with RunUntil or
 * Host.Seconds. RunUntil fails the test if its condition is not met in the given simulated
 * seconds, so reaching a position is itself a check. Positions are in metres and refer to the
 * bus's origin, the middle of its 12 m body, so nose and tail lie 6 m either side.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Sdk.Vehicles;

namespace Busline.Tests.Vehicles;

/// <summary>The AI driver: waypoints, speed zones, stopping.</summary>
public class AIDriverTests
{
    /// <summary>
    /// Turns positions into named scene objects. ToList runs the lazy Select once; without it each
    /// enumeration would create another set of objects.
    /// </summary>
    private static List<Transform> Points(params Vector3[] at)
        => at.Select((p, i) =>
        {
            var o = new GameObject("Waypoint" + i);
            o.Transform.Position = p;
            return o.Transform;
        }).ToList();

    /// <summary>
    /// The first waypoint lies one spacing ahead, not at the bus: a count of 2 gives z = 100 and z
    /// = 200.
    /// </summary>
    private static List<Transform> StraightAhead(int count, float spacing = 100f)
        => Points(Enumerable.Range(1, count).Select(i => new Vector3(0f, 0f, i * spacing)).ToArray());

    [Fact]
    public void ItDrivesARoundLoopOfWaypointsInOrderAndKeepsGoing()
    {
        using var rig = new BusRig();
        // A ring of 60 m radius, starting where the bus stands and bending right.
        var ring = Enumerable.Range(1, 12).Select(i =>
        {
            // Steps of 30° round a centre at (60, 0, 0): i = 1 gives about (8, 0, 30), i = 3 gives
            // (60, 0, 60), and i = 12 comes back to the start.
            var a = i * MathF.PI / 6f;
            return new Vector3(60f - 60f * MathF.Cos(a), 0f, 60f * MathF.Sin(a));
        }).ToArray();
        var waypoints = Points(ring);
        var ai = rig.Bus.AddComponent<AIDriver>(d =>
        {
            d.Waypoints = waypoints;
            d.MaxSpeed = 40f;
        });
        // Adding the component is enough to take over the bus; no frame has run since.
        Assert.True(rig.Vehicle.AiDriven);
        var closest = new float[waypoints.Count];
        // Starting from the largest float means a waypoint that is never approached fails the
        // distance check below.
        Array.Fill(closest, float.MaxValue);
        var order = new List<int> { ai.CurrentWaypoint };
        var maxTilt = 0f;

        rig.Host.Seconds(0.1);
        // Fifteen entries are one full lap of 12 and three waypoints of the next, which proves
        // that the route wraps round.
        rig.RunUntil(() => order.Count > 14, 120, () =>
        {
            var p = rig.Bus.Transform.Position;
            for (var i = 0; i < waypoints.Count; i++)
            {
                var d = waypoints[i].Position - p;
                // Height is left out, so this is the distance on the ground.
                closest[i] = MathF.Min(closest[i], MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            }
            // Only changes are recorded, so the list holds the sequence of targets and not one
            // entry per frame.
            if (ai.CurrentWaypoint != order[^1])
            {
                order.Add(ai.CurrentWaypoint);
            }
            maxTilt = MathF.Max(maxTilt, rig.Tilt);
        });

        Assert.Equal(Enumerable.Range(0, 15).Select(i => i % 12), order);
        Assert.All(closest, d => Assert.True(d < 8f, $"passed a waypoint {d:F1} m away"));
        Assert.True(maxTilt < 4f);
        Assert.True(rig.Vehicle.Speed > 15f);
    }

    /// <summary>
    /// A plain component that knows nothing of AISpeedZone; the driver learns its speed only
    /// through the SpeedZoneOf delegate set in the test.
    /// </summary>
    private sealed class GameBrakeZone : Behaviour
    {
        public float targetSpeed = 20f;
    }

    [Theory]
    [InlineData(false)] // the package's own zone component
    [InlineData(true)]  // a game's own zone kind, recognised through SpeedZoneOf
    public void ItSlowsToTheSpeedOfAZoneItDrivesThroughAndPicksUpAfterwards(bool gameZone)
    {
        using var rig = new BusRig();
        var zone = new GameObject("BrakeZone");
        // With a length of 150 m the zone spans z = 225 to 375, so the bus's nose touches it at
        // about z = 219.
        zone.Transform.Position = new Vector3(0f, 3f, 300f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(20f, 6f, 150f);
            c.IsTrigger = true;
        });
        if (gameZone)
        {
            zone.AddComponent<GameBrakeZone>();
        }
        else
        {
            zone.AddComponent<AISpeedZone>(z => z.TargetSpeed = 20f);
        }
        var ai = rig.Bus.AddComponent<AIDriver>(d =>
        {
            d.Waypoints = StraightAhead(8);
            d.MaxSpeed = 50f;
            if (gameZone)
            {
                // A collider without the component gives null, which means it is no speed zone.
                d.SpeedZoneOf = c => c.GameObject.GetComponent<GameBrakeZone>()?.targetSpeed;
            }
        });
        float Z() => rig.Bus.Transform.Position.Z;

        rig.RunUntil(() => Z() > 200f, 60);
        Assert.InRange(rig.Vehicle.Speed, 44f, 52f);
        // Positive infinity stands for no zone limit; at z = 200 the nose is still some 19 m short
        // of the zone.
        Assert.True(float.IsPositiveInfinity(ai.ZoneSpeed));

        var fastest = 0f;
        rig.RunUntil(() => Z() > 365f, 60, () =>
        {
            // Sampling starts about 60 m after the nose has entered, which leaves the driver room
            // to brake from around 50 km/h.
            if (Z() > 280f)
            {
                fastest = MathF.Max(fastest, rig.Vehicle.Speed);
            }
        });
        // At z = 365 the bus is still inside, so the limit must still be in force.
        Assert.Equal(20f, ai.ZoneSpeed);
        Assert.True(fastest < 23f, $"went {fastest:F1} km/h in the 20 zone");

        rig.RunUntil(() => Z() > 600f, 60);
        Assert.True(float.IsPositiveInfinity(ai.ZoneSpeed));
        Assert.True(rig.Vehicle.Speed > 40f);
    }

    [Fact]
    public void ABusOfSeveralCollidersLeavesAZoneOnlyWhenAllOfItHasLeft()
    {
        using var rig = new BusRig();
        // A second collider sticking out 3 m behind the body (a bike rack): each collider reports its own exit.
        var rack = new GameObject("Rack", rig.Bus.Transform);
        rack.Transform.LocalPosition = new Vector3(0f, 1f, -6f);
        rack.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 6f));
        var zone = new GameObject("SlowZone");
        zone.Transform.Position = new Vector3(0f, 3f, 150f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(20f, 6f, 100f);
            c.IsTrigger = true;
        });
        zone.AddComponent<AISpeedZone>(z => z.TargetSpeed = 15f);
        var ai = rig.Bus.AddComponent<AIDriver>(d => d.Waypoints = StraightAhead(6));
        float Z() => rig.Bus.Transform.Position.Z;

        rig.RunUntil(() => Z() > 150f, 60);
        // The zone spans z = 100 to 200, so body and rack are both wholly inside here.
        Assert.Equal(15f, ai.ZoneSpeed);
        // The body's tail leaves the zone (which ends at z = 200) at 206, the rack's at 209.
        rig.RunUntil(() => Z() > 207.5f, 30);
        // The body has already reported its exit, but the rack is still inside; a driver that
        // dropped the limit at the first exit would fail here.
        Assert.Equal(15f, ai.ZoneSpeed);
        rig.RunUntil(() => Z() > 211f, 30);
        Assert.True(float.IsPositiveInfinity(ai.ZoneSpeed));
    }

    [Fact]
    public void AWaypointsOwnSpeedHoldsWhileHeadingForIt()
    {
        using var rig = new BusRig();
        rig.Bus.AddComponent<AIDriver>(d =>
        {
            d.Waypoints = StraightAhead(6);
            // Entries match waypoints by index, so 25 belongs to the third one at z = 300. A 0
            // sets no limit of its own, as the 40 km/h check on the way to the second waypoint
            // shows, and the list may be shorter than the route.
            d.WaypointSpeeds = [0f, 0f, 25f];
            d.MaxSpeed = 50f;
        });
        float Z() => rig.Bus.Transform.Position.Z;
        rig.RunUntil(() => Z() > 190f, 60);
        Assert.True(rig.Vehicle.Speed > 40f);

        var fastest = 0f;
        rig.RunUntil(() => Z() > 290f, 60, () =>
        {
            // Counting from z = 250 gives the bus 50 m past the second waypoint to slow down.
            if (Z() > 250f)
            {
                fastest = MathF.Max(fastest, rig.Vehicle.Speed);
            }
        });
        Assert.True(fastest < 28f, $"went {fastest:F1} km/h towards a 25 waypoint");
    }

    [Fact]
    public void ToldToStopItHaltsAndHoldsWithoutBackingUpUntilResumed()
    {
        using var rig = new BusRig();
        var ai = rig.Bus.AddComponent<AIDriver>(d => d.Waypoints = StraightAhead(10));
        rig.RunUntil(() => rig.Vehicle.Speed > 40f, 30);

        ai.Stop();
        rig.RunUntil(() => rig.Vehicle.Speed < 0.5f, 15);
        var stoppedAt = rig.Bus.Transform.Position;
        // Ten seconds is long enough for a creep, or a brake pedal that turns into reverse drive,
        // to show up.
        rig.Host.Seconds(10);
        Assert.True(ai.IsStopped);
        Assert.True(Vector3.Distance(stoppedAt, rig.Bus.Transform.Position) < 0.2f);
        // Reverse is gear -1, so any gear from 0 up means the held brake did not select it.
        Assert.True(rig.Vehicle.CurrentGear >= 0);

        ai.Resume();
        rig.Host.Seconds(5);
        Assert.True(rig.Vehicle.Speed > 10f);
        Assert.True(rig.Bus.Transform.Position.Z > stoppedAt.Z + 10f);
    }

    [Fact]
    public void AtTheEndOfARouteThatDoesNotLoopItStopsThere()
    {
        using var rig = new BusRig();
        var ai = rig.Bus.AddComponent<AIDriver>(d =>
        {
            d.Waypoints = StraightAhead(2);
            d.Loop = false;
        });
        rig.RunUntil(() => ai.Finished && rig.Vehicle.Speed < 0.5f, 60);
        // The extra seconds show that the bus stays put after finishing and does not roll on or
        // back up.
        rig.Host.Seconds(3);

        // The last waypoint is at z = 200; the bus may stop up to 15 m short or 5 m past it.
        Assert.InRange(rig.Bus.Transform.Position.Z, 185f, 205f);
        Assert.True(rig.Vehicle.Speed < 0.5f);
        Assert.True(rig.Vehicle.CurrentGear >= 0);
    }

    [Fact]
    public void SwitchingTheDriverOffHandsTheBusBack()
    {
        using var rig = new BusRig();
        var ai = rig.Bus.AddComponent<AIDriver>(d => d.Waypoints = StraightAhead(5));
        rig.Host.Seconds(3);
        Assert.True(rig.Vehicle.AiDriven);
        ai.Enabled = false;
        rig.Host.Frame();
        Assert.False(rig.Vehicle.AiDriven);
        // The driver's last throttle must not linger, or the bus would go on pulling with nobody
        // driving.
        Assert.Equal(0f, rig.Vehicle.ThrottleInput);
    }
}
