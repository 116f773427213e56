using Busline.Engine;
using Serilog;

namespace Busline.Engine;

/// <summary>
/// Everything one run of the game owns: objects, scenes, clock, settings, input, audio, user interface
/// and the services of the SDK stand-ins. The engine's static facades (<see cref="Time"/>,
/// <see cref="Prefs"/>, <see cref="SceneManager"/> …) read the current run. Hosts and backends use this
/// type; game code uses the facades.
/// </summary>
public sealed class Runtime
{
    private readonly Dictionary<Type, object> _services = new();

    internal Runtime(HostOptions options, IPlatformBackend backend, SettingsStore settings, ILogger logger, SceneCatalog catalog)
    {
        Options = options;
        Backend = backend;
        Settings = settings;
        Logger = logger;
        Clock = new Clock();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneState(this, catalog);
        Scheduler = new Scheduler(this);
        Ui = new UiSystem();
        Audio = new AudioMixer();
        Random = options.Seed is { } seed ? new Random(seed) : new Random();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The run in progress on this process, if any.</summary>
    public static Runtime? Current { get; internal set; }

    internal static Runtime Require() => Current ?? throw new InvalidOperationException("No game is running: start a host first.");

    public HostOptions Options { get; }

    public IPlatformBackend Backend { get; }

    public SettingsStore Settings { get; }

    public ILogger Logger { get; }

    public InputState Input { get; } = new();

    public UiSystem Ui { get; }

    public AudioMixer Audio { get; }

    public List<string> OpenedUrls { get; } = new();

    internal Clock Clock { get; }

    internal ObjectRegistry Objects { get; }

    internal SceneState Scenes { get; }

    internal Scheduler Scheduler { get; }

    internal MainThreadQueue MainQueue { get; } = new();

    internal Random Random { get; }

    internal int MainThreadId { get; }

    internal bool QuitRequested { get; set; }

    internal bool AppFocused { get; set; } = true;

    internal NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>The frame loop's pause notification, set by the loop that runs this game.</summary>
    internal Action<bool>? PauseNotifier { get; set; }

    /// <summary>
    /// Tells every behaviour that the application went to the background (true) or came back (false),
    /// as the phone does while a full-screen ad covers the game. Used by the ad stand-ins.
    /// </summary>
    public void NotifyApplicationPause(bool paused) => PauseNotifier?.Invoke(paused);

    /// <summary>Called once per fixed step after <c>FixedUpdate</c>; the physics world installs itself here.</summary>
    internal Action<float>? PhysicsStep { get; set; }

    /// <summary>Places smoothed bodies between steps (alpha 0..1), or back on their simulated pose (negative).</summary>
    internal Action<float>? PhysicsInterpolate { get; set; }

    /// <summary>Every live object of the run.</summary>
    public IReadOnlyList<GameObject> AllObjects => Objects.All;

    public Scene? ActiveScene => Scenes.ActiveScene;

    public SceneCatalog Catalog => Scenes.Catalog;

    /// <summary>A per-run service (an SDK stand-in's state): made on first use, gone with the run.</summary>
    public T GetService<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal IEnumerable<object> Services => _services.Values;
}
