/*
 * Checks how waits, delayed calls and the frame's delta time respond to the time scale, and that
 * the random numbers repeat from one run to the next. Most tests share a Waiter whose flags turn
 * true as its waits end: Start builds it and runs a frame, the test calls Begin, and the host then
 * advances by frames or seconds. The time scale is set after the host has started and before the
 * time being measured.
 */
using System.Collections;
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Engine;

public class TimingTests
{
    /// <summary>
    /// Runs the same kind of wait by four routes: scaled, real time, a sequence started by name,
    /// and a delayed call. Each sets its own flag, so a test can tell which ones finished.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool ScaledDone;
        public bool RealDone;
        public bool InvokeDone;
        public bool NamedDone;

        public void Begin()
        {
            StartCoroutine(Scaled());
            StartCoroutine(Real());
            StartCoroutine(nameof(Named));
            Invoke(nameof(Call), 1f);
        }

        private IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            ScaledDone = true;
        }

        private IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            RealDone = true;
        }

        private IEnumerator Named()
        {
            yield return new WaitForSeconds(0.5f);
            NamedDone = true;
        }

        private void Call() => InvokeDone = true;
    }

    private static (HeadlessHost Host, Waiter Waiter) Start(TempDir dir)
    {
        Waiter? w = null;
        var host = new TestGame().Scene("a", () => w = new GameObject("w").AddComponent<Waiter>()).Start(dir);
        // One frame passes before the waits begin, so the frame counts in the tests are measured
        // from Begin.
        host.Frame();
        return (host, w!);
    }

    [Fact]
    public void AtTimeScaleZeroOnlyRealTimeWaitsFinish()
    {
        using var dir = new TempDir();
        var (host, w) = Start(dir);
        using (host)
        {
            Time.TimeScale = 0;
            w.Begin();
            host.Seconds(3);
            Assert.True(w.RealDone);
            Assert.False(w.ScaledDone);
            Assert.False(w.NamedDone);
            Assert.False(w.InvokeDone);

            Time.TimeScale = 1;
            // The three paused seconds added nothing to the scaled waits, so they still need their
            // full time; 1.05 s covers the longest, 1 s, with a small margin.
            host.Seconds(1.05);
            Assert.True(w.ScaledDone);
            Assert.True(w.NamedDone);
            Assert.True(w.InvokeDone);
        }
    }

    /// <summary>
    /// A wait ends once frames / 60 × scale reaches 1 s: at half speed 120 frames give exactly 1,
    /// while 119 give about 0.992 and leave it pending.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 59, false)]
    [InlineData(1.0f, 60, true)]
    [InlineData(0.5f, 119, false)] // slow motion stretches scaled waits
    [InlineData(0.5f, 120, true)]
    public void ScaledWaitsEndAfterTheirScaledSeconds(float scale, int frames, bool done)
    {
        using var dir = new TempDir();
        var (host, w) = Start(dir);
        using (host)
        {
            Time.TimeScale = scale;
            w.Begin();
            host.Frames(frames);
            Assert.Equal(done, w.ScaledDone);
        }
    }

    [Fact]
    public void SequencesEndWithTheirObject()
    {
        using var dir = new TempDir();
        var (host, w) = Start(dir);
        using (host)
        {
            w.Begin();
            w.GameObject.SetActive(false);
            // Showing the object again does not restart the sequences, which is why ScaledDone
            // stays false even after two seconds.
            w.GameObject.SetActive(true);
            host.Seconds(2);
            Assert.False(w.ScaledDone);  // deactivation ended the sequences
            Assert.True(w.InvokeDone);   // delayed calls outlive a deactivation
        }
    }

    [Fact]
    public void DeltaTimeIsCappedAndScaled()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        Time.TimeScale = 0.2f;
        host.Loop.RunFrame(2.0); // a two-second hitch
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
        // The cap comes before the scale: the 2 s hitch is first cut to the maximum, and a fifth
        // of that is what game code sees.
        Assert.Equal(Time.MaximumDeltaTime * 0.2f, Time.DeltaTime, 5);
    }

    [Fact]
    public void RangeIncludesBothEndsAndRepeatsForASeed()
    {
        using var dir = new TempDir();
        int[] first, second;
        using (new TestGame().Scene("a", () => { }).Start(dir))
        {
            first = Enumerable.Range(0, 400).Select(_ => Rng.Range(1, 4)).ToArray();
        }
        using (new TestGame().Scene("a", () => { }).Start(dir))
        {
            second = Enumerable.Range(0, 400).Select(_ => Rng.Range(1, 4)).ToArray();
        }
        // The two hosts run one after the other, and each start must put the generator back to the
        // same point for the sequences to match.
        Assert.Equal(first, second);
        Assert.Equal([1, 2, 3, 4], first.Distinct().Order());
    }
}
