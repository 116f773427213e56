using System.Numerics;
using Busline.Desktop.World;
using Busline.Engine;

namespace Busline.Tests.Desktop;

/// <summary>Which casters go into the shadow map: those whose shadow can fall where the picture shows shadows.</summary>
public sealed class ShadowReachTests
{
    private static readonly Vector3 Camera = new(0f, 4f, 0f);

    /// <summary>The afternoon sun, 40° up, its light travelling north-east and down.</summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.55f, -0.64f, 0.55f));

    /// <summary>
    /// A car near the bus casts; one far up the road does not; a tall building beyond the shadow distance casts
    /// when its shadow reaches back towards the camera, not when it falls away.
    /// </summary>
    [Theory]
    [InlineData("car beside the bus", 3f, 0.75f, 8f, 0.9f, 0.75f, 2.2f, true)]
    [InlineData("car far up the road", 0f, 0.75f, 60f, 0.9f, 0.75f, 2.2f, false)]
    [InlineData("car just past the reach, shadow falling back in", -31f, 0.75f, -1f, 0.9f, 0.75f, 2.2f, true)]
    [InlineData("tower behind, shadow towards the camera", -40f, 20f, -40f, 6f, 20f, 6f, true)]
    [InlineData("tower ahead, shadow away", 40f, 20f, 40f, 6f, 20f, 6f, false)]
    public void A_caster_counts_when_its_shadow_can_fall_within_reach(string what, float x, float y, float z, float ex, float ey, float ez, bool casts)
    {
        var box = new Bounds(new Vector3(x, y, z), new Vector3(ex, ey, ez));
        Assert.True(casts == DrawList.ShadowFallsWithin(box, Sun, Camera, 30f), what);
    }

    /// <summary>
    /// Against a brute-force walk along the shadow: whenever a point of it comes within reach the caster is kept,
    /// and one whose shadow stays clearly out of reach is left out.
    /// </summary>
    [Fact]
    public void Never_leaves_out_a_shadow_that_comes_within_reach()
    {
        var random = new Random(7);
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        var leftOut = 0;
        for (var i = 0; i < 3000; i++)
        {
            var sun = Vector3.Normalize(new Vector3(Next(-1f, 1f), Next(-1f, -0.08f), Next(-1f, 1f)));
            var extents = new Vector3(Next(0.2f, 8f), Next(0.2f, 25f), Next(0.2f, 8f));
            var box = new Bounds(new Vector3(Next(-90f, 90f), extents.Y + Next(-1f, 3f), Next(-90f, 90f)), extents);
            const float reach = 30f;
            var least = float.MaxValue;
            var length = (box.Max.Y - (Camera.Y - reach)) / -sun.Y;
            for (var t = 0f; t <= length; t += 0.01f)
            {
                least = MathF.Min(least, MathF.Sqrt(new Bounds(box.Center + sun * t, box.Extents).SqrDistance(Camera)));
            }
            var kept = DrawList.ShadowFallsWithin(box, sun, Camera, reach);
            if (least < reach - 0.01f)
            {
                Assert.True(kept, $"a shadow {least:0.00} m from the camera was left out ({box}, sun {sun})");
            }
            else if (least > reach + 0.5f)
            {
                Assert.False(kept, $"a shadow {least:0.00} m from the camera was kept ({box}, sun {sun})");
                leftOut++;
            }
        }
        Assert.True(leftOut > 500, $"only {leftOut} casters were out of reach: the table does not test leaving out");
    }

    /// <summary>
    /// Where the still pieces keep a map of their own (the top levels), a town piece in the sun's box always
    /// casts, so that map is not redrawn as the camera moves; at "High", where the map is drawn whole each
    /// time, a piece whose shadow falls away from the view is left out like anything else, and one whose
    /// shadow reaches the view stays.
    /// </summary>
    [Theory]
    [InlineData("piece ahead, shadow away, own map", true, 40f, true)]
    [InlineData("piece ahead, shadow away, drawn each time", false, 40f, false)]
    [InlineData("piece behind, shadow towards the camera, drawn each time", false, -40f, true)]
    [InlineData("piece under the camera, drawn each time", false, 0f, true)]
    public void A_still_piece_casts_by_where_it_is_kept(string what, bool stillKept, float at, bool casts)
    {
        var piece = new Bounds(new Vector3(at, 10f, at), new Vector3(12f, 10f, 12f));
        Assert.True(casts == DrawList.Casts(stillPiece: true, stillKept, piece, Sun, Camera, 30f), what);
        Assert.Equal(DrawList.ShadowFallsWithin(piece, Sun, Camera, 30f), DrawList.Casts(stillPiece: false, stillKept, piece, Sun, Camera, 30f));
    }

    /// <summary>Only "High" draws every caster each time (its map is drawn after the picture), so only it leaves still pieces out.</summary>
    [Fact]
    public void Only_the_levels_that_draw_the_map_after_the_picture_drop_the_still_layer()
    {
        foreach (var level in QualitySettings.Levels.Where(l => l.Shadows != ShadowQuality.Off))
        {
            Assert.Equal(!ShadowPass.DrawnLate(level), ShadowPass.StillLayerKept(level));
            Assert.Equal(level.Shadows == ShadowQuality.High, ShadowPass.StillLayerKept(level));
        }
    }
}
