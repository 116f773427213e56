/*
 * Checks which trigger and collision messages objects receive, in what order and how often. Each
 * test builds its own PhysicsScene, attaches listeners before the first frame so that no early
 * message is missed, runs the scene and compares the log. Logs are compared as whole lists, so a
 * repeated or missing message fails as surely as a wrong one. The tests also change things in the
 * middle of contact, such as hiding, destroying, ignoring or turning a collider into a trigger,
 * and check that the pair is released or kept accordingly.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Tests.PhysicsTests;

public class ContactTests
{
    [Fact]
    public void ABodyFallingThroughATriggerEntersAndLeavesOnBothObjects()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var zone = PhysicsScene.StaticBox("Zone", new Vector3(0f, 4f, 0f), new Vector3(3f, 1f, 3f), trigger: true);
        var zoneLog = PhysicsScene.Listen(zone.GameObject);
        // The 0.5 m crate falls from 8 through the zone, which spans y = 3.5 to 4.5, so it is
        // clear of the zone again before it meets the floor.
        var rb = PhysicsScene.Body("Crate", new Vector3(0f, 8f, 0f), size: 0.5f);
        var crateLog = PhysicsScene.Listen(rb.GameObject);

        scene.Host.Seconds(3);

        Assert.Equal(new[] { "enter Crate", "exit Crate" }, zoneLog.Lines);
        Assert.Equal(new[] { "enter Zone", "exit Zone", "hit Floor" }, crateLog.Lines);
        Assert.Equal(0.25f, rb.Transform.Position.Y, 0.03f); // the trigger did not stop it
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    [InlineData("destroy collider")]
    public void ABodyHeldInsideATriggerStaysInsideUntilItIsTakenAway(string how)
    {
        using var scene = new PhysicsScene();
        var stop = PhysicsScene.StaticBox("BusStop", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var stopLog = PhysicsScene.Listen(stop.GameObject);
        var bus = PhysicsScene.Body("Bus", new Vector3(0f, 1f, 0f));
        // Kinematic, so it hangs in the zone without falling; the overlap can then end only
        // through the step under test.
        bus.IsKinematic = true;

        scene.Host.Seconds(2);
        // Two seconds of unbroken overlap give a single enter, not one for each step.
        Assert.Equal(new[] { "enter Bus" }, stopLog.Lines);

        // Each way takes the collider out of the world without moving it, so the exit cannot come
        // from the shapes drifting apart. The default case removes only the collider and leaves
        // the rigidbody in place.
        switch (how)
        {
            case "hide":
                bus.GameObject.SetActive(false);
                break;
            case "destroy":
                bus.GameObject.Destroy();
                break;
            case "disable collider":
                bus.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            default:
                Component.Destroy(bus.GetComponent<BoxCollider>());
                break;
        }
        scene.Host.Frames(30);
        Assert.Equal(new[] { "enter Bus", "exit Bus" }, stopLog.Lines);
    }

    [Fact]
    public void AHiddenTriggerLetsGoOfWhatIsInsideAndFindsItAgainWhenShown()
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.StaticBox("Zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var bus = PhysicsScene.Body("Bus", Vector3.Zero);
        bus.IsKinematic = true;
        var busLog = PhysicsScene.Listen(bus.GameObject);
        scene.Host.Frames(5);

        // The bus does not move, so both the exit and the second enter must come from the zone
        // being hidden and shown.
        zone.GameObject.SetActive(false);
        scene.Host.Frames(5);
        zone.GameObject.SetActive(true);
        scene.Host.Frames(5);

        Assert.Equal(new[] { "enter Zone", "exit Zone", "enter Zone" }, busLog.Lines);
    }

    [Fact]
    public void StaticCollidersNeverTriggerEachOther()
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.StaticBox("Zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var zoneLog = PhysicsScene.Listen(zone.GameObject);
        // The sign sits wholly inside the zone, so the shapes do overlap; the log stays empty
        // because neither object has a rigidbody.
        PhysicsScene.StaticBox("Sign", Vector3.Zero, new Vector3(0.5f));
        scene.Host.Frames(30);
        Assert.Empty(zoneLog.Lines);
    }

    [Fact]
    public void TriggerHooksReachTheRigidbodysObjectWhenTheColliderIsOnAChild()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.StaticBox("Zone", new Vector3(5f, 0f, 0f), new Vector3(2f), trigger: true);
        var root = new GameObject("Bus");
        var rb = root.AddComponent<Rigidbody>(r => r.UseGravity = false);
        var busLog = PhysicsScene.Listen(root);
        var nose = new GameObject("Nose", root.Transform);
        nose.AddComponent<BoxCollider>();
        var noseLog = PhysicsScene.Listen(nose);

        // At 5 m/s for two seconds the bus covers 10 m, which takes it right through the zone
        // between x = 4 and x = 6.
        rb.Velocity = new Vector3(5f, 0f, 0f);
        scene.Host.Seconds(2);

        // The message goes both to the object with the rigidbody and to the child that holds the
        // collider, once each.
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, busLog.Lines);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, noseLog.Lines);
    }

    [Fact]
    public void HittingAWallRaisesCollisionEnterOnBothObjectsOnce()
    {
        using var scene = new PhysicsScene();
        var wall = PhysicsScene.StaticBox("Wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f));
        var wallLog = PhysicsScene.Listen(wall.GameObject);
        var ball = PhysicsScene.Body("Ball", Vector3.Zero, gravity: false);
        var ballLog = PhysicsScene.Listen(ball.GameObject);
        ball.Velocity = new Vector3(8f, 0f, 0f);

        scene.Host.Seconds(2);

        Assert.Equal(new[] { "hit Ball" }, wallLog.Lines);
        Assert.Equal(new[] { "hit Wall" }, ballLog.Lines);
        // A hit is told from the listener's side: Collider is the other object's, ThisCollider its
        // own. Rigidbody is the other's too, hence null for the wall.
        var hit = ballLog.Hits[0];
        Assert.Same(wall, hit.Collider);
        Assert.Same(ball.GetComponent<BoxCollider>(), hit.ThisCollider);
        Assert.Null(hit.Rigidbody);
        // The wall is 1 m thick around x = 5, so its near face, where contact is made, is at 4.5.
        Assert.Equal(4.5f, hit.Point.X, 0.1f);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitX) > 0.99f, $"normal {hit.Normal}");
        // Relative velocity is the listener's own minus the other's, taken from before the impact:
        // 8 − 0 for the ball and 0 − 8 for the wall. The normal flips likewise and points from the
        // other object towards the listener.
        Assert.Equal(8f, hit.RelativeVelocity.X, 0.3f);

        var other = wallLog.Hits[0];
        Assert.Same(ball.GetComponent<BoxCollider>(), other.Collider);
        Assert.Same(ball, other.Rigidbody);
        Assert.True(Vector3.Dot(other.Normal, Vector3.UnitX) > 0.99f, $"normal {other.Normal}");
        Assert.Equal(-8f, other.RelativeVelocity.X, 0.3f);
        Assert.True(ball.Transform.Position.X < 4f, "the ball went into the wall");
    }

    [Fact]
    public void TwoBodiesMeetingBothHearIt()
    {
        using var scene = new PhysicsScene();
        var a = PhysicsScene.Body("A", new Vector3(-2f, 0f, 0f), gravity: false);
        var b = PhysicsScene.Body("B", new Vector3(2f, 0f, 0f), gravity: false);
        var aLog = PhysicsScene.Listen(a.GameObject);
        var bLog = PhysicsScene.Listen(b.GameObject);
        a.Velocity = new Vector3(3f, 0f, 0f);
        b.Velocity = new Vector3(-3f, 0f, 0f);

        // The facing sides start 3 m apart and close at 6 m/s, so the boxes meet after half a
        // second and have a full second left to react.
        scene.Host.Seconds(1.5);

        Assert.Equal(new[] { "hit B" }, aLog.Lines);
        Assert.Equal(new[] { "hit A" }, bLog.Lines);
        // By the same rule as for the wall, 3 − (−3) = 6, so the other body's motion counts as
        // well.
        Assert.Equal(6f, aLog.Hits[0].RelativeVelocity.X, 0.3f);
        Assert.True(a.Velocity.X < 0.5f && b.Velocity.X > -0.5f, "they did not stop each other");
    }

    [Fact]
    public void ABodyRestingOnTheGroundDoesNotHitItAgainWhenHeldAndLetGo()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var bus = PhysicsScene.Body("Bus", new Vector3(0f, 0.6f, 0f));
        var busLog = PhysicsScene.Listen(bus.GameObject);
        scene.Host.Seconds(1);
        Assert.Equal(new[] { "hit Floor" }, busLog.Lines);

        // Switching to kinematic and back changes how the body is simulated while it still touches
        // the floor. The contact must count as the same one throughout, or a second hit would be
        // logged.
        bus.IsKinematic = true;
        scene.Host.Seconds(1);
        bus.IsKinematic = false;
        scene.Host.Seconds(1);

        // Moving it (a teleport onto the floor elsewhere) does not make it hit the floor again either.
        bus.Transform.Position = new Vector3(5f, 0.49f, 0f);
        scene.Host.Seconds(1);
        Assert.Equal(new[] { "hit Floor" }, busLog.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IgnoreCollisionLetsABodyPassThrough(bool ignore)
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var rb = PhysicsScene.Body("Crate", new Vector3(0f, 2f, 0f));
        var log = PhysicsScene.Listen(rb.GameObject);
        Physics.IgnoreCollision(floor, rb.GetComponent<BoxCollider>()!, ignore);
        // Asks with the two colliders swapped, so the ignored pair must not depend on argument
        // order.
        Assert.Equal(ignore, Physics.GetIgnoreCollision(rb.GetComponent<BoxCollider>()!, floor));

        scene.Host.Seconds(2);

        if (ignore)
        {
            // Two seconds of free fall from y = 2 would end near −17.6, so −5 is passed with
            // plenty to spare.
            Assert.True(rb.Transform.Position.Y < -5f, $"at {rb.Transform.Position.Y}");
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Equal(0.5f, rb.Transform.Position.Y, 0.03f);
            Assert.Equal(new[] { "hit Floor" }, log.Lines);
        }
    }

    [Fact]
    public void IgnoringAPairWhileTouchingDropsTheBodyAndUndoingItStopsItAgain()
    {
        using var scene = new PhysicsScene();
        var upper = PhysicsScene.Floor(top: 0f);
        PhysicsScene.Floor(top: -10f);
        var rb = PhysicsScene.Body("Crate", new Vector3(0f, 0.5f, 0f));
        scene.Host.Seconds(1);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 0.03f);

        // The crate is already resting on the upper floor, so the existing contact has to be
        // dropped, not just new ones prevented.
        Physics.IgnoreCollision(upper, rb.GetComponent<BoxCollider>()!);
        scene.Host.Seconds(0.5);
        // After half a second the crate has fallen about 1.2 m, which puts its 1 m body wholly
        // below the upper floor's surface when the pair becomes solid again.
        Physics.IgnoreCollision(upper, rb.GetComponent<BoxCollider>()!, false);
        scene.Host.Seconds(3);

        // The lower floor was never part of the ignored pair, so it catches the crate at −10 +
        // 0.5.
        Assert.Equal(-9.5f, rb.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void TurningTheFloorIntoATriggerDropsWhatRestsOnIt()
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var floorLog = PhysicsScene.Listen(floor.GameObject);
        var rb = PhysicsScene.Body("Crate", new Vector3(0f, 0.5f, 0f));
        scene.Host.Seconds(1);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 0.03f);

        floor.IsTrigger = true;
        scene.Host.Seconds(1.5);

        Assert.True(rb.Transform.Position.Y < -3f, $"at {rb.Transform.Position.Y}");
        // One floor gives both kinds of message in turn: the hit while it is solid, an enter when
        // the change finds the crate still touching it, and an exit once the crate has dropped
        // through.
        Assert.Equal(new[] { "hit Crate", "enter Crate", "exit Crate" }, floorLog.Lines);
    }
}
