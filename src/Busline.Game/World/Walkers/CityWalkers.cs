using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

/// <summary>
/// People on the town's pavements: each walks round a block along the middle of its pavement, from corner
/// zone to corner zone (<see cref="Mover"/>), one walker to a block, the blocks nearest the middle of town first.
/// The corners are plain markers the walker notices it has reached, so walkers cost the physics nothing.
/// </summary>
public static class CityWalkers
{
    /// <summary>How many people walk the pavements.</summary>
    public const int Count = 16;

    /// <summary>The walkers of <paramref name="city"/> under a "Walkers" object; none while traffic is off.</summary>
    public static List<Mover> Build(City city, GameObject parent, Func<bool>? walking = null, int seed = CityBuilder.DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(city);
        var walkers = new List<Mover>();
        if (!CityTraffic.On)
        {
            return walkers;
        }
        var root = new GameObject("Walkers", parent.Transform);
        var random = new CityRandom(seed).Fork(99);
        var blocks = city.Plan.Blocks
            .Where(static b => b.Use != BlockUse.Country && b.Max.X - b.Min.X > 40f && b.Max.Y - b.Min.Y > 40f)
            .OrderBy(static b => ((b.Min + b.Max) * 0.5f).Length())
            .Take(Count)
            .ToList();
        for (var i = 0; i < blocks.Count; i++)
        {
            var corners = Corners(blocks[i]);
            if (corners is null)
            {
                continue;
            }
            var clockwise = random.Chance(0.5f);
            if (clockwise)
            {
                Array.Reverse(corners);
            }
            walkers.Add(Walker(root, i, corners, random.Range(0, 3), random.Range(0.15f, 0.85f), seed * 1000 + i, walking));
        }
        return walkers;
    }

    /// <summary>Four points along the middle of a block's pavement, one near each corner, going round.</summary>
    private static Vector3[]? Corners(PlanBlock block)
    {
        var middle = Geo.Inset(block.Outline.Points, CityPlan.Pavement * 0.5f);
        if (middle.Count < 4)
        {
            return null;
        }
        Vector2[] rect = [new(block.Min.X, block.Min.Y), new(block.Max.X, block.Min.Y), new(block.Max.X, block.Max.Y), new(block.Min.X, block.Max.Y)];
        var corners = new Vector3[4];
        for (var k = 0; k < 4; k++)
        {
            var best = middle.OrderBy(p => Vector2.DistanceSquared(p, rect[k])).First();
            corners[k] = Geo.V3(best, CityPlan.KerbHeight);
        }
        return corners;
    }

    private static Mover Walker(GameObject root, int index, Vector3[] corners, int side, float along, int seed, Func<bool>? walking)
    {
        var holder = new GameObject($"Walk{index + 1:00}", root.Transform);
        var zones = new GameObject?[4];
        for (var k = 0; k < 4; k++)
        {
            var zone = new GameObject("Waypoint" + k, holder.Transform);
            zone.Transform.Position = corners[k];
            zone.SetActive(k == (side + 1) % 4);
            zones[k] = zone;
        }
        var walker = new GameObject("Walker", holder.Transform);
        var from = corners[side];
        var to = corners[(side + 1) % 4];
        walker.Transform.Position = Vector3.Lerp(from, to, along);
        walker.Transform.LookAt(new Vector3(to.X, walker.Transform.Position.Y, to.Z));
        var figure = FigureModel.Build(walker, seed);
        return walker.AddComponent<Mover>(m =>
        {
            m.speed = FigureModel.WalkStepPerFrame;
            m.waypoint = zones;
            m.ArriveWithin = 0.5f;
            m.Walking = walking;
            m.Figure = figure.GetComponent<Animation>();
        });
    }
}
