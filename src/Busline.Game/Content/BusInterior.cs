using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>A side window of a bus body: which side (−1 left, +1 right), its height and its length.</summary>
internal readonly record struct WindowOpening(int Side, float Bottom, float Top, float Z0, float Z1);

/// <summary>The rear window of a bus body, centred across its back.</summary>
internal readonly record struct RearOpening(float HalfWidth, float Bottom, float Top);

/// <summary>
/// The see-through part of a bus body: each body section with openings cut in its sides behind the side
/// windows, a thin wall round each opening, and the inside a passenger sees — floor, ceiling, end walls,
/// upper decks and the backs of the seats (<see cref="BusSeats"/>) — so the people sitting inside show
/// through the glass.
/// </summary>
internal static class BusInterior
{
    private const float Wall = 0.05f;

    private static readonly Color Floor = Color.Hex("#3A3D42");
    private static readonly Color Ceiling = Color.Hex("#D9DAD4");
    private static readonly Color Walls = Color.Hex("#7D8288");
    private static readonly Color SeatFabric = Color.Hex("#2F4F7F");

    /// <summary>
    /// Adds one body section (a bevelled box) to <paramref name="b"/>: its paint in <paramref name="paintSlot"/>,
    /// the opening walls in <paramref name="sealSlot"/> and the inside in <paramref name="insideSlot"/>.
    /// A section without openings is the plain bevelled box.
    /// </summary>
    public static void Section(MeshBuilder b, Vector3 centre, Vector3 size, float bevel, IReadOnlyList<WindowOpening> openings, RearOpening? rear,
        IReadOnlyList<BusSeat> seats, int paintSlot, int sealSlot, int insideSlot)
    {
        var h = size / 2;
        var mine = openings.Where(o => o.Z0 >= centre.Z - h.Z && o.Z1 <= centre.Z + h.Z && o.Top <= centre.Y + h.Y).ToList();
        b.SubMesh = paintSlot;
        if (mine.Count == 0 && rear is null)
        {
            b.AddRoundedBox(centre, size, bevel);
            return;
        }

        // The bevelled box without the flat faces that get openings, then those faces with the openings left out.
        var sides = mine.Select(o => o.Side).Distinct().ToArray();
        var shell = new MeshBuilder();
        shell.AddRoundedBox(centre, size, bevel);
        b.AddMesh(WithoutFaces(shell.ToMesh(), sides, rear is not null), Matrix4x4.Identity, Color.White, paintSlot);
        var back = centre.Z - h.Z;
        if (rear is { } r)
        {
            var bx = h.X - bevel;
            b.SubMesh = paintSlot;
            b.Color = Color.White;
            EndFace(b, back, -1, bx, centre.Y - h.Y + bevel, centre.Y + h.Y - bevel, r);
            b.SubMesh = sealSlot;
            var zi = back + Wall;
            Quad(b, new(-r.HalfWidth, r.Bottom, back), new(r.HalfWidth, r.Bottom, back), new(r.HalfWidth, r.Bottom, zi), new(-r.HalfWidth, r.Bottom, zi), Vector3.UnitY);
            Quad(b, new(-r.HalfWidth, r.Top, back), new(r.HalfWidth, r.Top, back), new(r.HalfWidth, r.Top, zi), new(-r.HalfWidth, r.Top, zi), -Vector3.UnitY);
            Quad(b, new(-r.HalfWidth, r.Bottom, back), new(-r.HalfWidth, r.Top, back), new(-r.HalfWidth, r.Top, zi), new(-r.HalfWidth, r.Bottom, zi), Vector3.UnitX);
            Quad(b, new(r.HalfWidth, r.Bottom, back), new(r.HalfWidth, r.Top, back), new(r.HalfWidth, r.Top, zi), new(r.HalfWidth, r.Bottom, zi), -Vector3.UnitX);
        }
        var faceY0 = centre.Y - h.Y + MathF.Min(bevel, h.Y * 0.95f);
        var faceY1 = centre.Y + h.Y - MathF.Min(bevel, h.Y * 0.95f);
        var faceZ0 = centre.Z - h.Z + bevel;
        var faceZ1 = centre.Z + h.Z - bevel;
        foreach (var side in sides)
        {
            var holes = mine.Where(o => o.Side == side).ToList();
            b.SubMesh = paintSlot;
            b.Color = Color.White;
            Face(b, side * h.X, side, faceY0, faceY1, faceZ0, faceZ1, holes);

            // The wall's thickness round each opening.
            b.SubMesh = sealSlot;
            var xo = side * h.X;
            var xi = side * (h.X - Wall);
            foreach (var o in holes)
            {
                Quad(b, new(xo, o.Bottom, o.Z0), new(xi, o.Bottom, o.Z0), new(xi, o.Bottom, o.Z1), new(xo, o.Bottom, o.Z1), Vector3.UnitY);
                Quad(b, new(xo, o.Top, o.Z0), new(xi, o.Top, o.Z0), new(xi, o.Top, o.Z1), new(xo, o.Top, o.Z1), -Vector3.UnitY);
                Quad(b, new(xo, o.Bottom, o.Z0), new(xi, o.Bottom, o.Z0), new(xi, o.Top, o.Z0), new(xo, o.Top, o.Z0), Vector3.UnitZ);
                Quad(b, new(xo, o.Bottom, o.Z1), new(xi, o.Bottom, o.Z1), new(xi, o.Top, o.Z1), new(xo, o.Top, o.Z1), -Vector3.UnitZ);
            }
        }

        // The inside, facing inwards.
        b.SubMesh = insideSlot;
        var x = h.X - Wall;
        var y0 = centre.Y - h.Y + 0.15f;
        var y1 = centre.Y + h.Y - 0.06f;
        var z0 = rear is null ? centre.Z - h.Z + 0.12f : back + Wall;
        var z1 = centre.Z + h.Z - 0.12f;
        b.Color = Floor;
        Quad(b, new(-x, y0, z0), new(x, y0, z0), new(x, y0, z1), new(-x, y0, z1), Vector3.UnitY);
        b.Color = Ceiling;
        Quad(b, new(-x, y1, z0), new(x, y1, z0), new(x, y1, z1), new(-x, y1, z1), -Vector3.UnitY);
        b.Color = Walls;
        if (rear is { } inner)
        {
            EndFace(b, z0, 1, x, y0, y1, inner);
        }
        else
        {
            Quad(b, new(-x, y0, z0), new(x, y0, z0), new(x, y1, z0), new(-x, y1, z0), Vector3.UnitZ);
        }
        Quad(b, new(-x, y0, z1), new(x, y0, z1), new(x, y1, z1), new(-x, y1, z1), -Vector3.UnitZ);
        foreach (var side in new[] { -1, 1 })
        {
            Face(b, side * x, -side, y0, y1, z0, z1, mine.Where(o => o.Side == side).ToList());
        }

        // An upper deck: its floor just above the lower windows, the lower deck's ceiling under it.
        var bands = mine.Select(o => (o.Bottom, o.Top)).Distinct().OrderBy(t => t.Bottom).ToList();
        for (var i = 1; i < bands.Count; i++)
        {
            var deck = bands[i - 1].Top + 0.02f;
            b.Color = Floor;
            Quad(b, new(-x, deck, z0), new(x, deck, z0), new(x, deck, z1), new(-x, deck, z1), Vector3.UnitY);
            b.Color = Ceiling;
            Quad(b, new(-x, deck - 0.01f, z0), new(x, deck - 0.01f, z0), new(x, deck - 0.01f, z1), new(-x, deck - 0.01f, z1), -Vector3.UnitY);
        }

        // Seat backs: their tops show just above the window sills.
        b.Color = SeatFabric;
        foreach (var seat in seats)
        {
            var p = seat.Position;
            if (p.Z > z0 && p.Z < z1 && p.Y > y0 && p.Y < y1)
            {
                b.AddBox(new Vector3(p.X, p.Y + 0.31f, p.Z - 0.17f), new Vector3(0.42f, 0.62f, 0.07f));
            }
        }
        b.Color = Color.White;
    }

    /// <summary>A flat face at <paramref name="x"/> facing <paramref name="facing"/> along x, with rectangles left open.</summary>
    private static void Face(MeshBuilder b, float x, int facing, float y0, float y1, float z0, float z1, List<WindowOpening> holes)
    {
        var ys = new SortedSet<float> { y0, y1 };
        foreach (var o in holes)
        {
            ys.Add(Math.Clamp(o.Bottom, y0, y1));
            ys.Add(Math.Clamp(o.Top, y0, y1));
        }
        var edges = ys.ToList();
        var normal = new Vector3(facing, 0, 0);
        for (var i = 0; i + 1 < edges.Count; i++)
        {
            var ya = edges[i];
            var yb = edges[i + 1];
            var mid = (ya + yb) / 2;
            var z = z0;
            foreach (var o in holes.Where(o => o.Bottom <= mid && o.Top >= mid).OrderBy(o => o.Z0))
            {
                if (o.Z0 > z)
                {
                    Quad(b, new(x, ya, z), new(x, yb, z), new(x, yb, o.Z0), new(x, ya, o.Z0), normal);
                }
                z = MathF.Max(z, o.Z1);
            }
            if (z < z1)
            {
                Quad(b, new(x, ya, z), new(x, yb, z), new(x, yb, z1), new(x, ya, z1), normal);
            }
        }
    }

    /// <summary>A flat face across z = <paramref name="z"/> facing <paramref name="facing"/> along z, with the rear window left open.</summary>
    private static void EndFace(MeshBuilder b, float z, int facing, float x, float y0, float y1, RearOpening o)
    {
        var n = new Vector3(0, 0, facing);
        Quad(b, new(-x, y0, z), new(-x, o.Bottom, z), new(x, o.Bottom, z), new(x, y0, z), n);
        Quad(b, new(-x, o.Top, z), new(-x, y1, z), new(x, y1, z), new(x, o.Top, z), n);
        Quad(b, new(-x, o.Bottom, z), new(-x, o.Top, z), new(-o.HalfWidth, o.Top, z), new(-o.HalfWidth, o.Bottom, z), n);
        Quad(b, new(o.HalfWidth, o.Bottom, z), new(o.HalfWidth, o.Top, z), new(x, o.Top, z), new(x, o.Bottom, z), n);
    }

    private static void Quad(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e, Vector3 outward)
    {
        Span<Vector3> q = [a, c, d, e];
        b.AddPolygon(q, default, outward);
    }

    /// <summary>A copy of a bevelled box's mesh without its flat faces towards the given sides of x (and its back).</summary>
    private static Mesh WithoutFaces(Mesh box, int[] sides, bool back)
    {
        var kept = new List<ushort>(box.IndexCount);
        var idx = box.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var n = box.Normals[idx[i]];
            if ((MathF.Abs(n.X) > 0.999f && sides.Contains(MathF.Sign(n.X))) || (back && n.Z < -0.999f))
            {
                continue;
            }
            kept.Add(idx[i]);
            kept.Add(idx[i + 1]);
            kept.Add(idx[i + 2]);
        }
        var mesh = new Mesh("bus-shell");
        mesh.SetData(box.Positions, box.Normals, box.Uvs, box.Colors, [.. kept]);
        return mesh;
    }
}
