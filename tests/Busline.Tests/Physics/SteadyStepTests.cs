/*
 * Measures the managed memory allocated by physics steps and requires it to be zero. Each test
 * builds its scene, runs it for a while so that first-use allocations are over, then reads the
 * thread's allocation counter before and after 200 steps. The step delegate is called directly,
 * without whole host frames, so that other per-frame work stays out of the figure. Further checks
 * make sure that the scene was really working while it was measured.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Tests.PhysicsTests;

public class SteadyStepTests
{
    /// <summary>Leans on a body every step and looks down from it, as a vehicle does.</summary>
    private sealed class Driver : Behaviour
    {
        public Rigidbody? Body { get; set; }

        public int Grounded { get; private set; }

        protected internal override void FixedUpdate()
        {
            var rb = Body!;
            // The push is applied off centre, so it turns the body as well as moving it and keeps
            // the solver busy.
            rb.AddForceAtPosition(new Vector3(0f, 0f, 2f), rb.Transform.TransformPoint(new Vector3(0.4f, 0f, 0.4f)));
            if (Physics.Raycast(rb.Transform.Position, -Vector3.UnitY, out _, 2f, rb))
            {
                Grounded++;
            }
        }
    }

    /// <summary>
    /// A kinematic car driven by its transform, its hull and zone switched off and on as it comes and goes
    /// (as the town's traffic does near the bus): once each has been in the world, that allocates nothing,
    /// and the hull is back where the car now is.
    /// </summary>
    [Fact]
    public void SwitchingAMovingCarsCollidersOffAndOnAllocatesNothing()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor(size: 400f);
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        // The hull and zone hang under one child, so a single switch toggles both while the car's
        // rigidbody stays active.
        var solid = new GameObject("Solid", car.Transform);
        new GameObject("Hull", solid.Transform).AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4f));
        new GameObject("Zone", solid.Transform).AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0f, 0f, 5f);
            c.Size = new Vector3(2f, 1.5f, 6f);
        });
        car.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        var step = Runtime.Current!.PhysicsStep!;
        void Drive(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                car.Transform.Position += new Vector3(0.2f, 0f, 0f);
                // Toggles fall on steps 0, 10, 20 and so on. Runs of 40 and 200 steps make 4 and
                // 20 toggles, both even, so each run ends with the colliders on, as it began.
                if (i % 10 == 0)
                {
                    solid.SetActive(!solid.ActiveSelf);
                }
                step(Time.FixedDeltaTime);
            }
        }
        // This warm-up takes the colliders out and back twice, so that storage made on first use
        // is not counted below.
        Drive(40);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Drive(200);
        // The counter is read before the raycast and the message string, which are not part of the
        // steps being measured.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        solid.SetActive(true);
        var x = car.Transform.Position.X;
        Assert.True(Physics.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Hull", hit.Collider.Name);
        // The hull's top is at 1 + 0.75 = 1.75, so a ray from 5 travels 3.25. Aiming at the car's
        // present x proves that the hull came back there and not where it was switched off.
        Assert.Equal(3.25f, hit.Distance, 0.001f);
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 200 steps");
    }

    [Fact]
    public void StepsOfASettledSceneAllocateNothingOfTheEnginesOwn()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor(size: 200f);
        // The zone covers x and z up to 15 either way and y from 0 to 2, so the bus and crates
        // rest inside it and their trigger overlap is part of the measured work.
        PhysicsScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(30f, 2f, 30f), trigger: true);
        var bus = PhysicsScene.Body("Bus", new Vector3(0f, 0.5f, 0f), mass: 10f);
        var driver = bus.GameObject.AddComponent<Driver>(d => d.Body = bus);
        for (var i = 0; i < 5; i++)
        {
            PhysicsScene.Body("Crate" + i, new Vector3(3f * i - 6f, 0.5f, 6f));
        }
        scene.Host.Seconds(2);

        var step = Runtime.Current!.PhysicsStep!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // Behaviours run before the step, so the driver's force is there for the step to use.
            scene.Host.Runtime.Objects.FixedUpdateAll();
            step(Time.FixedDeltaTime);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The count includes hits from the two seconds of settling. The measured loop adds at most
        // 200, so passing needs the rays to have hit in both phases.
        Assert.True(driver.Grounded > 200, "the driver's rays missed the floor");
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 200 steps");
    }
}
