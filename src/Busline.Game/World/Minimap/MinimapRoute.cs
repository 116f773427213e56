using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// Draws the route of the level being played on the minimap: by road from the start through every stop to
/// the finish, as a bright line, with a dot at each stop and a square at the finish. Laid out on the first
/// frame, when the level is known.
/// </summary>
public sealed class MinimapRoute : Behaviour
{
    public City? City;

    /// <summary>The route's points, start to finish (empty before the first frame or for an empty level).</summary>
    public List<Vector3> Points { get; } = [];

    protected override void Start()
    {
        if (City is null)
        {
            return;
        }
        var level = City.Level(ChosenLevel.Bus);
        if (level.IsEmpty)
        {
            return;
        }
        Lay(City, level, Points);
        var line = new MeshBuilder { Color = Minimap.Route };
        Minimap.Ribbon(line, Points, 6f, 0f);
        Minimap.Piece(GameObject, "Route", line.ToMesh("minimap route"), new Vector3(0, Minimap.RouteHeight, 0));
        var dots = new MeshBuilder { Color = Minimap.Stop };
        foreach (var stop in level.Stops)
        {
            Minimap.Disc(dots, stop.Pose.Position, 5.5f, 12);
        }
        dots.Color = Minimap.Finish;
        var f = level.Finish!.Pose;
        Minimap.Ribbon(dots, [f.Position - f.Forward * 6f, f.Position + f.Forward * 6f], 9f, 0f);
        Minimap.Piece(GameObject, "Stops", dots.ToMesh("minimap stops"), new Vector3(0, Minimap.DotHeight, 0));
    }

    /// <summary>The way by road through the level's stops to its finish.</summary>
    public static void Lay(City city, LevelLayout level, List<Vector3> into)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var from = level.Start;
        var goals = level.Stops.Select(static s => s.Pose).ToList();
        goals.Add(level.Finish!.Pose);
        into.Add(from.Position);
        foreach (var goal in goals)
        {
            var route = city.Roads.FindRoute(from.Position, from.Heading, goal.Position, goal.Heading);
            if (route is null && city.Roads.FindRoute(from.Position, from.Heading, city.Depot.Gate.Position) is { } toGate)
            {
                // The finish is off the road (a depot bay): by road to the gate, then across the yard.
                into.AddRange(toGate.Waypoints(6f));
                into.Add(city.Depot.Gate.Position + city.Depot.Gate.Forward * 14f);
                into.Add(goal.Position);
            }
            else if (route is not null)
            {
                into.AddRange(route.Waypoints(6f));
            }
            else
            {
                into.Add(goal.Position);
            }
            from = goal;
        }
    }
}
