/*
 * Keeps the GPU side of engine objects in dictionaries keyed by reference, so two objects with
 * equal contents still get separate entries. The lookups for meshes, textures and materials create
 * an entry on first use and stamp it with the current frame; for meshes and textures they also
 * upload again when the version differs. Eviction compares those stamps with the frame counter and
 * releases what has gone stale, while the unload step empties all three caches at once. Uploads
 * and releases are GL calls, so they need the window's context to be current.
 */
using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using EngineMesh = Busline.Engine.Mesh;
using Material = Busline.Engine.Material;
using EngineTexture = Busline.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Busline.Desktop.World;

/// <summary>
/// GPU copies of the engine's meshes, textures and materials: made when first drawn, made again when the
/// engine object's version changes, and released once unused for a while.
/// </summary>
public static partial class WorldRenderer
{
    /// <summary>Frames a GPU copy may stay unused before it is released.</summary>
    private const int EvictAfterFrames = 1800;

    private static readonly Dictionary<EngineMesh, GpuMesh> Meshes = new(256, ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<EngineTexture, GpuTexture> Textures = new(64, ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Material, GpuMaterial> Materials = new(128, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// These three lists are filled and emptied within one eviction pass; keeping them between
    /// passes avoids allocating new ones.
    /// </summary>
    private static readonly List<EngineMesh> EvictMeshes = new(16);
    private static readonly List<EngineTexture> EvictTextures = new(16);
    private static readonly List<Material> EvictMaterials = new(16);
    private static int _nextMaterialId;

    // Records for GPU copies are made ahead and reused once evicted, so a part of the city coming into
    // view while driving makes no garbage.
    private static readonly Stack<GpuMesh> SpareMeshes = Spares<GpuMesh>(512);
    private static readonly Stack<GpuMaterial> SpareMaterials = Spares<GpuMaterial>(256);

    private static Stack<T> Spares<T>(int count)
        where T : new()
    {
        var stack = new Stack<T>(count);
        for (var i = 0; i < count; i++)
        {
            stack.Push(new T());
        }
        return stack;
    }

    /// <summary>
    /// The upload state of one engine mesh. Records pass from mesh to mesh through the spare stack,
    /// so a lookup must reset them before reuse.
    /// </summary>
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        /// <summary>
        /// No upload has happened yet; -1 differs from any version of zero or more, so the first
        /// lookup uploads.
        /// </summary>
        public int Version = -1;
        public long LastUsed;
        /// <summary>
        /// True only while Mesh holds buffers that still have to be released.
        /// </summary>
        public bool Valid;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version = -1;
        public long LastUsed;
    }

    /// <summary>
    /// Materials own no GPU object here, only a number and a last-used stamp, so evicting one needs
    /// no GL call.
    /// </summary>
    private sealed class GpuMaterial
    {
        public int Id;
        public long LastUsed;
    }

    /// <summary>The uploaded mesh, or null when it has nothing to draw.</summary>
    private static unsafe GpuMesh? MeshFor(EngineMesh mesh)
    {
        if (!Meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = SpareMeshes.TryPop(out var spare) ? spare : new GpuMesh();
            // A recycled record still carries its former mesh's version. If that happened to equal
            // the new mesh's version, the upload below would be skipped.
            gpu.Version = -1;
            gpu.Valid = false;
            gpu.Mesh = default;
            Meshes.Add(mesh, gpu);
        }
        gpu.LastUsed = _frame;
        if (gpu.Version != mesh.Version)
        {
            if (gpu.Valid)
            {
                Raylib.UnloadMesh(gpu.Mesh);
                gpu.Valid = false;
            }
            // Recorded even when the mesh turns out to be empty, so an empty mesh returns null
            // cheaply each frame until its version changes.
            gpu.Version = mesh.Version;
            if (mesh.VertexCount > 0 && mesh.IndexCount > 0)
            {
                var rm = new RlMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
                // The arrays are pinned only for the upload, because raylib reads them through raw
                // pointers that the garbage collector must not invalidate.
                fixed (Vector3* p = mesh.Positions)
                fixed (Vector3* n = mesh.Normals)
                fixed (Vector2* uv = mesh.Uvs)
                fixed (Color32* c = mesh.Colors)
                fixed (ushort* i = mesh.Indices)
                {
                    rm.Vertices = (float*)p;
                    rm.Normals = (float*)n;
                    rm.TexCoords = (float*)uv;
                    rm.Colors = (byte*)c;
                    rm.Indices = i;
                    Raylib.UploadMesh(ref rm, false);
                }
                // The arrays were copied to the GPU; the engine keeps its own, so nothing is left to free here.
                rm.Vertices = null;
                rm.Normals = null;
                rm.TexCoords = null;
                rm.Colors = null;
                rm.Indices = null;
                gpu.Mesh = rm;
                // An upload that yields no vertex array counts as nothing to draw.
                gpu.Valid = rm.VaoId != 0;
            }
        }
        return gpu.Valid ? gpu : null;
    }

    /// <summary>
    /// Returns a texture id that can be bound in every case: a null texture, or one whose upload
    /// gave id 0, falls back to the white texture.
    /// </summary>
    private static unsafe uint TextureFor(EngineTexture? texture)
    {
        if (texture is null)
        {
            return _white.Id;
        }
        if (!Textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            Textures.Add(texture, gpu);
        }
        gpu.LastUsed = _frame;
        if (gpu.Version != texture.Version)
        {
            if (gpu.Texture.Id != 0)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }
            gpu.Version = texture.Version;
            fixed (Color32* px = texture.Pixels)
            {
                var id = Rlgl.LoadTexture(px, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            if (texture.Mipmaps)
            {
                Raylib.GenTextureMipmaps(ref gpu.Texture);
            }
            // Point filtering wins even when mipmaps exist; otherwise trilinear is chosen only
            // with mipmaps, since it blends between their levels.
            var filter = texture.Filter == FilterMode.Point ? TextureFilter.Point : texture.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear;
            Raylib.SetTextureFilter(gpu.Texture, filter);
            Raylib.SetTextureWrap(gpu.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        return gpu.Texture.Id != 0 ? gpu.Texture.Id : _white.Id;
    }

    private static int MaterialId(Material material)
    {
        if (!Materials.TryGetValue(material, out var m))
        {
            m = SpareMaterials.TryPop(out var spare) ? spare : new GpuMaterial();
            // The mask keeps ids within 20 bits: after 1048575 the next id is 0, and counting goes
            // on from there. A material that returns after eviction gets a new id.
            m.Id = ++_nextMaterialId & 0xFFFFF;
            Materials.Add(material, m);
        }
        m.LastUsed = _frame;
        return m.Id;
    }

    /// <summary>Releases GPU copies nobody has drawn for a while (meshes of unloaded scenes, old textures).</summary>
    private static void EvictUnused()
    {
        foreach (var (mesh, gpu) in Meshes)
        {
            // A copy last used in frame 100 survives through frame 1900 (difference 1800) and
            // qualifies from frame 1901.
            if (_frame - gpu.LastUsed > EvictAfterFrames)
            {
                EvictMeshes.Add(mesh);
            }
        }
        // Removal runs as a second step, so the dictionary is not changed while it is being
        // enumerated.
        foreach (var mesh in EvictMeshes)
        {
            var gpu = Meshes[mesh];
            if (gpu.Valid)
            {
                Raylib.UnloadMesh(gpu.Mesh);
                gpu.Valid = false;
            }
            Meshes.Remove(mesh);
            // Pushed only after its buffers are released and Valid is cleared, so a spare never
            // owns GPU memory.
            SpareMeshes.Push(gpu);
        }
        EvictMeshes.Clear();

        foreach (var (tex, gpu) in Textures)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames)
            {
                EvictTextures.Add(tex);
            }
        }
        foreach (var tex in EvictTextures)
        {
            var gpu = Textures[tex];
            if (gpu.Texture.Id != 0)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }
            Textures.Remove(tex);
        }
        EvictTextures.Clear();

        foreach (var (mat, gpu) in Materials)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames)
            {
                EvictMaterials.Add(mat);
            }
        }
        foreach (var mat in EvictMaterials)
        {
            SpareMaterials.Push(Materials[mat]);
            Materials.Remove(mat);
        }
        EvictMaterials.Clear();
    }

    /// <summary>
    /// Releases everything regardless of age. The records are dropped rather than returned to the
    /// spare stacks, and later lookups start again with fresh uploads.
    /// </summary>
    private static void UnloadCaches()
    {
        foreach (var gpu in Meshes.Values)
        {
            if (gpu.Valid)
            {
                Raylib.UnloadMesh(gpu.Mesh);
            }
        }
        Meshes.Clear();
        foreach (var gpu in Textures.Values)
        {
            if (gpu.Texture.Id != 0)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }
        }
        Textures.Clear();
        Materials.Clear();
    }
}
