/*
 * Fills a town block with buildings and trees, writing merged solid geometry and box colliders
 * into the chunks. Buildings proposes plots in order of priority: plain corners, then rows along
 * the four sides, then the yard, with trees last. TryBuilding accepts a plot only if it lies
 * inside the pavement's inner edge and clear of the bus bays and the plots already in the shared
 * placed list, then draws walls, roof and perhaps an awning. The random draws form one sequence,
 * so adding, removing or reordering one changes what follows it for the same seed.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

internal sealed partial class CityDresser
{
    /// <summary>
    /// Metres by district, used in three places that must agree: the side of a corner building, the
    /// length a row leaves free at both ends, and the distance from the pavement to the yard.
    /// </summary>
    private static float MaxDepth(PlanBlock block) => block.District switch { 0 => 24f, 1 => 21f, _ => 15f };

    private static readonly Color[] RoofColours = [Color.Hex("#7B7A76"), Color.Hex("#6C6F73"), Color.Hex("#86807A")];
    private static readonly Color[] TileRoofs = [Color.Hex("#A5543A"), Color.Hex("#8E4A36"), Color.Hex("#5A5F66"), Color.Hex("#7A5A44")];
    private static readonly Color[] Awnings = [Color.Hex("#B8433A"), Color.Hex("#3E7D5A"), Color.Hex("#2F5E8C"), Color.Hex("#C9A13B"), Color.Hex("#E8E1D3")];

    /// <summary>Rows of buildings behind the pavements, corner buildings where the corner allows, trees in the yards behind.</summary>
    private void Buildings(PlanBlock block, CityRandom rng)
    {
        var inner = Geo.Inset(block.Outline.Points, CityPlan.Pavement);
        var reserved = Reserved(block);
        var iMin = block.Min + new Vector2(CityPlan.Pavement);
        var iMax = block.Max - new Vector2(CityPlan.Pavement);
        var placed = new List<(Vector2 Min, Vector2 Max)>();
        foreach (var corner in block.PlainCorners)
        {
            // The signs point from the corner into the block, so the square plot grows inwards
            // from either end of an axis. At the corner with least x and greatest y they are 1 and
            // -1, and the front becomes (0, 1), facing north.
            var sx = corner.X <= block.Min.X + 0.1f ? 1f : -1f;
            var sz = corner.Y <= block.Min.Y + 0.1f ? 1f : -1f;
            var a = corner + new Vector2(sx, sz) * (CityPlan.Pavement + 1.2f);
            var b = a + new Vector2(sx, sz) * MaxDepth(block);
            var front = new Vector2(0, -sz);
            TryBuilding(block, inner, reserved, placed, Vector2.Min(a, b), Vector2.Max(a, b), front, rng, corner: true);
        }
        // Sides: south (front −z), east (front +x), north (front +z), west (front −x).
        var sides = new (Vector2 Origin, Vector2 Along, Vector2 Inward, float Length)[]
        {
            (new Vector2(iMin.X, iMin.Y), Vector2.UnitX, Vector2.UnitY, iMax.X - iMin.X),
            (new Vector2(iMax.X, iMin.Y), Vector2.UnitY, -Vector2.UnitX, iMax.Y - iMin.Y),
            (new Vector2(iMax.X, iMax.Y), -Vector2.UnitX, -Vector2.UnitY, iMax.X - iMin.X),
            (new Vector2(iMin.X, iMax.Y), -Vector2.UnitY, Vector2.UnitX, iMax.Y - iMin.Y),
        };
        foreach (var (origin, along, inward, length) in sides)
        {
            // Corner plots start 1.2 m behind the pavement and are MaxDepth long, so the row
            // begins exactly where they end. With a side of 80 m in district 0 it runs from 25.2
            // to 54.8.
            var s = MaxDepth(block) + 1.2f;
            var end = length - MaxDepth(block) - 1.2f;
            while (end - s >= 9f)
            {
                var wBays = rng.Range(3, block.District == 2 ? 5 : 8);
                // Rounded down to whole bays, so the window pattern is not cut at the end of a
                // row. If what then fits is under 9 m the row stops, because s would not advance.
                var w = MathF.Min(wBays * FacadeAtlas.BayWidth, MathF.Floor((end - s) / FacadeAtlas.BayWidth) * FacadeAtlas.BayWidth);
                if (w < 9f)
                {
                    break;
                }
                var dBays = block.District switch { 0 => rng.Range(5, 8), 1 => rng.Range(4, 7), _ => rng.Range(3, 5) };
                var setback = block.District == 2 ? rng.Range(1, 3) : rng.Chance(0.7f) ? 0f : 1f;
                var p0 = origin + along * s + inward * setback;
                var p1 = origin + along * (s + w) + inward * (setback + dBays * FacadeAtlas.BayWidth);
                // Both corners move by the same 3.4 m, which keeps the depth. TryBuilding tests
                // the moved plot again and drops it if it still touches the bay's ground.
                if (reserved.Any(r => Overlaps(r, Vector2.Min(p0, p1), Vector2.Max(p0, p1))))
                {
                    // Behind a bus bay the pavement steps back: so does the building.
                    p0 += inward * 3.4f;
                    p1 += inward * 3.4f;
                }
                TryBuilding(block, inner, reserved, placed, Vector2.Min(p0, p1), Vector2.Max(p0, p1), -inward, rng, corner: false);
                // Advances whether or not the plot was accepted, so a refused building leaves a
                // gap and the loop still ends.
                s += w + (rng.Chance(0.55f) ? 0f : rng.Range(1, 2) * FacadeAtlas.BayWidth);
            }
        }
        // The yard behind: a low back building or two, and trees.
        var yMin = iMin + new Vector2(MaxDepth(block) + 3);
        var yMax = iMax - new Vector2(MaxDepth(block) + 3);
        if (yMax.X - yMin.X > 12 && yMax.Y - yMin.Y > 12)
        {
            if (block.District < 2)
            {
                for (var k = 0; k < 2; k++)
                {
                    var w = rng.Range(3, 6) * FacadeAtlas.BayWidth;
                    var d = rng.Range(3, 5) * FacadeAtlas.BayWidth;
                    // The inner maximum keeps the range from turning over when the building is
                    // wider than the yard. With a yard of 15 m and a width of 18 m it starts at
                    // the yard's edge, is clipped to 15 m by the next line, and passes the 9 m
                    // test.
                    var at = new Vector2(rng.Range(yMin.X, MathF.Max(yMin.X, yMax.X - w)), rng.Range(yMin.Y, MathF.Max(yMin.Y, yMax.Y - d)));
                    var bMax = Vector2.Min(at + new Vector2(w, d), yMax);
                    if (bMax.X - at.X >= 9 && bMax.Y - at.Y >= 9)
                    {
                        // The front given here has no effect: it only places awnings, and low
                        // buildings get none.
                        TryBuilding(block, inner, reserved, placed, at, bMax, Vector2.UnitY, rng, corner: false, low: true);
                    }
                }
            }
            var count = block.District == 0 ? rng.Range(2, 4) : rng.Range(5, 9);
            for (var k = 0; k < count; k++)
            {
                var p = new Vector2(rng.Range(yMin.X, yMax.X), rng.Range(yMin.Y, yMax.Y));
                // Keeps trunks 2 m clear of the buildings placed so far, so this must run after
                // them. A refused spot is not tried again, which makes count an upper limit.
                if (!placed.Any(q => p.X > q.Min.X - 2 && p.X < q.Max.X + 2 && p.Y > q.Min.Y - 2 && p.Y < q.Max.Y + 2))
                {
                    PlaceTree(rng, p, null, rng.Range(0.85f, 1.15f), collider: false);
                }
            }
        }
        // Corners that are too round for a building get trees.
        if (block.PlainCorners.Count < 4)
        {
            foreach (var p in CornerGreens(block, inner))
            {
                PlaceTree(rng, p, null, rng.Range(0.9f, 1.2f), collider: true);
            }
        }
    }

    /// <summary>
    /// Offers trees for the corners missing from PlainCorners, as two lines of three running
    /// towards the middle of the block. The points lie 22, 29 and 36 m from the square corner and 5
    /// m to either side of the diagonal; those outside the pavement's inner edge or within 2.5 m of
    /// it are left out.
    /// </summary>
    private List<Vector2> CornerGreens(PlanBlock block, List<Vector2> inner)
    {
        var list = new List<Vector2>();
        var corners = new[] { block.Min, new Vector2(block.Max.X, block.Min.Y), block.Max, new Vector2(block.Min.X, block.Max.Y) };
        foreach (var c in corners)
        {
            if (block.PlainCorners.Any(p => Vector2.Distance(p, c) < 0.5f))
            {
                continue;
            }
            var towards = Geo.Normalize((block.Min + block.Max) * 0.5f - c);
            for (var k = 0; k < 6; k++)
            {
                var p = c + towards * (22f + 7f * (k % 3)) + Geo.Left(towards) * (k < 3 ? -5f : 5f);
                if (Geo.Contains(inner, p) && DistanceToOutline(inner, p) > 2.5f)
                {
                    list.Add(p);
                }
            }
        }
        return list;
    }

    /// <summary>
    /// The distance has no sign, so a point outside can score as well as one inside; the caller
    /// checks containment first. The remainder closes the ring from the last point to the first.
    /// </summary>
    private static float DistanceToOutline(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < poly.Count; i++)
        {
            best = MathF.Min(best, Geo.DistanceToSegment(p, poly[i], poly[(i + 1) % poly.Count], out _));
        }
        return best;
    }

    /// <summary>Ground kept free behind bus bays (the pavement steps back there).</summary>
    private static List<(Vector2 Min, Vector2 Max)> Reserved(PlanBlock block)
    {
        var list = new List<(Vector2, Vector2)>();
        foreach (var bay in block.Outline.Bays)
        {
            // Two opposite corners span the rectangle, so it fits bays that run along x or z. It
            // reaches 0.2 m beyond the pavement that bends round the bay.
            var inward = Geo.Right(bay.Along);
            var a = bay.Centre - bay.Along * bay.Reach;
            var b = bay.Centre + bay.Along * bay.Reach + inward * (bay.Depth + CityPlan.Pavement + 0.2f);
            list.Add((Vector2.Min(a, b), Vector2.Max(a, b)));
        }
        return list;
    }

    /// <summary>
    /// Touching edges do not count as overlap. A negative margin forgives a little more: at -0.05,
    /// plots sharing an edge at 34.20 stay apart even if rounding makes them cross by a centimetre.
    /// </summary>
    private static bool Overlaps((Vector2 Min, Vector2 Max) a, Vector2 min, Vector2 max, float margin = 0f)
        => a.Min.X < max.X + margin && a.Max.X > min.X - margin && a.Min.Y < max.Y + margin && a.Max.Y > min.Y - margin;

    /// <summary>
    /// Builds on the plot or does nothing; min must be the lower corner on both axes. A refused
    /// plot returns before the first random draw, so it does not shift the sequence by itself.
    /// </summary>
    private void TryBuilding(PlanBlock block, List<Vector2> inner, List<(Vector2 Min, Vector2 Max)> reserved, List<(Vector2 Min, Vector2 Max)> placed,
        Vector2 min, Vector2 max, Vector2 front, CityRandom rng, bool corner, bool low = false)
    {
        const float e = 0.3f;
        // The test points sit 0.3 m inside the plot, so one lying right on the pavement's edge is
        // not refused through rounding.
        var corners = new[] { min + new Vector2(e), new Vector2(max.X - e, min.Y + e), max - new Vector2(e), new Vector2(min.X + e, max.Y - e) };
        if (corners.Any(c => !Geo.Contains(inner, c)) || reserved.Any(r => Overlaps(r, min, max)) || placed.Any(p => Overlaps(p, min, max, -0.05f)))
        {
            return;
        }
        placed.Add((min, max));
        var floors = low ? rng.Range(2, 3) : block.District switch
        {
            0 => rng.Range(6, corner ? 15 : 13),
            1 => rng.Range(3, corner ? 8 : 7),
            _ => rng.Range(2, 4),
        };
        var colour = rng.Range(0, FacadeAtlas.Colours - 1);
        var style = block.District == 0 ? (rng.Chance(0.5f) ? 1 : 0) : (rng.Chance(0.22f) ? 1 : 0);
        // The chance comes last, so a number is drawn only for houses that meet the other
        // conditions; moving it forward would change the rest of the city.
        var pitched = block.District == 2 && style == 0 && floors <= 3 && !corner && rng.Chance(0.6f);
        // Fetched anew for each building, because a later call may set a full builder aside as a
        // finished mesh. The whole building goes to the cell of its centre, even where it reaches
        // over the edge.
        var b = _chunks.Solid((min + max) * 0.5f);
        var shade = rng.Range(0.88f, 1f);
        var wall = FacadeAtlas.WallColour(colour);
        var height = floors * FacadeAtlas.FloorHeight;
        Walls(b, min, max, Top, FacadeAtlas.StripOf(colour, style), 0, floors, shade, rng);
        var roofY = Top + height;
        if (pitched)
        {
            PitchedRoof(b, min, max, roofY, wall.Shade(shade - 1f), rng.Pick(TileRoofs));
        }
        else
        {
            FlatRoof(b, min, max, roofY, wall.Shade(shade - 1f), rng);
            var size = max - min;
            if (floors >= 10 && size.X >= 15 && size.Y >= 15 && rng.Chance(0.55f))
            {
                // A narrower top on tall towers, stepped in by one bay all round and starting at
                // window row 1 instead of 0. Its floors are added to height so that the collider
                // reaches them: 12 floors with 3 more make 15.
                var inset = FacadeAtlas.BayWidth;
                var extra = rng.Range(2, 4);
                Walls(b, min + new Vector2(inset), max - new Vector2(inset), roofY, FacadeAtlas.StripOf(colour, style), 1, extra, shade, rng);
                FlatRoof(b, min + new Vector2(inset), max - new Vector2(inset), roofY + extra * FacadeAtlas.FloorHeight, wall.Shade(shade - 1f), rng);
                height += extra * FacadeAtlas.FloorHeight;
            }
        }
        if (style == 0 && block.District <= 1 && !low && rng.Chance(0.45f))
        {
            // Hung lower than a bus's roof: the bus stops against the awning's edge, not under it.
            var (awningAt, awningSize) = Awning(b, min, max, front, rng.Pick(Awnings));
            _chunks.Box(awningAt, awningSize);
        }
        var c = (min + max) * 0.5f;
        // The extra 0.7 m is shared between both ends: the box starts 0.35 m below the pavement's
        // top and ends 0.35 m above the walls, halfway up a flat roof's parapet.
        _chunks.Box(Geo.V3(c, Top + height * 0.5f), new Vector3(max.X - min.X, height + 0.7f, max.Y - min.Y));
        _chunks.Buildings++;
    }

    /// <summary>Four textured walls from <paramref name="y"/>: floors <paramref name="firstFloor"/>… of a strip of the window atlas.</summary>
    private static void Walls(MeshBuilder b, Vector2 min, Vector2 max, float y, int strip, int firstFloor, int floors, float shade, CityRandom rng)
    {
        b.SubMesh = CityMaterials.FacadeSlot;
        b.Color = new Color(shade, shade, shade);
        var (vBase, _) = FacadeAtlas.FloorsV(strip, 1);
        var floorV = FacadeAtlas.Cell / (float)FacadeAtlas.Height;
        // One floor takes one row of the strip, so three floors from row 1 show rows 1 to 3.
        var v0 = vBase + firstFloor * floorV;
        var v1 = v0 + floors * floorV;
        var top = y + floors * FacadeAtlas.FloorHeight;
        // This order of corners puts the outside on the right of each edge: the first runs along
        // +x and faces -z.
        var ring = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
        for (var i = 0; i < 4; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % 4];
            var length = Vector2.Distance(p, q);
            // Starts at a random bay so that walls differ. Six bays from bay 3 end at 9 / Bays,
            // which passes 1 if the atlas is narrower than that, so the texture has to repeat
            // sideways.
            var u0 = rng.Range(0, FacadeAtlas.Bays - 1) / (float)FacadeAtlas.Bays;
            var u1 = u0 + length / FacadeAtlas.BayWidth / FacadeAtlas.Bays;
            var outward = Geo.V3(Geo.Right(Geo.Normalize(q - p)));
            b.AddPolygon([Geo.V3(p, y), Geo.V3(q, y), Geo.V3(q, top), Geo.V3(p, top)],
                [new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1)], outward);
        }
        b.SubMesh = CityMaterials.SurfaceSlot;
    }

    private static void FlatRoof(MeshBuilder b, Vector2 min, Vector2 max, float y, Color wall, CityRandom rng)
    {
        b.SubMesh = CityMaterials.SurfaceSlot;
        b.Color = rng.Pick(RoofColours);
        FlatQuad(b, min, max, y);
        // Parapet in the wall's colour: outer face, top and inner face of a rim round the roof.
        b.Color = wall;
        const float t = 0.35f;
        const float h = 0.7f;
        var outer = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
        var inner = new[] { min + new Vector2(t), new Vector2(max.X - t, min.Y + t), max - new Vector2(t), new Vector2(min.X + t, max.Y - t) };
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            var outward = Geo.V3(Geo.Right(Geo.Normalize(outer[j] - outer[i])));
            b.AddPolygon([Geo.V3(outer[i], y), Geo.V3(outer[j], y), Geo.V3(outer[j], y + h), Geo.V3(outer[i], y + h)], default, outward);
            // The inner face looks back over the roof, hence the reversed normal.
            b.AddPolygon([Geo.V3(inner[i], y), Geo.V3(inner[j], y), Geo.V3(inner[j], y + h), Geo.V3(inner[i], y + h)], default, -outward);
            Flat(b, outer[i], outer[j], inner[j], inner[i], y + h);
        }
        var size = max - min;
        // Plant and stair housings on the roof.
        var units = rng.Range(1, 2);
        for (var k = 0; k < units; k++)
        {
            // Size and position are limited together so that a housing stays 1 m inside the roof's
            // edge. On a 9 m side it is at most 3.15 m long, and its centre then keeps at least
            // 2.575 m from either end.
            var us = new Vector2(rng.Range(1.5f, MathF.Min(5f, size.X * 0.35f)), rng.Range(1.5f, MathF.Min(5f, size.Y * 0.35f)));
            var uh = rng.Range(0.8f, 2.6f);
            var at = new Vector2(rng.Range(min.X + 1 + us.X * 0.5f, max.X - 1 - us.X * 0.5f), rng.Range(min.Y + 1 + us.Y * 0.5f, max.Y - 1 - us.Y * 0.5f));
            b.Color = Color.Hex("#A3A29C").Shade(rng.Range(-0.15f, 0.05f));
            b.AddBox(new Vector3(at.X, y + uh * 0.5f, at.Y), new Vector3(us.X, uh, us.Y));
        }
    }

    private static void PitchedRoof(MeshBuilder b, Vector2 min, Vector2 max, float y, Color wall, Color roof)
    {
        b.SubMesh = CityMaterials.SurfaceSlot;
        var size = max - min;
        var alongX = size.X >= size.Y;
        var span = alongX ? size.Y : size.X;
        // The ridge follows the longer side. A rise of 0.42 of the span is a slope of 0.84 per
        // metre from wall to ridge, which is why the eaves, 0.45 m out, drop by 0.45 × 0.84. With
        // a span of 9 m the ridge is 3.78 m up and the eaves 0.378 m down; change both factors
        // together or the slopes no longer meet the wall tops.
        var rise = span * 0.42f;
        const float o = 0.45f;
        // In roof space: x along the ridge, z across it.
        Vector3 P(float along, float across, float up)
        {
            var c = (min + max) * 0.5f;
            return alongX ? new Vector3(c.X + along, y + up, c.Y + across) : new Vector3(c.X + across, y + up, c.Y + along);
        }
        var halfL = (alongX ? size.X : size.Y) * 0.5f;
        var halfS = span * 0.5f;
        b.Color = roof;
        b.AddPolygon([P(-halfL - o, -halfS - o, -o * 0.84f), P(halfL + o, -halfS - o, -o * 0.84f), P(halfL + o, 0, rise), P(-halfL - o, 0, rise)], default,
            alongX ? new Vector3(0, 1, -1) : new Vector3(-1, 1, 0));
        b.AddPolygon([P(-halfL - o, halfS + o, -o * 0.84f), P(halfL + o, halfS + o, -o * 0.84f), P(halfL + o, 0, rise), P(-halfL - o, 0, rise)], default,
            alongX ? new Vector3(0, 1, 1) : new Vector3(1, 1, 0));
        b.Color = wall;
        foreach (var end in new[] { -halfL, halfL })
        {
            var outward = alongX ? new Vector3(MathF.Sign(end), 0, 0) : new Vector3(0, 0, MathF.Sign(end));
            // The gable's tip stops short of the ridge, at 3.44 m of 3.78 for a 9 m span, so the
            // wall stays beneath the slopes.
            b.AddPolygon([P(end, -halfS, 0), P(end, halfS, 0), P(end, 0, rise * (halfS / (halfS + o)))], default, outward);
        }
        // A chimney.
        b.Color = Color.Hex("#8E5A48");
        // The foot is sunk into the slope: here the roof is at 0.65 of the rise, while the box
        // starts 0.2 m below 0.6 of it.
        var cp = P(halfL * 0.45f, halfS * 0.35f, rise * 0.6f);
        b.AddBox(cp + new Vector3(0, 0.6f, 0), new Vector3(0.7f, 1.6f, 0.7f));
    }

    /// <summary>A shop awning along the front; returns the box it fills.</summary>
    private static (Vector3 Centre, Vector3 Size) Awning(MeshBuilder b, Vector2 min, Vector2 max, Vector2 front, Color colour)
    {
        b.SubMesh = CityMaterials.SurfaceSlot;
        b.Color = colour;
        var c = (min + max) * 0.5f;
        var size = max - min;
        var y = Top + 2.78f;
        const float depth = 1.2f;
        // The front is a unit vector along one axis, so this picks the wall. The awning stands out
        // 1.2 m from it and stops 0.4 m short of both ends; the box drawn is the one returned, so
        // the collider matches it.
        if (MathF.Abs(front.X) > 0.5f)
        {
            var x = front.X > 0 ? max.X + depth * 0.5f : min.X - depth * 0.5f;
            var box = (new Vector3(x, y, c.Y), new Vector3(depth, 0.14f, size.Y - 0.8f));
            b.AddBox(box.Item1, box.Item2);
            return box;
        }
        else
        {
            var z = front.Y > 0 ? max.Y + depth * 0.5f : min.Y - depth * 0.5f;
            var box = (new Vector3(c.X, y, z), new Vector3(size.X - 0.8f, 0.14f, depth));
            b.AddBox(box.Item1, box.Item2);
            return box;
        }
    }
}
