/*
 * Paints the road network from the plan: each edge's lines and node markings first, then the
 * roundabouts, then the boxes at stops and termini. Shapes are given as distances along a polyline
 * and an offset to its right, and apart from the lettering they are all broken down into calls to
 * Piece. Piece turns a stretch into flat quads at PaintY in the ground builder of the tile under
 * its middle. That is why long lines are cut into short stretches before they get there.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

internal sealed partial class CityDresser
{
    private const float LineWidth = 0.15f;

    /// <summary>Road paint: centre and lane lines, stop lines, zebra crossings, give-way lines and bus stop boxes.</summary>
    private void Markings()
    {
        var white = Palette.LanePaint;
        var yellow = Palette.LaneYellow;
        foreach (var e in _plan.Roads.Edges)
        {
            var plan = e.Plan;
            var half = e.Width * 0.5f;
            var s0 = e.StartClearance;
            var s1 = e.Length - e.EndClearance;
            // Lines stop short of the node to leave room for its crossing. An edge of 100 m with
            // 10 m clearances and a junction at both ends has lines from 14.9 to 85.1.
            var a0 = s0 + Setback(e.From);
            var a1 = s1 - Setback(e.To);
            if (e.LanesPerDirection == 1)
            {
                Dashed(plan, 0, LineWidth, 3f, 6f, white, a0, a1);
            }
            else
            {
                // Each line is 0.12 m wide and centred 0.14 m from the middle, which leaves 0.16 m
                // of bare road between the pair.
                Solid(plan, -0.14f, 0.12f, yellow, a0, a1);
                Solid(plan, 0.14f, 0.12f, yellow, a0, a1);
                Dashed(plan, -e.LaneWidth, LineWidth, 3f, 6f, white, a0, a1);
                Dashed(plan, e.LaneWidth, LineWidth, 3f, 6f, white, a0, a1);
            }
            foreach (var atStart in new[] { true, false })
            {
                var node = atStart ? e.From : e.To;
                // Distances always count from the edge's start, so at the far end they must shrink
                // to move away from the node. With clearances of 10 m on a 100 m edge, a point 3.6
                // m out is at 13.6 at one end and 86.4 at the other.
                var clear = atStart ? s0 : s1;
                var sign = atStart ? 1f : -1f;          // along the edge, away from the node
                var incoming = atStart ? -1f : 1f;      // the side of the lanes arriving at the node
                switch (node.Kind)
                {
                    case RoadNodeKind.Junction:
                        Zebra(plan, half, clear + sign * 0.6f, clear + sign * 3.6f);
                        if (!IsPriority(e, node))
                        {
                            Piece(plan, incoming * half * 0.5f, half - 0.4f, white, clear + sign * 4.2f, clear + sign * 4.65f);
                        }
                        break;
                    case RoadNodeKind.Roundabout:
                        for (var o = 0.5f; o < half - 0.3f; o += 1.0f)
                        {
                            Piece(plan, incoming * (o + 0.3f), 0.6f, white, clear + sign * 0.1f, clear + sign * 0.45f);
                        }
                        Zebra(plan, half, clear + sign * 4f, clear + sign * 7f);
                        break;
                }
            }
        }
        foreach (var r in _plan.Roads.Roundabouts)
        {
            var c = Geo.Flat(r.Centre);
            var ring = Geo.Circle(c, (r.IslandRadius + r.OuterRadius) * 0.5f, 64);
            // Repeating the first point closes the circle; without it the length and the paint
            // would miss the last segment.
            ring.Add(ring[0]);
            Dashed(ring, 0, LineWidth, 2.5f, 3.5f, white, 0, Polyline.Length(ring));
            var edge = Geo.Circle(c, r.IslandRadius + 0.45f, 56);
            edge.Add(edge[0]);
            Solid(edge, 0, LineWidth, white, 0, Polyline.Length(edge));
        }
        foreach (var stop in _plan.Stops)
        {
            // In a bay the box moves off the lane to its right, by half the lane and 1.5 m more:
            // 3.25 m for a 3.5 m lane. Otherwise it is centred on the lane.
            StopBox(stop.Lane, stop.Along, stop.IsBay ? stop.Lane.Width * 0.5f + 1.5f : 0f, stop.IsBay ? 24f : 18f, stop.IsBay ? 2.8f : 3.1f);
        }
        foreach (var t in _plan.Termini)
        {
            _plan.Roads.TryFindLane(t.Pose.Position, out var hit, 6f, t.Pose.Heading);
            StopBox(hit.Lane, hit.Along, hit.Lane.Width * 0.5f + 1.6f, 38f, 3f, twice: true);
        }
    }

    /// <summary>
    /// Must stay beyond the markings set out in Markings: their offsets reach 4.65 m at a junction
    /// and 7 m at a roundabout, so lane lines end 0.25 and 0.5 m further out.
    /// </summary>
    private static float Setback(RoadNode node) => node.Kind switch
    {
        RoadNodeKind.Junction => 4.9f,
        RoadNodeKind.Roundabout => 7.5f,
        _ => 0.5f,
    };

    /// <summary>The straight-through road of a T junction has right of way: no stop line.</summary>
    private static bool IsPriority(RoadEdge e, RoadNode node)
    {
        if (node.Edges.Count != 3)
        {
            return false;
        }
        var d = DirectionFrom(e, node);
        // Both directions point away from the node, so a road that continues straight has a dot
        // product near -1; the limit of -0.95 allows a bend of about 18 degrees. With roads
        // towards (1,0), (-1,0) and (0,1), the first two have priority and the third, at 0, does
        // not.
        return node.Edges.Any(o => !ReferenceEquals(o, e) && Vector2.Dot(DirectionFrom(o, node), d) < -0.95f);
    }

    /// <summary>
    /// Uses the edge's segment next to the node, so the plan needs at least two points. A node that
    /// is not the edge's From is taken to be its To.
    /// </summary>
    private static Vector2 DirectionFrom(RoadEdge e, RoadNode node)
        => ReferenceEquals(node, e.From) ? Geo.Normalize(e.Plan[1] - e.Plan[0]) : Geo.Normalize(e.Plan[^2] - e.Plan[^1]);

    private void Zebra(IReadOnlyList<Vector2> plan, float half, float sA, float sB)
    {
        // Stripes 0.5 m wide with equal gaps. For a half width of 4 m they are centred from -3.25
        // to 2.75, seven in all.
        for (var o = -half + 0.75f; o <= half - 0.5f; o += 1.0f)
        {
            // At an edge's far end sA is the larger value, and Piece paints nothing for a reversed
            // stretch, so the two are sorted here.
            Piece(plan, o, 0.5f, Palette.LanePaint, MathF.Min(sA, sB), MathF.Max(sA, sB));
        }
    }

    private void StopBox(RoadLane lane, float along, float offset, float length, float width, bool twice = false)
    {
        var yellow = Palette.LaneYellow;
        var plan = lane.Plan;
        var h = length * 0.5f;
        Piece(plan, offset - width * 0.5f, LineWidth, yellow, along - h, along + h);
        Piece(plan, offset + width * 0.5f, LineWidth, yellow, along - h, along + h);
        // The side lines are centred on the box's edges and stick out by half a line; the extra
        // LineWidth makes the end bars cover the corners.
        Piece(plan, offset, width + LineWidth, yellow, along - h, along - h + LineWidth);
        Piece(plan, offset, width + LineWidth, yellow, along + h - LineWidth, along + h);
        // A double box carries its lettering a quarter of the length from each end: 9.5 m either
        // side of the middle for a 38 m box.
        foreach (var at in twice ? new[] { along - h * 0.5f, along + h * 0.5f } : [along - 2.5f])
        {
            var p = Polyline.At(plan, at, out var d);
            var centre = Geo.V3(p + Geo.Right(d) * offset, PaintY + 0.004f);
            BlockFont.Paint(_chunks.Ground(p), "BUS", centre, Geo.V3(Geo.Right(d)), Geo.V3(d), Vector3.UnitY, 0.12f, 0.42f, yellow);
        }
    }

    private void Solid(IReadOnlyList<Vector2> plan, float offset, float width, Color colour, float a, float b)
    {
        // Piece stores a whole stretch in one tile, so 12 m steps keep paint close to the tile it
        // belongs to. A line from 5 to 35 becomes 5 to 17, 17 to 29 and 29 to 35.
        for (var s = a; s < b - 0.01f; s += 12f)
        {
            Piece(plan, offset, width, colour, s, MathF.Min(b, s + 12f));
        }
    }

    private void Dashed(IReadOnlyList<Vector2> plan, float offset, float width, float dash, float gap, Color colour, float a, float b)
    {
        var length = b - a;
        // Also covers a negative length, when setbacks use up a short edge.
        if (length < dash)
        {
            return;
        }
        // Centre the pattern on the stretch so both ends look alike.
        var count = (int)MathF.Floor((length + gap) / (dash + gap));
        var used = count * dash + (count - 1) * gap;
        var s = a + (length - used) * 0.5f;
        for (var k = 0; k < count; k++, s += dash + gap)
        {
            Piece(plan, offset, width, colour, s, s + dash);
        }
    }

    /// <summary>A strip of paint from <paramref name="a"/> to <paramref name="b"/> metres along a line, <paramref name="offset"/> to its right.</summary>
    private void Piece(IReadOnlyList<Vector2> plan, float offset, float width, Color colour, float a, float b)
    {
        // Requires a to be below b; a reversed or nearly empty stretch leaves no paint.
        if (b - a < 0.01f)
        {
            return;
        }
        var samples = Polyline.Slice(plan, a, b);
        var mid = Polyline.At(plan, (a + b) * 0.5f, out _);
        var builder = _chunks.Ground(mid);
        // Other paint and land share this builder, so the colour has to be set for each piece.
        builder.Color = colour;
        var hw = width * 0.5f;
        for (var i = 1; i < samples.Count; i++)
        {
            var p = samples[i - 1];
            var q = samples[i];
            // Every segment is offset along its own right-hand direction, which lets the strip
            // follow a curved road.
            var d = Geo.Normalize(q - p);
            var r = Geo.Right(d);
            var p0 = p + r * (offset - hw);
            var p1 = p + r * (offset + hw);
            var q0 = q + r * (offset - hw);
            var q1 = q + r * (offset + hw);
            Flat(builder, p0, p1, q1, q0, PaintY);
        }
    }
}
