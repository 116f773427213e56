/*
 * Checks the transform maths: parent and child poses, conversion to Euler angles and back, and
 * turning towards a point. Positions and directions are compared through Near, which allows for
 * rounding, and the tests that need objects create them in an empty scene of a running host.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Engine;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildrenMoveTurnAndScaleWithTheirParent()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var parent = new GameObject("bus").Transform;
        var child = new GameObject("door", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.FromEuler(0, 90, 0); // a quarter turn to the right: forward becomes +x
        parent.LocalScale = new Vector3(2, 2, 2);

        Near(new Vector3(1, 0, 0), parent.Forward);
        // The local (1, 0, 2) doubles to (2, 0, 4); the quarter turn sends +z to +x and +x to -z,
        // giving (4, 0, -2); the parent's position then adds 10 to x.
        Near(new Vector3(10 + 4, 0, -2), child.Position);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Re-parenting keeps the world pose by default.
        var before = child.Position;
        child.SetParent(null);
        Near(before, child.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 130, 10)]
    [InlineData(350, 270, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; the angles themselves may come back different.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void LookAtAndRotate()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var t = new GameObject("camera").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 5, 0));
        Near(Vector3.UnitZ, t.Forward);
        t.Rotate(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        // Undoes the previous local turn about the world's y axis; the camera is level, so both
        // axes coincide.
        t.Rotate(0, -90, 0, Space.World);
        Near(Vector3.UnitZ, t.Forward);
    }
}
