using Busline.Desktop.World;
using System.Numerics;
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Desktop;

/// <summary>When the sun's shadow map is drawn again, and when the one it holds is read once more.</summary>
public sealed class ShadowRefreshTests
{
    /// <summary>
    /// A map is drawn when there is none, else only when what it shows changed and its level's interval has
    /// passed; a map of nothing that changed is kept however old it is.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 2, false, false, true)]
    [InlineData(true, 1, 2, true, true, false)]
    [InlineData(true, 2, 2, true, false, true)]
    [InlineData(true, 2, 2, false, true, true)]
    [InlineData(true, 1, 1, false, true, true)]
    [InlineData(true, 500, 1, false, false, false)]
    [InlineData(true, 500, 2, false, false, false)]
    public void A_map_is_drawn_again_only_when_due(bool haveMap, int framesSinceDrawn, int interval, bool viewMoved, bool castersChanged, bool due)
        => Assert.Equal(due, ShadowPass.RefreshDue(haveMap, framesSinceDrawn, interval, viewMoved, castersChanged));

    /// <summary>"High" draws its map every other frame at most; the top levels every frame their shadows change.</summary>
    [Fact]
    public void High_refreshes_every_other_frame_and_the_top_levels_every_frame()
    {
        foreach (var level in QualitySettings.Levels)
        {
            var expected = level.Shadows switch
            {
                ShadowQuality.Low => 2,
                _ => 1,
            };
            Assert.Equal(expected, ShadowPass.RefreshInterval(level));
        }
    }

    /// <summary>A caster that moves, or a different set of casters, gives the frame's casters another signature.</summary>
    [Fact]
    public void A_moving_caster_changes_the_signature()
    {
        using var dir = new TempDir();
        var mesh = MeshBuilder.Box(Vector3.One);
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var a = new GameObject("a").AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        var b = new GameObject("b").AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        long Of(params MeshRenderer[] rs) => rs.Aggregate(17L, (s, r) => DrawList.CasterStep(s, r, mesh));
        var before = Of(a, b);
        Assert.Equal(before, Of(a, b));
        Assert.NotEqual(before, Of(a));
        Assert.NotEqual(before, Of(b, a));
        a.Transform.Position += new Vector3(0.1f, 0, 0);
        Assert.NotEqual(before, Of(a, b));
    }

    /// <summary>
    /// The still casters' map is drawn again only when there is none, the sun's box moved or the still
    /// casters changed; the casters that move are drawn over a copy of it and never make it due.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void The_still_casters_map_is_kept_until_the_box_or_they_change(bool haveStill, bool viewMoved, bool stillChanged, bool due)
        => Assert.Equal(due, ShadowPass.StillLayerDue(haveStill, viewMoved, stillChanged));

    /// <summary>
    /// Driving and turning, the sun's box always holds the view within the shadow distance, and it moves in
    /// steps rather than every frame, so the still casters' map is kept across most frames.
    /// </summary>
    [Theory]
    [InlineData(3, 60f)]
    [InlineData(4, 60f)]
    [InlineData(5, 60f)]
    [InlineData(5, 80f)]
    public void The_suns_box_holds_the_view_and_moves_in_steps(int level, float fov)
    {
        var quality = QualitySettings.Levels[level];
        var sunTravel = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(40, -35, 0)));
        const float Aspect = 16f / 9f;
        var views = new HashSet<Matrix4x4>();
        var changes = 0;
        var last = default(ShadowMapView);
        const int Frames = 600;
        for (var frame = 0; frame < Frames; frame++)
        {
            // Ten seconds at 12 m/s, turning through a right angle on the way, a little above the road.
            var heading = 90f * frame / Frames;
            var rotation = MathUtil.FromEuler(8, heading, 0);
            var position = new Vector3(frame * 0.2f, 3f, frame * 0.1f);
            var view = ShadowPass.Fit(quality.ShadowResolution, position, rotation, fov, Aspect, quality.ShadowDistance, sunTravel).View;
            views.Add(view.ViewProj);
            changes += frame > 0 && view != last ? 1 : 0;
            last = view;

            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var halfH = quality.ShadowDistance * MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
            var halfW = halfH * Aspect;
            foreach (var (x, y, d) in new[] { (0f, 0f, 0f), (-1f, -1f, 1f), (1f, -1f, 1f), (-1f, 1f, 1f), (1f, 1f, 1f) })
            {
                var corner = position + forward * (quality.ShadowDistance * d) + right * (x * halfW * d) + up * (y * halfH * d);
                var clip = Vector4.Transform(new Vector4(corner, 1f), view.ViewProj);
                Assert.InRange(clip.X / clip.W, -1f, 1f);
                Assert.InRange(clip.Y / clip.W, -1f, 1f);
                Assert.InRange(clip.Z / clip.W, -1f, 1f);
            }
        }
        // Far fewer boxes than frames: the box stays put for many frames at a time.
        Assert.InRange(changes, 1, Frames / 15);
        Assert.True(views.Count <= changes + 1);
    }

    /// <summary>
    /// Driving on, the box that is used always holds the view; when the view moves on into the next box,
    /// the old one is used while the new one's still map is drawn in parts, and the still map is never
    /// drawn whole in one frame once there is one.
    /// </summary>
    [Theory]
    [InlineData(3, 12f)]
    [InlineData(4, 12f)]
    [InlineData(5, 12f)]
    [InlineData(5, 25f)]
    public void Stepping_into_the_next_box_is_spread_over_frames(int level, float metresPerSecond)
    {
        var quality = QualitySettings.Levels[level];
        var sunTravel = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(40, -35, 0)));
        var still = default(ShadowMapView);
        var haveStill = false;
        var preparing = default(ShadowMapView);
        var parts = 0;
        var wholeRedraws = 0;
        var taken = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            var rotation = MathUtil.FromEuler(8, 60f * frame / 900, 0);
            var position = new Vector3(0.3f * metresPerSecond * frame / 60f, 3f, metresPerSecond * frame / 60f);
            var fit = ShadowPass.Fit(quality.ShadowResolution, position, rotation, 60f, 16f / 9f, quality.ShadowDistance, sunTravel);
            var (use, prepare) = ShadowPass.Choose(haveStill, still, fit);
            Assert.True(ShadowPass.Holds(use, fit), $"frame {frame}: the box used does not hold the view");
            if (!haveStill || use != still)
            {
                // The still map is drawn whole for the box used.
                wholeRedraws++;
                still = use;
                haveStill = true;
                parts = 0;
            }
            if (prepare)
            {
                Assert.Equal(still, use);
                if (fit.View != preparing)
                {
                    preparing = fit.View;
                    parts = 0;
                }
                if (++parts == ShadowPass.PreparedInParts)
                {
                    still = preparing;
                    parts = 0;
                    taken++;
                }
            }
        }
        // Only the first map is drawn whole; every later box was made ready over several frames.
        Assert.Equal(1, wholeRedraws);
        Assert.True(taken > 0);
    }

    /// <summary>
    /// A surface that moved since the map was drawn reads the map where it stood then: a point of the body
    /// now lands on the texel and depth the same point had, whatever the body turned or drove; one that kept
    /// still reads it through the frame's own matrix.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.4f, 0f, 0f)]
    [InlineData(0.3f, 0.02f, 5f)]
    [InlineData(-0.2f, -0.1f, 90f)]
    public void A_moved_surface_reads_the_map_where_it_stood(float driven, float dropped, float turnedDegrees)
    {
        var light = Matrix4x4.CreateLookAt(new Vector3(20, 30, 10), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateOrthographic(60, 60, -80, 80);
        var then = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(12, 0.5f, -4);
        var now = Matrix4x4.CreateRotationY(turnedDegrees * MathF.PI / 180f) * then * Matrix4x4.CreateTranslation(driven, dropped, driven * 2f);
        var moved = ShadowLag.Lookup(now, then, light, out var lookup);
        Assert.Equal(now != then, moved);
        foreach (var local in new[] { new Vector3(1.2f, 1.5f, -5.8f), new Vector3(-1.2f, 3f, 5.8f), Vector3.Zero })
        {
            var expected = Vector3.Transform(Vector3.Transform(local, then), light);
            var got = Vector3.Transform(Vector3.Transform(local, now), lookup);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{local}: {got} instead of {expected}");
        }
    }
}
