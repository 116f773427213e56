using System.Numerics;
using Busline.Desktop.World;

namespace Busline.Tests.Desktop;

/// <summary>The matrix the main pass turns normals with.</summary>
public sealed class NormalMatrixTests
{
    /// <summary>
    /// It turns a normal as the full inverse-transpose does (so surfaces are lit as before) and is the same
    /// for everything that is only moved (so it is sent once for all of them).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(35f, 1f, 1f, 1f)]
    [InlineData(-120f, 2f, 2f, 2f)]
    [InlineData(70f, 1f, 3f, 0.5f)]
    [InlineData(10f, -1f, 1f, 1f)]
    public void Normals_turn_as_before_and_moving_alone_changes_nothing(float yawDegrees, float sx, float sy, float sz)
    {
        var model = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationX(0.3f);
        var moved = model * Matrix4x4.CreateTranslation(120f, -4f, 37f);
        Assert.True(Matrix4x4.Invert(model, out var inverse));
        Assert.True(Matrix4x4.Invert(moved, out var movedInverse));
        var full = Matrix4x4.Transpose(movedInverse);

        var normal = DrawList.NormalMatrix(movedInverse);

        Assert.Equal(DrawList.NormalMatrix(inverse), normal);
        foreach (var n in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, -2, 0.5f)) })
        {
            var expected = Vector4.Transform(new Vector4(n, 0f), full);
            var actual = Vector4.Transform(new Vector4(n, 0f), normal);
            Assert.True(Vector3.Distance(new Vector3(expected.X, expected.Y, expected.Z), new Vector3(actual.X, actual.Y, actual.Z)) < 1e-4f);
        }
        Assert.Equal(Matrix4x4.Identity, DrawList.NormalMatrix(Matrix4x4.CreateTranslation(-50f, 2f, 9f)));
    }
}
