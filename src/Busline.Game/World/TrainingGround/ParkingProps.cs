using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// The training ground's props as small shared meshes in vertex colours, each standing on its own origin
/// with its length along local +z: cones, striped barriers, kerbs, concrete blocks, parked cars, pits, hatched
/// areas, checkpoint gates, end boards, the red hit markers and the yellow guidance chevrons.
/// </summary>
public static class ParkingProps
{
    public static readonly Color ConeOrange = Color.Hex("#F26B1D");
    public static readonly Color BandWhite = Color.Hex("#F4F4F0");
    public static readonly Color StripeRed = Color.Hex("#D23A32");
    public static readonly Color Concrete = Color.Hex("#B9B5AC");
    public static readonly Color HazardYellow = Color.Hex("#F2C230");
    public static readonly Color HazardBlack = Color.Hex("#26282C");
    public static readonly Color Metal = Color.Hex("#5A6068");
    public static readonly Color Guide = Palette.Primary;

    public const float ConeHeight = 0.7f;

    [SharedAcrossRuns]
    private static Material? _plain;
    [SharedAcrossRuns]
    private static Material? _glow;
    [SharedAcrossRuns]
    private static Material? _marker;
    [SharedAcrossRuns]
    private static Mesh? _cone;
    [SharedAcrossRuns]
    private static Mesh? _coneMarker;
    [SharedAcrossRuns]
    private static Mesh? _coneSymbol;
    [SharedAcrossRuns]
    private static Mesh? _coneHitSymbol;
    [SharedAcrossRuns]
    private static readonly Dictionary<(string, float, float), Mesh> Sized = [];

    /// <summary>Vertex colours as they are, lit by the sun (shared by every prop).</summary>
    public static Material Plain => _plain ??= new Material("parking-props", Color.White);

    /// <summary>Unlit paint that glows a little: guidance, the bay's target, the gate's banner lettering.</summary>
    public static Material Glow => _glow ??= new Material("parking-glow", Color.White) { Unlit = true };

    /// <summary>The hit marker's red, unlit so it shows in shade.</summary>
    public static Material Marker => _marker ??= new Material("parking-hit-marker", new Color(1f, 0.12f, 0.1f, 0.85f)) { Unlit = true, DoubleSided = true };

    /// <summary>A traffic cone 0.7 m tall, orange with a white band, on a black square foot.</summary>
    public static Mesh Cone => _cone ??= Build("cone", b =>
    {
        b.Color = HazardBlack;
        b.AddBox(new Vector3(0, 0.025f, 0), new Vector3(0.42f, 0.05f, 0.42f));
        ConeSection(b, 0.05f, 0.36f, ConeOrange);
        ConeSection(b, 0.36f, 0.50f, BandWhite);
        ConeSection(b, 0.50f, ConeHeight, ConeOrange);
    });

    /// <summary>The cone's hit marker: a red ring on the ground and a red shell over the cone.</summary>
    public static Mesh ConeMarker => _coneMarker ??= Build("cone-marker", b =>
    {
        b.Color = Color.White;
        Ring(b, 0.42f, 0.62f, 0.03f);
        b.AddCylinder(new Vector3(0, 0.4f, 0), 0.24f, 0.06f, 0.72f, 10, caps: false);
    });

    /// <summary>
    /// The cone as the view from above shows it, a symbol of radius 1 (scaled with the view's height): an
    /// orange disc with a white band, ringed in dark so it reads on asphalt and on white paint alike.
    /// </summary>
    public static Mesh ConeSymbol => _coneSymbol ??= Build("cone-symbol", b =>
    {
        b.Color = HazardBlack;
        Ring(b, 0.82f, 1f, 0f);
        b.Color = ConeOrange;
        Ring(b, 0.52f, 0.82f, 0f);
        Ring(b, 0f, 0.3f, 0f);
        b.Color = BandWhite;
        Ring(b, 0.3f, 0.52f, 0f);
    });

    /// <summary>The cone's symbol once the cone was hit: a red disc a little larger, over the orange one.</summary>
    public static Mesh ConeHitSymbol => _coneHitSymbol ??= Build("cone-hit-symbol", b =>
    {
        b.Color = Color.Hex("#FF2A1E");
        Ring(b, 0f, 1.15f, 0.02f);
        b.Color = BandWhite;
        Ring(b, 0.3f, 0.52f, 0.03f);
    });

    private static float ConeRadius(float y) => 0.19f - (y - 0.05f) * 0.24f;

    private static void ConeSection(MeshBuilder b, float y0, float y1, Color c)
    {
        b.Color = c;
        b.AddCylinder(new Vector3(0, (y0 + y1) / 2, 0), ConeRadius(y0), ConeRadius(y1), y1 - y0, 12, caps: y1 >= ConeHeight);
    }

    /// <summary>A red-and-white striped barrier of <paramref name="length"/> on two grey feet.</summary>
    public static Mesh Barrier(float length) => Sized1("barrier", length, b =>
    {
        b.Color = Metal;
        foreach (var z in new[] { -length / 2 + 0.25f, length / 2 - 0.25f })
        {
            b.AddBox(new Vector3(0, 0.04f, z), new Vector3(0.6f, 0.08f, 0.12f));
            b.AddBox(new Vector3(0, 0.5f, z), new Vector3(0.07f, 0.95f, 0.07f));
        }
        Stripes(b, 0.82f, 0.26f, length, 0.1f);
        Stripes(b, 0.42f, 0.18f, length, 0.08f);
    });

    private static void Stripes(MeshBuilder b, float y, float height, float length, float thick)
    {
        var n = Math.Max(2, (int)MathF.Round(length / 0.5f));
        var step = length / n;
        for (var i = 0; i < n; i++)
        {
            b.Color = i % 2 == 0 ? StripeRed : BandWhite;
            b.AddBox(new Vector3(0, y, -length / 2 + step * (i + 0.5f)), new Vector3(thick, height, step));
        }
    }

    /// <summary>A kerb line of <paramref name="length"/>, 0.3 m wide and 0.15 m high, in the city's kerb stone.</summary>
    public static Mesh Kerb(float length) => Sized1("kerb", length, b =>
    {
        var n = Math.Max(1, (int)MathF.Round(length / 1.0f));
        var step = length / n;
        for (var i = 0; i < n; i++)
        {
            b.Color = (i % 2 == 0 ? Palette.Kerb : Palette.Kerb.Shade(0.06f));
            b.AddBox(new Vector3(0, 0.075f, -length / 2 + step * (i + 0.5f)), new Vector3(0.3f, 0.15f, step - 0.02f));
        }
    });

    /// <summary>A concrete wall of blocks with a yellow-and-black band along its top.</summary>
    public static Mesh Wall(float length) => Sized1("wall", length, b =>
    {
        var n = Math.Max(1, (int)MathF.Round(length / 2f));
        var step = length / n;
        for (var i = 0; i < n; i++)
        {
            var z = -length / 2 + step * (i + 0.5f);
            b.Color = Concrete.Shade(i % 2 == 0 ? 0f : -0.04f);
            b.AddBox(new Vector3(0, 0.2f, z), new Vector3(0.6f, 0.4f, step - 0.04f));
            b.AddBox(new Vector3(0, 0.6f, z), new Vector3(0.36f, 0.4f, step - 0.04f));
            var k = Math.Max(2, (int)MathF.Round(step / 0.4f));
            for (var s = 0; s < k; s++)
            {
                b.Color = s % 2 == 0 ? HazardYellow : HazardBlack;
                b.AddBox(new Vector3(0, 0.86f, z - step / 2 + step / k * (s + 0.5f)), new Vector3(0.38f, 0.12f, step / k));
            }
        }
    });

    /// <summary>A parked car, 4.5 m long, in one of a few muted colours.</summary>
    public static Mesh Car(int colour) => Sized1("car", colour, b =>
    {
        Color[] paints = [Color.Hex("#8FA6B8"), Color.Hex("#C97B5A"), Color.Hex("#E8E1D3"), Color.Hex("#5E6B78"), Color.Hex("#9C8F80")];
        var paint = paints[Math.Abs(colour) % paints.Length];
        b.Color = paint;
        b.AddRoundedBox(new Vector3(0, 0.72f, 0), new Vector3(1.8f, 0.7f, 4.4f), 0.12f);
        b.Color = paint.Shade(-0.05f);
        b.AddRoundedBox(new Vector3(0, 1.28f, -0.25f), new Vector3(1.6f, 0.55f, 2.3f), 0.12f);
        b.Color = Palette.Window;
        b.AddBox(new Vector3(0, 1.3f, -0.25f), new Vector3(1.64f, 0.38f, 2.0f));
        b.AddBox(new Vector3(0, 1.28f, 0.88f), new Vector3(1.44f, 0.4f, 0.06f));
        b.Color = Color.Hex("#FFF2CC");
        b.AddBox(new Vector3(-0.6f, 0.8f, 2.2f), new Vector3(0.3f, 0.14f, 0.04f));
        b.AddBox(new Vector3(0.6f, 0.8f, 2.2f), new Vector3(0.3f, 0.14f, 0.04f));
        b.Color = StripeRed;
        b.AddBox(new Vector3(-0.6f, 0.82f, -2.2f), new Vector3(0.3f, 0.14f, 0.04f));
        b.AddBox(new Vector3(0.6f, 0.82f, -2.2f), new Vector3(0.3f, 0.14f, 0.04f));
        b.Color = HazardBlack;
        foreach (var x in new[] { -0.82f, 0.82f })
        {
            foreach (var z in new[] { -1.4f, 1.4f })
            {
                b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.34f, z);
                b.AddCylinder(Vector3.Zero, 0.34f, 0.22f, 12);
                b.Matrix = Matrix4x4.Identity;
            }
        }
    });

    /// <summary>A pit of <paramref name="size"/> (width, length): muddy water behind a low red-and-white rail.</summary>
    public static Mesh Pit(Vector2 size) => Sized2("pit", size, b =>
    {
        var (w, l) = (size.X / 2, size.Y / 2);
        b.Color = Color.Hex("#5B4A3A");
        Flat(b, -w - 0.4f, -l - 0.4f, w + 0.4f, l + 0.4f, 0.012f);
        b.Color = Color.Hex("#2E5A66");
        Flat(b, -w + 0.3f, -l + 0.3f, w - 0.3f, l - 0.3f, 0.018f);
        b.Color = Color.Hex("#4D8595");
        Flat(b, -w + 0.8f, -l + 0.8f, w * 0.2f, l * 0.3f, 0.02f);
        // Posts every two metres round the edge, and the rail on them.
        foreach (var (a, c) in new[] { (new Vector2(-w, -l), new Vector2(w, -l)), (new Vector2(w, -l), new Vector2(w, l)), (new Vector2(w, l), new Vector2(-w, l)), (new Vector2(-w, l), new Vector2(-w, -l)) })
        {
            var d = c - a;
            var len = d.Length();
            var n = Math.Max(1, (int)MathF.Round(len / 2f));
            for (var i = 0; i <= n; i++)
            {
                var p = a + d * (i / (float)n);
                b.Color = BandWhite;
                b.AddBox(new Vector3(p.X, 0.35f, p.Y), new Vector3(0.08f, 0.7f, 0.08f));
            }
            var stripes = Math.Max(2, (int)MathF.Round(len / 0.6f));
            for (var s = 0; s < stripes; s++)
            {
                var p0 = a + d * (s / (float)stripes);
                var p1 = a + d * ((s + 1) / (float)stripes);
                var mid = (p0 + p1) / 2;
                b.Color = s % 2 == 0 ? StripeRed : BandWhite;
                var horizontal = MathF.Abs(d.X) > MathF.Abs(d.Y);
                b.AddBox(new Vector3(mid.X, 0.62f, mid.Y), horizontal ? new Vector3(len / stripes, 0.1f, 0.05f) : new Vector3(0.05f, 0.1f, len / stripes));
            }
        }
    });

    /// <summary>A hatched no-go area of <paramref name="size"/>: yellow diagonal stripes inside a yellow border.</summary>
    public static Mesh Hatch(Vector2 size) => Sized2("hatch", size, b =>
    {
        var (w, l) = (size.X / 2, size.Y / 2);
        const float y = 0.014f;
        const float line = 0.22f;
        b.Color = HazardYellow;
        Flat(b, -w, -l, w, -l + line, y);
        Flat(b, -w, l - line, w, l, y);
        Flat(b, -w, -l, -w + line, l, y);
        Flat(b, w - line, -l, w, l, y);
        // Diagonals at 45°, clipped to the inside.
        for (var c = -w - l; c < w + l; c += 1.2f)
        {
            var pts = new List<Vector2>();
            ClipDiagonal(c, w - line, l - line, pts);
            if (pts.Count == 2)
            {
                var a = pts[0];
                var e = pts[1];
                var dir = Vector2.Normalize(e - a);
                var n = new Vector2(-dir.Y, dir.X) * 0.18f;
                b.AddPolygon([new Vector3(a.X - n.X, y, a.Y - n.Y), new Vector3(e.X - n.X, y, e.Y - n.Y), new Vector3(e.X + n.X, y, e.Y + n.Y), new Vector3(a.X + n.X, y, a.Y + n.Y)], default, Vector3.UnitY);
            }
        }
    });

    // Where the line x − z = c crosses the rectangle |x| ≤ w, |z| ≤ l.
    private static void ClipDiagonal(float c, float w, float l, List<Vector2> pts)
    {
        var z0 = MathF.Max(-l, -w - c);
        var z1 = MathF.Min(l, w - c);
        if (z1 - z0 < 0.3f)
        {
            return;
        }
        pts.Add(new Vector2(z0 + c, z0));
        pts.Add(new Vector2(z1 + c, z1));
    }

    /// <summary>A checkpoint gate <paramref name="width"/> wide: two posts and a banner reading CHECKPOINT.</summary>
    public static Mesh Gate(float width) => Sized1("gate", width, b =>
    {
        var half = width / 2 + 0.6f;
        foreach (var x in new[] { -half, half })
        {
            b.Color = Metal;
            b.AddBox(new Vector3(x, 0.05f, 0), new Vector3(0.6f, 0.1f, 0.6f));
            b.Color = BandWhite;
            b.AddCylinder(new Vector3(x, 2.4f, 0), 0.12f, 4.8f, 8);
            b.Color = StripeRed;
            b.AddCylinder(new Vector3(x, 1.2f, 0), 0.13f, 0.4f, 8);
            b.AddCylinder(new Vector3(x, 3.0f, 0), 0.13f, 0.4f, 8);
        }
        b.Color = Color.Hex("#2F4A63");
        b.AddBox(new Vector3(0, 4.35f, 0), new Vector3(half * 2, 0.9f, 0.12f));
        b.Color = Guide;
        b.AddBox(new Vector3(0, 3.87f, 0), new Vector3(half * 2, 0.08f, 0.14f));
        b.AddBox(new Vector3(0, 4.83f, 0), new Vector3(half * 2, 0.08f, 0.14f));
        var cell = MathF.Min(0.11f, half * 2 * 0.8f / BlockFont.Cells("CHECKPOINT"));
        BlockFont.Paint(b, "CHECKPOINT", new Vector3(0, 4.35f, -0.07f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, cell, 0.08f, BandWhite);
        BlockFont.Paint(b, "CHECKPOINT", new Vector3(0, 4.35f, 0.07f), -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, cell, 0.08f, BandWhite);
    });

    /// <summary>The gate's floor: a chequered yellow line across the way.</summary>
    public static Mesh GateLine(float width) => Sized1("gate-line", width, b =>
    {
        var n = Math.Max(4, (int)MathF.Round(width / 0.5f));
        var step = width / n;
        for (var i = 0; i < n; i++)
        {
            for (var r = 0; r < 2; r++)
            {
                b.Color = (i + r) % 2 == 0 ? Guide : HazardBlack;
                var x = -width / 2 + step * i;
                Flat(b, x, -0.5f + r * 0.5f, x + step, r * 0.5f, 0.016f);
            }
        }
    });

    /// <summary>A padded end board, yellow and black, <paramref name="length"/> across.</summary>
    public static Mesh FinishBoard(float length) => Sized1("finish", length, b =>
    {
        b.Color = Metal;
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(length, 1.0f, 0.2f));
        var n = Math.Max(2, (int)MathF.Round(length / 0.5f));
        for (var i = 0; i < n; i++)
        {
            b.Color = i % 2 == 0 ? HazardYellow : HazardBlack;
            b.AddBox(new Vector3(-length / 2 + length / n * (i + 0.5f), 0.6f, 0), new Vector3(length / n, 0.5f, 0.3f));
        }
    });

    /// <summary>A red box marker for long obstacles, a little larger than <paramref name="size"/> (width, height, length).</summary>
    public static Mesh BoxMarker(Vector3 size) => Sized2("box-marker-" + size.Y.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(size.X, size.Z), b =>
    {
        b.Color = Color.White;
        b.AddBox(new Vector3(0, size.Y / 2, 0), size + new Vector3(0.08f, 0.08f, 0.08f));
    });

    /// <summary>A chevron painted on the ground pointing along +z, 2 m across.</summary>
    public static Mesh Chevron => Sized1("chevron", 1f, b =>
    {
        b.Color = Color.White;
        const float y = 0.02f;
        const float t = 0.42f;
        b.AddPolygon([new Vector3(-1f, y, -0.55f), new Vector3(0f, y, 0.35f), new Vector3(0f, y, 0.35f + t), new Vector3(-1f, y, -0.55f + t)], default, Vector3.UnitY);
        b.AddPolygon([new Vector3(1f, y, -0.55f), new Vector3(1f, y, -0.55f + t), new Vector3(0f, y, 0.35f + t), new Vector3(0f, y, 0.35f)], default, Vector3.UnitY);
    });

    /// <summary>A fat arrow pointing down, 1.6 m tall, to float over the bay to park in.</summary>
    public static Mesh BeaconArrow => Sized1("beacon", 1f, b =>
    {
        b.Color = Guide;
        b.AddCylinder(new Vector3(0, 1.0f, 0), 0.28f, 0.28f, 1.0f, 10);
        b.AddCylinder(new Vector3(0, 0.25f, 0), 0.02f, 0.7f, 0.6f, 10);
    });

    /// <summary>A flat ring on the ground between two radii.</summary>
    public static void Ring(MeshBuilder b, float inner, float outer, float y, int sides = 20)
    {
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var (s0, c0, s1, c1) = (MathF.Sin(a0), MathF.Cos(a0), MathF.Sin(a1), MathF.Cos(a1));
            b.AddPolygon([new Vector3(s0 * inner, y, c0 * inner), new Vector3(s0 * outer, y, c0 * outer), new Vector3(s1 * outer, y, c1 * outer), new Vector3(s1 * inner, y, c1 * inner)], default, Vector3.UnitY);
        }
    }

    /// <summary>A flat rectangle on the ground, facing up.</summary>
    public static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, float y)
        => b.AddPolygon([new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1)], default, Vector3.UnitY);

    /// <summary>A flat quad on the ground along a segment, <paramref name="width"/> wide.</summary>
    public static void Stripe(MeshBuilder b, Vector3 from, Vector3 to, float width, float y)
    {
        var d = to - from;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f)
        {
            return;
        }
        d = Vector3.Normalize(d);
        var n = new Vector3(d.Z, 0, -d.X) * (width / 2);
        var lift = new Vector3(0, y, 0);
        b.AddPolygon([from - n + lift, to - n + lift, to + n + lift, from + n + lift], default, Vector3.UnitY);
    }

    private static Mesh Sized1(string name, float a, Action<MeshBuilder> make) => Cached(name, a, 0, make);

    private static Mesh Sized2(string name, Vector2 size, Action<MeshBuilder> make) => Cached(name, size.X, size.Y, make);

    private static Mesh Cached(string name, float a, float c, Action<MeshBuilder> make)
    {
        var key = (name, MathF.Round(a, 2), MathF.Round(c, 2));
        if (!Sized.TryGetValue(key, out var mesh))
        {
            mesh = Build(name, make);
            Sized[key] = mesh;
        }
        return mesh;
    }

    private static Mesh Build(string name, Action<MeshBuilder> make)
    {
        var b = new MeshBuilder();
        make(b);
        return b.ToMesh(name);
    }
}
