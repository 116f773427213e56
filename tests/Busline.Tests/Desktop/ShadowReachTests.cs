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
}
