using Busline.Engine;

namespace Busline.Tests.Support;

/// <summary>A game made of scenes given by the test, for engine behaviour without the real game.</summary>
public sealed class TestGame : IGameModule
{
    private readonly SceneCatalog _catalog = new();

    public TestGame Scene(string name, Action build)
    {
        _catalog.Add(name, build);
        return this;
    }

    public SceneCatalog CreateCatalog() => _catalog;

    public void BeginRun(Runtime runtime)
    {
    }

    public void EndRun(Runtime runtime)
    {
    }

    /// <summary>Starts a headless run of this game with a memory store.</summary>
    public HeadlessHost Start(TempDir dir, Busline.Engine.SettingsStore? store = null)
        => HeadlessHost.Start(new HostOptions { DataDirectory = dir.Path, Seed = 1, Game = this, Settings = store ?? new Busline.Engine.MemoryStore(), LogToFile = false });
}

/// <summary>Records the hooks it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string>? Journal { get; set; }

    public string Label { get; set; } = "r";

    protected void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
