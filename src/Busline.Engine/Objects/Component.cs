namespace Busline.Engine;

/// <summary>
/// A part attached to a <see cref="GameObject"/>. Components that take part in the frame
/// derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The owning object's name.</summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>The owning object's tag.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is attached to a live object.</summary>
    public bool IsAlive => !IsDestroyed && _gameObject is { IsDestroyed: false };

    internal void Attach(GameObject owner) => _gameObject = owner;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called by the engine when the component is attached, before any hook.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called by the engine when the component's effective activity changes.</summary>
    internal virtual void OnEffectiveActiveChanged(bool active) { }

    /// <summary>Called by the engine once, when the component is removed for good.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Queues an object for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.Destroy();

    /// <summary>Queues a component for removal at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is { IsDestroyed: false })
        {
            Runtime.Require().Objects.QueueDestroy(component);
        }
    }

    /// <summary>Marks an object (and its children) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.MarkPersistent();

    /// <summary>Finds an active object by name or by a slash-separated path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => GameObject.Find(nameOrPath);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => GameObject.FindObjectOfType<T>(includeInactive);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
