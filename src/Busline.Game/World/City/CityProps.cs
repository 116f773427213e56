using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

/// <summary>
/// The city's street furniture and trees as small shared meshes, each standing on its own origin.
/// Shelters, signs and lamps face their local +z towards the road. Sub-mesh k of each uses material slot k
/// (<see cref="CityMaterials"/>).
/// </summary>
internal sealed class CityProps
{
    private static readonly Color Metal = Color.Hex("#4A4F57");
    private static readonly Color DarkMetal = Color.Hex("#33373D");
    private static readonly Color SignGreen = Color.Hex("#2E7D4F");

    public CityProps()
    {
        Trees = [RoundTree(false), TallTree(false), Conifer(false), TwinTree(false)];
        PlainTrees = [RoundTree(true), TallTree(true), Conifer(true), TwinTree(true)];
        Bush = MakeBush(5, 3);
        PlainBush = MakeBush(4, 2);
    }

    /// <summary>Tree shapes: round, tall, conifer, two-crowned.</summary>
    public Mesh[] Trees { get; }

    /// <summary>The same trees with about half the faces, for parts of the city seen from afar.</summary>
    public Mesh[] PlainTrees { get; }

    public Mesh Bush { get; }

    /// <summary>The bush as seen from afar.</summary>
    public Mesh PlainBush { get; }

    public Mesh Lamp { get; } = Build("street-lamp", b =>
    {
        b.Color = DarkMetal;
        b.AddCylinder(new Vector3(0, 0.35f, 0), 0.16f, 0.13f, 0.7f, 6, caps: false);
        b.Color = Metal;
        b.AddCylinder(new Vector3(0, 3.9f, 0), 0.09f, 0.07f, 7.2f, 6, caps: false);
        b.AddBox(new Vector3(0, 7.45f, 0.95f), new Vector3(0.1f, 0.1f, 1.9f));
        b.AddBox(new Vector3(0, 7.45f, 1.85f), new Vector3(0.38f, 0.2f, 0.8f));
        b.SubMesh = CityMaterials.GlowSlot;
        b.Color = Color.Hex("#FFF2CC");
        b.AddPolygon([new Vector3(-0.15f, 7.34f, 1.52f), new Vector3(0.15f, 7.34f, 1.52f), new Vector3(0.15f, 7.34f, 2.18f), new Vector3(-0.15f, 7.34f, 2.18f)], default, -Vector3.UnitY);
    });

    /// <summary>The lamp as seen from afar: a square post and its head.</summary>
    public Mesh PlainLamp { get; } = Build("street-lamp-plain", b =>
    {
        b.Color = Metal;
        b.AddCylinder(new Vector3(0, 3.75f, 0), 0.12f, 0.08f, 7.5f, 4, caps: false);
        b.AddBox(new Vector3(0, 7.45f, 1.2f), new Vector3(0.3f, 0.2f, 2.4f));
        b.SubMesh = CityMaterials.GlowSlot;
        b.Color = Color.Hex("#FFF2CC");
        b.AddPolygon([new Vector3(-0.15f, 7.34f, 1.52f), new Vector3(0.15f, 7.34f, 1.52f), new Vector3(0.15f, 7.34f, 2.18f), new Vector3(-0.15f, 7.34f, 2.18f)], default, -Vector3.UnitY);
    });

    /// <summary>The shelter as seen from afar: its roof, back and lit panel.</summary>
    public Mesh PlainShelter { get; } = Build("bus-shelter-plain", b =>
    {
        b.Color = Color.Hex("#3C4650");
        b.AddBox(new Vector3(0, 2.56f, 0), new Vector3(4.4f, 0.12f, 1.8f));
        b.Color = Metal;
        b.AddBox(new Vector3(0, 1.3f, -0.7f), new Vector3(4.0f, 2.5f, 0.06f));
        b.SubMesh = CityMaterials.GlowSlot;
        b.Color = Color.Hex("#F7E7C4");
        b.AddBox(new Vector3(2.05f, 1.3f, -0.02f), new Vector3(0.16f, 1.6f, 1.15f));
    });

    /// <summary>A bus shelter 4 m long (x) and 1.5 m deep (z), open towards +z.</summary>
    public Mesh Shelter { get; } = Build("bus-shelter", b =>
    {
        b.Color = Metal;
        foreach (var x in new[] { -1.95f, 1.95f })
        {
            foreach (var z in new[] { -0.7f, 0.65f })
            {
                b.AddBox(new Vector3(x, 1.25f, z), new Vector3(0.08f, 2.5f, 0.08f));
            }
        }
        b.Color = Color.Hex("#3C4650");
        b.AddRoundedBox(new Vector3(0, 2.56f, 0), new Vector3(4.4f, 0.12f, 1.8f), 0.04f);
        b.Color = Palette.LaneYellow;
        b.AddBox(new Vector3(0, 2.56f, 0.91f), new Vector3(4.4f, 0.1f, 0.03f));
        // Bench and its legs.
        b.Color = Color.Hex("#8A6A4A");
        b.AddBox(new Vector3(0, 0.46f, -0.42f), new Vector3(2.4f, 0.06f, 0.42f));
        b.AddBox(new Vector3(0, 0.75f, -0.64f), new Vector3(2.4f, 0.3f, 0.05f));
        b.Color = DarkMetal;
        b.AddBox(new Vector3(-1.0f, 0.22f, -0.42f), new Vector3(0.06f, 0.44f, 0.36f));
        b.AddBox(new Vector3(1.0f, 0.22f, -0.42f), new Vector3(0.06f, 0.44f, 0.36f));
        // Advertising panel at one end, lit from inside.
        b.Color = Metal;
        b.AddBox(new Vector3(2.05f, 1.25f, -0.02f), new Vector3(0.14f, 1.9f, 1.35f));
        b.SubMesh = CityMaterials.GlowSlot;
        b.Color = Color.Hex("#F7E7C4");
        b.AddBox(new Vector3(2.05f, 1.3f, -0.02f), new Vector3(0.16f, 1.6f, 1.15f));
        b.SubMesh = CityMaterials.GlassSlot;
        b.Color = Color.White;
        b.AddBox(new Vector3(0, 1.35f, -0.7f), new Vector3(3.8f, 2.0f, 0.03f));
        b.AddBox(new Vector3(-1.95f, 1.35f, 0f), new Vector3(0.03f, 2.0f, 1.3f));
    });

    /// <summary>A bus stop sign: a post with a flag that sticks out towards the road (+z), readable along the road (±x).</summary>
    public Mesh StopSign { get; } = Build("stop-sign", b =>
    {
        b.Color = Metal;
        b.AddCylinder(new Vector3(0, 1.5f, 0), 0.05f, 3.0f, 8);
        b.Color = SignGreen;
        b.AddRoundedBox(new Vector3(0, 2.6f, 0.34f), new Vector3(0.05f, 0.66f, 0.66f), 0.03f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 0.03f;
            b.Color = Palette.LaneYellow;
            b.AddBox(new Vector3(x, 2.6f, 0.34f), new Vector3(0.012f, 0.54f, 0.54f));
            // A little bus.
            var xx = side * 0.038f;
            b.Color = SignGreen;
            b.AddBox(new Vector3(xx, 2.62f, 0.34f), new Vector3(0.01f, 0.2f, 0.38f));
            b.Color = Color.White;
            b.AddBox(new Vector3(side * 0.044f, 2.66f, 0.34f), new Vector3(0.008f, 0.07f, 0.32f));
            b.Color = DarkMetal;
            b.AddBox(new Vector3(xx, 2.5f, 0.22f), new Vector3(0.012f, 0.07f, 0.07f));
            b.AddBox(new Vector3(xx, 2.5f, 0.46f), new Vector3(0.012f, 0.07f, 0.07f));
        }
    });

    /// <summary>The stop sign as seen from afar: a square post and a plain flag.</summary>
    public Mesh PlainStopSign { get; } = Build("stop-sign-plain", b =>
    {
        b.Color = Metal;
        b.AddCylinder(new Vector3(0, 1.5f, 0), 0.05f, 3.0f, 4, caps: false);
        b.Color = SignGreen;
        b.AddBox(new Vector3(0, 2.6f, 0.34f), new Vector3(0.08f, 0.66f, 0.66f));
    });

    /// <summary>The bench as seen from afar: seat and back.</summary>
    public Mesh PlainBench { get; } = Build("bench-plain", b =>
    {
        b.Color = Color.Hex("#8A6A4A");
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f));
        b.AddBox(new Vector3(0, 0.6f, -0.22f), new Vector3(1.8f, 0.6f, 0.05f));
    });

    /// <summary>The bin as seen from afar: a box.</summary>
    public Mesh PlainBin { get; } = Build("bin-plain", b =>
    {
        b.Color = Color.Hex("#2F5E3E");
        b.AddBox(new Vector3(0, 0.48f, 0), new Vector3(0.5f, 0.96f, 0.5f));
    });

    public Mesh Bench { get; } = Build("bench", b =>
    {
        b.Color = Color.Hex("#8A6A4A");
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f));
        b.AddBox(new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.3f, 0.05f));
        b.Color = DarkMetal;
        b.AddBox(new Vector3(-0.75f, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.4f));
        b.AddBox(new Vector3(0.75f, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.4f));
    });

    public Mesh Bin { get; } = Build("bin", b =>
    {
        b.Color = Color.Hex("#2F5E3E");
        b.AddCylinder(new Vector3(0, 0.45f, 0), 0.26f, 0.9f, 8);
        b.Color = DarkMetal;
        b.AddCylinder(new Vector3(0, 0.93f, 0), 0.28f, 0.06f, 8);
    });

    /// <summary>A concrete wall panel 4 m long, 2 m high, 0.3 m thick, centred on its foot.</summary>
    public Mesh WallPanel { get; } = Build("wall", b =>
    {
        b.Color = Color.Hex("#BDB7AC");
        b.AddBox(new Vector3(0, 1f, 0), new Vector3(4f, 2f, 0.3f));
        b.Color = Color.Hex("#9E988D");
        b.AddBox(new Vector3(0, 2.04f, 0), new Vector3(4.05f, 0.08f, 0.38f));
    });

    // A plain tree keeps its outline with coarser crowns and a four-sided trunk.
    private static Mesh RoundTree(bool plain) => Build(plain ? "tree-round-plain" : "tree-round", b =>
    {
        Trunk(b, 2.6f, 0.17f, plain);
        b.Color = Palette.Tree;
        b.Matrix = Matrix4x4.CreateScale(1f, 0.95f, 1f) * Matrix4x4.CreateTranslation(0, 4.3f, 0);
        b.AddSphere(Vector3.Zero, 2.2f, plain ? 5 : 7, plain ? 3 : 4);
    });

    private static Mesh TallTree(bool plain) => Build(plain ? "tree-tall-plain" : "tree-tall", b =>
    {
        Trunk(b, 2.2f, 0.15f, plain);
        b.Color = Palette.Tree.Shade(0.06f);
        b.Matrix = Matrix4x4.CreateScale(1f, 2.0f, 1f) * Matrix4x4.CreateTranslation(0, 5.3f, 0);
        b.AddSphere(Vector3.Zero, 1.5f, plain ? 5 : 6, plain ? 3 : 4);
    });

    private static Mesh Conifer(bool plain) => Build(plain ? "tree-conifer-plain" : "tree-conifer", b =>
    {
        var sides = plain ? 4 : 6;
        Trunk(b, 1.4f, 0.16f, plain);
        b.Color = Color.Hex("#2F6B3A");
        b.AddCylinder(new Vector3(0, 2.7f, 0), 2.1f, 0.4f, 2.8f, sides, caps: false);
        b.Color = Color.Hex("#357542");
        b.AddCylinder(new Vector3(0, 4.6f, 0), 1.6f, 0.3f, 2.5f, sides, caps: false);
        b.Color = Color.Hex("#3A7D47");
        b.AddCylinder(new Vector3(0, 6.3f, 0), 1.1f, 0f, 2.3f, sides, caps: false);
    });

    private static Mesh TwinTree(bool plain) => Build(plain ? "tree-twin-plain" : "tree-twin", b =>
    {
        var segments = plain ? 5 : 6;
        Trunk(b, 2.8f, 0.18f, plain);
        b.Color = Palette.Tree.Shade(-0.05f);
        b.Matrix = Matrix4x4.CreateTranslation(-0.8f, 4.3f, 0.2f);
        b.AddSphere(Vector3.Zero, 1.8f, segments, 3);
        b.Matrix = Matrix4x4.CreateTranslation(0.8f, 5.1f, -0.3f);
        b.Color = Palette.Tree.Shade(0.06f);
        b.AddSphere(Vector3.Zero, 1.7f, segments, plain ? 2 : 3);
    });

    private static Mesh MakeBush(int segments, int rings) => Build(rings < 3 ? "bush-plain" : "bush", b =>
    {
        b.Color = Palette.Tree.Shade(0.08f);
        b.Matrix = Matrix4x4.CreateScale(1.3f, 0.8f, 1.1f) * Matrix4x4.CreateTranslation(0, 0.55f, 0);
        b.AddSphere(Vector3.Zero, 0.9f, segments, rings);
    });

    private static void Trunk(MeshBuilder b, float height, float radius, bool plain)
    {
        b.Color = Palette.Trunk;
        b.AddCylinder(new Vector3(0, height * 0.5f, 0), radius, radius * 0.75f, height, plain ? 4 : 5, caps: false);
    }

    private static Mesh Build(string name, Action<MeshBuilder> make)
    {
        var b = new MeshBuilder();
        make(b);
        return b.ToMesh(name);
    }
}
