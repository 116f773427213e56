/*
 * Turns the city plan into meshes and collision boxes, handed to the chunk store tile by tile, or
 * as wide meshes where a surface is too large for tiles. Dress is the single entry point and fixes
 * the order: asphalt first, then each block's land, the roundabout islands and the paint, then
 * whatever stands on them. The plan is only read here, and positions on it are 2D vectors whose Y
 * becomes world Z. Road surface lies at height 0 and land at Top, so drawn ground and collision
 * must agree on those two levels. Randomness starts from one seeded generator, so the order of
 * draws is part of the result.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

/// <summary>
/// Dresses the plan: land, kerbs and pavements, road paint, buildings, trees, lamps, stops and the depot,
/// written into the tiles of <see cref="CityChunks"/>.
/// </summary>
internal sealed partial class CityDresser
{
    /// <summary>
    /// Height of land and pavements above the road. The country strips, the block land and the
    /// resting boxes share it, so their surfaces meet without a step.
    /// </summary>
    private const float Top = CityPlan.KerbHeight;
    /// <summary>
    /// Paint floats 2.5 cm above the asphalt at height 0, so the two surfaces do not compete for
    /// the same depth.
    /// </summary>
    private const float PaintY = 0.025f;

    private static readonly Color Courtyard = Color.Hex("#7EA552");
    private static readonly Color PathColour = Color.Hex("#C9BFA8");
    private static readonly Color Water = Color.Hex("#5B8FB0");
    private static readonly Color Yard = Color.Hex("#A29E95");

    private readonly CityPlan _plan;
    private readonly CityChunks _chunks;
    private readonly CityProps _props;
    private readonly CityRandom _rng;

    public CityDresser(CityPlan plan, CityChunks chunks, CityProps props, int seed)
    {
        _plan = plan;
        _chunks = chunks;
        _props = props;
        _rng = new CityRandom(seed);
    }

    /// <summary>
    /// The blocks are visited twice: all land is laid in the first pass, and the second puts
    /// buildings and parks on it. The hills and the island trees use _rng before the forks below
    /// are taken, so moving those calls can change the random layout.
    /// </summary>
    public void Dress()
    {
        WorldGround();
        foreach (var block in _plan.Blocks)
        {
            Land(block);
        }
        foreach (var r in _plan.Roads.Roundabouts)
        {
            Island(r);
        }
        Markings();
        // One generator for buildings and one for greenery, each carried from block to block. The
        // order of blocks in the plan therefore decides which draws a block gets, while the two
        // kinds do not draw from the same object.
        var buildings = _rng.Fork(1);
        var greenery = _rng.Fork(2);
        foreach (var block in _plan.Blocks)
        {
            switch (block.Use)
            {
                case BlockUse.Buildings:
                    Buildings(block, buildings);
                    break;
                case BlockUse.Park:
                    Park(block, greenery);
                    break;
            }
        }
        StreetFurniture(greenery.Fork(3));
        Country(greenery.Fork(4));
        Stops();
        DepotYard();
        Railway();
    }

    // ------------------------------------------------------------------ ground

    private void WorldGround()
    {
        // Asphalt under the town, tile by tile; the land covers all of it but the roads. Outside the ring
        // the country's own ground reaches down to the roads, so none is needed there.
        var w = CityPlan.World;
        // The first rectangle reaches 40 m past the outermost grid lines; the second covers the
        // yard and the 60 m before it, where the depot's road comes in.
        var regions = new (Vector2 Min, Vector2 Max)[]
        {
            (new Vector2(_plan.X[0] - 40, _plan.Z[0] - 40), new Vector2(_plan.X[6] + 40, _plan.Z[6] + 40)),
            (_plan.YardMin - new Vector2(5, 60), _plan.YardMax + new Vector2(5, 5)),
        };
        var size = CityChunks.TileSize;
        foreach (var (rMin, rMax) in regions)
        {
            // Starts on the tile border at or below the region's edge, and each tile is then
            // clipped to the region. With 100 m tiles and an edge at -340, the first tile would
            // begin at -400 and its quad at -340.
            for (var tx = MathF.Floor(rMin.X / size) * size; tx < rMax.X; tx += size)
            {
                for (var tz = MathF.Floor(rMin.Y / size) * size; tz < rMax.Y; tz += size)
                {
                    var qMin = Vector2.Max(rMin, new Vector2(tx, tz));
                    var qMax = Vector2.Min(rMax, new Vector2(tx + size, tz + size));
                    // Clipping can leave a sliver under 1 cm wide at a region's edge, which is not
                    // worth a mesh.
                    if (qMax.X - qMin.X < 0.01f || qMax.Y - qMin.Y < 0.01f)
                    {
                        continue;
                    }
                    var a = new MeshBuilder { Color = Palette.Asphalt };
                    // The yard's asphalt is sunk 2 mm so that it stays under the town's where the
                    // rectangles overlap. The region is recognised by exact equality with its
                    // corner, so this expression must match the one in the list above.
                    FlatQuad(a, qMin, qMax, rMin == _plan.YardMin - new Vector2(5, 60) ? -0.002f : 0f);
                    _chunks.Underlay((qMin + qMax) * 0.5f, a.ToMesh("asphalt"));
                }
            }
        }
        // Four strips frame the square from -w to w without overlapping: two run the full width
        // beyond it, and two fill the sides between them.
        var b = new MeshBuilder { Color = Palette.Grass.Shade(-0.04f) };
        const float far = 6000f;
        FlatQuad(b, new Vector2(-far, -far), new Vector2(far, -w), Top);
        FlatQuad(b, new Vector2(-far, w), new Vector2(far, far), Top);
        FlatQuad(b, new Vector2(-far, -w), new Vector2(-w, w), Top);
        FlatQuad(b, new Vector2(w, -w), new Vector2(far, w), Top);
        _chunks.Wide(b.ToMesh("world-ground"));
        // Distant hills round the horizon (seen at the higher draw distances).
        var hills = new MeshBuilder();
        var rng = _rng.Fork(9);
        for (var k = 0; k < 16; k++)
        {
            // Each hill has a sixteenth of a turn, 22.5 degrees, and strays at most 0.3 of that
            // either way. Neighbours thus stay at least 0.4 of a step, or 9 degrees, apart.
            var a = MathF.Tau * (k + rng.Range(-0.3f, 0.3f)) / 16;
            var dist = rng.Range(1350f, 1900f);
            var r = rng.Range(160f, 300f);
            hills.Color = Palette.Grass.Shade(rng.Range(-0.22f, -0.08f));
            // Squashes the sphere before turning and placing it, with its centre 8 m below ground.
            // A 300 m radius at scale 0.22 gives 66 m, so about 58 m shows. The draws are made in
            // reading order, so swapping them changes the skyline.
            hills.Matrix = Matrix4x4.CreateScale(1f, rng.Range(0.12f, 0.22f), rng.Range(0.7f, 1f)) * Matrix4x4.CreateRotationY(a)
                * Matrix4x4.CreateTranslation(MathF.Cos(a) * dist, -8f, MathF.Sin(a) * dist);
            hills.AddSphere(Vector3.Zero, r, 9, 5);
        }
        _chunks.Wide(hills.ToMesh("hills"));
        // The ground under every wheel.
        _chunks.Box(new Vector3(0, -0.5f, 0), new Vector3(2 * w + 400, 1f, 2 * w + 400));
    }

    /// <summary>
    /// Takes plan corners, so the Y of min and max is world Z. Texture coordinates run from 0 to 1
    /// across the quad whatever its size.
    /// </summary>
    private static void FlatQuad(MeshBuilder b, Vector2 min, Vector2 max, float y)
    {
        b.AddPolygon([new Vector3(min.X, y, min.Y), new Vector3(max.X, y, min.Y), new Vector3(max.X, y, max.Y), new Vector3(min.X, y, max.Y)],
            [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)], Vector3.UnitY);
    }

    /// <summary>A flat quad on the ground through four plan points.</summary>
    private static void Flat(MeshBuilder b, Vector2 a, Vector2 c, Vector2 d, Vector2 e, float y)
        => b.AddPolygon([Geo.V3(a, y), Geo.V3(c, y), Geo.V3(d, y), Geo.V3(e, y)], default, Vector3.UnitY);

    /// <summary>A flat polygon (counter-clockwise) on the ground at height <paramref name="y"/>.</summary>
    private static void FlatPolygon(MeshBuilder b, IReadOnlyList<Vector2> ccw, float y)
    {
        var tris = Polygon.Triangulate(ccw);
        // The builder may already hold other geometry, so the triangle indices, which count from 0
        // within this polygon, are shifted by the vertices already there.
        var first = b.VertexCount;
        foreach (var p in ccw)
        {
            b.AddVertex(Geo.V3(p, y), Vector3.UnitY, p * 0.1f);
        }
        for (var i = 0; i < tris.Count; i += 3)
        {
            // Counter-clockwise on the plan is clockwise seen from above in the engine's winding.
            b.AddTriangle(first + tris[i], first + tris[i + 2], first + tris[i + 1]);
        }
    }

    /// <summary>
    /// Works inwards from the block's outline in two strips, kerb stone and pavement, and then
    /// fills what is left. The inset outlines are paired with the original by index, so Geo.Inset
    /// has to give back the same number of points in the same order.
    /// </summary>
    private void Land(PlanBlock block)
    {
        var o = block.Outline;
        var pts = o.Points;
        var n = pts.Count;
        var kerbStone = Geo.Inset(pts, 0.25f);
        var inner = Geo.Inset(pts, CityPlan.Pavement);
        var interior = block.Use switch
        {
            BlockUse.Buildings => block.District == 0 ? Color.Hex("#948F84") : Courtyard,
            _ => Palette.Grass,
        };
        var country = block.Use == BlockUse.Country;
        // Country goes into a mesh of its own because it is stored as a wide mesh; other blocks
        // write into the shared builder of the tile at their centre.
        var b = country ? new MeshBuilder() : _chunks.Ground((block.Min + block.Max) * 0.5f);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var kerbed = o.Kerbed[i];
            if (kerbed)
            {
                b.Color = Palette.Kerb.Shade(-0.12f);
                var a = pts[i];
                var c = pts[j];
                // The right-hand side of an edge is outside only if the outline runs
                // counter-clockwise, which FlatPolygon needs as well.
                var outward = Geo.V3(Geo.Right(Geo.Normalize(c - a)));
                b.AddPolygon([Geo.V3(a, 0), Geo.V3(c, 0), Geo.V3(c, Top), Geo.V3(a, Top)], default, outward);
                _chunks.BoxAlong(a, c, CityPlan.Pavement, -0.2f, Top);
            }
            // Edges without a kerb still get both strips, in the interior's colour, so the land
            // reaches the outline without a gap.
            b.Color = kerbed ? Palette.Kerb : interior;
            Flat(b, pts[i], pts[j], kerbStone[j], kerbStone[i], Top);
            b.Color = kerbed ? Palette.Pavement : interior;
            Flat(b, kerbStone[i], kerbStone[j], inner[j], inner[i], Top);
        }
        b.Color = interior;
        FlatPolygon(b, inner, Top);
        if (country)
        {
            _chunks.Wide(b.ToMesh(block.Name));
            // The country's bounds enclose the town, so a box over them would cover the roads; it
            // gets hand-cut rectangles instead.
            foreach (var (min, max) in CountryRests())
            {
                RestBox(min, max);
            }
            return;
        }
        // The block's own ground to stand or drive on, inside its pavements.
        var clear = CornerClearance(block);
        var iMin = block.Min + new Vector2(CityPlan.Pavement);
        var iMax = block.Max - new Vector2(CityPlan.Pavement);
        RestBox(new Vector2(iMin.X, iMin.Y + clear), new Vector2(iMax.X, iMax.Y - clear));
        RestBox(new Vector2(iMin.X + clear, iMin.Y), new Vector2(iMax.X - clear, iMax.Y));
    }

    private void RestBox(Vector2 min, Vector2 max)
    {
        // Also catches negative sizes, which arise when the clearance takes more than a small
        // block has.
        if (max.X - min.X < 1 || max.Y - min.Y < 1)
        {
            return;
        }
        var c = (min + max) * 0.5f;
        // Spans from 0.2 m below the road up to Top, so the box overlaps the ground box beneath
        // it.
        _chunks.Box(new Vector3(c.X, (Top - 0.2f) * 0.5f, c.Y), new Vector3(max.X - min.X, Top + 0.2f, max.Y - min.Y));
    }

    /// <summary>How far the block's rounded corners reach in from its kerb rectangle's corners, at most.</summary>
    private static float CornerClearance(PlanBlock block)
    {
        // The corner radius is the least value. For each corner the nearest end of a straight run
        // shows how far the rounding reaches, and the largest of these wins. A distance of 12 m
        // with a 4 m pavement gives 12 - 4 + 0.5 = 8.5 m.
        var worst = CityPlan.CornerRadius;
        var corners = new[] { block.Min, new Vector2(block.Max.X, block.Min.Y), block.Max, new Vector2(block.Min.X, block.Max.Y) };
        foreach (var c in corners)
        {
            var nearest = float.MaxValue;
            foreach (var run in block.Outline.Runs)
            {
                nearest = MathF.Min(nearest, MathF.Min(Vector2.Distance(run.Start, c), Vector2.Distance(run.End, c)));
            }
            // With no run ending within 80 m, the corner says nothing useful about rounding and is
            // left out, as is the starting float.MaxValue.
            if (nearest < 80)
            {
                worst = MathF.Max(worst, nearest);
            }
        }
        return MathF.Max(0, worst - CityPlan.Pavement + 0.5f);
    }

    /// <summary>Rectangles of open country to drive on, clear of the ring, the depot and its road.</summary>
    private IEnumerable<(Vector2 Min, Vector2 Max)> CountryRests()
    {
        // The first four rectangles surround the town and yard, the next two flank the yard, and
        // the last two lie either side of the depot's road, leaving x from -6 to 6 open. Moving
        // the ring, yard or road means checking that these still stay clear.
        var w = CityPlan.World - 1;
        var x0 = _plan.X[0] - 10;
        var x6 = _plan.X[6] + 10;
        var z0 = _plan.Z[0] - 10;
        var z6 = _plan.Z[6] + 10;
        var y0 = _plan.YardMin;
        var y1 = _plan.YardMax;
        yield return (new Vector2(-w, -w), new Vector2(x0, w));
        yield return (new Vector2(x6, -w), new Vector2(w, w));
        yield return (new Vector2(x0, -w), new Vector2(x6, z0));
        yield return (new Vector2(x0, y1.Y + 1), new Vector2(x6, w));
        yield return (new Vector2(x0, z6), new Vector2(y0.X - 1, y1.Y + 1));
        yield return (new Vector2(y1.X + 1, z6), new Vector2(x6, y1.Y + 1));
        yield return (new Vector2(y0.X - 1, z6 + 14), new Vector2(-6, y0.Y - 1));
        yield return (new Vector2(6, z6 + 14), new Vector2(y1.X + 1, y0.Y - 1));
    }

    /// <summary>
    /// Builds three concentric circles of 28 points, joined index by index: kerb edge, kerb stone
    /// and planted bed. All lie 5 cm above ordinary land.
    /// </summary>
    private void Island(Roundabout r)
    {
        var c = Geo.Flat(r.Centre);
        var ring = Geo.Circle(c, r.IslandRadius, 28);
        var stone = Geo.Circle(c, r.IslandRadius - 0.3f, 28);
        var bed = Geo.Circle(c, r.IslandRadius - 2.2f, 28);
        var b = _chunks.Ground(c);
        for (var i = 0; i < ring.Count; i++)
        {
            var j = (i + 1) % ring.Count;
            b.Color = Palette.Kerb.Shade(-0.12f);
            var outward = Geo.V3(Geo.Right(Geo.Normalize(ring[j] - ring[i])));
            b.AddPolygon([Geo.V3(ring[i], 0), Geo.V3(ring[j], 0), Geo.V3(ring[j], Top + 0.05f), Geo.V3(ring[i], Top + 0.05f)], default, outward);
            b.Color = Palette.Kerb;
            Flat(b, ring[i], ring[j], stone[j], stone[i], Top + 0.05f);
            b.Color = Palette.Grass;
            Flat(b, stone[i], stone[j], bed[j], bed[i], Top + 0.05f);
            _chunks.BoxAlong(ring[i], ring[j], 2f, -0.2f, Top + 0.05f);
        }
        b.Color = Palette.Grass.Shade(-0.05f);
        FlatPolygon(b, bed, Top + 0.05f);
        // A square with a half side of 0.7 radii has its corners at about 0.99 radii, so it just
        // fits inside the island.
        RestBox(c - new Vector2(r.IslandRadius * 0.7f), c + new Vector2(r.IslandRadius * 0.7f));
        // What stands on the island.
        var s = _chunks.Solid(c);
        // A low clipped hedge just inside the kerb: a bus that cuts across the island runs into it.
        var hedge = Geo.Circle(c, r.IslandRadius - 1.1f, 28);
        for (var i = 0; i < hedge.Count; i++)
        {
            var j = (i + 1) % hedge.Count;
            var mid = (hedge[i] + hedge[j]) * 0.5f;
            var along = hedge[j] - hedge[i];
            s.Color = Palette.Tree.Shade(i % 2 == 0 ? 0.04f : -0.03f);
            s.Matrix = Geo.YawTo(along) * Matrix4x4.CreateTranslation(Geo.V3(mid, Top + 0.45f));
            // The extra 0.25 m makes neighbouring pieces overlap, which closes the wedges where
            // they meet at an angle.
            s.AddRoundedBox(Vector3.Zero, new Vector3(0.9f, 0.9f, along.Length() + 0.25f), 0.18f);
            // The builder is shared by the tile, so a matrix left set would displace whatever is
            // added next.
            s.Matrix = Matrix4x4.Identity;
            _chunks.BoxAlong(hedge[i] + Geo.Right(Geo.Normalize(along)) * 0.45f, hedge[j] + Geo.Right(Geo.Normalize(along)) * 0.45f, 0.9f, Top, Top + 0.9f);
        }
        // Chosen by the node's name: renaming it in the plan swaps the monument for the tree
        // below.
        if (r.Node.Name == "Central Circus")
        {
            s.Color = Color.Hex("#B9B2A4");
            s.AddBox(Geo.V3(c, 0.7f), new Vector3(3.6f, 1.1f, 3.6f));
            s.Color = Color.Hex("#CFC8BA");
            s.AddBox(Geo.V3(c, 4.2f), new Vector3(1.8f, 6f, 1.8f));
            s.Color = Color.Hex("#8E8676");
            s.AddBox(Geo.V3(c, 7.5f), new Vector3(2.3f, 0.6f, 2.3f));
            s.Color = Color.Hex("#5E7F6E");
            s.AddCylinder(Geo.V3(c, 8.6f), 1.3f, 0f, 1.8f, 4);
            s.SubMesh = CityMaterials.GlowSlot;
            s.Color = Color.Hex("#F4EEDC");
            // The shaft is 1.8 m wide, so 0.91 from its middle is just past each face at 0.9.
            // These pieces use the glow slot, and SubMesh must go back to 0 afterwards for the
            // tile's other geometry.
            foreach (var (dx, dz) in new[] { (0.91f, 0f), (-0.91f, 0f), (0f, 0.91f), (0f, -0.91f) })
            {
                s.AddCylinder(Geo.V3(c + new Vector2(dx, dz), 6.2f), 0.55f, 0.05f, 8);
            }
            s.SubMesh = 0;
            _chunks.Box(Geo.V3(c, 3f), new Vector3(3.6f, 6f, 3.6f));
            var flowers = new[] { Color.Hex("#D9534F"), Color.Hex("#F2C230"), Color.Hex("#E8E1D3"), Color.Hex("#B05FA0") };
            // Fourteen bushes over four colours make three full rounds and two more, so the first
            // two colours appear four times and the others three.
            for (var k = 0; k < 14; k++)
            {
                var a = MathF.Tau * k / 14;
                var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r.IslandRadius - 3.4f);
                _chunks.Detail(_props.Bush, _props.PlainBush, Matrix4x4.CreateScale(0.55f) * Matrix4x4.CreateTranslation(Geo.V3(p, Top)), flowers[k % flowers.Length]);
            }
        }
        else
        {
            PlaceTree(_rng, c, 0, scale: 1.35f, collider: true);
            for (var k = 0; k < 7; k++)
            {
                var a = MathF.Tau * k / 7 + 0.3f;
                var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r.IslandRadius - 3.6f);
                _chunks.Detail(_props.Bush, _props.PlainBush, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(Geo.V3(p, Top)), Color.White);
            }
        }
    }
}
