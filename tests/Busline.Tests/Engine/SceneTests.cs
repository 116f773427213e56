/*
 * Covers what a scene load destroys, keeps and rebuilds, and what searches find before, during and
 * after it. The scenes are builder callbacks registered by name on a test game; a load runs the
 * target's builder again, so objects captured by a builder can be compared with those found later.
 * Recorder components journal their hooks to show what was torn down or woken and in which order.
 * The kept-tree test adds a build counter and a raycast, to tell a tree that was carried over from
 * one that was made again.
 */
using System.Numerics;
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
                // Marks the whole object as outliving loads, so its recorder should add no
                // teardown or wake-up notes when the second scene replaces the first.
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
    public void SearchesByTagFollowCreationOrderThroughRetagsDestroysAndLoads()
    {
        using var dir = new TempDir();
        GameObject[] made = [];
        var game = new TestGame()
            .Scene("first", () =>
            {
                made = [new GameObject("a"), new GameObject("b"), new GameObject("c")];
                made[1].Tag = "marker";
                made[2].Tag = "marker";
            })
            .Scene("second", () => new GameObject("d") { Tag = "marker" });
        using var host = game.Start(dir);
        var (a, b, c) = (made[0], made[1], made[2]);
        Assert.Same(b, GameObject.FindWithTag("marker"));

        // An older object tagged later still comes first; a hidden one is passed over.
        a.Tag = "marker";
        Assert.Same(a, GameObject.FindWithTag("marker"));
        a.SetActive(false);
        Assert.Same(b, GameObject.FindWithTag("marker"));
        Assert.Equal([b, c], GameObject.FindGameObjectsWithTag("marker"));

        // Untagging, retagging and destroying take objects out of the search.
        b.Tag = Tags.Untagged;
        Assert.Same(c, GameObject.FindWithTag("marker"));
        c.Tag = "other";
        // Nothing is left to find: a still has the tag but is hidden, b is untagged and c now
        // carries another tag.
        Assert.Null(GameObject.FindWithTag("marker"));
        Assert.Same(c, GameObject.FindWithTag("other"));
        // The result is narrowed by name so that other untagged objects in the scene would not
        // upset the check.
        Assert.Same(b, GameObject.FindGameObjectsWithTag(Tags.Untagged).Single(o => o.Name == "b"));
        c.Tag = "marker";
        Component.Destroy(c);
        // Destruction takes effect at the end of the frame, so one has to pass before the search
        // can miss c.
        host.Frame();
        Assert.Null(GameObject.FindWithTag("marker"));

        // A new scene's tagged objects are found; the old scene's are gone.
        host.LoadScene("second");
        Assert.Equal("d", GameObject.FindWithTag("marker")?.Name);
        Assert.Single(GameObject.FindGameObjectsWithTag("marker"));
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
        // Loading directly through SceneManager only queues the request; the frame that follows
        // carries it out.
        SceneManager.LoadScene(0);
        host.Frame();
        Assert.Equal("start", host.SceneName);
    }

    /// <summary>
    /// A kept tree lives through the loads of the scenes it names — no hooks again, its colliders still in
    /// the physics world, part of the new scene — while the rest is built afresh; a builder that does not
    /// take it back, or a load of any other scene, destroys it with its hooks.
    /// </summary>
    [Fact]
    public void KeptTreesLiveThroughTheLoadsTheyNameAndGoWithAnyOther()
    {
        var journal = new List<string>();
        var takeBack = true;
        var builds = 0;
        using var dir = new TempDir();
        var game = new TestGame()
            .Scene("town", () =>
            {
                // Returns the tree kept under this key, or null when there is none, as on the
                // first build. Taking it back is what saves it: if the builder skips this call,
                // the load destroys the kept tree.
                var town = takeBack ? SceneManager.TakeKept("town") : null;
                if (town is null)
                {
                    // Counts only real builds, so an unchanged number after a load means the kept
                    // tree was used.
                    builds++;
                    town = new GameObject("Town");
                    town.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "town"; });
                    new GameObject("Wall", town.Transform).AddComponent<BoxCollider>(c =>
                    {
                        c.Center = new Vector3(0, 1, 10);
                        c.Size = new Vector3(4, 2, 1);
                    });
                    // The last argument lists the scenes whose loads the tree may survive. It is
                    // registered only when built, yet lasts through several restarts, so taking it
                    // back does not end the arrangement.
                    SceneManager.KeepAcrossLoads("town", town, ["town"]);
                }
                new GameObject("Bus").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "bus"; });
            })
            .Scene("menu", () => new GameObject("Menu"));
        using var host = game.Start(dir);
        host.Frame();
        var first = host.Find("Town")!;
        var bus = host.Find("Bus")!;
        // The ray runs along +z at height 1. The wall is 1 deep and centred at z = 10, so its near
        // face is at 9.5, well within the 50 limit; a hit proves that its collider is in the
        // physics world.
        bool WallAhead() => Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 50f) && hit.Collider.GameObject.Name == "Wall";
        Assert.True(WallAhead());

        for (var restart = 0; restart < 3; restart++)
        {
            journal.Clear();
            host.LoadScene("town");
            Assert.Same(first, host.Find("Town"));
            // The bus is not kept, so each restart must make a new one; the variable then moves on
            // to it for the next round's comparison.
            Assert.NotSame(bus, host.Find("Bus"));
            bus = host.Find("Bus")!;
            Assert.Equal(1, builds);
            // Per-frame notes are allowed, since the kept town goes on updating; any other town
            // note would mean that it was woken or torn down again.
            Assert.DoesNotContain(journal, static j => j.StartsWith("town.", StringComparison.Ordinal) && !j.EndsWith("Update", StringComparison.Ordinal));
            Assert.Contains("bus.OnDestroy", journal);
            Assert.True(WallAhead(), "the kept wall is still in the physics world");
            Assert.Contains(first, SceneManager.GetActiveScene().RootObjects());
            Assert.Same(SceneManager.GetActiveScene(), first.Transform.Find("Wall")!.GameObject.Scene);
            // Guards against the tree being listed twice, once from the old scene and once from
            // the new.
            Assert.Single(host.Runtime.AllObjects, static o => o.Name == "Town");
        }

        // A builder that makes its own in place of the kept one: the old one goes, with its hooks.
        takeBack = false;
        // With takeBack false the builder never asks for the kept tree and registers its own under
        // the same key, so build 2 replaces build 1.
        journal.Clear();
        host.LoadScene("town");
        Assert.Equal(2, builds);
        Assert.True(first.IsDestroyed);
        Assert.Contains("town.OnDestroy", journal);
        var second = host.Find("Town")!;
        Assert.NotSame(first, second);
        Assert.Single(host.Runtime.AllObjects, static o => o.Name == "Town");
        Assert.Single(host.Runtime.AllObjects, static o => o.Name == "Wall");
        Assert.True(WallAhead());

        // Any other scene lets it go; coming back builds it again.
        takeBack = true;
        // The menu is not among the names given to KeepAcrossLoads, so the second town is
        // destroyed with the rest and the next visit has to make build 3.
        host.LoadScene("menu");
        Assert.True(second.IsDestroyed);
        Assert.DoesNotContain(host.Runtime.AllObjects, static o => o.Name is "Town" or "Wall");
        Assert.False(WallAhead());
        host.LoadScene("town");
        Assert.Equal(3, builds);
        Assert.True(WallAhead());
        // The total is compared across one more restart: a kept tree with a rebuilt bus should
        // leave the number of objects unchanged, while a leaked or doubled one would raise it.
        var objects = host.Runtime.AllObjects.Count;
        host.LoadScene("town");
        Assert.Equal(3, builds);
        Assert.Equal(objects, host.Runtime.AllObjects.Count);
    }

    [Fact]
    public void OnlyRootsCanBeKept()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("only", () => { }).Start(dir);
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        // The child has a parent and so is no root, which is refused with an exception; asking for
        // an unknown key merely gives null.
        Assert.Throws<ArgumentException>(() => SceneManager.KeepAcrossLoads("child", child, ["only"]));
        Assert.Null(SceneManager.TakeKept("nothing"));
    }

    /// <summary>While a scene is torn down, what is already gone is not found any more (the list is swept afterwards).</summary>
    [Fact]
    public void ObjectsAlreadyDestroyedInATeardownAreNotFound()
    {
        var seen = new List<string>();
        using var dir = new TempDir();
        var game = new TestGame()
            .Scene("level", () =>
            {
                // Creation order matters: Gone and its child come before Last, so they are already
                // destroyed when the probe's OnDestroy looks for them.
                var gone = new GameObject("Gone");
                new GameObject("Child", gone.Transform).AddComponent<BoxCollider>();
                new GameObject("Last").AddComponent<TeardownProbe>(p => p.Seen = seen);
            })
            .Scene("menu", () => { });
        using var host = game.Start(dir);
        host.Frame();
        host.LoadScene("menu");
        Assert.Equal(["Gone: none", "Gone/Child: none", "collider: none", "roots: Last"], seen);
    }

    /// <summary>
    /// Searches the scene from inside its own OnDestroy, in the middle of the teardown, and writes
    /// down what each kind of lookup still returns.
    /// </summary>
    private sealed class TeardownProbe : Behaviour
    {
        public List<string> Seen { get; set; } = [];

        protected internal override void OnDestroy()
        {
            Seen.Add("Gone: " + (GameObject.Find("Gone")?.Name ?? "none"));
            Seen.Add("Gone/Child: " + (GameObject.Find("Gone/Child")?.Name ?? "none"));
            // Inactive objects are included so that "none" cannot be explained by the collider
            // merely being switched off.
            Seen.Add("collider: " + (GameObject.FindObjectOfType<BoxCollider>(includeInactive: true)?.Name ?? "none"));
            // The probe's own object is still listed among the roots while its hook runs, hence
            // "roots: Last".
            Seen.Add("roots: " + string.Join(",", SceneManager.GetActiveScene().RootObjects().Select(static o => o.Name)));
        }
    }
}
