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
    private int _requested = -1;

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

    public void LoadNow(int index)
    {
        var name = Catalog.NameAt(index);
        Log.Debug("Loading scene {Scene}", name);
        _runtime.Objects.DestroySceneObjects();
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
        Loaded?.Invoke(scene);
    }
}
