using System.Numerics;
using Busline.Desktop.World;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Tests.Support;

namespace Busline.Tests.Desktop;

/// <summary>
/// Renderers whose sub-meshes differ only by colour are drawn in one call, from a copy that carries the
/// colours: the town's cars as they stand in a bus level, and which materials may and may not be joined.
/// </summary>
public sealed class OneDrawCopiesTests
{
    private static readonly Material Fallback = new("fallback", Color.Gray);

    /// <summary>
    /// Every traffic car of a bus level is one draw whose copy has each triangle of the body in its place and
    /// coloured by its own sub-mesh's material (the paint on the body, the trim's vertex colours untouched);
    /// cars of one kind and paint share a copy, and asking again makes nothing.
    /// </summary>
    [Fact]
    public void A_bus_levels_cars_are_one_draw_each_with_their_paint_in_the_vertex_colours()
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path,
            Seed = 1,
            StartScene = SceneNames.GamePlayScene,
            Game = new Busline.Game.BuslineGame { BusLevel = 5 },
            Settings = new MemoryStore(),
            LogToFile = false,
        });
        host.Ads.AppOpenFill = false;
        host.Frames(3);
        var bodies = GameObject.FindGameObjectsWithTag(GameTags.Car)
            .Select(static car => car.Transform.Find("Body")?.GameObject.GetComponent<MeshRenderer>())
            .OfType<MeshRenderer>()
            .ToArray();
        Assert.True(bodies.Length >= 12, $"only {bodies.Length} cars");

        var copies = new OneDrawCopies();
        var combinations = new HashSet<(Mesh, Material)>();
        foreach (var body in bodies)
        {
            var source = body.Mesh!;
            Assert.True(copies.TryGet(body, source, Fallback, 1, out var copy, out var white), $"{body.GameObject.Name} is drawn in {source.SubMeshCount} calls");
            Assert.Equal(1, copy.SubMeshCount);
            Assert.Equal(Color.White, white.Color);
            Assert.Null(white.MainTexture);
            AssertCarries(source, [.. Enumerable.Range(0, source.SubMeshCount).Select(s => body.MaterialFor(s)!.Color)], copy);
            combinations.Add((source, body.MaterialFor(0)!));
        }
        Assert.Equal(combinations.Count, copies.CopyCount);

        // The next frame asks again: the same copies, and not a byte allocated for them.
        var first = bodies.Select(b => { copies.TryGet(b, b.Mesh!, Fallback, 2, out var c, out _); return c; }).ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < bodies.Length; i++)
        {
            copies.TryGet(bodies[i], bodies[i].Mesh!, Fallback, 3, out var again, out _);
            Assert.Same(first[i], again);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A new paint, swapped in or changed in place, is drawn at once with a copy of the new colour.</summary>
    [Fact]
    public void A_changed_or_swapped_paint_gets_a_copy_of_its_own_colour()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var mesh = TwoParts();
        var red = new Material("red", new Color(0.8f, 0.1f, 0.1f));
        var trim = new Material("trim", Color.White);
        var car = new GameObject("car").AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = [red, trim]; });
        var copies = new OneDrawCopies();

        Assert.True(copies.TryGet(car, mesh, Fallback, 1, out var redCopy, out _));
        AssertCarries(mesh, [red.Color, trim.Color], redCopy);

        red.Color = new Color(0.1f, 0.1f, 0.8f);
        Assert.True(copies.TryGet(car, mesh, Fallback, 2, out var blueCopy, out _));
        Assert.NotSame(redCopy, blueCopy);
        AssertCarries(mesh, [red.Color, trim.Color], blueCopy);

        var green = new Material("green", new Color(0.1f, 0.7f, 0.2f));
        car.SharedMaterials = [green, trim];
        Assert.True(copies.TryGet(car, mesh, Fallback, 3, out var greenCopy, out _));
        AssertCarries(mesh, [green.Color, trim.Color], greenCopy);
    }

    /// <summary>Only materials that differ by their colour alone are joined; anything else keeps its own draws.</summary>
    [Theory]
    [InlineData("colour", true)]
    [InlineData("same texture", true)]
    [InlineData("texture", false)]
    [InlineData("tiling", false)]
    [InlineData("glow", false)]
    [InlineData("unlit", false)]
    [InlineData("double-sided", false)]
    [InlineData("see-through", false)]
    [InlineData("brighter than white", false)]
    public void Only_materials_that_differ_by_colour_are_joined(string difference, bool joined)
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var texture = new Texture2D(2, 2);
        var a = new Material("a", new Color(0.3f, 0.4f, 0.5f));
        var b = new Material("b", new Color(0.9f, 0.6f, 0.2f));
        if (difference == "same texture")
        {
            a.MainTexture = texture;
            b.MainTexture = texture;
        }
        switch (difference)
        {
            case "texture": b.MainTexture = texture; break;
            case "tiling": a.MainTexture = texture; b.MainTexture = texture; b.MainTextureScale = new Vector2(2, 2); break;
            case "glow": b.EmissionColor = Color.Red; break;
            case "unlit": b.Unlit = true; break;
            case "double-sided": b.DoubleSided = true; break;
            case "see-through": b.Color = b.Color.WithAlpha(0.5f); break;
            case "brighter than white": b.Color = new Color(1.5f, 1f, 1f); break;
        }
        var mesh = TwoParts();
        var renderer = new GameObject("thing").AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = [a, b]; });
        var copies = new OneDrawCopies();

        Assert.Equal(joined, copies.TryGet(renderer, mesh, Fallback, 1, out var copy, out var material));
        if (joined)
        {
            AssertCarries(mesh, [a.Color, b.Color], copy);
            Assert.Same(a.MainTexture, material.MainTexture);
        }
        else
        {
            Assert.Same(mesh, copy);
        }
    }

    /// <summary>A corner two sub-meshes share is doubled, so each side keeps its own colour.</summary>
    [Fact]
    public void A_corner_shared_by_two_colours_is_doubled()
    {
        var mesh = new Mesh("two triangles");
        mesh.SetData(
            [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            null,
            [new(255, 255, 255, 255), new(200, 100, 50, 255), new(255, 255, 255, 255), new(10, 20, 30, 255)],
            [0, 2, 1, 1, 2, 3],
            [new SubMesh(0, 3), new SubMesh(3, 3)]);
        var colours = new[] { new Color(1f, 0f, 0f), new Color(0f, 0.5f, 1f) };

        var copy = OneDrawCopies.Bake(mesh, colours)!;

        Assert.Equal(6, copy.VertexCount);
        AssertCarries(mesh, colours, copy);
    }

    /// <summary>A mesh of two boxes, one in each sub-mesh, with some vertex colours in the second.</summary>
    private static Mesh TwoParts()
    {
        var b = new MeshBuilder();
        b.SubMesh = 0;
        b.Color = Color.White;
        b.AddBox(Vector3.Zero, Vector3.One);
        b.SubMesh = 1;
        b.Color = new Color(0.2f, 0.3f, 0.4f);
        b.AddBox(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        return b.ToMesh("two parts");
    }

    /// <summary>
    /// The copy draws the source's triangles in the source's order, each corner where it was, facing as it did,
    /// with its vertex colour times its sub-mesh's colour.
    /// </summary>
    private static void AssertCarries(Mesh source, Color[] colours, Mesh copy)
    {
        var at = 0;
        for (var s = 0; s < source.SubMeshCount; s++)
        {
            var sub = source.SubMeshes[s];
            var c = colours[s];
            for (var i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i++, at++)
            {
                int v = source.Indices[i];
                int w = copy.Indices[at];
                Assert.Equal(source.Positions[v], copy.Positions[w]);
                Assert.Equal(source.Normals[v], copy.Normals[w]);
                var was = source.Colors[v];
                var now = copy.Colors[w];
                Near(was.R * c.R, now.R);
                Near(was.G * c.G, now.G);
                Near(was.B * c.B, now.B);
            }
        }
        Assert.Equal(at, copy.IndexCount);
    }

    private static void Near(float expected, byte actual)
        => Assert.True(MathF.Abs(expected - actual) <= 0.5001f, $"vertex colour {actual}, expected {expected:0.00}");
}
