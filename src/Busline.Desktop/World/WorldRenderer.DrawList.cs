using System.Numerics;
using EngineMesh = Busline.Engine.Mesh;
using Material = Busline.Engine.Material;

namespace Busline.Desktop.World;

/// <summary>A read-only look at the last frame's draw list, for the benchmark's comparison drawing.</summary>
public static partial class WorldRenderer
{
    private static Matrix4x4 _lastViewProj = Matrix4x4.Identity;

    /// <summary>One drawing of the last frame: an index range of a mesh, its material and its place in the world.</summary>
    public readonly record struct DrawnItem(EngineMesh Mesh, int IndexStart, int IndexCount, Matrix4x4 Model, Material Material, bool Mirrored);

    /// <summary>The last drawn frame's world-to-clip matrix (row vectors, as the engine's matrices are).</summary>
    public static Matrix4x4 LastViewProjection => _lastViewProj;

    /// <summary>
    /// Copies the main pass of the last frame into <paramref name="into"/> in the order it was drawn: solid
    /// surfaces first, then see-through ones. Empty when the last frame drew no world. The shadow pass and
    /// the sky are not part of it.
    /// </summary>
    public static void CopyLastDrawList(List<DrawnItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (LastFrame.DrawCalls == 0)
        {
            return;
        }
        var source = new Dictionary<GpuMesh, EngineMesh>(Meshes.Count, ReferenceEqualityComparer.Instance);
        foreach (var (mesh, gpu) in Meshes)
        {
            source[gpu] = mesh;
        }
        Add(into, source, _opaqueOrder, _opaqueCount);
        Add(into, source, _alphaOrder, _alphaCount);
    }

    private static void Add(List<DrawnItem> into, Dictionary<GpuMesh, EngineMesh> source, int[] order, int count)
    {
        for (var k = 0; k < count; k++)
        {
            ref var item = ref _items[order[k]];
            if (source.TryGetValue(item.Mesh, out var mesh))
            {
                into.Add(new DrawnItem(mesh, item.IndexStart, item.IndexCount, item.Model, item.Material, item.Mirrored));
            }
        }
    }
}
