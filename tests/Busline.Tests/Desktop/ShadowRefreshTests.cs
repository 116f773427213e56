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
}
