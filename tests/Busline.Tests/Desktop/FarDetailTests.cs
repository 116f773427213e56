using System.Numerics;
using Busline.Desktop.World;
using Busline.Engine;

namespace Busline.Tests.Desktop;

/// <summary>Which copy of a big piece of the world is drawn at which distance, and what a plainer copy keeps.</summary>
public sealed class FarDetailTests
{
    /// <summary>The grid doubles at each step, from the mesh as it is near the camera to a four-metre grid far off.</summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(199.9f, 0, 0f)]
    [InlineData(200f, 1, 1f)]
    [InlineData(349f, 1, 1f)]
    [InlineData(350f, 2, 2f)]
    [InlineData(650f, 3, 4f)]
    [InlineData(5000f, 3, 4f)]
    public void The_copy_drawn_follows_the_distance(float distance, int step, float cell)
    {
        Assert.Equal(step, FarDetail.StepAt(distance));
        if (step > 0)
        {
            Assert.Equal(cell, FarDetail.CellOf(step));
        }
    }

    /// <summary>Only big pieces with many triangles get copies: a car far away stays a car.</summary>
    [Theory]
    [InlineData(150f, 150f, 3000, true)]
    [InlineData(10f, 60f, 500, true)]
    [InlineData(4.5f, 2f, 300, false)]
    [InlineData(150f, 150f, 120, false)]
    public void Only_big_pieces_are_drawn_plainer(float width, float depth, int triangles, bool worth)
        => Assert.Equal(worth, FarDetail.Worth(width, depth, triangles));

    /// <summary>
    /// A wall stays (moved onto the grid, heights kept), a sill thinner than a cell goes, and each sub-mesh keeps
    /// its place so the copy draws with the same materials.
    /// </summary>
    [Fact]
    public void A_coarse_copy_keeps_what_is_wider_than_a_cell()
    {
        var b = new MeshBuilder();
        // Sub-mesh 0: four sills 0.3 m deep (collapse on a 1 m grid) and a wall 10 m long.
        for (var i = 0; i < 4; i++)
        {
            b.AddPolygon([new Vector3(i * 2f + 0.1f, 3f, 0.1f), new Vector3(i * 2f + 1.1f, 3f, 0.1f), new Vector3(i * 2f + 1.1f, 3f, 0.4f), new Vector3(i * 2f + 0.1f, 3f, 0.4f)], default, Vector3.UnitY);
        }
        b.SubMesh = 1;
        b.AddPolygon([new Vector3(0.2f, 0f, 0f), new Vector3(10.2f, 0f, 0f), new Vector3(10.2f, 6.1f, 0f), new Vector3(0.2f, 6.1f, 0f)], default, -Vector3.UnitZ);
        var mesh = b.ToMesh("wall");
        Assert.Equal(10, mesh.TriangleCount);

        var coarse = CoarseMesh.Of(mesh, 1f);

        Assert.NotNull(coarse);
        Assert.Equal(2, coarse.TriangleCount);
        Assert.Equal(mesh.SubMeshCount, coarse.SubMeshCount);
        Assert.Equal(0, coarse.SubMeshes[0].IndexCount);
        Assert.Equal(6, coarse.SubMeshes[1].IndexCount);
        Assert.Equal(4, coarse.VertexCount);
        Assert.All(coarse.Positions, p => Assert.Equal(MathF.Round(p.X), p.X));
        Assert.Contains(coarse.Positions, p => p.Y == 6.1f);
    }

    /// <summary>A mesh that a grid would hardly thin out gets no copy: the mesh itself is drawn.</summary>
    [Fact]
    public void A_copy_that_saves_little_is_not_made()
    {
        var mesh = MeshBuilder.Box(new Vector3(20f, 5f, 20f));
        Assert.Null(CoarseMesh.Of(mesh, 1f));
        var far = new FarDetail();
        Assert.Same(mesh, far.For(mesh, 2));
    }
}
