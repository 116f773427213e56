/*
 * Builds the bus depot into the city's chunks: yard surface and markings, garage hall, office,
 * fuel island, boundary wall, sign and lamps. DepotYard is the entry and calls the other methods;
 * it takes the yard's bounds and the bays from _plan, while hall, office and island stand at
 * literal coordinates that do not follow the plan. Structures write visible geometry to a builder
 * fetched by position from _chunks and add colliders separately through _chunks.Box, so a change
 * of size has to be made in both. Builders keep Color and SubMesh between calls, so the order of
 * assignments matters. In the Vector2 values here, Y is the world's Z.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

internal sealed partial class CityDresser
{
    private static readonly Color Cladding = Color.Hex("#A9B3BB");
    private static readonly Color DoorGrey = Color.Hex("#4B535C");
    private static readonly Color BoardBlue = Color.Hex("#2F4A63");

    /// <summary>The depot: a concrete yard behind a wall, numbered bays, the garage hall, an office and a fuel island.</summary>
    private void DepotYard()
    {
        var min = _plan.YardMin;
        var max = _plan.YardMax;
        var centre = (min + max) * 0.5f;
        var g = _chunks.Ground(centre);
        g.Color = Yard;
        // Flat layers are separated by height alone: the slab at 0.012, the joints at 0.018, the
        // digits 0.004 above the paint. Keep a gap when changing one, or overlapping surfaces will
        // flicker.
        FlatQuad(g, min, max, 0.012f);
        // Expansion joints of the concrete.
        g.Color = Yard.Shade(-0.12f);
        // Joints start one pitch in, so the yard's edges get none: a width of 30 has them at 7.5,
        // 15 and 22.5, because 30 itself fails the test.
        for (var x = min.X + 7.5f; x < max.X; x += 7.5f)
        {
            FlatQuad(g, new Vector2(x - 0.04f, min.Y), new Vector2(x + 0.04f, max.Y), 0.018f);
        }
        for (var z = min.Y + 7.5f; z < max.Y; z += 7.5f)
        {
            FlatQuad(g, new Vector2(min.X, z - 0.04f), new Vector2(max.X, z + 0.04f), 0.018f);
        }
        // Bay lines and numbers.
        var white = Palette.LanePaint;
        // The whole grid is derived from bay 0, so the plan must supply at least one bay (indexing
        // an empty list throws), and the lines only fit bays of equal width lying side by side in
        // rising X.
        var bays = _plan.Depot.Bays;
        var w = bays[0].Size.X;
        var len = bays[0].Size.Y;
        var bz0 = bays[0].Pose.Position.Z - len * 0.5f;
        var bz1 = bz0 + len;
        var bx0 = bays[0].Pose.Position.X - w * 0.5f;
        g.Color = white;
        // Neighbouring bays share a divider, so there is one more line than there are bays: 5 bays
        // take 6 lines.
        for (var k = 0; k <= bays.Count; k++)
        {
            var x = bx0 + w * k;
            FlatQuad(g, new Vector2(x - 0.08f, bz0), new Vector2(x + 0.08f, bz1), PaintY);
        }
        // Closes the bays at their high Z end, overhanging 0.08 on both sides to cover the full
        // width of the outer dividers. The low Z end stays open.
        FlatQuad(g, new Vector2(bx0 - 0.08f, bz1 - 0.16f), new Vector2(bx0 + w * bays.Count + 0.08f, bz1), PaintY);
        for (var k = 0; k < bays.Count; k++)
        {
            var p = bays[k].Pose.Position;
            // X comes from the bay itself but Z from bay 0, 2.2 in from the open end.
            BlockFont.Paint(g, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(p.X, PaintY + 0.004f, bz0 + 2.2f),
                Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.22f, 0.34f, white);
        }
        // A yellow walkway along the hall.
        g.Color = Palette.LaneYellow;
        // These literals go with the hall's below: the same X range, and 2.24 short of its front
        // at Z 458. Move them together.
        FlatQuad(g, new Vector2(-22, 455.6f), new Vector2(62, 455.76f), PaintY);

        Hall(new Vector2(-22, 458), new Vector2(62, 486));
        Office(new Vector2(-68, 464), new Vector2(-32, 485));
        FuelIsland(new Vector2(45, 424));
        YardWall(min, max);
    }

    private void Hall(Vector2 min, Vector2 max)
    {
        var c = (min + max) * 0.5f;
        var b = _chunks.Solid(c);
        const float height = 9f;
        var size = max - min;
        b.Color = Cladding;
        b.AddBox(Geo.V3(c, height * 0.5f), new Vector3(size.X, height, size.Y));
        // The roof is drawn 0.01 inside the box and 0.005 above its top, because two surfaces in
        // the same plane would flicker.
        FlatRoof(b, min + new Vector2(0.01f), max - new Vector2(0.01f), height + 0.005f, Cladding.Shade(-0.1f), _rng);
        // Doors on the yard side, pilasters between them.
        const int doors = 6;
        // With the depot's hall, 84 wide, a span is 14: the first door is centred at X -15 and is
        // 10.8 wide, which leaves 3.2 between doors for the pilasters.
        var span = size.X / doors;
        for (var k = 0; k < doors; k++)
        {
            var x = min.X + span * (k + 0.5f);
            b.Color = DoorGrey;
            b.AddBox(new Vector3(x, 3.3f, min.Y - 0.06f), new Vector3(span - 3.2f, 6.6f, 0.12f));
            b.Color = DoorGrey.Shade(0.18f);
            // Nine ribs, from 0.6 to 5.8, all below the door's top at 6.6. They stand 0.025 proud
            // of the door panel so that they show.
            for (var y = 0.6f; y < 6.4f; y += 0.65f)
            {
                b.AddBox(new Vector3(x, y, min.Y - 0.13f), new Vector3(span - 3.4f, 0.06f, 0.03f));
            }
            b.Color = Cladding.Shade(-0.2f);
            b.AddBox(new Vector3(min.X + span * k, height * 0.5f, min.Y - 0.2f), new Vector3(0.8f, height, 0.4f));
        }
        // The loop sets a pilaster only at the low X side of each door, so the last corner is
        // added here. It relies on the colour the loop left behind.
        b.AddBox(new Vector3(max.X, height * 0.5f, min.Y - 0.2f), new Vector3(0.8f, height, 0.4f));
        // The name board.
        b.Color = BoardBlue;
        b.AddBox(new Vector3(c.X, 7.85f, min.Y - 0.25f), new Vector3(30f, 1.9f, 0.2f));
        BlockFont.Paint(b, "BUSLINE DEPOT", new Vector3(c.X, 7.85f, min.Y - 0.36f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, 0.34f, 0.2f, Color.White);
        // High windows along the back and the ends.
        b.Color = Palette.Window;
        b.AddBox(new Vector3(c.X, 7.6f, max.Y + 0.05f), new Vector3(size.X - 6, 1.2f, 0.1f));
        b.AddBox(new Vector3(min.X - 0.05f, 7.6f, c.Y), new Vector3(0.1f, 1.2f, size.Y - 6));
        b.AddBox(new Vector3(max.X + 0.05f, 7.6f, c.Y), new Vector3(0.1f, 1.2f, size.Y - 6));
        // The walls, and the strip of pilasters standing out along the yard side.
        _chunks.Box(Geo.V3(c, height * 0.5f), new Vector3(size.X, height, size.Y));
        // The end pilasters are centred on the hall's corners and overhang by 0.4 each, hence the
        // extra 0.8.
        _chunks.Box(new Vector3(c.X, height * 0.5f, min.Y - 0.2f), new Vector3(size.X + 0.8f, height, 0.4f));
        _chunks.Buildings++;
    }

    private void Office(Vector2 min, Vector2 max)
    {
        var c = (min + max) * 0.5f;
        var b = _chunks.Solid(c);
        const int floors = 3;
        Walls(b, min, max, 0f, FacadeAtlas.StripOf(2, 1), 0, floors, 1f, _rng);
        FlatRoof(b, min, max, floors * FacadeAtlas.FloorHeight, FacadeAtlas.WallColour(2), _rng);
        // Entrance canopy.
        b.Color = BoardBlue;
        b.AddBox(new Vector3(c.X, 3.1f, min.Y - 1.2f), new Vector3(8f, 0.25f, 2.4f));
        _chunks.Box(new Vector3(c.X, 3.1f, min.Y - 1.2f), new Vector3(8f, 0.25f, 2.4f)); // lower than a bus's roof
        // Storeys count as 3 high here, a literal separate from FacadeAtlas.FloorHeight, which
        // sets the roof. If that constant changes, this box has to be adjusted by hand.
        _chunks.Box(Geo.V3(c, floors * 1.5f), new Vector3(max.X - min.X, floors * 3f + 0.7f, max.Y - min.Y));
        _chunks.Buildings++;
    }

    private void FuelIsland(Vector2 at)
    {
        var b = _chunks.Solid(at);
        b.Color = Palette.Kerb;
        b.AddBox(Geo.V3(at, 0.1f), new Vector3(10f, 0.2f, 2.2f));
        foreach (var dx in new[] { -5.5f, 5.5f })
        {
            foreach (var dz in new[] { -3.5f, 3.5f })
            {
                b.Color = Color.Hex("#D8D8D2");
                b.AddBox(Geo.V3(at + new Vector2(dx, dz), 2.8f), new Vector3(0.35f, 5.6f, 0.35f));
                _chunks.Box(Geo.V3(at + new Vector2(dx, dz), 2.8f), new Vector3(0.4f, 5.6f, 0.4f));
            }
        }
        b.Color = Color.Hex("#F2F2EE");
        b.AddBox(Geo.V3(at, 5.9f), new Vector3(14f, 0.6f, 9f));
        b.Color = Palette.Danger;
        // Larger than the canopy by 0.03 on each side, so the band shows around its edge instead
        // of being buried in it.
        b.AddBox(Geo.V3(at, 5.9f), new Vector3(14.06f, 0.3f, 9.06f));
        foreach (var dx in new[] { -2.2f, 2.2f })
        {
            b.Color = Color.Hex("#3B5C8C");
            // Spans heights 0.2 to 1.8, so the pump stands on the kerb's top.
            b.AddBox(Geo.V3(at + new Vector2(dx, 0), 1.0f), new Vector3(1.0f, 1.6f, 0.7f));
            // The display is 0.02 deeper than the pump and so shows on both faces. The slot must
            // go back to 0 afterwards, or later geometry in this builder would land in the glow
            // slot too.
            b.SubMesh = CityMaterials.GlowSlot;
            b.Color = Color.Hex("#DDF2FF");
            b.AddBox(Geo.V3(at + new Vector2(dx, 0), 1.35f), new Vector3(0.6f, 0.3f, 0.72f));
            b.SubMesh = 0;
        }
        // One box covers kerb and both pumps up to 1.8; the gaps between them are solid as well.
        _chunks.Box(Geo.V3(at, 0.9f), new Vector3(10f, 1.8f, 2.2f));
    }

    private void YardWall(Vector2 min, Vector2 max)
    {
        const float gate = 8f;
        const float off = 0.6f;
        // The first two runs share the low Z side and leave the gate open between X -8 and 8, so
        // the yard has to reach beyond both. The others close the remaining three sides.
        var runs = new (Vector2 A, Vector2 B)[]
        {
            (new Vector2(min.X - off, min.Y - off), new Vector2(-gate, min.Y - off)),
            (new Vector2(gate, min.Y - off), new Vector2(max.X + off, min.Y - off)),
            (new Vector2(max.X + off, min.Y - off), new Vector2(max.X + off, max.Y + off)),
            (new Vector2(max.X + off, max.Y + off), new Vector2(min.X - off, max.Y + off)),
            (new Vector2(min.X - off, max.Y + off), new Vector2(min.X - off, min.Y - off)),
        };
        foreach (var (a, b) in runs)
        {
            var d = Geo.Normalize(b - a);
            var len = Vector2.Distance(a, b);
            // Panels are stretched to fill the run exactly: a length of 33 gives 8 panels of
            // 4.125, scaled by 1.03. The minimum of 1 avoids dividing by zero on a short run.
            var n = Math.Max(1, (int)MathF.Round(len / 4f));
            var step = len / n;
            for (var k = 0; k < n; k++)
            {
                var p = a + d * (step * (k + 0.5f));
                // Scale comes first so that it acts along the panel's own X. The angle is negated
                // because a positive turn about Y carries +X towards -Z.
                _chunks.Place(_props.WallPanel, Matrix4x4.CreateScale(step / 4f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.Atan2(d.Y, d.X) * -1f)
                    * Matrix4x4.CreateTranslation(Geo.V3(p, Top)), Color.White);
            }
            var mid = (a + b) * 0.5f;
            // One collider serves the whole run without a yaw, which works only because each run
            // lies along X or Z. The extra 0.3 makes boxes overlap at the corners.
            var horizontal = MathF.Abs(d.X) > 0.5f;
            _chunks.Box(Geo.V3(mid, Top + 1f), horizontal ? new Vector3(len + 0.3f, 2f, 0.4f) : new Vector3(0.4f, 2f, len + 0.3f));
        }
        // Gate posts and the depot's sign by the gate.
        var s = _chunks.Solid(new Vector2(0, min.Y));
        foreach (var x in new[] { -gate, gate })
        {
            s.Color = Color.Hex("#8F8B84");
            s.AddBox(new Vector3(x, Top + 1.4f, min.Y - off), new Vector3(0.7f, 2.8f, 0.7f));
            s.Color = Palette.LaneYellow;
            s.AddBox(new Vector3(x, Top + 2.9f, min.Y - off), new Vector3(0.75f, 0.2f, 0.75f));
            _chunks.Box(new Vector3(x, Top + 1.4f, min.Y - off), new Vector3(0.7f, 2.8f, 0.7f));
        }
        var signAt = new Vector2(-13f, min.Y - 4f);
        s.Color = Color.Hex("#4A4F57");
        s.AddBox(Geo.V3(signAt + new Vector2(-2.2f, 0), Top + 1.2f), new Vector3(0.15f, 2.4f, 0.15f));
        s.AddBox(Geo.V3(signAt + new Vector2(2.2f, 0), Top + 1.2f), new Vector3(0.15f, 2.4f, 0.15f));
        s.Color = BoardBlue;
        s.AddBox(Geo.V3(signAt, Top + 2.5f), new Vector3(5.2f, 1.2f, 0.12f));
        BlockFont.Paint(s, "DEPOT", Geo.V3(signAt, Top + 2.5f) + new Vector3(0, 0, -0.07f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, 0.14f, 0.12f, Color.White);
        // Reaches from the ground to 3, closing the opening between the sign's legs.
        _chunks.Box(Geo.V3(signAt, Top + 1.5f), new Vector3(5.2f, 3f, 0.3f));
        // Lamps inside the wall, facing the yard.
        for (var x = min.X + 12f; x < max.X - 5f; x += 30f)
        {
            // Lamps stand 1.2 inside the yard's bounds, on the back and both sides; the gate side
            // gets none.
            Lamp(new Vector2(x, max.Y - 1.2f), -Vector2.UnitY);
        }
        for (var z = min.Y + 18f; z < max.Y - 10f; z += 30f)
        {
            Lamp(new Vector2(min.X + 1.2f, z), Vector2.UnitX);
            Lamp(new Vector2(max.X - 1.2f, z), -Vector2.UnitX);
        }
    }
}
