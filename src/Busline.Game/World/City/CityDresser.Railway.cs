using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

internal sealed partial class CityDresser
{
    private static readonly Color Ballast = Color.Hex("#8A8377");
    private static readonly Color Sleeper = Color.Hex("#5E4A3A");
    private static readonly Color Rail = Color.Hex("#B9BEC4");
    private static readonly Color RailSide = Color.Hex("#6E747B");
    private static readonly Color CrossingPanel = Color.Hex("#6A6D72");

    /// <summary>Half the distance between the rails' middles, metres (standard gauge plus the rail head).</summary>
    private const float HalfGauge = 0.75f;

    /// <summary>
    /// The railway north of the ring: a single track on its ballast bed running east–west through the
    /// country, crossing Depot Road on a level crossing (rails flush with a concrete panel in the road).
    /// The barriers and their lamps belong to the scene (<see cref="LevelCrossing"/>).
    /// </summary>
    private void Railway()
    {
        var z = CityPlan.RailwayZ;
        const float reach = CityPlan.World - 20f;
        const float road = CityPlan.CrossingHalfWidth;
        const float piece = 50f;
        // Both sides of the road, in pieces that fit the city's cells.
        foreach (var side in new[] { -1f, 1f })
        {
            for (var a = road; a < reach; a += piece)
            {
                var b = MathF.Min(reach, a + piece);
                var (x0, x1) = side < 0 ? (-b, -a) : (a, b);
                var g = _chunks.Solid(new Vector2((x0 + x1) * 0.5f, z));
                Bed(g, x0, x1, z);
                // Low enough for a bus that strays off the road to bump over it.
                _chunks.Box(new Vector3((x0 + x1) * 0.5f, 0.125f, z), new Vector3(x1 - x0, 0.25f, 3.6f));
            }
        }
        // The crossing itself: a concrete panel over the road with the rails set into it.
        var c = _chunks.Solid(new Vector2(0, z));
        c.Color = CrossingPanel;
        FlatQuad(c, new Vector2(-road, z - 1.7f), new Vector2(road, z + 1.7f), 0.02f);
        c.Color = Rail;
        foreach (var dz in new[] { -HalfGauge, HalfGauge })
        {
            FlatQuad(c, new Vector2(-road, z + dz - 0.04f), new Vector2(road, z + dz + 0.04f), 0.03f);
        }
        // Give-way lines across both lanes, a little back from the barriers.
        c.Color = Palette.LanePaint;
        foreach (var dz in new[] { -CityPlan.CrossingStopLine, CityPlan.CrossingStopLine })
        {
            FlatQuad(c, new Vector2(-3.4f, z + dz - 0.15f), new Vector2(3.4f, z + dz + 0.15f), PaintY);
        }
    }

    /// <summary>Ballast with sloping sides, sleepers and two rails from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    private static void Bed(MeshBuilder g, float x0, float x1, float z)
    {
        const float low = Top, high = 0.38f, top = 1.6f, foot = 2.3f;
        g.Color = Ballast;
        g.AddPolygon([new Vector3(x0, high, z - top), new Vector3(x1, high, z - top), new Vector3(x1, high, z + top), new Vector3(x0, high, z + top)], default, Vector3.UnitY);
        g.Color = Ballast.Shade(-0.1f);
        g.AddPolygon([new Vector3(x0, low, z - foot), new Vector3(x1, low, z - foot), new Vector3(x1, high, z - top), new Vector3(x0, high, z - top)], default, Vector3.Normalize(new Vector3(0, 1, -0.4f)));
        g.AddPolygon([new Vector3(x0, high, z + top), new Vector3(x1, high, z + top), new Vector3(x1, low, z + foot), new Vector3(x0, low, z + foot)], default, Vector3.Normalize(new Vector3(0, 1, 0.4f)));
        // Sleepers every 1.2 m, their tops only (they sit in the ballast).
        g.Color = Sleeper;
        var first = MathF.Ceiling(x0 / 1.2f) * 1.2f;
        for (var x = first; x < x1 - 0.3f; x += 1.2f)
        {
            g.AddPolygon([new Vector3(x - 0.13f, high + 0.05f, z - 1.25f), new Vector3(x + 0.13f, high + 0.05f, z - 1.25f), new Vector3(x + 0.13f, high + 0.05f, z + 1.25f), new Vector3(x - 0.13f, high + 0.05f, z + 1.25f)], default, Vector3.UnitY);
        }
        // The rails: a head on top and a shaded side facing out.
        foreach (var dz in new[] { -HalfGauge, HalfGauge })
        {
            const float railTop = high + 0.2f;
            g.Color = Rail;
            g.AddPolygon([new Vector3(x0, railTop, z + dz - 0.04f), new Vector3(x1, railTop, z + dz - 0.04f), new Vector3(x1, railTop, z + dz + 0.04f), new Vector3(x0, railTop, z + dz + 0.04f)], default, Vector3.UnitY);
            g.Color = RailSide;
            var s = MathF.Sign(dz);
            var face = z + dz + s * 0.04f;
            g.AddPolygon([new Vector3(x0, high + 0.05f, face), new Vector3(x1, high + 0.05f, face), new Vector3(x1, railTop, face), new Vector3(x0, railTop, face)], default, new Vector3(0, 0, s));
        }
    }
}
