using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>The kinds of traffic vehicle in the town.</summary>
public enum CarKind
{
    /// <summary>A four-door saloon, about 4.5 m.</summary>
    Saloon,

    /// <summary>A short hatchback, about 4.1 m.</summary>
    Hatchback,

    /// <summary>A delivery van, about 5.5 m and taller.</summary>
    Van,

    /// <summary>A saloon in taxi yellow with a roof sign.</summary>
    Taxi,
}

/// <summary>
/// Traffic cars, low-poly and cheap to draw: each kind is one shared mesh of two slots, the paint (slot 0,
/// white so the paint material colours it) and the trim (slot 1: glass, tyres, bumpers and lamps in vertex
/// colours, one shared material). The two materials differ only by colour, so a renderer can draw a car in
/// one call (about 220 triangles). The meshes and materials are made once per process and shared by every
/// car of every run.
/// </summary>
public static class CarModels
{
    /// <summary>The slot of the paint and of the trim in every car mesh.</summary>
    public const int PaintSlot = 0, TrimSlot = 1;

    /// <summary>Taxi yellow.</summary>
    public static readonly Color TaxiYellow = Color.Hex("#F2C230");

    /// <summary>The muted paints of private cars and vans.</summary>
    public static readonly Color[] Paints =
    [
        Color.Hex("#8FA6B8"), // steel blue
        Color.Hex("#C97B5A"), // brick
        Color.Hex("#E8E1D3"), // cream
        Color.Hex("#5B6470"), // slate
        Color.Hex("#9C8F80"), // taupe
        Color.Hex("#3E5C4A"), // bottle green
        Color.Hex("#7A2E2E"), // wine
        Color.Hex("#D6D8DA"), // silver
    ];

    [SharedAcrossRuns]
    private static readonly Dictionary<CarKind, Mesh> Meshes = [];

    [SharedAcrossRuns]
    private static readonly Dictionary<int, Material> PaintMaterials = [];

    [SharedAcrossRuns]
    private static Material? _trim;

    [SharedAcrossRuns]
    private static Material? _taxi;

    private static readonly object Gate = new();

    /// <summary>Length and width of each kind, metres.</summary>
    public static Vector3 Size(CarKind kind) => kind switch
    {
        CarKind.Van => new Vector3(2.0f, 2.3f, 5.5f),
        CarKind.Hatchback => new Vector3(1.75f, 1.5f, 4.1f),
        _ => new Vector3(1.8f, 1.45f, 4.5f),
    };

    /// <summary>The shared mesh of a kind (origin on the ground under the middle, facing +z).</summary>
    public static Mesh MeshOf(CarKind kind)
    {
        lock (Gate)
        {
            if (!Meshes.TryGetValue(kind, out var mesh))
            {
                mesh = Build(kind);
                Meshes[kind] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>The shared paint material for <see cref="Paints"/>[<paramref name="index"/>] (wrapping round).</summary>
    public static Material Paint(int index)
    {
        lock (Gate)
        {
            var k = ((index % Paints.Length) + Paints.Length) % Paints.Length;
            if (!PaintMaterials.TryGetValue(k, out var m))
            {
                m = new Material("car paint " + k.ToString(System.Globalization.CultureInfo.InvariantCulture), Paints[k]);
                PaintMaterials[k] = m;
            }
            return m;
        }
    }

    /// <summary>The taxis' yellow paint.</summary>
    public static Material TaxiPaint
    {
        get
        {
            lock (Gate)
            {
                return _taxi ??= new Material("taxi paint", TaxiYellow);
            }
        }
    }

    /// <summary>Glass, tyres, bumpers and lamps of every car.</summary>
    public static Material Trim
    {
        get
        {
            lock (Gate)
            {
                return _trim ??= new Material("car trim", Color.White);
            }
        }
    }

    [SharedAcrossRuns]
    private static Material? _policeRed, _policeBlue, _policeWhite;

    [SharedAcrossRuns]
    private static Mesh? _lamp;

    /// <summary>A police car's white paint.</summary>
    public static Material PoliceWhite
    {
        get
        {
            lock (Gate)
            {
                return _policeWhite ??= new Material("police paint", Color.Hex("#F4F5F2"));
            }
        }
    }

    /// <summary>
    /// A police car's light bar on <paramref name="car"/>'s roof: a red and a blue lamp (glowing), returned so
    /// that something can flash them in turn.
    /// </summary>
    public static (GameObject Red, GameObject Blue) LightBar(GameObject car, CarKind kind)
    {
        ArgumentNullException.ThrowIfNull(car);
        var size = Size(kind);
        Material red, blue;
        Mesh lamp;
        lock (Gate)
        {
            red = _policeRed ??= new Material("police red", Color.Hex("#E0362C")) { EmissionColor = Color.Hex("#FF2A1F") };
            blue = _policeBlue ??= new Material("police blue", Color.Hex("#2F6BE0")) { EmissionColor = Color.Hex("#2A6BFF") };
            lamp = _lamp ??= MeshBuilder.Box(new Vector3(0.5f, 0.16f, 0.3f));
        }
        GameObject Lamp(string name, float x, Material m)
        {
            var go = new GameObject(name, car.Transform);
            go.Transform.LocalPosition = new Vector3(x, size.Y + 0.08f, -size.Z * 0.04f);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = lamp;
                r.SharedMaterial = m;
                r.CastShadows = false;
                r.ShowUntil = 160f;
            });
            return go;
        }
        return (Lamp("RedLamp", -0.28f, red), Lamp("BlueLamp", 0.28f, blue));
    }

    /// <summary>Puts a car's drawn body under <paramref name="parent"/> with the given paint material.</summary>
    public static MeshRenderer Draw(GameObject parent, CarKind kind, Material paint)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject("Body", parent.Transform);
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshOf(kind);
            r.SharedMaterials = [paint, Trim];
            r.ShowUntil = 260f;
        });
    }

    private static Mesh Build(CarKind kind)
    {
        var size = Size(kind);
        var b = new MeshBuilder();
        var w = size.X;
        var len = size.Z;
        var glass = Color.Hex("#2B3A4A");
        var tyre = Color.Hex("#1E1F22");
        var bumper = Color.Hex("#4A4D52");
        var head = Color.Hex("#FFF6D8");
        var tail = Color.Hex("#D93A2B");
        var indicator = Color.Hex("#F29A2E");

        const float clearance = 0.32f;
        var van = kind == CarKind.Van;
        var bodyTop = van ? 1.05f : 0.92f;

        // Paint: the lower body, the cabin, and the bonnet line.
        b.SubMesh = PaintSlot;
        b.Color = Color.White;
        b.AddRoundedBox(new Vector3(0, (clearance + bodyTop) / 2f, 0), new Vector3(w, bodyTop - clearance, len), 0.12f);
        if (van)
        {
            // A tall box behind a short cab.
            b.AddBox(new Vector3(0, 1.65f, -0.45f), new Vector3(w - 0.04f, 1.2f, len - 1.55f));
            b.AddBox(new Vector3(0, 1.45f, len / 2 - 0.85f), new Vector3(w - 0.12f, 0.8f, 0.9f));
        }
        else
        {
            var cabinLength = kind == CarKind.Hatchback ? len * 0.55f : len * 0.48f;
            var cabinZ = kind == CarKind.Hatchback ? -len * 0.12f : -len * 0.04f;
            b.AddBox(new Vector3(0, bodyTop + 0.26f, cabinZ), new Vector3(w - 0.22f, 0.52f, cabinLength));
        }

        // Trim.
        b.SubMesh = TrimSlot;
        b.Color = glass;
        if (van)
        {
            b.AddBox(new Vector3(0, 1.5f, len / 2 - 0.38f), new Vector3(w - 0.2f, 0.55f, 0.04f)); // windscreen
            b.AddBox(new Vector3(0, 1.52f, len / 2 - 0.85f), new Vector3(w - 0.08f, 0.45f, 0.7f)); // cab side windows
        }
        else
        {
            var cabinLength = kind == CarKind.Hatchback ? len * 0.55f : len * 0.48f;
            var cabinZ = kind == CarKind.Hatchback ? -len * 0.12f : -len * 0.04f;
            b.AddBox(new Vector3(0, bodyTop + 0.27f, cabinZ), new Vector3(w - 0.18f, 0.40f, cabinLength - 0.16f)); // side glass
            b.AddBox(new Vector3(0, bodyTop + 0.25f, cabinZ + cabinLength / 2 + 0.01f), new Vector3(w - 0.34f, 0.42f, 0.04f)); // windscreen
            b.AddBox(new Vector3(0, bodyTop + 0.25f, cabinZ - cabinLength / 2 - 0.01f), new Vector3(w - 0.34f, 0.40f, 0.04f)); // rear window
        }
        b.Color = bumper;
        b.AddBox(new Vector3(0, clearance + 0.12f, len / 2 + 0.03f), new Vector3(w - 0.1f, 0.22f, 0.12f));
        b.AddBox(new Vector3(0, clearance + 0.12f, -len / 2 - 0.03f), new Vector3(w - 0.1f, 0.22f, 0.12f));

        b.Color = tyre;
        var axle = len * 0.32f;
        foreach (var z in new[] { axle, -axle })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * (w / 2 - 0.13f), 0.33f, z);
                b.AddCylinder(Vector3.Zero, 0.33f, 0.26f, 8);
            }
        }
        b.Matrix = Matrix4x4.Identity;

        // Lamps: headlights, tail lights and indicators at the corners.
        var lampY = clearance + 0.38f;
        foreach (var side in new[] { -1f, 1f })
        {
            b.Color = head;
            b.AddBox(new Vector3(side * (w / 2 - 0.3f), lampY, len / 2 + 0.01f), new Vector3(0.36f, 0.14f, 0.06f));
            b.Color = tail;
            b.AddBox(new Vector3(side * (w / 2 - 0.25f), lampY, -len / 2 - 0.01f), new Vector3(0.3f, 0.16f, 0.06f));
            b.Color = indicator;
            b.AddBox(new Vector3(side * (w / 2 - 0.04f), lampY, len / 2 - 0.12f), new Vector3(0.05f, 0.08f, 0.16f));
        }

        if (kind == CarKind.Taxi)
        {
            b.Color = Color.Hex("#1D2B3A");
            b.AddBox(new Vector3(0, bodyTop + 0.6f, -len * 0.04f), new Vector3(0.62f, 0.16f, 0.26f));
        }
        return b.ToMesh("car " + kind.ToString());
    }
}
