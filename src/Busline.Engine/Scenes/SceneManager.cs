namespace Busline.Engine;

/// <summary>
/// Loads scenes by name or build index. A load is carried out at the end of the frame: every object
/// not marked to persist is destroyed, then the new scene is built.
/// </summary>
public static class SceneManager
{
    private static SceneState S => Runtime.Require().Scenes;

    /// <summary>The scene being played.</summary>
    public static Scene GetActiveScene() => S.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public static string ActiveSceneName => S.ActiveScene?.Name ?? string.Empty;

    /// <summary>Asks for a scene by name; an unknown name is logged and changes nothing.</summary>
    public static void LoadScene(string name) => S.Request(name);

    /// <summary>Asks for a scene by build index (0 is the first scene).</summary>
    public static void LoadScene(int buildIndex) => S.Request(buildIndex);

    /// <summary>
    /// Keeps the tree of the root object <paramref name="root"/> through loads of the scenes named in
    /// <paramref name="scenes"/>: leaving the active scene for one of them does not destroy it, and that
    /// scene's builder takes it back with <see cref="TakeKept"/>, its objects awake, its colliders still in the
    /// physics world. Loading any other scene destroys it with the rest, and so does a load of one of them
    /// whose builder does not take it. It stays kept for the loads after that, until then; a new run starts
    /// without it. For what is built the same every time and never changed in play (a town's buildings and
    /// roads): whatever play changes must be built afresh by each load.
    /// </summary>
    public static void KeepAcrossLoads(string key, GameObject root, IReadOnlyCollection<string> scenes) => S.Keep(key, root, scenes);

    /// <summary>
    /// While a scene is built: the object kept under <paramref name="key"/> by <see cref="KeepAcrossLoads"/>,
    /// which now belongs to the scene being built; null when there is none (the first load of the run).
    /// </summary>
    public static GameObject? TakeKept(string key) => S.TakeKept(key);

    /// <summary>Raised after a new scene has been built and its objects have woken.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }
}

/// <summary>The state behind <see cref="SceneManager"/> for one run.</summary>
internal sealed class SceneState
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Kept> _kept = new(StringComparer.Ordinal);
    private readonly HashSet<GameObject> _setAside = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _replaced = new();
    private int _requested = -1;

    /// <summary>A tree kept across loads of some scenes; set aside while a load is under way until a builder takes it.</summary>
    private sealed class Kept(GameObject root, string[] scenes)
    {
        public GameObject Root { get; } = root;

        public string[] Scenes { get; } = scenes;

        public bool SetAside { get; set; }
    }

    public SceneState(Runtime runtime, SceneCatalog catalog)
    {
        _runtime = runtime;
        Catalog = catalog;
    }

    public SceneCatalog Catalog { get; }

    public Scene? ActiveScene { get; private set; }

    public bool HasPendingLoad => _requested >= 0;

    public event Action<Scene>? Loaded;

    public void Request(string name)
    {
        var index = Catalog.IndexOf(name);
        if (index < 0)
        {
            Log.Error("Scene '{Scene:l}' does not exist; the game stays in '{Current:l}'", name, ActiveScene?.Name ?? "(none)");
            return;
        }
        _requested = index;
    }

    public void Request(int index)
    {
        if (index < 0 || index >= Catalog.Count)
        {
            Log.Error("There is no scene with build index {Index}; the game stays in '{Current:l}'", index, ActiveScene?.Name ?? "(none)");
            return;
        }
        _requested = index;
    }

    /// <summary>End of frame: performs the requested load, if any.</summary>
    public void PerformPendingLoad()
    {
        if (_requested < 0)
        {
            return;
        }
        var index = _requested;
        _requested = -1;
        LoadNow(index);
    }

    public void Keep(string key, GameObject root, IReadOnlyCollection<string> scenes)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(scenes);
        if (root.Transform.Parent is not null)
        {
            throw new ArgumentException($"Only a root object can be kept across loads; '{root.Name}' has a parent.", nameof(root));
        }
        ObjectDisposedException.ThrowIf(root.IsDestroyed, root);
        if (_kept.TryGetValue(key, out var before) && before.SetAside && !ReferenceEquals(before.Root, root))
        {
            // A builder made a new tree in place of the one set aside for it: the old one goes after the build.
            _replaced.Add(before.Root);
        }
        _kept[key] = new Kept(root, [.. scenes]);
    }

    public GameObject? TakeKept(string key)
    {
        if (!_kept.TryGetValue(key, out var kept) || !kept.SetAside)
        {
            return null;
        }
        kept.SetAside = false;
        _setAside.Remove(kept.Root);
        kept.Root.MoveToScene(ActiveScene);
        return kept.Root;
    }

    /// <summary>
    /// Before a load of <paramref name="scene"/>: sets aside the kept trees that scene may take back, and lets
    /// go of the others (they go with the scene being left), of those no longer roots and of destroyed ones.
    /// </summary>
    private void SetAsideKeptFor(string scene)
    {
        List<string>? gone = null;
        foreach (var (key, kept) in _kept)
        {
            var root = kept.Root;
            if (root.IsDestroyed || root.Transform.Parent is not null || Array.IndexOf(kept.Scenes, scene) < 0)
            {
                (gone ??= []).Add(key);
                continue;
            }
            kept.SetAside = true;
            _setAside.Add(root);
        }
        foreach (var key in gone ?? [])
        {
            _kept.Remove(key);
        }
    }

    /// <summary>After a build: destroys what was set aside and not taken back.</summary>
    private void DropUntaken()
    {
        _setAside.Clear();
        List<KeyValuePair<string, Kept>>? gone = null;
        foreach (var entry in _kept)
        {
            if (entry.Value.SetAside)
            {
                (gone ??= []).Add(entry);
            }
        }
        foreach (var (key, kept) in gone ?? [])
        {
            _kept.Remove(key);
            _runtime.Objects.DestroyNow(kept.Root);
        }
        foreach (var root in _replaced)
        {
            _runtime.Objects.DestroyNow(root);
        }
        _replaced.Clear();
    }

    public void LoadNow(int index)
    {
        var name = Catalog.NameAt(index);
        Log.Debug("Loading scene {Scene}", name);
        SetAsideKeptFor(name);
        // A new scene's physics steps fall on its own frames, as on a first load: the part of a step the
        // old scene had put by would otherwise shift every step of a restarted level against its input.
        _runtime.Clock.FixedAccumulator = 0;
        _runtime.Objects.DestroySceneObjects(_setAside);
        var scene = new Scene(name, index);
        ActiveScene = scene;
        _runtime.Objects.Building = true;
        try
        {
            Catalog.BuilderAt(index)();
        }
#pragma warning disable CA1031 // a broken scene builder is reported; what it made so far still runs
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, $"Building scene '{name}' failed");
        }
        finally
        {
            _runtime.Objects.FinishBuild();
        }
        DropUntaken();
        Loaded?.Invoke(scene);
    }
}
