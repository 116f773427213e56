/*
 * Runs small scenes through the engine and checks how rigidbodies move, rest, turn and join with
 * colliders. A typical test builds objects, advances the host by frames or seconds, then compares
 * transforms and velocities with values worked out by hand. Where the number of fixed steps
 * matters, the runtime's PhysicsStep is called directly instead. Expected resting heights are half
 * the shape's height above a floor at y = 0, because a body's position is its object's pivot. Time
 * scale and the current runtime are reached through static members, so a test acts on the scene it
 * has just created.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Tests.PhysicsTests;

public class BodyTests
{
    [Theory]
    [InlineData("box", 1f)]
    [InlineData("box", 20f)]
    [InlineData("sphere", 5f)]
    [InlineData("capsule", 5f)]
    public void ADroppedBodyFallsAndComesToRestOnTheFloor(string shape, float height)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var obj = new GameObject("Dropped");
        obj.Transform.Position = new Vector3(0f, height, 0f);
        float halfHeight;
        switch (shape)
        {
            case "box":
                obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.6f, 1f));
                halfHeight = 0.3f;
                break;
            case "sphere":
                obj.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
                halfHeight = 0.4f;
                break;
            default:
                // Height includes the round ends, so the capsule rests with its centre at half of
                // 1.6, not at half the height plus the radius.
                obj.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = 0.3f;
                    c.Height = 1.6f;
                });
                halfHeight = 0.8f;
                break;
        }
        var rb = obj.AddComponent<Rigidbody>(r => r.Mass = 5f);

        // Free fall first: after half a second it has dropped ½·g·t² and moves at g·t.
        scene.Host.Frames(30);
        // Only the 20 m case gets here, since 5 is not above 5. It should be near 20 − 1.23 =
        // 18.77 m and fall at about 4.9 m/s; the tolerances leave room for motion computed in
        // steps.
        if (height > 5f)
        {
            Assert.Equal(height - 0.5f * 9.81f * 0.25f, obj.Transform.Position.Y, 0.15f);
            Assert.Equal(-9.81f * 0.5f, rb.Velocity.Y, 0.3f);
        }

        scene.Host.Seconds(4);
        Assert.Equal(halfHeight, obj.Transform.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void TheObjectsScaleSizesItsColliders(float scale, float restingHeight)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var rb = PhysicsScene.Body("Scaled", new Vector3(0f, 3f, 0f));
        // The scale is set after the body and its collider were made, so the collider has to take
        // its size from the transform rather than from the moment it was added. A 1 m box at scale
        // 2 is 2 m high and rests at 1.
        rb.Transform.LocalScale = new Vector3(scale);

        scene.Host.Seconds(3);
        Assert.Equal(restingHeight, rb.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void CollidersOnChildrenMakeOneBodyWithTheParentsRigidbody()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var root = new GameObject("Cart");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var rb = root.AddComponent<Rigidbody>(r => r.Mass = 10f);
        foreach (var x in new[] { -1f, 1f })
        {
            var part = new GameObject(x < 0 ? "Left" : "Right", root.Transform);
            part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.5f, 1f));
        }

        // No frame runs between adding the parts and these checks, so the body count and centre of
        // mass must already reflect both children. The boxes at x = −1 and x = 1 balance out at
        // the root's own position.
        var world = scene.Host.Runtime.FindService<PhysicsWorld>()!;
        Assert.Equal(2, world.BodyCount); // the floor and the cart
        Assert.Equal(new Vector3(0f, 2f, 0f), rb.WorldCenterOfMass);

        scene.Host.Seconds(3);
        // The root is level with the centres of its 0.5 m high boxes, so both it and the child
        // settle at 0.25. The child is checked too because it has to be carried along by the
        // parent's body.
        Assert.Equal(0.25f, root.Transform.Position.Y, 0.03f);
        Assert.Equal(0.25f, root.Transform.Find("Left")!.Position.Y, 0.03f);
        Assert.True(Vector3.Dot(root.Transform.Up, Vector3.UnitY) > 0.999f, "the cart tipped over");
    }

    [Fact]
    public void HoldingABodyKinematicStopsItWhereItIsAndReleasingHandsItBack()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var rb = PhysicsScene.Body("Held", new Vector3(0f, 10f, 0f));
        scene.Host.Frames(30);
        // Half a second of free fall gives about −4.9 m/s, so there is real speed for the hold to
        // remove. Ten metres of height keep the floor out of the way.
        Assert.True(rb.Velocity.Y < -3f);

        rb.IsKinematic = true;
        var heldAt = rb.Transform.Position;
        // Read before another frame runs: the switch to kinematic must clear the velocity at once.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.Host.Frames(60);
        Assert.Equal(heldAt, rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        scene.Host.Frames(15);
        // A quarter second of falling from rest covers about 0.31 m and reaches 2.5 m/s, which
        // fits between the bounds. Had the earlier 4.9 m/s come back, the speed would be near 7.4
        // and break the last check.
        Assert.True(rb.Transform.Position.Y < heldAt.Y - 0.2f, "released body did not fall");
        Assert.True(rb.Velocity.Y < -1f);
        Assert.True(rb.Velocity.Y > -4f, "released body kept its speed from before the hold");
    }

    [Fact]
    public void TheBodyFollowsItsTransformWhenTheGameMovesIt()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var rb = PhysicsScene.Body("Bus", new Vector3(0f, 0.5f, 0f));
        scene.Host.Frames(30);

        // Placing the bus on a start marker: it is there at once, for ray casts as well as for the next steps.
        rb.Transform.Position = new Vector3(10f, 0.5f, 5f);
        rb.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        // The ray is cast without a frame in between, so the new pose must already be known to
        // queries. From y = 5 down to the top of the 1 m box at y = 1 is a distance of 4.
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4f, hit.Distance, 0.01f);

        // Further steps must not write the old pose back over the one the game set, so position
        // and yaw are checked again after a second.
        scene.Host.Frames(60);
        Assert.Equal(10f, rb.Transform.Position.X, 0.02f);
        Assert.Equal(5f, rb.Transform.Position.Z, 0.02f);
        Assert.Equal(90f, rb.Transform.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void AKinematicBodyMovedWithMovePositionPushesDynamicBodiesAside()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var pusher = PhysicsScene.Body("Pusher", new Vector3(-3f, 0.5f, 0f));
        pusher.IsKinematic = true;
        var crate = PhysicsScene.Body("Crate", new Vector3(0f, 0.5f, 0f));
        scene.Host.Frames(10);

        var x = -3f;
        // The target moves 0.03 m per frame, 3.6 m in all, taking the pusher from −3 to 0.6. That
        // carries it into the crate, which starts at 0.
        for (var i = 0; i < 120; i++)
        {
            x += 0.03f; // 1.5 m/s
            pusher.MovePosition(new Vector3(x, 0.5f, 0f));
            scene.Host.Frame();
        }

        Assert.Equal(x, pusher.Transform.Position.X, 0.05f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 0.001f);
        // Two 1 m boxes side by side have centres 1 m apart; 0.9 allows for a little overlap while
        // still proving that the crate was pushed ahead and not passed through.
        Assert.True(crate.Transform.Position.X > x + 0.9f, $"crate at {crate.Transform.Position.X}, pusher at {x}");
    }

    [Fact]
    public void AtTimeScaleZeroNothingMoves()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var rb = PhysicsScene.Body("Paused", new Vector3(0f, 5f, 0f));
        // Lets the body pick up speed first, so a pause that only switched off gravity would still
        // show up as movement.
        scene.Host.Frames(10);
        var before = rb.Transform.Position;

        Time.TimeScale = 0f;
        scene.Host.Frames(120);
        // Compared without a tolerance: at scale zero not even a tiny step may run.
        Assert.Equal(before, rb.Transform.Position);

        Time.TimeScale = 1f;
        scene.Host.Frames(10);
        Assert.True(rb.Transform.Position.Y < before.Y - 0.1f);
    }

    /// <summary>
    /// Gravity and drag are off, so the speed comes from the force alone. VelocityChange ignores
    /// the mass and gives the full 10 m/s, where Impulse on 2 kg gives half of that.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeTheVelocityAsTheirUnitsSay(ForceMode mode, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body("Puck", Vector3.Zero, mass: 2f, gravity: false);
        rb.Drag = 0f;
        scene.Host.Frames(3);

        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Runs exactly one fixed step. Frames are shorter than the 0.02 s step, so a frame need
        // not contain one, and the Force and Acceleration results scale with the time stepped.
        Runtime.Current!.PhysicsStep!(Time.FixedDeltaTime);

        Assert.Equal(expectedSpeed, rb.Velocity.X, 0.001f);
        Assert.Equal(0f, rb.Velocity.Y, 0.001f);
    }

    [Fact]
    public void PushingTheRightSideForwardTurnsTheBodyLeft()
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body("Spinner", Vector3.Zero, gravity: false);
        rb.AngularDrag = 0f;
        scene.Host.Frame();

        var right = new Vector3(0.5f, 0f, 0f);
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), right, ForceMode.Impulse);

        // The torque is the arm crossed with the push: (0.5, 0, 0) × (0, 0, 1) = (0, −0.5, 0), so
        // the spin about Y is negative. No frame has run yet, so the impulse must act at once.
        Assert.True(rb.AngularVelocity.Y < 0f, $"angular velocity {rb.AngularVelocity}");
        var pointVelocity = rb.GetPointVelocity(right);
        Assert.True(pointVelocity.Z > rb.Velocity.Z, "the pushed side should move forward faster than the centre");
        scene.Host.Frames(20);
        Assert.True(rb.Transform.Forward.X < -0.05f, $"forward is {rb.Transform.Forward}");
        // Wrap180 makes the yaw signed, so a left turn reads as negative even when the angle is
        // given as something like 350.
        Assert.True(MathUtil.Wrap180(rb.Transform.EulerAngles.Y) < 0f);
    }

    [Fact]
    public void TheCentreOfMassIsTheCollidersCentreUnlessSetAndForcesThroughItDoNotTurn()
    {
        using var scene = new PhysicsScene();
        var root = new GameObject("Bus");
        var rb = root.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.Mass = 1000f;
        });
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        body.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.5f, 3f, 12f));

        // The centre is given in the rigidbody's local space, where the child's box sits 1.5 up.
        // The root stays at the origin, so the local value set next must read the same in world
        // space.
        Assert.Equal(new Vector3(0f, 1.5f, 0f), rb.CenterOfMass);
        rb.CenterOfMass = new Vector3(0f, 0.6f, 0f);
        Assert.Equal(new Vector3(0f, 0.6f, 0f), rb.WorldCenterOfMass);

        // Aimed through the overridden centre at 0.6, not the box centre at 1.5, so the arm is
        // zero and no spin may appear. 5000 N·s on 1000 kg gives 5 m/s.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 5000f), rb.WorldCenterOfMass, ForceMode.Impulse);
        scene.Host.Frames(30);
        Assert.Equal(5f, rb.Velocity.Z, 0.01f);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"turning at {rb.AngularVelocity}");
        // With the centre of mass away from the pivot, the root must still be placed from the body
        // without that offset leaking into its height.
        Assert.Equal(0f, root.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void ARigidbodyAddedLaterTakesOverTheCollidersAndRemovingItLeavesThemStatic()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var crate = PhysicsScene.StaticBox("Crate", new Vector3(0f, 3f, 0f), new Vector3(1f));
        scene.Host.Frames(30);
        Assert.Equal(3f, crate.Transform.Position.Y);

        // The collider was already in the world as a static block. Adding the rigidbody must
        // attach it at once and make it fall from 3 to its half height of 0.5.
        var rb = crate.GameObject.AddComponent<Rigidbody>();
        Assert.Same(rb, crate.AttachedRigidbody);
        scene.Host.Seconds(2);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);

        // Without its rigidbody the crate is a fixed block again: another box lands on top of it.
        crate.Transform.Position = new Vector3(0f, 4f, 0f);
        Component.Destroy(rb);
        // One frame passes before the check, so the removal need not show within the Destroy call
        // itself.
        scene.Host.Frame();
        Assert.Null(crate.AttachedRigidbody);
        var box = PhysicsScene.Body("Box", new Vector3(0f, 7f, 0f));
        scene.Host.Seconds(2);
        Assert.Equal(4f, crate.Transform.Position.Y);
        // The crate's top is at 4.5, so the 1 m box on it has its centre at 5. The crate itself
        // must stay at exactly 4, which shows that it no longer yields.
        Assert.Equal(5f, box.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void AColliderPutUnderABodyBecomesPartOfIt()
    {
        using var scene = new PhysicsScene();
        // Nothing physical has been created by this test yet, so the service lookup may return
        // null; Of then supplies the runtime's world.
        var world = scene.Host.Runtime.FindService<PhysicsWorld>() ?? PhysicsWorld.Of(scene.Host.Runtime);
        var bus = PhysicsScene.Body("Bus", Vector3.Zero, gravity: false);
        var rack = PhysicsScene.StaticBox("Rack", new Vector3(0f, 1f, 0f), new Vector3(1f, 0.2f, 1f));
        Assert.Equal(2, world.BodyCount);

        // Reparenting alone has to move the rack's shape out of its own static body and into the
        // bus's, which takes the count from 2 to 1. At 2 m/s the rack has then travelled 2 m after
        // one second.
        rack.Transform.SetParent(bus.Transform);
        bus.Velocity = new Vector3(0f, 0f, 2f);
        scene.Host.Seconds(1);

        Assert.Same(bus, rack.AttachedRigidbody);
        Assert.Equal(1, world.BodyCount);
        Assert.Equal(2f, rack.Transform.Position.Z, 0.05f);
        Assert.Equal(1f, rack.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void LoadingASceneTakesItsBodiesOutOfTheWorldAndKeepsPersistentOnes()
    {
        using var dir = new Busline.Tests.Support.TempDir();
        // Uses a full game host with two registered scenes, because the test needs a real scene
        // change.
        using var host = new Busline.Tests.Support.TestGame()
            .Scene("Street", static () =>
            {
                PhysicsScene.Floor();
                PhysicsScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
            })
            .Scene("Garage", static () => { })
            .Start(dir);
        var bus = PhysicsScene.Body("Bus", new Vector3(0f, 0.5f, 0f));
        var log = PhysicsScene.Listen(bus.GameObject);
        // Must come before the load: the mark is what keeps the bus, and its body, when the
        // street's objects go.
        Component.DontDestroyOnLoad(bus.GameObject);
        host.Seconds(1);
        Assert.Equal(new[] { "enter Zone", "hit Floor" }, log.Lines);

        host.LoadScene("Garage");
        var world = host.Runtime.FindService<PhysicsWorld>()!;
        Assert.Equal(1, world.BodyCount);
        // The zone disappears with its scene while the bus is inside it, and the bus must still be
        // told that it left.
        Assert.Equal(new[] { "enter Zone", "hit Floor", "exit Zone" }, log.Lines);
        host.Seconds(1);
        Assert.True(bus.Transform.Position.Y < -2f, "the bus should fall now that the street is gone");
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, true, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY, false, true)]
    [InlineData(RigidbodyConstraints.FreezeAll, false, false)]
    public void ConstraintsLockWorldAxes(RigidbodyConstraints constraints, bool falls, bool turns)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body("Locked", Vector3.Zero);
        rb.Constraints = constraints;
        // The off-centre push gives every case a reason to turn, and gravity gives it a reason to
        // fall, so whatever stays still does so because of its constraint. Free fall over half a
        // second is about 1.2 m, well past the 0.5 m threshold.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        scene.Host.Seconds(0.5);

        Assert.Equal(falls, rb.Transform.Position.Y < -0.5f);
        Assert.Equal(turns, MathF.Abs(MathUtil.Wrap180(rb.Transform.EulerAngles.Y)) > 5f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.3715f)]  // (1 / (1 + 1 · 0.02))^50
    [InlineData(5f, 0.0085f)]  // (1 / (1 + 5 · 0.02))^50
    public void DragSlowsABodyDownOverASecond(float drag, float remaining)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body("Puck", Vector3.Zero, gravity: false);
        rb.Drag = drag;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        for (var i = 0; i < 50; i++)
        {
            Runtime.Current!.PhysicsStep!(Time.FixedDeltaTime);
        }
        // Tight enough to tell the drag formula apart from similar ones: with drag 1 the division
        // per step leaves 3.715 m/s, while multiplying by 0.98 fifty times would leave about 3.64.
        Assert.Equal(10f * remaining, rb.Velocity.X, 0.02f);
    }

    [Fact]
    public void AHeavyBusSitsLevelAndStillOnItsLowCentreOfMass()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor(size: 100f);
        var bus = new GameObject("Bus");
        bus.Transform.Position = new Vector3(0f, 0.2f, 0f);
        var rb = bus.AddComponent<Rigidbody>(r => r.Mass = 12000f);
        var shell = new GameObject("Shell", bus.Transform);
        // The shell's centre is 1.6 up and its half height is 1.6, so its underside is level with
        // the bus's pivot. That is why the settled height is 0 and not half the shell.
        shell.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        shell.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.55f, 3.2f, 12f));
        rb.CenterOfMass = new Vector3(0f, 0.7f, 0f);

        scene.Host.Seconds(3);
        // The first three seconds cover the 0.2 m drop and settling. The next three measure only
        // creep, which must stay under 5 mm for a bus that nobody drives.
        var settled = bus.Transform.Position;
        scene.Host.Seconds(3);

        Assert.Equal(0f, settled.Y, 0.03f);
        Assert.True(Vector3.Distance(settled, bus.Transform.Position) < 0.005f, $"crept from {settled} to {bus.Transform.Position}");
        Assert.True(Vector3.Dot(bus.Transform.Up, Vector3.UnitY) > 0.9999f);
        Assert.True(rb.Velocity.Length() < 0.01f && rb.AngularVelocity.Length() < 0.01f);
    }
}
