using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The way-finding art of the bus levels: road chevrons, the beacon over the next stop, the parking frame, road works.</summary>
public static class GuideArt
{
    private static readonly Lazy<Mesh> s_chevron = new(MakeChevron);
    private static readonly Lazy<Mesh> s_beacon = new(MakeBeacon);
    private static readonly Lazy<Material> s_glow = new(() => new Material("guide-glow", Palette.Primary) { Unlit = true });
    private static readonly Lazy<Material> s_paint = new(() => new Material("guide-paint", Color.White));
    private static readonly Lazy<Material> s_works = new(() => new Material("road-works", Color.White));

    /// <summary>Glowing primary yellow, unlit.</summary>
    public static Material Glow => s_glow.Value;

    /// <summary>Vertex-coloured paint and props.</summary>
    public static Material Paint => s_paint.Value;

    public static Material Works => s_works.Value;

    /// <summary>A flat chevron 2.4 m across pointing along +z, lying on the ground.</summary>
    public static Mesh ChevronMesh => s_chevron.Value;

    /// <summary>A ring on the ground and a floating arrow high above the stopping place.</summary>
    public static Mesh BeaconMesh => s_beacon.Value;

    private static Mesh MakeChevron()
    {
        var b = new MeshBuilder { Color = Color.White };
        // Two slanted bars meeting at the tip.
        void Bar(Vector2 a, Vector2 c)
        {
            var d = Vector2.Normalize(c - a);
            var n = new Vector2(-d.Y, d.X) * 0.28f;
            b.AddQuad(new Vector3(a.X - n.X, 0, a.Y - n.Y), new Vector3(a.X + n.X, 0, a.Y + n.Y), new Vector3(c.X + n.X, 0, c.Y + n.Y), new Vector3(c.X - n.X, 0, c.Y - n.Y));
        }
        Bar(new Vector2(-1.2f, -0.9f), new Vector2(0, 0.5f));
        Bar(new Vector2(1.2f, -0.9f), new Vector2(0, 0.5f));
        var mesh = b.ToMesh("guide-chevron");
        return mesh;
    }

    private static Mesh MakeBeacon()
    {
        var b = new MeshBuilder { Color = Color.White };
        const int sides = 24;
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            Vector3 P(float a, float r, float y) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            // The ring on the road.
            b.AddQuad(P(a0, 2.6f, 0.06f), P(a1, 2.6f, 0.06f), P(a1, 3.1f, 0.06f), P(a0, 3.1f, 0.06f));
        }
        // A floating down-arrow high over the middle, seen from afar.
        b.AddBox(new Vector3(0, 8.6f, 0), new Vector3(0.45f, 1.4f, 0.45f));
        b.AddCylinder(new Vector3(0, 7.0f, 0), 0.85f, 0f, 0.9f, 4);
        return b.ToMesh("guide-beacon");
    }

    /// <summary>A yellow frame with a "P" inside, of the given width and length, lying on the ground.</summary>
    public static Mesh ParkFrame(Vector2 size)
    {
        var b = new MeshBuilder { Color = Palette.LaneYellow };
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        const float w = 0.22f;
        b.AddQuad(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(-hx + w, 0, hz), new Vector3(-hx + w, 0, -hz));
        b.AddQuad(new Vector3(hx - w, 0, -hz), new Vector3(hx - w, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz));
        b.AddQuad(new Vector3(-hx, 0, hz - w), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, hz - w));
        b.AddQuad(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, -hz + w), new Vector3(hx, 0, -hz + w), new Vector3(hx, 0, -hz));
        // "P": a stem and a bowl, read from the bay's mouth.
        void Rect(float x0, float z0, float x1, float z1) => b.AddQuad(new Vector3(x0, 0.002f, z0), new Vector3(x0, 0.002f, z1), new Vector3(x1, 0.002f, z1), new Vector3(x1, 0.002f, z0));
        Rect(0.5f, -1.5f, 0.85f, 1.5f);
        Rect(-0.6f, 1.15f, 0.85f, 1.5f);
        Rect(-0.6f, -0.05f, 0.85f, 0.3f);
        Rect(-0.6f, -0.05f, -0.25f, 1.5f);
        return b.ToMesh("park-frame");
    }

    /// <summary>
    /// A dug-up pit in the pavement (width across, length along +z) with striped barriers on its four sides
    /// and a cone at each corner; the pit's floor lies below the ground.
    /// </summary>
    public static Mesh RoadWorks(Vector2 size)
    {
        var b = new MeshBuilder();
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        b.Color = Color.Hex("#5A4632");
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(size.X - 0.2f, 0.12f, size.Y - 0.2f));
        b.Color = Color.Hex("#3B2E22");
        b.AddBox(new Vector3(0, 0.17f, 0), new Vector3(size.X - 0.9f, 0.02f, size.Y - 0.9f));
        // Spoil heaps.
        b.Color = Color.Hex("#7A6248");
        b.AddCylinder(new Vector3(hx * 0.3f, 0.16f, hz * 0.55f), 0.9f, 0.15f, 0.7f, 7);
        b.AddCylinder(new Vector3(-hx * 0.3f, 0.16f, -hz * 0.4f), 0.7f, 0.1f, 0.5f, 7);
        void Barrier(Vector3 from, Vector3 to)
        {
            var d = to - from;
            var len = d.Length();
            var dir = d / len;
            var n = (int)MathF.Max(2, MathF.Round(len / 0.5f));
            for (var i = 0; i < n; i++)
            {
                b.Color = i % 2 == 0 ? Color.Hex("#D9342B") : Color.Hex("#F4F1EA");
                var c = from + dir * (len * (i + 0.5f) / n) + new Vector3(0, 0.95f, 0);
                var size3 = MathF.Abs(dir.X) > 0.5f ? new Vector3(len / n, 0.3f, 0.08f) : new Vector3(0.08f, 0.3f, len / n);
                b.AddBox(c, size3);
            }
            b.Color = Color.Hex("#F4F1EA");
            b.AddBox(from + new Vector3(0, 0.5f, 0), new Vector3(0.08f, 1.0f, 0.08f));
            b.AddBox(to + new Vector3(0, 0.5f, 0), new Vector3(0.08f, 1.0f, 0.08f));
        }
        Barrier(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz));
        Barrier(new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz));
        Barrier(new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz));
        Barrier(new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz));
        foreach (var (x, z) in new[] { (-hx - 0.4f, -hz - 0.4f), (hx + 0.4f, -hz - 0.4f), (-hx - 0.4f, hz + 0.4f), (hx + 0.4f, hz + 0.4f) })
        {
            b.Color = Color.Hex("#F26B1D");
            b.AddCylinder(new Vector3(x, 0.15f, z), 0.2f, 0.04f, 0.7f, 8);
            b.Color = Color.White;
            b.AddCylinder(new Vector3(x, 0.5f, z), 0.1f, 0.075f, 0.12f, 8, caps: false);
        }
        return b.ToMesh("road-works");
    }
}
