using System.Numerics;
using Busline.Engine;
using EngineMesh = Busline.Engine.Mesh;

namespace Busline.Desktop.World;

/// <summary>
/// A plainer copy of a mesh for drawing far away: every corner moved across onto a square grid of
/// <c>cell</c> metres (heights stay as they are, so layers lying on each other, paint on a road, stay
/// apart), and the triangles that collapse on the way left out: whatever is thinner than a cell across,
/// parapets' tops, window sills, painted lines, the ends of kerbs. Corners keep their normals, texture
/// coordinates and colours, and every sub-mesh keeps its place in the list, so the copy draws with the
/// same materials.
/// </summary>
internal static class CoarseMesh
{
    /// <summary>The copy, or null when it would leave more than four triangles in five (not worth a copy).</summary>
    public static EngineMesh? Of(EngineMesh mesh, float cell)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cell);
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var snapped = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            snapped[i] = new Vector3(MathF.Round(p.X / cell) * cell, p.Y, MathF.Round(p.Z / cell) * cell);
        }
        var kept = new List<ushort>(indices.Length);
        var subMeshes = new SubMesh[mesh.SubMeshCount];
        // Twice the area of a triangle that has collapsed: under a hundredth of a cell's square.
        var collapsed = cell * cell * 0.02f;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.SubMeshes[s];
            var start = kept.Count;
            for (var t = sub.IndexStart; t < sub.IndexStart + sub.IndexCount; t += 3)
            {
                var a = snapped[indices[t]];
                var b = snapped[indices[t + 1]];
                var c = snapped[indices[t + 2]];
                if (Vector3.Cross(b - a, c - a).LengthSquared() < collapsed * collapsed)
                {
                    continue;
                }
                kept.Add(indices[t]);
                kept.Add(indices[t + 1]);
                kept.Add(indices[t + 2]);
            }
            subMeshes[s] = new SubMesh(start, kept.Count - start);
        }
        if (kept.Count * 5 > indices.Length * 4)
        {
            return null;
        }
        // Only the corners still used are copied.
        var remap = new int[positions.Length];
        Array.Fill(remap, -1);
        var count = 0;
        foreach (var i in kept)
        {
            if (remap[i] < 0)
            {
                remap[i] = count++;
            }
        }
        var newPositions = new Vector3[count];
        var newNormals = new Vector3[count];
        var newUvs = new Vector2[count];
        var newColors = new Color32[count];
        for (var i = 0; i < positions.Length; i++)
        {
            var r = remap[i];
            if (r >= 0)
            {
                newPositions[r] = snapped[i];
                newNormals[r] = mesh.Normals[i];
                newUvs[r] = mesh.Uvs[i];
                newColors[r] = mesh.Colors[i];
            }
        }
        var newIndices = new ushort[kept.Count];
        for (var i = 0; i < kept.Count; i++)
        {
            newIndices[i] = (ushort)remap[kept[i]];
        }
        var coarse = new EngineMesh(mesh.Name + " (far)");
        coarse.SetData(newPositions, newNormals, newUvs, newColors, newIndices, subMeshes);
        return coarse;
    }
}
