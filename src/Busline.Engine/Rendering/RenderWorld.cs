namespace Busline.Engine;

/// <summary>
/// The run's drawing state: every mesh renderer, camera and light that exists (listed as they are added
/// and removed, so the backend iterates them without walking the scene), the environment (ambient light,
/// fog, horizon) and the quality level. One per run; a new run starts from the defaults.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new(1024);
    private readonly List<Camera> _cameras = new(4);
    private readonly List<Light> _lights = new(4);

    public static RenderWorld Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static () => new RenderWorld());
    }

    internal static RenderWorld Current => Of(Runtime.Require());

    /// <summary>Every mesh renderer of the run, visible or not, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public RenderEnvironment Environment { get; } = new();

    public QualityState Quality { get; } = new();

    /// <summary>The camera that is shown: the highest depth among enabled cameras on active objects that draw to the screen.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (c.IsActiveAndEnabled && c.TargetTexture is null && Better(c, best))
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>The camera tagged "MainCamera" that is on (the highest depth of those), else the active one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (c.IsActiveAndEnabled && c.TargetTexture is null && c.CompareTag(Tags.MainCamera) && Better(c, best))
                {
                    best = c;
                }
            }
            return best ?? ActiveCamera;
        }
    }

    /// <summary>The brightest directional light that is on.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
            {
                if (l.IsActiveAndEnabled && l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
                {
                    best = l;
                }
            }
            return best;
        }
    }

    private static bool Better(Camera c, Camera? best)
        => best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.GameObject.Id > best.GameObject.Id);

    internal void Add(MeshRenderer r)
    {
        if (r.RegistryIndex < 0)
        {
            r.RegistryIndex = _renderers.Count;
            _renderers.Add(r);
        }
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r))
        {
            return;
        }
        var last = _renderers[^1];
        _renderers[i] = last;
        last.RegistryIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RegistryIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!_lights.Contains(l))
        {
            _lights.Add(l);
        }
    }

    internal void Remove(Light l) => _lights.Remove(l);
}
