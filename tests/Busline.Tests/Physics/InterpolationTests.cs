/*
 * Checks that an interpolated rigidbody moves smoothly in frames that outnumber physics steps. A
 * puck is given a steady speed of 10 along z, and its transform is sampled after each of 60
 * frames. StepProbe records the same transform from inside FixedUpdate, so the drawn motion and
 * the simulated motion can be judged separately.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.PhysicsTests;

public class InterpolationTests
{
    private sealed class StepProbe : Behaviour
    {
        public Rigidbody? Body { get; set; }

        public List<float> StepPositions { get; } = new();

        protected internal override void FixedUpdate()
        {
            if (Body is not null)
            {
                StepPositions.Add(Body.Transform.Position.Z);
            }
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASmoothedBodyMovesEveryFrameWhileAnUnsmoothedOneStandsStillOneFrameInSix(bool interpolate, bool expectStills)
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        // Gravity is static state shared beyond this host, so it is set back on the last line.
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("puck");
        go.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var body = go.AddComponent<Rigidbody>(r => r.Interpolate = interpolate);
        var probe = go.AddComponent<StepProbe>(p => p.Body = body);
        host.Frame();
        body.Velocity = new Vector3(0, 0, 10);
        host.Frames(10);
        var frames = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            frames.Add(go.Transform.Position.Z);
        }
        // Sixty samples give 59 differences. A step moves the puck 0.2 and a frame is worth 10/60,
        // about 0.167, so without smoothing some frames have no step and a difference near zero.
        var deltas = frames.Zip(frames.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(expectStills, deltas.Any(d => d < 1e-4f));
        if (interpolate)
        {
            // The tolerance of 30 percent allows about 0.117 to 0.217 per frame, which excludes a
            // still frame.
            Assert.All(deltas, d => Assert.InRange(d, 10f / 60 * 0.7f, 10f / 60 * 1.3f));
            // During the steps the transform holds the simulated pose, which moves exactly one step at a time.
            var steps = probe.StepPositions.Skip(12).ToList();
            // The first 12 recorded positions are skipped because they reach back to the start of
            // the run, before the steady motion.
            Assert.All(steps.Zip(steps.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 0.19f, 0.21f));
        }
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }
}
