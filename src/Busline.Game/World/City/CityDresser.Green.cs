/*
 * Places the city's greenery and street props: parks, lamps, country trees and bushes, and the
 * furniture of stops and termini. The passes read _plan, test candidate points against roads, bays
 * and outlines, and hand the accepted ones to PlaceTree, Lamp or StopFurniture, which write meshes
 * and colliders to _chunks. A rejected point is dropped, not retried, so loop counts are upper
 * limits. Random choices come from the CityRandom passed in, and an added or removed draw shifts
 * the results that follow. Ground positions are Vector2 with Y as the world's Z, and Top is added
 * when a prop is placed.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

internal sealed partial class CityDresser
{
    /// <summary>
    /// Kept close to white, which the other props pass in the same place, so that a plant's colour
    /// varies only slightly.
    /// </summary>
    private static readonly Color[] Leaves = [new(1f, 1f, 1f), new(0.92f, 1f, 0.9f), new(1f, 0.97f, 0.86f), new(0.86f, 0.94f, 0.86f), new(0.95f, 0.92f, 0.8f)];

    /// <summary>A tree (<paramref name="kind"/> 0 round, 1 tall, 2 conifer, 3 two-crowned; null picks one) with its trunk as a collider.</summary>
    private void PlaceTree(CityRandom rng, Vector2 at, int? kind, float scale, bool collider)
    {
        // A missing kind gives round 45%, two-crowned 27.5%, tall and conifer 13.75% each, as each
        // later chance applies only to what is left. A given kind makes none of these draws. It
        // must be 0 to 3, since it indexes both mesh lists.
        var k = kind ?? (rng.Chance(0.45f) ? 0 : rng.Chance(0.5f) ? 3 : rng.Chance(0.5f) ? 1 : 2);
        var s = scale * rng.Range(0.9f, 1.1f);
        // The height gets a second random factor, so trees of equal width still differ. Scaling
        // and turning come before the translation, which keeps them about the trunk's foot.
        var m = Matrix4x4.CreateScale(s, s * rng.Range(0.92f, 1.1f), s) * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(Geo.V3(at, Top));
        _chunks.Detail(_props.Trees[k], _props.PlainTrees[k], m, rng.Pick(Leaves));
        _chunks.Trees++;
        // Recorded even when no collider is wanted. The extent follows s but not the extra height
        // factor, so it is approximate: at s = 1 a round tree's crown runs from 2.0 to 7.4 above
        // Top.
        _chunks.Crowns.Add(at, (k == 2 ? 2.2f : 2.4f) * s, Top + (k == 2 ? 1.3f : 2.0f) * s, Top + 7.4f * s);
        if (collider)
        {
            _chunks.Box(Geo.V3(at, Top + 1.5f * s), new Vector3(0.45f * s, 3f * s, 0.45f * s));
        }
    }

    private void Park(PlanBlock block, CityRandom rng)
    {
        // Three shapes are in play: inner is the true outline less the pavement, while min and max
        // describe only its bounding rectangle. Points drawn from the rectangle must therefore
        // still be tested against inner.
        var inner = Geo.Inset(block.Outline.Points, CityPlan.Pavement);
        var min = block.Min + new Vector2(CityPlan.Pavement);
        var max = block.Max - new Vector2(CityPlan.Pavement);
        var c = (min + max) * 0.5f;
        var g = _chunks.Ground(c);
        const float pathY = Top + 0.03f;
        const float halfPath = 1.8f;
        // Two paths crossing the park, clipped to its outline.
        var ends = new List<(Vector2 A, Vector2 B)>
        {
            (Clip(inner, c, new Vector2(-1, 0)), Clip(inner, c, new Vector2(1, 0))),
            (Clip(inner, c, new Vector2(0, -1)), Clip(inner, c, new Vector2(0, 1))),
        };
        g.Color = PathColour;
        foreach (var (a, b) in ends)
        {
            var d = Geo.Normalize(b - a);
            var r = Geo.Right(d) * halfPath;
            Flat(g, a - r, a + r, b + r, b - r, pathY);
        }
        // The block's name alone decides between pond and fountain, so renaming this park in the
        // plan would change what is built.
        var pond = block.Name == "Elm Park";
        // Puts the pond in the quarter towards max. With its rim it reaches 11.8, so clearing a
        // path's half width of 1.8 takes an offset of 13.6: the park must extend at least 27.2
        // from its centre in X and 30.3 in Z.
        var pondCentre = c + new Vector2((max.X - c.X) * 0.5f, (max.Y - c.Y) * 0.45f);
        const float pondR = 11f;
        if (pond)
        {
            var rim = Geo.Circle(pondCentre, pondR + 0.8f, 20);
            var water = Geo.Circle(pondCentre, pondR, 20);
            g.Color = Color.Hex("#B5AD9C");
            for (var i = 0; i < rim.Count; i++)
            {
                // Both circles have 20 points, so equal indices face each other, and the modulo
                // joins the last segment to the first.
                var j = (i + 1) % rim.Count;
                Flat(g, rim[i], rim[j], water[j], water[i], pathY + 0.01f);
            }
            g.Color = Water;
            FlatPolygon(g, water, pathY);
        }
        else
        {
            // A fountain where the paths cross.
            var s = _chunks.Solid(c);
            s.Color = Color.Hex("#BDB5A6");
            s.AddCylinder(Geo.V3(c, Top + 0.3f), 3.2f, 0.6f, 14);
            s.Color = Water;
            s.AddCylinder(Geo.V3(c, Top + 0.56f), 2.8f, 0.1f, 14);
            s.Color = Color.Hex("#CFC8BA");
            s.AddCylinder(Geo.V3(c, Top + 1.2f), 0.35f, 1.4f, 8);
            s.AddCylinder(Geo.V3(c, Top + 1.95f), 1.1f, 0.15f, 10);
            // A square stands in for the round basin of radius 3.2: its sides lie at 3, its
            // corners at about 4.2.
            _chunks.Box(Geo.V3(c, Top + 0.4f), new Vector3(6f, 0.8f, 6f));
        }
        // Trees where the paths and the pond leave room.
        var area = (max.X - min.X) * (max.Y - min.Y);
        // One try per 95 square units of the bounding rectangle: 80 by 76 gives 64 tries, of which
        // fewer become plants.
        var tries = (int)(area / 95f);
        for (var k = 0; k < tries; k++)
        {
            var p = new Vector2(rng.Range(min.X + 3, max.X - 3), rng.Range(min.Y + 3, max.Y - 3));
            // Keeps a cross-shaped strip free, 4.3 to each side of the path centre lines.
            if (MathF.Abs(p.X - c.X) < halfPath + 2.5f || MathF.Abs(p.Y - c.Y) < halfPath + 2.5f)
            {
                continue;
            }
            if ((pond && Vector2.Distance(p, pondCentre) < pondR + 4f) || !Geo.Contains(inner, p) || DistanceToOutline(inner, p) < 2.5f)
            {
                continue;
            }
            // Of the points that get this far, 35% stay empty, 9.75% become bushes (15% of the
            // remaining 65%) and 55.25% trees.
            if (rng.Chance(0.35f))
            {
                continue; // leave clearings
            }
            if (rng.Chance(0.15f))
            {
                _chunks.Detail(_props.Bush, _props.PlainBush, Matrix4x4.CreateScale(rng.Range(0.8f, 1.4f)) * Matrix4x4.CreateTranslation(Geo.V3(p, Top)), rng.Pick(Leaves));
                continue;
            }
            PlaceTree(rng, p, null, rng.Range(0.9f, 1.3f), collider: true);
        }
        // Benches and lamps along the paths.
        foreach (var (a, b) in ends)
        {
            var d = Geo.Normalize(b - a);
            var len = Vector2.Distance(a, b);
            for (var s = 10f; s < len - 8f; s += 16f)
            {
                var p = a + d * s;
                // No bench at the crossing, where the fountain may stand, nor at the pond. The
                // lamp below is skipped along with it.
                if (Vector2.Distance(p, c) < 8f || (pond && Vector2.Distance(p, pondCentre) < pondR + 3))
                {
                    continue;
                }
                // Sides alternate with the step: s = 10, 26, 42 give 0, 1, 2 and so sides 1, -1,
                // 1. Seats face back to the path.
                var side = ((int)(s / 16f) & 1) == 0 ? 1f : -1f;
                var at = p + Geo.Right(d) * (side * (halfPath + 0.7f));
                var facing = -Geo.Right(d) * side;
                _chunks.Detail(_props.Bench, _props.PlainBench, Geo.YawTo(facing) * Matrix4x4.CreateTranslation(Geo.V3(at, Top)), Color.White);
                // Every third step, starting with the second (s = 26, 74), puts a lamp across the
                // path from the bench.
                if (((int)(s / 16f) % 3) == 1)
                {
                    var lp = p + Geo.Right(d) * (-side * (halfPath + 0.6f));
                    Lamp(lp, Geo.Right(d) * side);
                }
            }
        }
    }

    /// <summary>Where a path from <paramref name="from"/> along <paramref name="dir"/> meets the park's edge (less a margin).</summary>
    private static Vector2 Clip(List<Vector2> inner, Vector2 from, Vector2 dir)
    {
        // Walks in steps of 1 while the next point is still inside, then adds a half, so the end
        // lies within half a unit of the edge on either side: an edge at 40.7 gives 40.5. It stops
        // at the first exit and at 300 at the latest. If the first step is already outside, the
        // result is 0.5 from the start.
        var s = 0f;
        while (s < 300f && Geo.Contains(inner, from + dir * (s + 1f)))
        {
            s += 1f;
        }
        return from + dir * (s + 0.5f);
    }

    /// <summary>A street lamp whose arm reaches towards <paramref name="towards"/>.</summary>
    private void Lamp(Vector2 at, Vector2 towards)
    {
        _chunks.Detail(_props.Lamp, _props.PlainLamp, Geo.YawTo(towards) * Matrix4x4.CreateTranslation(Geo.V3(at, Top)), Color.White);
        // Only the post is solid, up to 7.4 above Top; the arm has no collider.
        _chunks.Box(Geo.V3(at, Top + 3.7f), new Vector3(0.3f, 7.4f, 0.3f));
        _chunks.Lamps++;
    }

    /// <summary>Lamps along every kerb, and trees along the main roads, the ring and the country's verges.</summary>
    private void StreetFurniture(CityRandom rng)
    {
        // Shelters, signs and terminus positions are gathered once, so that lamps and trees can
        // keep their distance from them.
        var keepClear = _plan.Stops.SelectMany(static s => new[] { Geo.Flat(s.Shelter.Position), Geo.Flat(s.SignPosition) })
            .Concat(_plan.Termini.Select(static t => Geo.Flat(t.Pose.Position))).ToList();
        // Nothing tall within reach of a turning bus's front at a junction or corner.
        var junctions = _plan.Roads.Nodes.Where(static n => n.Edges.Count > 1).Select(static n => Geo.Flat(n.Position)).ToList();
        bool NearJunction(Vector2 p) => junctions.Any(j => Vector2.Distance(j, p) < 19f);
        foreach (var block in _plan.Blocks)
        {
            foreach (var run in block.Outline.Runs)
            {
                var mid = (run.Start + run.End) * 0.5f;
                // The run's midpoint stands for all of it. Without a road beside it, the run gets
                // no furniture.
                var edge = NearestEdge(mid);
                if (edge is null)
                {
                    continue;
                }
                var street = edge.LanesPerDirection == 1;
                var spacing = street ? 34f : 30f;
                // The negated inward direction points at the road, so a negative product means
                // that the block lies to the right of the edge's direction.
                var rightSide = Vector2.Dot(-run.Inward, Geo.Right(Geo.Flat(edge.DirectionAt(0)))) < 0;
                // On one-lane streets the two sides start 17 apart, half the spacing of 34, each
                // measured from its own run's start.
                var start = street ? (rightSide ? 7f : 24f) : 9f;
                var dir = run.Direction;
                var len = run.Length;
                var country = block.Use == BlockUse.Country;
                for (var s = start; s < len - 6f; s += spacing)
                {
                    var p = run.Start + dir * s + run.Inward * 0.6f;
                    if (NearBay(block, run.Start + dir * s, 4f) || keepClear.Any(k => Vector2.Distance(k, p) < 9f) || NearJunction(p))
                    {
                        continue;
                    }
                    Lamp(p, -run.Inward);
                }
                // Outside the country, one-lane streets are finished once they have their lamps.
                if (street && !country)
                {
                    continue;
                }
                var treeStep = country ? 14f : spacing * 0.5f;
                for (var s = start + treeStep * 0.5f; s < len - 5f; s += treeStep)
                {
                    if (!country && ((int)MathF.Round((s - start) / treeStep) & 1) == 0)
                    {
                        continue; // halfway between the lamps
                    }
                    var kerbPoint = run.Start + dir * s;
                    // On country verges trees stand 6.5 in from the kerb, and PlaceTree picks
                    // their kind.
                    var p = kerbPoint + run.Inward * (country ? 6.5f : 1.7f);
                    if (NearBay(block, kerbPoint, 6f) || keepClear.Any(k => Vector2.Distance(k, p) < 7f) || NearJunction(p))
                    {
                        continue;
                    }
                    PlaceTree(rng, p, country ? null : 1, country ? rng.Range(0.95f, 1.3f) : 0.9f, collider: true);
                }
            }
        }
    }

    private static bool NearBay(PlanBlock block, Vector2 kerbPoint, float margin)
        => block.Outline.Bays.Any(b => Vector2.Distance(b.Centre, kerbPoint) < b.Reach + margin);

    private RoadEdge? NearestEdge(Vector2 p)
    {
        RoadEdge? best = null;
        var bestD = float.MaxValue;
        foreach (var e in _plan.Roads.Edges)
        {
            var (_, side, d) = Polyline.Project(e.Plan, p);
            // Roads are compared by distance to their kerb line, not to their centre: a point 8
            // off the middle of a road 14 wide scores 1. The test on d rejects points that lie
            // beyond the road's reach, and on a tie the earlier edge stays.
            var off = MathF.Abs(MathF.Abs(side) - e.Width * 0.5f);
            if (d < e.Width * 0.5f + 4f && off < bestD)
            {
                bestD = off;
                best = e;
            }
        }
        // Also covers the case where nothing matched, as bestD is then still float.MaxValue.
        return bestD < 4f ? best : null;
    }

    /// <summary>Woods and single trees in the country round the ring.</summary>
    private void Country(CityRandom rng)
    {
        // The inset keeps plants at least 4 further in than the pavement's width.
        var pieces = _plan.Blocks.Where(static b => b.Use == BlockUse.Country).Select(b => Geo.Inset(b.Outline.Points, CityPlan.Pavement + 4f)).ToList();
        // The plan's grid needs at least seven lines in both directions. The rectangle around
        // them, widened by 30, is closed to planting.
        var x0 = _plan.X[0] - 30;
        var x6 = _plan.X[6] + 30;
        var z0 = _plan.Z[0] - 30;
        var z6 = _plan.Z[6] + 30;
        bool Free(Vector2 p)
        {
            if (p.X > x0 && p.X < x6 && p.Y > z0 && p.Y < z6)
            {
                return false;
            }
            if (MathF.Abs(p.Y - CityPlan.RailwayZ) < 9f)
            {
                return false; // the railway's corridor
            }
            if (p.X > _plan.YardMin.X - 12 && p.X < _plan.YardMax.X + 12 && p.Y > z6 - 40 && p.Y < _plan.YardMax.Y + 12)
            {
                return false;
            }
            // The cheap range checks come first; the polygon test, which walks the pieces, runs
            // only for points that pass them.
            return pieces.Any(piece => Geo.Contains(piece, p));
        }
        for (var k = 0; k < 48; k++)
        {
            var centre = new Vector2(rng.Range(-720f, 720f), rng.Range(-720f, 720f));
            if (!Free(centre))
            {
                continue;
            }
            var count = rng.Range(6, 16);
            var spread = rng.Range(10f, 26f);
            var conifers = rng.Chance(0.5f);
            for (var t = 0; t < count; t++)
            {
                var a = rng.Range(0f, MathF.Tau);
                // The square root spreads trees evenly over the disc. A quarter of the area lies
                // within half the radius, and a draw of 0.25 gives exactly that half; without the
                // root, trees would crowd the middle.
                var r = spread * MathF.Sqrt(rng.Value);
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                // A free centre is not enough: with a spread of up to 26, single trees can still
                // fall on closed ground.
                if (Free(p))
                {
                    // In a conifer grove 80% are set to conifer, and the rest are left to
                    // PlaceTree's own mix, which may add more. Other groves skip this draw.
                    PlaceTree(rng, p, conifers && rng.Chance(0.8f) ? 2 : null, rng.Range(1.0f, 1.5f), collider: true);
                }
            }
        }
        for (var k = 0; k < 90; k++)
        {
            var p = new Vector2(rng.Range(-650f, 650f), rng.Range(-650f, 650f));
            if (!Free(p))
            {
                continue;
            }
            // Single plants are bushes in 40% of cases and trees otherwise.
            if (rng.Chance(0.4f))
            {
                _chunks.Detail(_props.Bush, _props.PlainBush, Matrix4x4.CreateScale(rng.Range(1f, 1.8f)) * Matrix4x4.CreateTranslation(Geo.V3(p, Top)), rng.Pick(Leaves));
            }
            else
            {
                PlaceTree(rng, p, null, rng.Range(1.0f, 1.4f), collider: true);
            }
        }
    }

    /// <summary>Shelters, signs and bins at every stop and terminus.</summary>
    private void Stops()
    {
        foreach (var stop in _plan.Stops)
        {
            StopFurniture(stop.Shelter, stop.SignPosition);
        }
        foreach (var t in _plan.Termini)
        {
            var pose = t.Pose;
            var right = Geo.Right(Geo.FromHeading(pose.Heading));
            // The terminus pose lies 1.6 from the kerb. Shelters stand 1.9 beyond it, 8 before and
            // behind the pose.
            var kerb = Geo.Flat(pose.Position) + right * 1.6f;
            var along = Geo.FromHeading(pose.Heading);
            foreach (var k in new[] { -8f, 8f })
            {
                var at = kerb + right * 1.9f + along * k;
                // The shelter is turned a quarter from the heading, wrapped so that 30 becomes 300
                // and not -60. Signs stand 8.5 further along than their shelters, at 0.5 and 16.5.
                StopFurniture(new Pose(Geo.V3(at), Busline.Engine.MathUtil.Wrap360(pose.Heading - 90)), Geo.V3(kerb + right * 0.45f + along * (k + 8.5f)));
            }
        }
    }

    private void StopFurniture(Pose shelter, Vector3 sign)
    {
        var yaw = shelter.Heading * MathUtil.Deg2Rad;
        // Top is added here, so callers must pass positions without it.
        var place = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(shelter.Position + new Vector3(0, Top, 0));
        _chunks.Detail(_props.Shelter, _props.PlainShelter, place, Color.White);
        _chunks.Box(shelter.Position + new Vector3(0, Top + 1.3f, 0), new Vector3(4.4f, 2.6f, 1.7f), yaw);
        _chunks.Detail(_props.StopSign, _props.PlainStopSign, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(sign + new Vector3(0, Top, 0)), Color.White);
        _chunks.Box(sign + new Vector3(0, Top + 1.5f, 0), new Vector3(0.2f, 3f, 0.2f));
        // Given in the shelter's own space, 0.5 past the end of its 4.4 width, so the bin follows
        // the shelter's turn. The transform already contains Top, which must not be added again.
        var binAt = Vector3.Transform(new Vector3(-2.7f, 0, -0.3f), place);
        _chunks.Detail(_props.Bin, _props.PlainBin, Matrix4x4.CreateTranslation(binAt), Color.White);
    }
}
