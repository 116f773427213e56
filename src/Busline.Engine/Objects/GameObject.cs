namespace Busline.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and a list of components.
/// Objects are created in the active scene of the running game.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _tag = Tags.Untagged;
    private readonly ObjectRegistry _registry;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var runtime = Runtime.Require();
        _registry = runtime.Objects;
        Id = runtime.Objects.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
        }
    }

    /// <summary>A number unique for the run, in creation order.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's tag; "Untagged" unless set.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            var tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
            if (string.Equals(tag, _tag, StringComparison.Ordinal))
            {
                return;
            }
            var old = _tag;
            _tag = tag;
            _registry.Retagged(this, old);
        }
    }

    /// <summary>The object's own flag, whatever its parents say.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>Set once the object survives scene loads.</summary>
    public bool IsPersistent { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>The scene that created the object (or the persistent set).</summary>
    public Scene? Scene { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Shows or hides the object; hooks of the object and its children follow.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        var before = ActiveInHierarchy;
        _activeSelf = value;
        var after = ActiveInHierarchy;
        if (before != after)
        {
            Runtime.Require().Objects.PropagateActivity(this, after);
        }
    }

    /// <summary>Adds a component; its <c>Awake</c> and <c>OnEnable</c> run at once when the object is active
    /// (or, while a scene is being built, when the build ends).</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component and sets it up before any of its hooks run.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var component = new T();
        setup(component);
        return AddComponent(component);
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        Runtime.Require().Objects.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Queues the object and its children for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsDestroyed)
        {
            Runtime.Require().Objects.QueueDestroy(this);
        }
    }

    internal void MarkPersistent()
    {
        // Only whole trees persist: a child marked on its own takes its root along, as players would expect.
        var root = Transform.Root.GameObject;
        root.SetPersistentTree(true);
    }

    /// <summary>Hands the object and its children to <paramref name="scene"/> (a tree kept across a load).</summary>
    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.MoveToScene(scene);
        }
    }

    private void SetPersistentTree(bool value)
    {
        IsPersistent = value;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetPersistentTree(value);
        }
    }

    /// <summary>Finds an active object by name, or by a path such as "Canvas/Panel/Button" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Require().Objects.Find(nameOrPath, includeInactive: false);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Require().Objects.FindWithTag(tag);

    /// <summary>Every active object with the tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Require().Objects.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Require().Objects.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Require().Objects.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => Name;
}

/// <summary>Tags the engine itself knows.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}
