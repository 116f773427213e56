using System.Runtime.CompilerServices;
using System.Numerics;
using Busline.Engine;
using EngineMesh = Busline.Engine.Mesh;
using Material = Busline.Engine.Material;

namespace Busline.Desktop.World;

/// <summary>One index range of a mesh to draw, with its material and its place in the world.</summary>
internal struct DrawItem
{
    public GpuMesh Mesh;
    public Material Material;
    public int IndexStart;
    public int IndexCount;
    public Matrix4x4 Model;
    public Matrix4x4 Normal;
    public float Distance;
    public float NearestDistance;
    public bool ReceiveShadows;
    public bool Mirrored;

    /// <summary>A shadow caster that stands still: a stand-in built only for its shadow (<see cref="MeshRenderer.ShadowsOnly"/>), as the town's are.</summary>
    public bool Still;

    /// <summary>The renderer the item is of.</summary>
    public MeshRenderer Renderer;

    /// <summary>Whether the item reads the shadow map through <see cref="Light"/> rather than the frame's matrix (see <see cref="ShadowLag"/>).</summary>
    public bool OwnLight;

    /// <summary>The item's own shadow-map matrix, with <see cref="OwnLight"/>.</summary>
    public Matrix4x4 Light;
}

/// <summary>
/// What a frame draws: the mesh renderers within their distances, culled against the camera's view (the
/// main pass) and against the sun's box (the shadow casters), and the main pass's drawing order. The
/// arrays are kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawList
{
    private static readonly Material DefaultMaterial = new("default", new Color(0.8f, 0.8f, 0.8f));

    private DrawItem[] _items = new DrawItem[1024];
    private int _itemCount;
    private DrawItem[] _casters = new DrawItem[1024];
    private int _casterCount;
    private ulong[] _opaqueKeys = new ulong[1024];
    private int[] _opaqueOrder = new int[1024];
    private int _opaqueCount;
    private ulong[] _alphaKeys = new ulong[64];
    private int[] _alphaOrder = new int[64];
    private int _alphaCount;

    /// <summary>What the camera sees this frame.</summary>
    public Frustum View { get; } = new();

    /// <summary>What the sun's shadow map covers this frame.</summary>
    public Frustum Light { get; } = new();

    /// <summary>Items of the main pass.</summary>
    public int Count => _itemCount;

    /// <summary>Items of the shadow pass: neighbouring index ranges of one mesh are one item.</summary>
    public int CasterCount => _casterCount;

    public int CulledByDistance { get; private set; }

    /// <summary>
    /// Stands for the shadow casters of this frame and where they are: it changes when a caster moves,
    /// changes its mesh, comes or goes, so a shadow map of the same casters can be kept.
    /// </summary>
    public long CasterSignature { get; private set; }

    /// <summary>The part of <see cref="CasterSignature"/> that stands for the casters that stand still (<see cref="DrawItem.Still"/>).</summary>
    public long StillCasterSignature { get; private set; }

    /// <summary>How many of the shadow pass's items stand still (<see cref="DrawItem.Still"/>).</summary>
    public int StillCasterCount { get; private set; }

    public int CulledByFrustum { get; private set; }

    /// <summary>Solid items, in the order they are drawn (after <see cref="Sort"/>).</summary>
    public int OpaqueCount => _opaqueCount;

    /// <summary>See-through items, in the order they are drawn (after <see cref="Sort"/>).</summary>
    public int AlphaCount => _alphaCount;

    public ref DrawItem Caster(int i) => ref _casters[i];

    /// <summary>An item of the main pass, in the order it was gathered.</summary>
    public ref DrawItem Item(int i) => ref _items[i];

    public ref DrawItem Opaque(int k) => ref _items[_opaqueOrder[k]];

    public ref DrawItem Alpha(int k) => ref _items[_alphaOrder[k]];

    /// <summary>Triangles of the main pass.</summary>
    public int Triangles => TrianglesOf(_items, _itemCount);

    /// <summary>Triangles of the shadow pass.</summary>
    public int CasterTriangles => TrianglesOf(_casters, _casterCount);

    /// <summary>Whether an item reaches into the distance where shadows are drawn and shows them.</summary>
    public static bool TakesShadows(in DrawItem item, float shadowReach) => item.ReceiveShadows && item.NearestDistance < shadowReach;

    /// <summary>
    /// How far past the shadow distance a caster's shadow is still looked for: the map is read for a frame or
    /// two after it was drawn, while the camera moves on.
    /// </summary>
    public const float ShadowReachMargin = 5f;

    /// <summary>
    /// Fills the list from the world's mesh renderers. <see cref="View"/> (and with <paramref name="shadows"/>
    /// <see cref="Light"/>) must be set for this frame. With shadows, a renderer casts into the map only when
    /// its shadow, cast along <paramref name="sunTravel"/>, can fall within <paramref name="shadowReach"/> of the
    /// camera (where the picture shows shadows), so the map is not drawn again for a car moving far off; with
    /// <paramref name="stillCastersKept"/> a still shadow piece casts wherever it is in the sun's box (<see cref="Casts"/>).
    /// </summary>
    public void Collect(RenderWorld world, Vector3 camPos, float drawDistance, float lodBias, bool shadows, GpuCache cache, int cullingMask = ~0, Vector3 sunTravel = default, float shadowReach = float.PositiveInfinity, bool stillCastersKept = true)
    {
        var casterReach = shadowReach + ShadowReachMargin;
        _itemCount = 0;
        _casterCount = 0;
        var culledDistance = 0;
        var culledFrustum = 0;
        var signature = 17L;
        var stillSignature = 17L;
        var stillCasters = 0;
        var maxSq = drawDistance * drawDistance;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || (cullingMask & (1 << r.Layer)) == 0)
            {
                continue;
            }
            var bounds = r.WorldBounds;
            var sqDistance = bounds.SqrDistance(camPos);
            if (!InLodRange(r, sqDistance, lodBias))
            {
                culledDistance++;
                continue;
            }
            var inRange = sqDistance <= maxSq;
            var inView = inRange && !r.ShadowsOnly && View.Touches(bounds);
            var caster = shadows && r.CastShadows && Light.Touches(bounds) && Casts(r.ShadowsOnly, stillCastersKept, bounds, sunTravel, camPos, casterReach);
            if (!inView)
            {
                if (inRange)
                {
                    culledFrustum++;
                }
                else
                {
                    culledDistance++;
                }
                if (!caster)
                {
                    continue;
                }
            }
            var source = r.Mesh!;
            var nearest = MathF.Sqrt(sqDistance);
            // Far away, a big piece of the world is drawn plainer (a small one, and its shadow, never are).
            var step = inView ? FarDetail.StepAt(nearest) : 0;
            var mesh = step > 0 && FarDetail.Worth(bounds.Extents.X * 2f, bounds.Extents.Z * 2f, source.TriangleCount) ? cache.Far.For(source, step) : source;
            // Sub-meshes that differ only by colour (a car's paint and trim) are one draw of a copy that carries the colours.
            // A piece drawn only into the shadow map needs no colours: its index ranges are one draw there anyway.
            Material? oneMaterial = null;
            if (!r.ShadowsOnly)
            {
                mesh = cache.OneDrawOf(r, mesh, DefaultMaterial, out oneMaterial);
            }
            var gpu = cache.MeshFor(mesh);
            if (gpu is null)
            {
                continue;
            }
            if (caster)
            {
                signature = CasterStep(signature, r, source);
                if (r.ShadowsOnly)
                {
                    stillSignature = CasterStep(stillSignature, r, source);
                }
            }
            var model = r.Transform.LocalToWorld;
            var normal = Matrix4x4.Identity;
            if (inView && Matrix4x4.Invert(model, out var inverse))
            {
                normal = NormalMatrix(inverse);
            }
            var distance = Vector3.Distance(camPos, bounds.Center);
            // A negative scale turns the picture of every triangle over, so its faces cull the other way
            // (in the picture and in the shadow map).
            var mirrored = model.GetDeterminant() < 0;
            var runOpen = false;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var sub = mesh.SubMeshes[s];
                if (sub.IndexCount == 0)
                {
                    continue;
                }
                var material = oneMaterial ?? r.MaterialFor(s) ?? DefaultMaterial;
                var item = new DrawItem
                {
                    Mesh = gpu,
                    Material = material,
                    IndexStart = sub.IndexStart,
                    IndexCount = sub.IndexCount,
                    Model = model,
                    Normal = normal,
                    Distance = distance,
                    NearestDistance = nearest,
                    ReceiveShadows = r.ReceiveShadows,
                    Mirrored = mirrored,
                    Still = r.ShadowsOnly,
                    Renderer = r,
                };
                if (inView)
                {
                    Push(ref _items, ref _itemCount, item);
                }
                if (caster && !material.IsTransparent)
                {
                    // The shadow map needs no materials: neighbouring index ranges of one mesh go in one draw.
                    if (runOpen && _casters[_casterCount - 1].IndexStart + _casters[_casterCount - 1].IndexCount == sub.IndexStart)
                    {
                        _casters[_casterCount - 1].IndexCount += sub.IndexCount;
                    }
                    else
                    {
                        Push(ref _casters, ref _casterCount, item);
                        stillCasters += item.Still ? 1 : 0;
                    }
                    runOpen = true;
                }
                else
                {
                    runOpen = false;
                }
            }
        }
        CulledByDistance = culledDistance;
        CulledByFrustum = culledFrustum;
        CasterSignature = signature;
        StillCasterSignature = stillSignature;
        StillCasterCount = stillCasters;
    }

    /// <summary>
    /// Whether a renderer in the sun's box goes into the shadow map. Where the casters that stand still are
    /// kept in a map of their own (<paramref name="stillCastersKept"/>), a still one always does: that map
    /// stays while the sun's box stays put, whatever the camera does in it. Everything else is drawn each
    /// time the map is, so only where its shadow can fall within <paramref name="reach"/> of the camera
    /// (<see cref="ShadowFallsWithin"/>): at "High" that leaves out most of the town's pieces in the box.
    /// </summary>
    internal static bool Casts(bool stillPiece, bool stillCastersKept, in Bounds bounds, Vector3 sunTravel, Vector3 camPos, float reach)
        => (stillPiece && stillCastersKept) || ShadowFallsWithin(bounds, sunTravel, camPos, reach);

    /// <summary>
    /// Whether anything of <paramref name="caster"/>'s shadow, cast along <paramref name="sunTravel"/> (a unit
    /// vector pointing down), can fall within <paramref name="reach"/> of <paramref name="camPos"/>. Its shadow
    /// lies in the box swept along the sun's travel until below anything within reach; the answer errs on the
    /// side of casting.
    /// </summary>
    internal static bool ShadowFallsWithin(in Bounds caster, Vector3 sunTravel, Vector3 camPos, float reach)
    {
        var reachSq = reach * reach;
        if (float.IsPositiveInfinity(reach) || caster.SqrDistance(camPos) <= reachSq)
        {
            return true;
        }
        if (sunTravel.Y > -0.01f)
        {
            // A sun on the horizon throws shadows without end.
            return true;
        }
        // Below the camera's height less the reach there is nothing to fall on that is within reach.
        var length = MathF.Max(0f, (caster.Max.Y - (camPos.Y - reach)) / -sunTravel.Y);
        var end = new Bounds(caster.Center + sunTravel * length, caster.Extents);
        var whole = Bounds.FromMinMax(Vector3.Min(caster.Min, end.Min), Vector3.Max(caster.Max, end.Max));
        if (whole.SqrDistance(camPos) > reachSq)
        {
            return false;
        }
        // The distance from the camera to the box moved t along the sun's travel is convex in t: search for
        // its least. It changes by at most the change of t, so what is left of the interval is allowed for.
        float a = 0f, b = length;
        for (var i = 0; i < 24 && b - a > 0.05f; i++)
        {
            var m1 = a + (b - a) / 3f;
            var m2 = b - (b - a) / 3f;
            if (DistanceMoved(caster, sunTravel * m1, camPos) <= DistanceMoved(caster, sunTravel * m2, camPos))
            {
                b = m2;
            }
            else
            {
                a = m1;
            }
        }
        return DistanceMoved(caster, sunTravel * ((a + b) * 0.5f), camPos) <= reach + (b - a);
    }

    private static float DistanceMoved(in Bounds box, Vector3 by, Vector3 point)
        => MathF.Sqrt(new Bounds(box.Center + by, box.Extents).SqrDistance(point));

    /// <summary>
    /// The matrix that turns a surface's normals into the world's, from the inverse of its model matrix. Only
    /// its upper 3×3 turns a direction, so the rest is left as the identity's: then every renderer that is
    /// only moved has the same one, and the main pass need not send it again for each.
    /// </summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 inverseModel)
    {
        var n = Matrix4x4.Transpose(inverseModel);
        n.M14 = 0f;
        n.M24 = 0f;
        n.M34 = 0f;
        n.M41 = 0f;
        n.M42 = 0f;
        n.M43 = 0f;
        n.M44 = 1f;
        return n;
    }

    /// <summary>One caster's part of <see cref="CasterSignature"/>: which renderer, its mesh and how often it has moved.</summary>
    internal static long CasterStep(long signature, MeshRenderer r, EngineMesh mesh)
        => (signature * 1_000_003L) ^ HashCode.Combine(RuntimeHelpers.GetHashCode(r), r.Transform.Version, RuntimeHelpers.GetHashCode(mesh), mesh.Version);

    /// <summary>
    /// Orders the main pass: solid surfaces that take shadows first, then near to far (grouped by material
    /// within a distance band, and by mesh within a material); see-through ones far to near.
    /// </summary>
    public void Sort(float shadowReach, GpuCache cache)
    {
        _opaqueCount = 0;
        _alphaCount = 0;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Material.IsTransparent)
            {
                Grow(ref _alphaKeys, ref _alphaOrder, _alphaCount + 1);
                _alphaKeys[_alphaCount] = ~(ulong)BitConverter.SingleToUInt32Bits(item.Distance);
                _alphaOrder[_alphaCount++] = i;
            }
            else
            {
                Grow(ref _opaqueKeys, ref _opaqueOrder, _opaqueCount + 1);
                var unshadowed = TakesShadows(in item, shadowReach) ? 0UL : 1UL;
                var band = (ulong)Math.Min(4095, (int)(MathF.Log2(1f + item.Distance) * 16f));
                _opaqueKeys[_opaqueCount] = (unshadowed << 52) | (band << 40) | ((ulong)(uint)cache.MaterialId(item.Material) << 20) | (item.Mesh.Mesh.VaoId & 0xFFFFF);
                _opaqueOrder[_opaqueCount++] = i;
            }
        }
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, _opaqueCount);
        Array.Sort(_alphaKeys, _alphaOrder, 0, _alphaCount);
    }

    /// <summary>Copies the main pass in the order it was drawn, with the engine mesh behind each item.</summary>
    public void CopyTo(List<WorldRenderer.DrawnItem> into, GpuCache cache)
    {
        var source = new Dictionary<GpuMesh, EngineMesh>(ReferenceEqualityComparer.Instance);
        cache.SourcesOf(source);
        for (var k = 0; k < _opaqueCount; k++)
        {
            Add(into, source, ref Opaque(k));
        }
        for (var k = 0; k < _alphaCount; k++)
        {
            Add(into, source, ref Alpha(k));
        }
    }

    private static void Add(List<WorldRenderer.DrawnItem> into, Dictionary<GpuMesh, EngineMesh> source, ref DrawItem item)
    {
        if (source.TryGetValue(item.Mesh, out var mesh))
        {
            into.Add(new WorldRenderer.DrawnItem(mesh, item.IndexStart, item.IndexCount, item.Model, item.Material, item.Mirrored));
        }
    }

    /// <summary>Whether the camera is within the renderer's own distances (a detailed or a plain version of something).</summary>
    private static bool InLodRange(MeshRenderer r, float sqDistance, float lodBias)
    {
        var from = r.ShowFrom * lodBias;
        var until = r.ShowUntil * lodBias;
        return sqDistance >= from * from && (float.IsPositiveInfinity(until) || sqDistance < until * until);
    }

    private static int TrianglesOf(DrawItem[] items, int count)
    {
        var indices = 0;
        for (var i = 0; i < count; i++)
        {
            indices += items[i].IndexCount;
        }
        return indices / 3;
    }

    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    private static void Grow(ref ulong[] keys, ref int[] order, int needed)
    {
        if (needed > keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
            Array.Resize(ref order, order.Length * 2);
        }
    }
}
