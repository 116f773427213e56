using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The parking level's minimap, in the same corner as the bus level's: the whole training ground from
/// straight above, north up (it does not turn), drawn far above the yard on the map's layer: the yard inside
/// its fence, the bays as white frames with the one to park in filled green, the course's obstacles as
/// small marks and the bus as an arrow turned to its heading (<see cref="TractorPoint"/>).
/// </summary>
public static class ParkingMinimap
{
    /// <summary>Metres from the map's middle to its edge: the whole yard's width fits across.</summary>
    public const float Reach = 72f;

    private static readonly Color Outside = Color.Hex("#24384A");
    private static readonly Color YardColour = Color.Hex("#4A5866");
    private static readonly Color FenceColour = Color.Hex("#C9D3DD");
    private static readonly Color BayColour = Color.Hex("#FFFFFF");
    private static readonly Color GoalColour = Color.Hex("#3BAA5C");
    private static readonly Color ObstacleColour = Color.Hex("#F26B1D");
    private static readonly Color BusColour = Color.Hex("#FF5A4F");

    /// <summary>A place on the map: its middle, which way it faces (degrees) and its width and length.</summary>
    public readonly record struct Spot(Vector3 Centre, float Heading, Vector2 Size);

    /// <summary>
    /// The map of a yard of <paramref name="yardHalf"/> (half its width and depth) following <paramref name="bus"/>,
    /// with <paramref name="bays"/> (the one at <paramref name="goal"/> to park in; −1 for none) and the
    /// <paramref name="obstacles"/> of the course.
    /// </summary>
    public static Camera Build(Transform bus, Vector2 yardHalf, IReadOnlyList<Spot> bays, int goal, IEnumerable<Spot> obstacles)
    {
        ArgumentNullException.ThrowIfNull(bus);
        ArgumentNullException.ThrowIfNull(bays);
        ArgumentNullException.ThrowIfNull(obstacles);
        var root = new GameObject("Minimap");
        var plan = new MeshBuilder { Color = YardColour };
        Rect(plan, Vector3.Zero, 0f, yardHalf * 2f, 0f);
        plan.Color = FenceColour;
        Frame(plan, Vector3.Zero, 0f, yardHalf * 2f + new Vector2(2f), 1.2f, 0.05f);
        for (var i = 0; i < bays.Count; i++)
        {
            var bay = bays[i];
            if (i == goal)
            {
                plan.Color = GoalColour;
                Rect(plan, bay.Centre, bay.Heading, bay.Size + new Vector2(1.5f), 0.1f);
            }
            plan.Color = BayColour;
            Frame(plan, bay.Centre, bay.Heading, bay.Size + new Vector2(1.5f), 0.9f, 0.15f);
        }
        plan.Color = ObstacleColour;
        foreach (var o in obstacles)
        {
            // Small things (cones) as dots big enough to see; long ones (barriers, kerbs, walls) at their length.
            var size = new Vector2(MathF.Max(o.Size.X, 1.8f), MathF.Max(o.Size.Y, 1.8f));
            Rect(plan, o.Centre, o.Heading, size, 0.2f);
        }
        Minimap.Piece(root, "Plan", plan.ToMesh("parking minimap"), new Vector3(0, Minimap.PlanHeight, 0));

        var arrow = Minimap.Piece(root, "BusArrow", Minimap.Shape(b =>
        {
            b.AddTriangle(new Vector3(0, 0, 6.5f), new Vector3(4.2f, 0, -4.5f), new Vector3(0, 0, -2f));
            b.AddTriangle(new Vector3(0, 0, 6.5f), new Vector3(0, 0, -2f), new Vector3(-4.2f, 0, -4.5f));
        }, BusColour), new Vector3(0, TractorPoint.Height, 0));
        arrow.GameObject.AddComponent<TractorPoint>();
        arrow.GameObject.AddComponent<MapHeading>(h => h.Target = bus);

        var picture = new RenderTexture(256, 256, "parking minimap") { Round = true, Interval = 2 };
        var eye = new GameObject("MinimapCamera");
        eye.Transform.Position = new Vector3(0, Minimap.CameraHeight, 0);
        eye.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f); // straight down, north up
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.TargetTexture = picture;
            c.IsOrthographic = true;
            c.OrthographicSize = Reach;
            c.Near = 1f;
            c.Far = 40f;
            c.CullingMask = 1 << Minimap.Layer;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.ClearColor = Outside;
        });
        Minimap.Screen(picture);
        return camera;
    }

    private static void Rect(MeshBuilder b, Vector3 centre, float heading, Vector2 size, float y)
    {
        var (f, r) = Axes(heading);
        var c = new Vector3(centre.X, y, centre.Z);
        var hx = r * (size.X / 2f);
        var hz = f * (size.Y / 2f);
        b.AddQuad(c - hx - hz, c - hx + hz, c + hx + hz, c + hx - hz);
    }

    private static void Frame(MeshBuilder b, Vector3 centre, float heading, Vector2 size, float line, float y)
    {
        var (f, r) = Axes(heading);
        var c = new Vector3(centre.X, 0, centre.Z);
        var sides = new[]
        {
            (c + f * (size.Y / 2f), new Vector2(size.X + line, line)),
            (c - f * (size.Y / 2f), new Vector2(size.X + line, line)),
            (c + r * (size.X / 2f), new Vector2(line, size.Y + line)),
            (c - r * (size.X / 2f), new Vector2(line, size.Y + line)),
        };
        foreach (var (at, s) in sides)
        {
            Rect(b, at, heading, s, y);
        }
    }

    private static (Vector3 Forward, Vector3 Right) Axes(float heading)
    {
        var a = heading * MathUtil.Deg2Rad;
        return (new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)));
    }
}

/// <summary>Turns a map marker to the heading of what it follows.</summary>
public sealed class MapHeading : Behaviour
{
    public Transform? Target { get; set; }

    protected override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }
        var f = Target.Forward;
        if (f.X * f.X + f.Z * f.Z > 1e-6f)
        {
            Transform.Rotation = MathUtil.FromEuler(0f, MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 0f);
        }
    }
}
