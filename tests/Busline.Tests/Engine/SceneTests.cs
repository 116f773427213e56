using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Engine;

public class SceneTests
{
    [Fact]
    public void LoadsReplaceTheSceneButKeepPersistentObjects()
    {
        var journal = new List<string>();
        using var dir = new TempDir();
        var game = new TestGame()
            .Scene("first", () =>
            {
                var keeper = new GameObject("keeper");
                keeper.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "keep"; });
                Component.DontDestroyOnLoad(keeper);
                new GameObject("local").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "local"; });
            })
            .Scene("second", () => new GameObject("fresh").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "fresh"; }));
        using var host = game.Start(dir);
        host.Frame();
        journal.Clear();

        host.LoadScene("second");
        Assert.Equal("second", host.SceneName);
        Assert.NotNull(host.Find("keeper"));
        Assert.Null(host.Find("local"));
        // The old scene's objects are destroyed (hooks run) before the new scene's wake.
        var ordered = journal.Where(j => !j.EndsWith("Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["local.OnDisable", "local.OnDestroy", "fresh.Awake", "fresh.OnEnable"], ordered);

        host.Frame();
        Assert.Contains("fresh.Start", journal);
        Assert.DoesNotContain("keep.Start", journal.Skip(2)); // the persistent object started once, long ago
    }

    [Fact]
    public void UnknownScenesAreLoggedAndChangeNothing()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("only", () => new GameObject("here")).Start(dir);
        host.LoadScene("nowhere");
        Assert.Equal("only", host.SceneName);
        Assert.NotNull(host.Find("here"));
        Assert.Contains(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void BuildIndexZeroIsTheFirstScene()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("start", () => { }).Scene("other", () => { }).Start(dir);
        Assert.Equal("start", host.SceneName);
        host.LoadScene("other");
        SceneManager.LoadScene(0);
        host.Frame();
        Assert.Equal("start", host.SceneName);
    }
}
