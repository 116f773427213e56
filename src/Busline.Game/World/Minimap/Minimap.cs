using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// The round minimap of the bus level, in the top-right corner of the screen left of the dashboard buttons:
/// a flat plan of the roads far above the town (on its own layer, so only the minimap's camera sees it),
/// the level's route as a bright line, its stops as dots, the finish as a square, the cars as small dots
/// and the bus as an arrow. The map turns with the bus (heading-up) and is drawn into a picture every
/// other frame that the screen shows, cut round.
/// </summary>
public static class Minimap
{
    /// <summary>The layer of everything on the map.</summary>
    public const int Layer = 20;

    /// <summary>Every layer but the map's: what the driving views draw.</summary>
    public const int WorldLayers = ~(1 << Layer);

    /// <summary>Heights of the map's plan, route, dots and camera, metres.</summary>
    public const float PlanHeight = 299f, RouteHeight = 299.2f, DotHeight = 299.4f, CameraHeight = 320f;

    /// <summary>Metres of town from the map's middle to its edge.</summary>
    public const float Reach = 105f;

    /// <summary>The map's size on the screen at the 1280×720 reference.</summary>
    public const float ScreenSize = 176f;

    private static readonly Color Ground = Color.Hex("#24384A");
    private static readonly Color RoadColour = Color.Hex("#8A97A6");
    private static readonly Color RouteColour = Color.Hex("#F2C230");
    private static readonly Color StopColour = Color.Hex("#FFFFFF");
    private static readonly Color FinishColour = Color.Hex("#3BAA5C");
    private static readonly Color CarColour = Color.Hex("#C9D3DD");
    private static readonly Color BusColour = Color.Hex("#FF5A4F");
    private static readonly Color RivalColour = Color.Hex("#3D8BFF");
    private static readonly Color RailColour = Color.Hex("#151F29");

    [SharedAcrossRuns]
    private static readonly Dictionary<RoadGraph, Mesh> Plans = new(ReferenceEqualityComparer.Instance);

    private static readonly Color BlockColour = Color.Hex("#34506A");
    private static readonly Color ParkColour = Color.Hex("#3C6B4A");

    [SharedAcrossRuns]
    private static Material? _flat;

    private static readonly object Gate = new();

    /// <summary>The map of <paramref name="city"/> following <paramref name="bus"/>, and its picture on a canvas of its own.</summary>
    public static Camera Build(City city, Transform bus, IEnumerable<GameObject>? cars = null)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(bus);
        var root = new GameObject("Minimap");
        var plan = Piece(root, "Plan", PlanOf(city), new Vector3(0, PlanHeight, 0));
        plan.CastShadows = false;
        root.AddComponent<MinimapRoute>(r => r.City = city);

        var arrow = Piece(root, "BusArrow", Shape(b =>
        {
            b.AddTriangle(new Vector3(0, 0, 9f), new Vector3(6f, 0, -6f), new Vector3(0, 0, -2.5f));
            b.AddTriangle(new Vector3(0, 0, 9f), new Vector3(0, 0, -2.5f), new Vector3(-6f, 0, -6f));
        }, BusColour), new Vector3(0, TractorPoint.Height, 0));
        arrow.GameObject.AddComponent<TractorPoint>();

        if (cars is not null)
        {
            var dot = Shape(b => Disc(b, Vector3.Zero, 2.6f, 8), CarColour);
            foreach (var car in cars)
            {
                var marker = Piece(car, "MapDot", dot, Vector3.Zero);
                marker.Transform.LocalPosition = new Vector3(0, DotHeight - 0.1f, 0);
            }
        }

        var picture = new RenderTexture(256, 256, "minimap") { Round = true, Interval = 2 };
        var eye = new GameObject("MinimapCamera");
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.TargetTexture = picture;
            c.IsOrthographic = true;
            c.OrthographicSize = Reach;
            c.Near = 1f;
            c.Far = 40f;
            c.CullingMask = 1 << Layer;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.ClearColor = Ground;
        });
        eye.AddComponent<MinimapCamera>(m =>
        {
            m.Target = bus;
            m.Arrow = arrow.Transform;
        });
        Screen(picture);
        return camera;
    }

    /// <summary>
    /// The rival bus's marker on the map, under <paramref name="parent"/>: a blue dot ringed in white that
    /// follows the bus tagged "ai" (<see cref="TractorPointAi"/>).
    /// </summary>
    public static GameObject RivalMarker(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ring = Piece(parent, "RivalMarker", Shape(b => Disc(b, Vector3.Zero, 6.4f, 16), StopColour), new Vector3(0, TractorPoint.Height - 0.05f, 0));
        Piece(ring.GameObject, "Dot", Shape(b => Disc(b, Vector3.Zero, 4.8f, 16), RivalColour), new Vector3(0, TractorPoint.Height, 0));
        ring.GameObject.AddComponent<TractorPointAi>();
        return ring.GameObject;
    }

    /// <summary>The round frame and picture, top right, left of the pause button and the dashboard column.</summary>
    internal static void Screen(RenderTexture picture)
    {
        var ui = UiSkin.CreateCanvas("MinimapCanvas", sortingOrder: -1);
        var frame = UiSkin.Rounded(ui, "MinimapFrame", Palette.PanelFill, (int)(ScreenSize / 2 + 6));
        frame.RaycastTarget = false;
        frame.Rect.Place(new Vector2(1f, 1f), new Vector2(ScreenSize + 12, ScreenSize + 12), new Vector2(-124, -18), new Vector2(1f, 1f));
        var image = UiSkin.Element(frame.GameObject, "Map").AddComponent<RawImage>(r =>
        {
            r.RenderTexture = picture;
            r.RaycastTarget = false;
        });
        image.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(ScreenSize, ScreenSize));
    }

    /// <summary>A mesh on the map's layer under <paramref name="parent"/>.</summary>
    internal static MeshRenderer Piece(GameObject parent, string name, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = at;
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = Flat;
            r.Layer = Layer;
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });
    }

    private static Material Flat
    {
        get
        {
            lock (Gate)
            {
                return _flat ??= new Material("minimap", Color.White) { Unlit = true, DoubleSided = true };
            }
        }
    }

    internal static Mesh Shape(Action<MeshBuilder> build, Color colour)
    {
        var b = new MeshBuilder { Color = colour };
        build(b);
        return b.ToMesh("minimap piece");
    }

    /// <summary>The roads as flat ribbons and rings, made once per road network.</summary>
    private static Mesh PlanOf(City city)
    {
        var roads = city.Roads;
        lock (Gate)
        {
            if (Plans.TryGetValue(roads, out var mesh))
            {
                return mesh;
            }
            var b = new MeshBuilder();
            // The blocks between the roads, a shade lighter than the ground (the parks green), below the roads.
            foreach (var block in city.Plan.Blocks)
            {
                if (block.Use == BlockUse.Country)
                {
                    continue;
                }
                b.Color = block.Use == BlockUse.Park ? ParkColour : BlockColour;
                var (lo, hi) = (block.Min + new Vector2(CityPlan.Pavement), block.Max - new Vector2(CityPlan.Pavement));
                b.AddQuad(new Vector3(lo.X, -0.1f, lo.Y), new Vector3(lo.X, -0.1f, hi.Y), new Vector3(hi.X, -0.1f, hi.Y), new Vector3(hi.X, -0.1f, lo.Y));
            }
            // The railway north of the ring, a thin dark line with ties, under the roads.
            b.Color = RailColour;
            Ribbon(b, [new Vector3(-CityPlan.World, 0, CityPlan.RailwayZ), new Vector3(CityPlan.World, 0, CityPlan.RailwayZ)], 2.2f, -0.05f);
            for (var x = -CityPlan.World; x < CityPlan.World; x += 9f)
            {
                Ribbon(b, [new Vector3(x, 0, CityPlan.RailwayZ - 2.6f), new Vector3(x, 0, CityPlan.RailwayZ + 2.6f)], 1.2f, -0.05f);
            }
            b.Color = RoadColour;
            foreach (var e in roads.Edges)
            {
                Ribbon(b, e.Centre, e.Width + 3f, 0f);
            }
            foreach (var node in roads.Nodes)
            {
                var width = node.Edges.Count == 0 ? 8f : node.Edges.Max(static e => e.Width);
                Disc(b, node.Position, width * 0.72f, 12);
            }
            foreach (var r in roads.Roundabouts)
            {
                var ring = Geo.Circle(Geo.Flat(r.Centre), (r.IslandRadius + r.OuterRadius) * 0.5f, 32).Select(static p => Geo.V3(p)).ToList();
                ring.Add(ring[0]);
                Ribbon(b, ring, r.OuterRadius - r.IslandRadius, 0f);
            }
            mesh = b.ToMesh("minimap plan");
            Plans[roads] = mesh;
            return mesh;
        }
    }

    /// <summary>A flat band of <paramref name="width"/> along <paramref name="points"/>, <paramref name="y"/> above their height.</summary>
    internal static void Ribbon(MeshBuilder b, IReadOnlyList<Vector3> points, float width, float y)
    {
        var half = width * 0.5f;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var c = points[i + 1];
            var d = c - a;
            d.Y = 0;
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }
            d = Vector3.Normalize(d);
            var side = new Vector3(d.Z, 0, -d.X) * half;
            var lift = new Vector3(0, y - a.Y, 0);
            var liftC = new Vector3(0, y - c.Y, 0);
            // A little past each end, so the joints of a bending line close up.
            var ea = a - d * half * 0.5f + lift;
            var ec = c + d * half * 0.5f + liftC;
            b.AddQuad(ea - side, ea + side, ec + side, ec - side);
        }
    }

    internal static void Disc(MeshBuilder b, Vector3 centre, float radius, int sides)
    {
        var c = new Vector3(centre.X, 0, centre.Z);
        for (var k = 0; k < sides; k++)
        {
            var a0 = MathF.Tau * k / sides;
            var a1 = MathF.Tau * (k + 1) / sides;
            b.AddTriangle(c, c + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, c + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius);
        }
    }

    internal static Color Route => RouteColour;

    internal static Color Stop => StopColour;

    internal static Color Finish => FinishColour;
}
