using System.Numerics;
using Busline.Engine;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Bus;

/// <summary>
/// Hands a bus level's route, as its <see cref="RouteGuide"/> shows it, to the vehicle package's AI driver:
/// one waypoint every few metres of every leg, slowing through bends as a careful driver would (the sharper
/// the bend within the next 20 m, the slower). Used to check a level without steering it by hand.
/// </summary>
public static class RouteDriving
{
    public static AIDriver HandTo(GameObject bus, RouteGuide guide, float cruise, string waypointsName)
    {
        ArgumentNullException.ThrowIfNull(bus);
        ArgumentNullException.ThrowIfNull(guide);
        var holder = new GameObject(waypointsName);
        var points = new List<Transform>();
        foreach (var leg in guide.Legs)
        {
            foreach (var p in leg)
            {
                if (points.Count > 0 && Vector3.Distance(points[^1].Position, p) < 2f)
                {
                    continue;
                }
                var w = new GameObject("Waypoint", holder.Transform);
                w.Transform.Position = p;
                points.Add(w.Transform);
            }
        }
        var speeds = new float[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var bend = 0f;
            for (var k = i; k < points.Count - 2 && Vector3.Distance(points[i].Position, points[k].Position) < 20f; k++)
            {
                var a = Vector3.Normalize(points[k + 1].Position - points[k].Position);
                var b = Vector3.Normalize(points[k + 2].Position - points[k + 1].Position);
                bend += MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
            }
            speeds[i] = bend > 0.25f ? MathF.Max(9f, cruise - bend * 22f) : 0f;
        }
        return bus.AddComponent<AIDriver>(d =>
        {
            d.Waypoints = points;
            d.WaypointSpeeds = speeds;
            d.Loop = false;
            d.MaxSpeed = cruise;
            d.ReachDistance = 3f;
            d.CorneringAcceleration = 1.4f;
        });
    }
}
