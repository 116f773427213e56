using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Draws a mesh at its object's place with one material per sub-mesh. It is drawn while it is enabled and
/// its object is active. Renderers are listed in the run's <see cref="RenderWorld"/> from the moment they
/// are added, so the backend never searches the scene for them.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly Material[] NoMaterials = [];
    private Material[] _materials = NoMaterials;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    internal int RegistryIndex = -1;

    /// <summary>The mesh to draw (may be shared by many renderers).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material of the first sub-mesh; setting it replaces all materials with this one.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? NoMaterials : [value];
    }

    /// <summary>One material per sub-mesh; sub-meshes past the end use the last one.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set => _materials = value ?? NoMaterials;
    }

    /// <summary>The material for a sub-mesh, or null when the renderer has none.</summary>
    public Material? MaterialFor(int subMesh)
        => _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    public bool Enabled { get; set; } = true;

    /// <summary>Throws a shadow from the sun (when shadows are on).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The layer (0–31) cameras pick what they draw by (<see cref="Camera.CullingMask"/>); 0 by default.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    private int _layer;

    /// <summary>Throws its shadow (with <see cref="CastShadows"/>) without being drawn itself: a plainer stand-in for a detailed thing's shadow.</summary>
    public bool ShadowsOnly { get; set; }

    /// <summary>Shows shadows falling on it.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// The distances from the camera to <see cref="WorldBounds"/> between which the renderer is drawn (and
    /// throws its shadow), from <see cref="ShowFrom"/> up to but not including <see cref="ShowUntil"/>, both
    /// scaled by the quality level's <see cref="QualityLevel.LodBias"/>. A detailed and a plain version of one
    /// thing share a boundary, so exactly one of them is drawn at any distance.
    /// </summary>
    public float ShowFrom { get; set; }

    /// <inheritdoc cref="ShowFrom"/>
    public float ShowUntil { get; set; } = float.PositiveInfinity;

    /// <summary>Enabled, with a mesh, on an active object.</summary>
    public bool IsVisible => Enabled && Mesh is not null && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>The box around the drawn mesh in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var tv = Transform.Version;
            if (tv != _boundsTransformVersion || mesh.Version != _boundsMeshVersion || !ReferenceEquals(mesh, _boundsMesh))
            {
                _worldBounds = mesh.Bounds.Transformed(Transform.LocalToWorld);
                _boundsTransformVersion = tv;
                _boundsMeshVersion = mesh.Version;
                _boundsMesh = mesh;
            }
            return _worldBounds;
        }
    }

    internal override void OnAttached() => RenderWorld.Of(Runtime.Require()).Add(this);

    internal override void OnRemoved() => Runtime.Current?.FindService<RenderWorld>()?.Remove(this);
}
