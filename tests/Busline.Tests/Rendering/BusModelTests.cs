/*
 * Checks the generated bus models: their named parts, real-world size, paints, lamps and doors.
 * Each test starts a headless host in a temporary folder and builds buses into bare objects, then
 * reads the result through transforms, meshes and world bounds. The checks rely on buses standing
 * unmoved at the origin, with +z as the front, +x as the right side and y = 0 as the ground.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Tests.Support;

namespace Busline.Tests.Rendering;

public class BusModelTests
{
    /// <summary>
    /// Taken from the enum, so a newly added kind is tested without touching this class.
    /// </summary>
    public static TheoryData<BusKind> Kinds => new(Enum.GetValues<BusKind>());

    private static HeadlessHost Start(TempDir dir) => new TestGame().Scene("a", () => { }).Start(dir);

    /// <summary>
    /// Merges the world bounds of the renderers under the root. The first one starts the box,
    /// because starting from an empty box at the origin would stretch the result. At least one
    /// renderer is required: with none, reading the value throws.
    /// </summary>
    private static Bounds BoundsOf(GameObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            all = all is { } b ? b.Encapsulate(r.WorldBounds) : r.WorldBounds;
        }
        return all!.Value;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindHasTheNamedPartsTheVehicleAndDoorsNeed(BusKind kind)
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var bus = new GameObject("Bus");
        var parts = BusModel.Build(bus, kind, BusModel.DefaultPaint(kind));

        // These strings are looked up by name in the built hierarchy, so renaming a part in the
        // model breaks this list and other lookups that use the same name.
        foreach (var name in new[] { "Body", "WheelFL", "WheelFR", "WheelRL", "WheelRR", "FrontDoor", "CenterDoor", "HeadLights", "BrakeLights", "IndicatorLeft", "IndicatorRight", "ReverseLights" })
        {
            Assert.NotNull(bus.Transform.Find(name));
        }
        foreach (var door in parts.Doors)
        {
            Assert.NotNull(door.Transform.Find("LeafFront"));
            Assert.NotNull(door.Transform.Find("LeafRear"));
            Assert.True(door.Transform.Position.X > 1f, $"{door.Name} is on the right side");
        }
        Assert.True(parts.FrontDoor.Transform.Position.Z > parts.CenterDoor.Transform.Position.Z);
        Assert.True(parts.HeadLights.GetComponent<MeshRenderer>()!.WorldBounds.Max.Z > parts.BrakeLights.GetComponent<MeshRenderer>()!.WorldBounds.Max.Z, "the bus faces +z");
        Assert.True(bus.Transform.Find("IndicatorLeft")!.GameObject.GetComponent<MeshRenderer>()!.WorldBounds.Center.X < 0);
        Assert.True(bus.Transform.Find("WheelFL")!.Position.X < 0 && bus.Transform.Find("WheelFR")!.Position.X > 0);

        foreach (var r in bus.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.NotNull(r.Mesh);
            Assert.InRange(r.Mesh!.VertexCount, 3, Mesh.MaxVertices);
            // More materials than submeshes is accepted; fewer would leave part of the mesh with
            // nothing to draw it.
            Assert.True(r.SharedMaterials.Length >= r.Mesh.SubMeshCount, $"{r.Name} lacks materials");
        }
        var all = BoundsOf(bus);
        // The last argument is a number of decimals to round to. The height is held to one decimal
        // and the length only to whole units, while the wheels have to meet the ground to within
        // two decimals.
        Assert.Equal(0f, all.Min.Y, 2);
        Assert.Equal(parts.Size.Y, all.Max.Y, 1);
        Assert.Equal(parts.Size.Z, all.Size.Z, 0);
    }

    [Fact]
    public void TheCityBusHasTheSizeAndWheelsOfARealOne()
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var bus = new GameObject("Bus");
        var parts = BusModel.Build(bus, BusKind.City, 0);

        var body = parts.Body.GetComponent<MeshRenderer>()!.Mesh!;
        // Only the painted triangles are measured, so parts in other materials, such as anything
        // that sticks out beyond the shell, do not count towards length and width.
        var paint = body.SubMeshes[BusMaterials.PaintSlot];
        // Minimum and maximum start at the opposite extremes so that the first vertex replaces
        // both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = paint.IndexStart; i < paint.IndexStart + paint.IndexCount; i++)
        {
            min = Vector3.Min(min, body.Positions[body.Indices[i]]);
            max = Vector3.Max(max, body.Positions[body.Indices[i]]);
        }
        Assert.Equal(12f, max.Z - min.Z, 2);
        Assert.Equal(2.55f, max.X - min.X, 2);
        Assert.Equal(3.2f, BoundsOf(bus).Max.Y, 2);
        Assert.Equal(3.2f, parts.Size.Y, 2);

        Assert.Equal(4, parts.Wheels.Count);
        foreach (var w in parts.Wheels)
        {
            var b = w.GetComponent<MeshRenderer>()!.WorldBounds;
            // A centre at 0.5 and a height of 1 put the bottom of the wheel exactly on the ground.
            Assert.Equal(0.5f, w.Transform.Position.Y, 3);
            Assert.Equal(1f, b.Size.Y, 2);
        }
        var front = bus.Transform.Find("WheelFL")!;
        var rear = bus.Transform.Find("WheelRL")!;
        Assert.Equal(6f, front.Position.Z - rear.Position.Z, 1);
        Assert.True(rear.GameObject.GetComponent<MeshRenderer>()!.WorldBounds.Size.X > 1.5f * front.GameObject.GetComponent<MeshRenderer>()!.WorldBounds.Size.X, "rear wheels are twins");
        // The front door is just behind the front axle, the centre door about half-way along.
        Assert.InRange(front.Position.Z - parts.FrontDoor.Transform.Position.Z, 0.6f, 2f);
        Assert.InRange(parts.CenterDoor.Transform.Position.Z, -1.5f, 1f);
    }

    [Fact]
    public void PaintsAreDistinctTexturesAndUnknownPaintsFallBackToTheFirst()
    {
        var pictures = Enumerable.Range(0, BusPaints.Count).Select(i => BusPaints.Texture(i).Pixels.ToArray()).ToList();
        // Starting the inner loop at a + 1 compares each pair once and never a picture with
        // itself. The pixels are compared, so two texture objects with equal content would fail.
        for (var a = 0; a < pictures.Count; a++)
        {
            for (var b = a + 1; b < pictures.Count; b++)
            {
                Assert.False(pictures[a].SequenceEqual(pictures[b]), $"paints {a} and {b} look the same");
            }
        }
        // Index 5 is already past the end; negative and huge indices take the same way out, to the
        // first paint, without throwing.
        Assert.Same(BusPaints.Texture(0), BusPaints.Texture(-1));
        Assert.Same(BusPaints.Texture(0), BusPaints.Texture(5));
        Assert.Same(BusPaints.Texture(0), BusPaints.Texture(int.MaxValue));

        using var dir = new TempDir();
        using var host = Start(dir);
        var one = BusModel.Build(new GameObject("One"), BusKind.City, 9);
        var two = BusModel.Build(new GameObject("Two"), BusKind.City, 0);
        var oneBody = one.Body.GetComponent<MeshRenderer>()!;
        // The bus records the paint it really got, 0, and not the 9 that was asked for.
        Assert.Equal(0, one.Paint);
        Assert.Same(BusPaints.Texture(0), oneBody.SharedMaterial!.MainTexture);
        Assert.Same(oneBody.SharedMaterial, two.Body.GetComponent<MeshRenderer>()!.SharedMaterial); // shared body material

        // Both buses share one material for paint 0. Repainting must therefore give the first bus
        // another material; changing the shared one in place would recolour the second bus too.
        BusModel.Repaint(one, 3);
        Assert.Same(BusPaints.Texture(3), oneBody.SharedMaterial!.MainTexture);
        Assert.Same(BusPaints.Texture(0), two.Body.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void LampsGlowOnTheirOwnAndDoorsSwingOutwards()
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var one = BusModel.Build(new GameObject("One"), BusKind.City, 0);
        var two = BusModel.Build(new GameObject("Two"), BusKind.City, 0);

        Assert.False(one.BrakeLights.Material.IsEmissive);
        // Lamp materials, unlike paint, must belong to one bus: with a shared one, braking in one
        // bus would light up the other.
        one.BrakeLights.On = true;
        Assert.True(one.BrakeLights.Material.IsEmissive);
        Assert.False(two.BrakeLights.Material.IsEmissive);
        // The renderer has to draw with this very material, or switching the lamp would change
        // nothing on screen.
        Assert.Same(one.BrakeLights.Material, one.BrakeLights.GetComponent<MeshRenderer>()!.SharedMaterial);
        one.BrakeLights.On = false;
        Assert.False(one.BrakeLights.Material.IsEmissive);

        var closed = BoundsOf(one.CenterDoor).Max.X;
        // The amount runs from 0, shut, to 1, fully open.
        BusModel.SetDoorOpen(one.CenterDoor, 1f);
        var open = BoundsOf(one.CenterDoor);
        Assert.True(open.Max.X > closed + 0.4f, $"open leaves reach {open.Max.X}, closed {closed}");
        // The lowest x of the open leaves is checked too, since leaves swinging both ways could
        // pass the outward check alone.
        Assert.True(open.Min.X > 1f, "the leaves swing out, not into the bus");
        BusModel.SetDoorOpen(one.CenterDoor, 0f);
        // Closing must lead back to the starting pose; an amount added to the current angle on
        // each call would drift.
        Assert.Equal(closed, BoundsOf(one.CenterDoor).Max.X, 3);
    }
}
