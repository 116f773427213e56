using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>A painted bay as the art sees it: middle, heading (from the mouth to the end), width and length, kerbside or nose-in.</summary>
public readonly record struct BayPaint(Vector3 Center, float Heading, Vector2 Size, bool Kerbside);

/// <summary>
/// The parking career's training ground away from the city: a fenced asphalt yard with its bays painted on
/// the ground, light masts, an office cabin and a shed by the gate, grass and trees all round. The yard's
/// art is a few merged meshes; the fence's colliders come from the scene.
/// </summary>
public static class TrainingGroundArt
{
    public const float FenceHeight = 2.2f;

    [SharedAcrossRuns]
    private static Material? _mesh;

    /// <summary>The fence's chain-link panels, see-through.</summary>
    public static Material ChainLink => _mesh ??= new Material("chain-link", new Color(0.55f, 0.6f, 0.62f, 0.35f)) { DoubleSided = true };

    /// <summary>Builds the yard (inside ±<paramref name="halfWidth"/> by ±<paramref name="halfDepth"/>) and its bays under <paramref name="parent"/>.</summary>
    public static void Build(GameObject parent, float halfWidth, float halfDepth, IReadOnlyList<BayPaint> bays)
    {
        var rng = new Random(11);
        Stages.Merged(parent, "Ground", ParkingProps.Plain, b => Ground(b, halfWidth, halfDepth, rng));
        Stages.Merged(parent, "Markings", ParkingProps.Plain, b =>
        {
            for (var i = 0; i < bays.Count; i++)
            {
                Bay(b, bays[i], i + 1);
            }
            YardLines(b, halfWidth, halfDepth);
        }).GetComponent<MeshRenderer>()!.CastShadows = false;
        Stages.Merged(parent, "FenceFrame", ParkingProps.Plain, b => FenceFrame(b, halfWidth, halfDepth));
        Stages.Merged(parent, "FenceMesh", ChainLink, b => FenceMesh(b, halfWidth, halfDepth)).GetComponent<MeshRenderer>()!.CastShadows = false;
        Stages.Merged(parent, "Buildings", ParkingProps.Plain, b => Buildings(b, halfWidth, halfDepth));
        Stages.Merged(parent, "Masts", ParkingProps.Plain, b => Masts(b, halfWidth, halfDepth));
        var props = new CityProps();
        Stages.Merged(parent, "Trees", ParkingProps.Plain, b => Trees(b, props, halfWidth, halfDepth, rng));
    }

    private static void Ground(MeshBuilder b, float hw, float hd, Random rng)
    {
        // Each layer only where the one above it is not, so no ground pixel is drawn twice (a software
        // rasteriser pays for every layer): grass round the pavement, pavement round the yard, the yard.
        const float far = 900f;
        var (px, pz) = (hw + 4f, hd + 4f);
        var (ax, az) = (hw + 1f, hd + 1f);
        const float road = 6f;
        b.Color = Palette.Grass.Shade(-0.04f);
        ParkingProps.Flat(b, -far, pz, far, far, 0f);
        ParkingProps.Flat(b, -far, -far, far, -pz, 0f);
        ParkingProps.Flat(b, px, -pz, far, pz, 0f);
        ParkingProps.Flat(b, -far, road, -px, pz, 0f);
        ParkingProps.Flat(b, -far, -pz, -px, -road, 0f);
        // A road leads off to the city from the gate on the west side.
        b.Color = Palette.Asphalt.Shade(-0.03f);
        ParkingProps.Flat(b, -far, -road, -px, road, 0f);
        b.Color = Palette.LanePaint;
        for (var x = -px - 6f; x > -far; x -= 9f)
        {
            ParkingProps.Flat(b, x - 4.5f, -0.08f, x, 0.08f, 0.004f);
        }
        b.Color = Palette.Pavement;
        ParkingProps.Flat(b, -px, az, px, pz, 0f);
        ParkingProps.Flat(b, -px, -pz, px, -az, 0f);
        ParkingProps.Flat(b, ax, -az, px, az, 0f);
        ParkingProps.Flat(b, -px, -az, -ax, az, 0f);
        b.Color = Palette.Asphalt;
        ParkingProps.Flat(b, -ax, -az, ax, az, 0f);
        // Repaired patches make the tarmac read as a used yard.
        for (var i = 0; i < 14; i++)
        {
            var x = (float)(rng.NextDouble() * 2 - 1) * (hw - 8);
            var z = (float)(rng.NextDouble() * 2 - 1) * (hd - 8);
            var w = 2f + (float)rng.NextDouble() * 5f;
            var l = 2f + (float)rng.NextDouble() * 6f;
            b.Color = Palette.Asphalt.Shade(rng.Next(2) == 0 ? -0.035f : 0.03f);
            ParkingProps.Flat(b, x - w / 2, z - l / 2, x + w / 2, z + l / 2, 0.004f);
        }
    }

    private static void YardLines(MeshBuilder b, float hw, float hd)
    {
        // A yellow line a metre inside the fence: the edge of the driving area.
        b.Color = Palette.LaneYellow;
        const float y = 0.008f;
        const float w = 0.15f;
        var (x0, z0, x1, z1) = (-hw + 1.2f, -hd + 1.2f, hw - 1.2f, hd - 1.2f);
        ParkingProps.Flat(b, x0, z0, x1, z0 + w, y);
        ParkingProps.Flat(b, x0, z1 - w, x1, z1, y);
        ParkingProps.Flat(b, x0, z0, x0 + w, z1, y);
        ParkingProps.Flat(b, x1 - w, z0, x1, z1, y);
    }

    private static void Bay(MeshBuilder b, BayPaint bay, int number)
    {
        var r = bay.Heading * MathUtil.Deg2Rad;
        var f = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(f.Z, 0, -f.X);
        var (hw, hl) = (bay.Size.X / 2, bay.Size.Y / 2);
        Vector3 P(float x, float z) => bay.Center + right * x + f * z;
        const float line = 0.16f;
        const float y = 0.012f;
        b.Color = Palette.LanePaint;
        if (bay.Kerbside)
        {
            // A long box along the kerb: the street side and both ends painted, the kerb side left to the kerb.
            ParkingProps.Stripe(b, P(-hw, -hl), P(-hw, hl), line, y);
            ParkingProps.Stripe(b, P(-hw, -hl), P(hw, -hl), line, y);
            ParkingProps.Stripe(b, P(-hw, hl), P(hw, hl), line, y);
        }
        else
        {
            ParkingProps.Stripe(b, P(-hw, -hl), P(-hw, hl), line, y);
            ParkingProps.Stripe(b, P(hw, -hl), P(hw, hl), line, y);
            ParkingProps.Stripe(b, P(-hw, hl), P(hw, hl), line, y);
        }
        // The bay's number and BUS near its end (read from the mouth).
        var text = number.ToString(CultureInfo.InvariantCulture);
        var up = bay.Kerbside ? -right : f;
        var across = bay.Kerbside ? f : right;
        var at = bay.Kerbside ? P(0, -hl + 2.2f) : P(0, hl - 2.4f);
        BlockFont.Paint(b, text, at, across, up, Vector3.UnitY, 0.22f, 0.26f, Palette.LanePaint);
        BlockFont.Paint(b, "BUS", bay.Kerbside ? P(0, 0) : P(0, -1.5f), across, up, Vector3.UnitY, 0.16f, 0.2f, Palette.LaneYellow);
    }

    private static void FenceFrame(MeshBuilder b, float hw, float hd)
    {
        var (x0, z0, x1, z1) = (-hw - 0.3f, -hd - 0.3f, hw + 0.3f, hd + 0.3f);
        Vector3[] corners = [new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1)];
        for (var s = 0; s < 4; s++)
        {
            var a = corners[s];
            var c = corners[(s + 1) % 4];
            var d = c - a;
            var n = Math.Max(1, (int)MathF.Round(d.Length() / 3f));
            b.Color = ParkingProps.Metal;
            for (var i = 0; i <= n; i++)
            {
                var p = a + d * (i / (float)n);
                b.AddCylinder(p + new Vector3(0, FenceHeight / 2, 0), 0.05f, FenceHeight, 6, caps: false);
            }
            foreach (var h in new[] { 0.1f, FenceHeight - 0.05f })
            {
                var mid = (a + c) / 2 + new Vector3(0, h, 0);
                var horizontal = MathF.Abs(d.X) > MathF.Abs(d.Z);
                b.AddBox(mid, horizontal ? new Vector3(d.Length(), 0.06f, 0.06f) : new Vector3(0.06f, 0.06f, d.Length()));
            }
            // A low concrete plinth under the mesh.
            b.Color = ParkingProps.Concrete;
            var m = (a + c) / 2 + new Vector3(0, 0.1f, 0);
            b.AddBox(m, MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(d.Length() + 0.3f, 0.2f, 0.25f) : new Vector3(0.25f, 0.2f, d.Length() + 0.3f));
        }
        // The closed gate on the west side: two swinging leaves with a yellow frame.
        b.Color = ParkingProps.HazardYellow;
        b.AddBox(new Vector3(x0, 1.2f, -5.5f), new Vector3(0.16f, 2.4f, 0.16f));
        b.AddBox(new Vector3(x0, 1.2f, 5.5f), new Vector3(0.16f, 2.4f, 0.16f));
        b.AddBox(new Vector3(x0 - 0.05f, 1.9f, 0), new Vector3(0.08f, 0.1f, 11f));
        b.AddBox(new Vector3(x0 - 0.05f, 0.5f, 0), new Vector3(0.08f, 0.1f, 11f));
    }

    private static void FenceMesh(MeshBuilder b, float hw, float hd)
    {
        var (x0, z0, x1, z1) = (-hw - 0.3f, -hd - 0.3f, hw + 0.3f, hd + 0.3f);
        const float lo = 0.2f;
        const float hi = FenceHeight - 0.05f;
        b.AddQuad(new Vector3(x0, lo, z0), new Vector3(x0, hi, z0), new Vector3(x1, hi, z0), new Vector3(x1, lo, z0));
        b.AddQuad(new Vector3(x1, lo, z1), new Vector3(x1, hi, z1), new Vector3(x0, hi, z1), new Vector3(x0, lo, z1));
        b.AddQuad(new Vector3(x1, lo, z0), new Vector3(x1, hi, z0), new Vector3(x1, hi, z1), new Vector3(x1, lo, z1));
        b.AddQuad(new Vector3(x0, lo, z1), new Vector3(x0, hi, z1), new Vector3(x0, hi, z0), new Vector3(x0, lo, z0));
    }

    private static void Buildings(MeshBuilder b, float hw, float hd)
    {
        // The instructors' office: a cabin with windows beside the gate, outside the fence.
        var office = new Vector3(-hw - 14f, 0, -16f);
        b.Color = Color.Hex("#E8E1D3");
        b.AddBox(office + new Vector3(0, 1.5f, 0), new Vector3(6f, 3f, 12f));
        b.Color = Color.Hex("#2F4A63");
        b.AddBox(office + new Vector3(0, 3.1f, 0), new Vector3(6.4f, 0.2f, 12.4f));
        b.Color = Palette.Window;
        for (var k = 0; k < 4; k++)
        {
            b.AddBox(office + new Vector3(3.01f, 1.7f, -4.2f + k * 2.8f), new Vector3(0.04f, 1.1f, 1.6f));
        }
        b.Color = Palette.Primary;
        b.AddBox(office + new Vector3(3.02f, 1.05f, 5.2f), new Vector3(0.04f, 2.1f, 1.0f));
        // The maintenance shed: a tall grey hall with a roller door and a red band.
        var shed = new Vector3(-hw - 18f, 0, 24f);
        b.Color = Color.Hex("#8FA6B8");
        b.AddBox(shed + new Vector3(0, 4f, 0), new Vector3(16f, 8f, 22f));
        b.Color = Color.Hex("#5E6B78");
        b.AddBox(shed + new Vector3(0, 8.3f, 0), new Vector3(16.6f, 0.6f, 22.6f));
        b.Color = Color.Hex("#C97B5A");
        b.AddBox(shed + new Vector3(8.01f, 6.6f, 0), new Vector3(0.05f, 0.6f, 22f));
        b.Color = Color.Hex("#9C8F80");
        b.AddBox(shed + new Vector3(8.02f, 2.6f, -4f), new Vector3(0.05f, 5.2f, 6f));
        b.AddBox(shed + new Vector3(8.02f, 2.6f, 5f), new Vector3(0.05f, 5.2f, 6f));
        BlockFont.Paint(b, "DEPOT", shed + new Vector3(8.05f, 7.1f, 0), new Vector3(0, 0, 1), Vector3.UnitY, Vector3.UnitX, 0.22f, 0.22f, Color.White);
        // Far buildings of the town on the horizon, beyond the trees.
        var far = new Random(5);
        for (var i = 0; i < 18; i++)
        {
            var a = i / 18f * MathF.Tau;
            var d = 260f + (float)far.NextDouble() * 120f;
            var h = 12f + (float)far.NextDouble() * 34f;
            var w = 18f + (float)far.NextDouble() * 20f;
            b.Color = Palette.Facades[far.Next(Palette.Facades.Length)].Shade(-0.05f);
            b.AddBox(new Vector3(MathF.Sin(a) * d, h / 2, MathF.Cos(a) * d * 0.9f), new Vector3(w, h, w * 0.8f));
        }
    }

    private static void Masts(MeshBuilder b, float hw, float hd)
    {
        foreach (var (x, z) in new[] { (-hw - 2f, -hd - 2f), (hw + 2f, -hd - 2f), (hw + 2f, hd + 2f), (-hw - 2f, hd + 2f), (0f, hd + 2.5f), (0f, -hd - 2.5f) })
        {
            var p = new Vector3(x, 0, z);
            b.Color = ParkingProps.Metal;
            b.AddCylinder(p + new Vector3(0, 7f, 0), 0.22f, 0.12f, 14f, 8, caps: false);
            b.Color = Color.Hex("#33373D");
            b.AddBox(p + new Vector3(0, 14.2f, 0), new Vector3(1.8f, 0.5f, 0.5f));
            b.Color = Color.Hex("#FFF2CC");
            b.AddBox(p + new Vector3(0, 13.93f, 0), new Vector3(1.6f, 0.05f, 0.4f));
        }
    }

    private static void Trees(MeshBuilder b, CityProps props, float hw, float hd, Random rng)
    {
        for (var i = 0; i < 90; i++)
        {
            var side = i % 4;
            var t = (float)rng.NextDouble() * 2 - 1;
            var off = 12f + (float)rng.NextDouble() * 40f;
            var p = side switch
            {
                0 => new Vector3(t * (hw + 40), 0, hd + off),
                1 => new Vector3(t * (hw + 40), 0, -hd - off),
                2 => new Vector3(hw + off, 0, t * (hd + 40)),
                _ => new Vector3(-hw - off - 20f, 0, t * (hd + 40)),
            };
            if (side == 3 && MathF.Abs(p.Z) < 12f)
            {
                continue; // the road to the gate
            }
            var scale = 0.85f + (float)rng.NextDouble() * 0.5f;
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.Tau) * Matrix4x4.CreateTranslation(p);
            b.AddMesh(props.Trees[rng.Next(props.Trees.Length)], m, Color.White);
        }
    }
}
