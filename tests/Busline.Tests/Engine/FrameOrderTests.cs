/*
 * Pins down the order in which the engine calls game code within a frame, and which work it puts
 * off to the frame's end. Components write their hook names to a shared journal list, a headless
 * host is stepped frame by frame, and the tests compare the journal, often cleared between steps,
 * with the expected sequence. Other tests cover fixed steps, activity inherited from parents, and
 * pointer input. The journal has to be assigned in the AddComponent callback, since Awake already
 * writes to it before the host's start returns.
 */
using System.Collections;
using System.Numerics;
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Engine;

public class FrameOrderTests
{
    private sealed class Sequencer : Recorder
    {
        protected internal override void Start()
        {
            // The base call has to come first: StartCoroutine runs Routine up to its first yield
            // before it returns, so that note would otherwise land ahead of s.Start.
            base.Start();
            StartCoroutine(Routine());
            Invoke(nameof(Later), 0f);
        }

        private IEnumerator Routine()
        {
            Note("Routine.begin");
            yield return null;
            Note("Routine.resume");
        }

        private void Later() => Note("Invoke");
    }

    [Fact]
    public void HooksRunInTheEngineOrder()
    {
        var journal = new List<string>();
        using var dir = new TempDir();
        var game = new TestGame().Scene("a", () =>
        {
            var go = new GameObject("thing");
            go.AddComponent<Sequencer>(s => { s.Journal = journal; s.Label = "s"; });
            journal.Add("built");
        });
        using var host = game.Start(dir);
        // Hooks wait until the builder has finished, then Awake and OnEnable run at once.
        Assert.Equal(["built", "s.Awake", "s.OnEnable"], journal);
        journal.Clear();

        host.Frame();
        // First frame: 1/60 s accrues no 0.02 s step yet; Start runs before the first Update,
        // a new timed sequence runs to its first wait at once, delayed calls after Update.
        Assert.Equal(["s.Start", "s.Routine.begin", "s.Update", "s.Invoke", "s.LateUpdate"], journal);
        journal.Clear();

        // Two frames add up to 33.3 ms, so one 0.02 s step is now due and runs ahead of Update.
        // The sequence that yielded null resumes between Update and LateUpdate.
        host.Frame();
        Assert.Equal(["s.FixedUpdate", "s.Update", "s.Routine.resume", "s.LateUpdate"], journal);
    }

    /// <summary>
    /// The count is the number of whole 0.02 s steps in frames/60 seconds, with the remainder
    /// carried over: two frames make 33.3 ms, one step and 13.3 ms left, and the third frame lifts
    /// that to 30 ms, enough for the second step.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]   // 16.7 ms: no step yet
    [InlineData(2, 1)]   // 33.3 ms
    [InlineData(3, 2)]   // 50 ms: steps are never late after whole frames
    [InlineData(60, 50)] // one second: fifty 0.02 s steps
    public void FixedStepsFollowScaledTime(int frames, int expectedSteps)
    {
        var journal = new List<string>();
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => new GameObject("x").AddComponent<Recorder>(r => r.Journal = journal)).Start(dir);
        host.Frames(frames);
        Assert.Equal(expectedSteps, journal.Count(j => j == "r.FixedUpdate"));
    }

    [Fact]
    public void NoPhysicsStepsWhilePaused()
    {
        var journal = new List<string>();
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => new GameObject("x").AddComponent<Recorder>(r => r.Journal = journal)).Start(dir);
        // Fixed steps draw on scaled time, which stands still at scale 0, while Update runs once a
        // frame whatever the scale.
        Time.TimeScale = 0;
        host.Frames(120);
        Assert.DoesNotContain("r.FixedUpdate", journal);
        Assert.Equal(120, journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void HiddenObjectsWakeWhenFirstShownAndDestructionWaitsForTheEndOfTheFrame()
    {
        var journal = new List<string>();
        using var dir = new TempDir();
        GameObject? hidden = null;
        using var host = new TestGame().Scene("a", () =>
        {
            hidden = new GameObject("hidden");
            hidden.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "h"; });
            // Hiding the object inside the builder comes before the deferred hooks, so even Awake
            // is held back until the object is first shown.
            hidden.SetActive(false);
        }).Start(dir);
        host.Frame();
        Assert.Empty(journal);

        hidden!.SetActive(true);
        Assert.Equal(["h.Awake", "h.OnEnable"], journal);
        host.Frame();
        Assert.Contains("h.Start", journal);

        journal.Clear();
        hidden.SetActive(false);
        hidden.SetActive(true);
        Assert.Equal(["h.OnDisable", "h.OnEnable"], journal); // Awake and Start happen once

        journal.Clear();
        hidden.Destroy();
        // Destroy only marks the object here; it still takes part in the coming frame and is gone
        // once that frame ends.
        Assert.False(hidden.IsDestroyed);
        host.Frame();
        Assert.True(hidden.IsDestroyed);
        // FixedUpdate is filtered out because whether a step falls in this frame depends on the
        // time accrued so far, not on the destruction under test.
        Assert.Equal(["h.Update", "h.LateUpdate", "h.OnDisable", "h.OnDestroy"], journal.Where(j => j != "h.FixedUpdate"));
    }

    [Fact]
    public void ChildrenFollowTheirParentsActivity()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        parent.SetActive(false);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also takes the
        // parent into account. GameObject.Find passes over the child for that reason, while the
        // host's Find still reaches it by path.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(GameObject.Find("child"));
        Assert.NotNull(host.Find("parent/child"));
        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("parent/child"));
    }

    [Fact]
    public void ClicksReachTheTopmostButtonAndLoadsWaitForTheEndOfTheFrame()
    {
        using var dir = new TempDir();
        var clicks = new List<string>();
        var game = new TestGame()
            .Scene("menu", () =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                var back = new GameObject("Back", canvas.Transform);
                back.AddComponent<Image>().Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
                back.AddComponent<Button>().OnClick.Add(() => clicks.Add("back"));
                // Front is a later sibling at the same centre, so its 100 by 100 area lies wholly
                // inside Back's 400 by 400. A click there hits both, and the journal of clicks
                // shows which one takes it.
                var front = new GameObject("Front", canvas.Transform);
                front.AddComponent<Image>().Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
                front.AddComponent<Button>().OnClick.Add(() =>
                {
                    clicks.Add("front");
                    SceneManager.LoadScene("next");
                    // Runs after LoadScene has returned, and still reports the old scene because
                    // the load is only queued.
                    clicks.Add($"still in {SceneManager.ActiveSceneName}");
                });
            })
            .Scene("next", () => { });
        using var host = game.Start(dir);
        host.Click("Canvas/Front");
        Assert.Equal(["front", "still in menu"], clicks);
        Assert.Equal("next", host.SceneName);
    }

    [Fact]
    public void ADisabledButtonIgnoresClicksAndADragIsNotAClick()
    {
        using var dir = new TempDir();
        var clicks = 0;
        Button? button = null;
        using var host = new TestGame().Scene("a", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = new GameObject("B", canvas.Transform);
            b.AddComponent<Image>().Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
            button = b.AddComponent<Button>();
            button.OnClick.Add(() => clicks++);
        }).Start(dir);

        button!.Interactable = false;
        host.Click("Canvas/B");
        Assert.Equal(0, clicks);

        button.Interactable = true;
        host.Click("Canvas/B");
        Assert.Equal(1, clicks);

        // A press that slides off the button and is released elsewhere does not click.
        var centre = HeadlessHost.CenterOf(button.GameObject);
        host.PointerDown(centre);
        host.PointerMove(new Vector2(10, 10));
        host.PointerUp();
        // The 1 is left over from the enabled click above; the drag must not add to it.
        Assert.Equal(1, clicks);
    }
}
