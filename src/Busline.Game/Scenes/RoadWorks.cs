using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.World;

namespace Busline.Game.Scenes;

/// <summary>
/// Road works on the pavement beside some routes: a fenced pit at the kerb. The barriers are solid and hurt
/// the bus ("Damage"); the pit itself fails the level ("tDamage") if the bus mounts the kerb into it.
/// </summary>
internal static class RoadWorks
{
    /// <summary>The levels whose route passes road works.</summary>
    public static bool Has(int level) => level is 4 or 8 or 12 or 16 or 19 or 20;

    public static readonly Vector2 Size = new(2.2f, 6f);

    public static void Build(GameObject holder, City city, LevelLayout layout)
    {
        if (!Has(layout.Number) || Site(city, layout) is not { } site)
        {
            return;
        }
        var works = new GameObject("RoadWorks", holder.Transform);
        site.ApplyTo(works.Transform);
        works.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = GuideArt.RoadWorks(Size);
            r.SharedMaterial = GuideArt.Works;
        });
        var hx = Size.X * 0.5f;
        var hz = Size.Y * 0.5f;
        var fence = new GameObject("Barriers", works.Transform) { Tag = GameTags.Damage };
        foreach (var (centre, size) in new[]
        {
            (new Vector3(-hx, 0.75f, 0), new Vector3(0.15f, 1.5f, Size.Y)),
            (new Vector3(hx, 0.75f, 0), new Vector3(0.15f, 1.5f, Size.Y)),
            (new Vector3(0, 0.75f, hz), new Vector3(Size.X, 1.5f, 0.15f)),
            (new Vector3(0, 0.75f, -hz), new Vector3(Size.X, 1.5f, 0.15f)),
        })
        {
            fence.AddComponent<BoxCollider>(c =>
            {
                c.Center = centre;
                c.Size = size;
            });
        }
        var pit = new GameObject("Pit", works.Transform) { Tag = GameTags.FatalZone };
        pit.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // The fenced area and a hand's breadth round it: a bus that gets that far is in the pit.
            c.Center = new Vector3(0, 0.6f, 0);
            c.Size = new Vector3(Size.X + 0.6f, 1.2f, Size.Y + 0.6f);
        });
    }

    /// <summary>
    /// Where the works go: on the pavement at the kerb of the longest straight stretch of the route, clear of
    /// the stops, facing along the road.
    /// </summary>
    public static Pose? Site(City city, LevelLayout layout)
    {
        var avoid = layout.Stops.Select(static s => s.Pose.Position).Append(layout.Start.Position).ToList();
        var at = layout.Start;
        Pose? best = null;
        var bestScore = 0f;
        foreach (var stop in layout.Stops)
        {
            if (city.Roads.FindRoute(at.Position, at.Heading, stop.Pose.Position, stop.Pose.Heading) is { } route)
            {
                foreach (var lane in route.Lanes)
                {
                    if (!lane.IsKerbLane || lane.Length < 70f)
                    {
                        continue;
                    }
                    var s = lane.Length * 0.5f;
                    var mid = lane.PointAt(s);
                    var heading = lane.HeadingAt(s);
                    var right = Geo.V3(Geo.Right(Geo.FromHeading(heading)));
                    var spot = mid + right * (lane.Width * 0.5f + 0.35f + Size.X * 0.5f);
                    if (avoid.Any(p => Vector3.Distance(p, spot) < 35f))
                    {
                        continue;
                    }
                    if (lane.Length > bestScore)
                    {
                        bestScore = lane.Length;
                        best = new Pose(spot with { Y = CityPlan.KerbHeight }, heading);
                    }
                }
            }
            at = stop.Pose;
        }
        return best;
    }
}
