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
/// engine object's version changes, and released once unused for a while (a mesh, once no renderer holds it). Also the plain white texture that
/// stands in for a material without one (and for the shadow map where there is none), and the copies that draw
/// a renderer of many colours in one call (<see cref="OneDrawCopies"/>), uploaded like any other mesh.
/// </summary>
internal sealed class GpuCache
{
    /// <summary>Frames a GPU copy may stay unused before it is released.</summary>
    private const int EvictAfterFrames = 1800;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(64, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, GpuMaterial> _materials = new(128, ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evictMeshes = new(16);
    private readonly List<EngineTexture> _evictTextures = new(16);
    private readonly List<Material> _evictMaterials = new(16);
    private int _nextMaterialId;
    private long _frame;
    private RlTexture _white;

    // Records for GPU copies are made ahead and reused once evicted, so a part of the city coming into
    // view while driving makes no garbage.
    private readonly Stack<GpuMesh> _spareMeshes = Spares<GpuMesh>(512);
    private readonly Stack<GpuMaterial> _spareMaterials = Spares<GpuMaterial>(256);

    private readonly List<EngineMesh> _farCopies = new(8);
    private readonly OneDrawCopies _oneDraw = new();

    /// <summary>The plainer copies of big meshes drawn far away (engine meshes; their GPU copies are made here like any other).</summary>
    public FarDetail Far { get; } = new();

    /// <summary>The copies that draw a renderer of many colours in one call.</summary>
    public OneDrawCopies OneDraw => _oneDraw;

    /// <summary>
    /// The mesh to draw for <paramref name="renderer"/>'s <paramref name="mesh"/>: its one-draw copy where its
    /// sub-meshes' materials differ only by colour, with the one material to draw it with; else the mesh
    /// itself and null.
    /// </summary>
    public EngineMesh OneDrawOf(MeshRenderer renderer, EngineMesh mesh, Material fallback, out Material? material)
    {
        if (_oneDraw.TryGet(renderer, mesh, fallback, _frame, out var copy, out var white))
        {
            material = white;
            return copy;
        }
        material = null;
        return mesh;
    }

    /// <summary>The 1×1 white texture.</summary>
    public uint White => _white.Id;

    /// <summary>Makes the white texture (the window's context must exist).</summary>
    public unsafe void Load()
    {
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        var id = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        _white = new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Marks what is used from now on as used in this frame.</summary>
    public void BeginFrame(long frame) => _frame = frame;

    /// <summary>Every 300 frames, lets go of what has long gone unused.</summary>
    public void EndFrame()
    {
        if (_frame % 300 == 0)
        {
            EvictUnused();
        }
    }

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

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version = -1;
        public long LastUsed;
    }

    private sealed class GpuMaterial
    {
        public int Id;
        public long LastUsed;
    }

    /// <summary>The uploaded mesh, or null when it has nothing to draw.</summary>
    public unsafe GpuMesh? MeshFor(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = _spareMeshes.TryPop(out var spare) ? spare : new GpuMesh();
            gpu.Version = -1;
            gpu.Valid = false;
            gpu.Mesh = default;
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsed = _frame;
        if (gpu.Version != mesh.Version)
        {
            if (gpu.Valid)
            {
                Raylib.UnloadMesh(gpu.Mesh);
                gpu.Valid = false;
            }
            gpu.Version = mesh.Version;
            if (mesh.VertexCount > 0 && mesh.IndexCount > 0)
            {
                var rm = new RlMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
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
                gpu.Valid = rm.VaoId != 0;
            }
        }
        return gpu.Valid ? gpu : null;
    }

    public unsafe uint TextureFor(EngineTexture? texture)
    {
        if (texture is null)
        {
            return _white.Id;
        }
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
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
            var filter = texture.Filter == FilterMode.Point ? TextureFilter.Point : texture.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear;
            Raylib.SetTextureFilter(gpu.Texture, filter);
            Raylib.SetTextureWrap(gpu.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        return gpu.Texture.Id != 0 ? gpu.Texture.Id : _white.Id;
    }

    public int MaterialId(Material material)
    {
        if (!_materials.TryGetValue(material, out var m))
        {
            m = _spareMaterials.TryPop(out var spare) ? spare : new GpuMaterial();
            m.Id = ++_nextMaterialId & 0xFFFFF;
            _materials.Add(material, m);
        }
        m.LastUsed = _frame;
        return m.Id;
    }

    /// <summary>Releases GPU copies nobody has drawn for a while (meshes of unloaded scenes, old textures).</summary>
    private void EvictUnused()
    {
        // A mesh that a renderer of the run still holds stays uploaded, drawn or not: a bus level's town is
        // kept across restarts and its far tiles come back into view. Only what nothing holds goes.
        if (Runtime.Current?.FindService<RenderWorld>() is { } world)
        {
            var renderers = world.Renderers;
            for (var i = 0; i < renderers.Count; i++)
            {
                if (_oneDraw.HeldBy(renderers[i], _frame) is { } oneDraw && _meshes.TryGetValue(oneDraw, out var oneDrawCopy))
                {
                    oneDrawCopy.LastUsed = _frame;
                }
                if (renderers[i].Mesh is { } held && _meshes.TryGetValue(held, out var copy))
                {
                    copy.LastUsed = _frame;
                    _farCopies.Clear();
                    Far.CopiesOf(held, _farCopies);
                    foreach (var far in _farCopies)
                    {
                        if (_meshes.TryGetValue(far, out var farCopy))
                        {
                            farCopy.LastUsed = _frame;
                        }
                    }
                }
            }
        }
        _oneDraw.Evict(_frame, EvictAfterFrames);
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames)
            {
                _evictMeshes.Add(mesh);
            }
        }
        foreach (var mesh in _evictMeshes)
        {
            var gpu = _meshes[mesh];
            if (gpu.Valid)
            {
                Raylib.UnloadMesh(gpu.Mesh);
                gpu.Valid = false;
            }
            _meshes.Remove(mesh);
            _spareMeshes.Push(gpu);
        }
        _evictMeshes.Clear();

        foreach (var (tex, gpu) in _textures)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames)
            {
                _evictTextures.Add(tex);
            }
        }
        foreach (var tex in _evictTextures)
        {
            var gpu = _textures[tex];
            if (gpu.Texture.Id != 0)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }
            _textures.Remove(tex);
        }
        _evictTextures.Clear();

        foreach (var (mat, gpu) in _materials)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames)
            {
                _evictMaterials.Add(mat);
            }
        }
        foreach (var mat in _evictMaterials)
        {
            _spareMaterials.Push(_materials[mat]);
            _materials.Remove(mat);
        }
        _evictMaterials.Clear();
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the engine mesh behind every GPU copy, to tell what a draw list drew.
    /// </summary>
    public void SourcesOf(Dictionary<GpuMesh, EngineMesh> into)
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            into[gpu] = mesh;
        }
    }

    /// <summary>Releases every GPU copy (before the context closes).</summary>
    public void Unload()
    {
        foreach (var gpu in _meshes.Values)
        {
            if (gpu.Valid)
            {
                Raylib.UnloadMesh(gpu.Mesh);
            }
        }
        _meshes.Clear();
        foreach (var gpu in _textures.Values)
        {
            if (gpu.Texture.Id != 0)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }
        }
        _textures.Clear();
        _materials.Clear();
        _oneDraw.Clear();
        if (_white.Id != 0)
        {
            Rlgl.UnloadTexture(_white.Id);
            _white = default;
        }
    }

    /// <summary>Forgets every GPU copy without releasing it: its context is gone, and everything made in it with it.</summary>
    public void Forget()
    {
        _meshes.Clear();
        _textures.Clear();
        _materials.Clear();
        _oneDraw.Clear();
        _white = default;
    }
}

/// <summary>The GPU copy of one engine mesh.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public int Version = -1;
    public long LastUsed;
    public bool Valid;
}
