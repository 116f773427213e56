/*
 * Checks what the renderer list, renderers and materials report to whoever draws them. Scene
 * objects are made inside a running host, because registration, delayed destruction and scene
 * loads depend on its frames. The material test works on bare objects and follows version numbers,
 * which rise only on a real change.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void RenderersAreListedFromCreationUntilDestroyedAndAcrossSceneLoads()
    {
        using var dir = new TempDir();
        var mesh = MeshBuilder.Box(Vector3.One);
        using var host = new TestGame()
            .Scene("a", () => new GameObject("Built").AddComponent<MeshRenderer>(r => r.Mesh = mesh))
            .Scene("b", () => { })
            .Start(dir);
        // The world belongs to the host's runtime, and scene "a" has already put one renderer in
        // it.
        var world = RenderWorld.Of(host.Runtime);
        Assert.Single(world.Renderers);

        var kept = new GameObject("Kept");
        kept.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        Component.DontDestroyOnLoad(kept);
        var gone = new GameObject("Gone");
        var goneRenderer = gone.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        Assert.Equal(3, world.Renderers.Count);

        gone.Destroy();
        Assert.Contains(goneRenderer, world.Renderers); // destruction waits for the end of the frame
        // The frame's end carries out the destruction, so the list may shrink only after this
        // call.
        host.Frame();
        Assert.DoesNotContain(goneRenderer, world.Renderers);
        Assert.Equal(2, world.Renderers.Count);

        // Loading "b" removes "Built" with its scene; "Kept" stays because it was marked to
        // survive loads.
        host.LoadScene("b");
        Assert.Equal("Kept", Assert.Single(world.Renderers).Name);
    }

    [Fact]
    public void VisibilityAndWorldBoundsFollowTheObject()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var parent = new GameObject("Bus");
        var wheel = new GameObject("Wheel", parent.Transform);
        var r = wheel.AddComponent<MeshRenderer>(x => x.Mesh = MeshBuilder.Box(new Vector3(1, 2, 3)));
        Assert.True(r.IsVisible);

        // The wheel itself stays active, so this shows that visibility looks at the parents as
        // well as at the renderer's own Enabled.
        parent.SetActive(false);
        Assert.False(r.IsVisible);
        parent.SetActive(true);
        r.Enabled = false;
        Assert.False(r.IsVisible);
        r.Enabled = true;

        parent.Transform.Position = new Vector3(10, 0, 0);
        wheel.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The wheel has no offset of its own, so its centre is the parent's position. A quarter
        // turn about Y swaps the X and Z sizes, making (1, 2, 3) into (3, 2, 1), within float
        // error.
        var b = r.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(3, 2, 1), b.Size) < 1e-4f, $"turned a quarter, the box is {b.Size}");
        // The box reaches up to y = 1, so the first point is inside at distance 0 and the second
        // is 4 above the top.
        Assert.True(b.SqrDistance(new Vector3(10, 0, 0)) == 0 && b.SqrDistance(new Vector3(10, 5, 0)) > 0);
    }

    [Fact]
    public void MaterialsAndTexturesCountTheirChanges()
    {
        var m = new Material("m", Color.White);
        var v = m.Version;
        // Setting an equal value must not count as a change; the two real changes below then add
        // exactly 2.
        m.Color = Color.White;
        Assert.Equal(v, m.Version);
        m.EmissionColor = Color.Red;
        m.MainTextureScale = new Vector2(2, 2);
        Assert.Equal(v + 2, m.Version);
        Assert.True(m.IsEmissive);
        m.Color = Color.White.WithAlpha(0.5f);
        Assert.True(m.IsTransparent);

        // The clone takes over the emission colour but shares no state: recolouring it leaves the
        // first material half transparent white.
        var copy = m.Clone();
        copy.Color = Color.Blue;
        Assert.Equal(Color.White.WithAlpha(0.5f), m.Color);
        Assert.Equal(Color.Red, copy.EmissionColor);
    }
}
