/*
 * Pins down what the static Physics queries return, for rays and for sphere overlaps, plus the
 * effect of changing gravity. Each test opens its own PhysicsScene, places boxes or a capsule at
 * round coordinates and compares hits with distances worked out from the box faces. Apart from the
 * gravity test, no frame is run between a change and the query that follows, so the queries have
 * to see moved, resized, reparented or deactivated colliders at once.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Tests.PhysicsTests;

public class QueryTests
{
    [Theory]
    [InlineData(0f, 3f, 3f)]
    [InlineData(7.5f, 10f, 10f)]
    [InlineData(-12f, 0.25f, 0.25f)]
    public void ARayDownHitsTheFloorAtTheRightDistance(float x, float height, float distance)
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Floor();

        // The direction has length 2, yet the expected distances are plain heights: the engine
        // must measure along the unit direction and not in multiples of the vector passed in.
        Assert.True(Physics.Raycast(new Vector3(x, height, 1f), new Vector3(0f, -2f, 0f), out var hit, 50f));

        Assert.Same(floor, hit.Collider);
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(x, 0f, 1f), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The floor is a collider without a body, so a hit on it carries no rigidbody.
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The floor's top is at 0 and the ray starts at 3, so a limit of 2.9 ends just above it and
    /// 3.1 just reaches it.
    /// </summary>
    [Theory]
    [InlineData(2.9f, false)] // too short
    [InlineData(3.1f, true)]
    public void ARayStopsAtItsMaximumDistance(float maxDistance, bool hits)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        Assert.Equal(hits, Physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, maxDistance));
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Ignore, "Floor", 5f)]
    [InlineData(QueryTriggerInteraction.Collide, "Zone", 3f)]
    public void RaysPassThroughTriggersUnlessAskedToHitThem(QueryTriggerInteraction triggers, string expected, float distance)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        // The zone spans y from 0 to 2. A ray from y = 5 therefore meets its top after 3 and the
        // floor after 5, which tells the two cases apart by distance as well as by name.
        PhysicsScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);

        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 20f, queryTriggers: triggers));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 0.001f);
    }

    [Fact]
    public void AVehiclesRaysCanIgnoreItsOwnBody()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var car = PhysicsScene.Body("Car", new Vector3(0f, 1f, 0f));
        car.IsKinematic = true;
        var above = new Vector3(0f, 3f, 0f);

        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Car", hit.Collider.Name);
        Assert.Same(car, hit.Rigidbody);

        // Passing the body leaves its colliders out of the search, so the ray goes on to what lies
        // beneath. A vehicle can look down from above its own hull this way.
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out hit, 10f, car));
        Assert.Equal("Floor", hit.Collider.Name);

        // The filter gives the same result by collider: one for which it returns false is passed
        // over and the search continues behind it.
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out hit, 10f, c => c.Name != "Car"));
        Assert.Equal("Floor", hit.Collider.Name);

        // A ray starting inside a collider does not hit that collider.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitY, out hit, 10f));
        // The car's box spans y from 0.5 to 1.5 and the ray starts at 1, in its middle; the floor
        // is 1 below that.
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.Equal(1f, hit.Distance, 0.001f);
    }

    [Fact]
    public void LayerMasksChooseWhatARaySees()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var sign = PhysicsScene.StaticBox("Sign", new Vector3(0f, 1f, 0f), new Vector3(1f));
        sign.Layer = Physics.IgnoreRaycastLayer;

        // With no mask given, the default one leaves out the sign's layer. AllLayers below brings
        // it back, and the sign at y up to 1.5 is then met before the floor.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, 10f, Physics.AllLayers));
        Assert.Equal("Sign", hit.Collider.Name);
        // A mask is a set of bits, one per layer. This one has only bit 5, which matches neither
        // the floor nor the sign.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, layerMask: 1 << 5));
    }

    [Fact]
    public void RaysMissCollidersThatAreGoneOrMovedAway()
    {
        using var scene = new PhysicsScene();
        var post = PhysicsScene.StaticBox("Post", new Vector3(0f, 0f, 5f), new Vector3(1f, 4f, 1f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        // The post is 1 deep and centred at z = 5, so its near face is at 4.5.
        Assert.Equal(4.5f, hit.Distance, 0.001f);

        // The move is made through the transform and queried with no step in between; the near
        // face is now at 8 - 0.5 = 7.5.
        post.Transform.Position = new Vector3(0f, 0f, 8f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 0.001f);

        post.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        // Reactivating must put the collider back into the world as well, not just mark the object
        // active.
        post.GameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
    }

    [Fact]
    public void RaysFindCollidersWhereTheirParentsOrTheirOwnSizesTookThem()
    {
        using var scene = new PhysicsScene();
        var sign = new GameObject("Sign");
        var post = PhysicsScene.StaticBox("Post", Vector3.Zero, new Vector3(1f, 4f, 1f));
        post.Transform.SetParent(sign.Transform);
        // The local position is set after parenting, so the post's place is now the sign's
        // position plus 5 along z.
        post.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        // The truck stands at x = 20, out of the way of the first rays, which run along x = 0.
        var truck = PhysicsScene.Body("Truck", new Vector3(20f, 0f, 0f), gravity: false);
        truck.IsKinematic = true;
        var cab = PhysicsScene.StaticBox("Cab", Vector3.Zero, new Vector3(1f, 4f, 1f));
        cab.Transform.SetParent(truck.Transform);
        cab.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 0.001f);

        // The parent moves (the post's own transform is never set), then the post grows.
        sign.Transform.Position = new Vector3(0f, 0f, 3f);
        // The sign's 3 plus the local 5 puts the post at z = 8, with its near face at 7.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 0.001f);
        // A depth of 3 reaches 1.5 from the centre at 8, so the near face comes forward to 6.5.
        post.Size = new Vector3(1f, 4f, 3f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(6.5f, hit.Distance, 0.001f);

        // A part of a body moved on it, and the body moved by the game, between two steps.
        cab.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        // The ray starts inside the truck's own box, which is therefore not hit, and reaches the
        // cab at 6 - 0.5 = 5.5.
        Assert.True(Physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Cab", hit.Collider.Name);
        Assert.Equal(5.5f, hit.Distance, 0.001f);
        // The cab follows its parent to z = -2 + 6 = 4, so its near face is at 3.5. The truck's
        // box is now behind the ray's start.
        truck.Transform.Position = new Vector3(20f, 0f, -2f);
        Assert.True(Physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out hit, 20f));
        Assert.Equal(3.5f, hit.Distance, 0.001f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ACapsuleRunsAlongItsDirection(int direction)
    {
        using var scene = new PhysicsScene();
        var obj = new GameObject("Pole");
        obj.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 6f;
            c.Direction = direction;
        });

        // Height includes the round ends: 6 reaches 3 from the centre, so a ray from 10 along the
        // capsule's axis travels 7. Across it only the radius counts, giving 10 - 0.5 = 9.5.
        for (var axis = 0; axis < 3; axis++)
        {
            var along = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            Assert.True(Physics.Raycast(along * 10f, -along, out var hit, 20f));
            Assert.Equal(axis == direction ? 7f : 9.5f, hit.Distance, 0.01f);
        }
    }

    [Fact]
    public void OverlapSphereFindsTheCollidersItTouches()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.StaticBox("Near", new Vector3(1.5f, 0.5f, 0f), new Vector3(1f));
        PhysicsScene.StaticBox("Far", new Vector3(6f, 0.5f, 0f), new Vector3(1f));
        PhysicsScene.StaticBox("Zone", new Vector3(-1.5f, 0.5f, 0f), new Vector3(1f), trigger: true);

        // The sphere reaches 1.2. The floor is 0.5 below its centre and the near box's face is 1
        // away, while the far box starts at 5.5. The zone is also 1 away but is a trigger, which
        // the default leaves out. Sorting by name keeps the test independent of the order of
        // results.
        var found = Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 1.2f).Select(c => c.Name).Order().ToArray();
        Assert.Equal(new[] { "Floor", "Near" }, found);

        var withTriggers = new List<Collider>();
        // Raised to y = 2 with radius 1, the sphere touches nothing: the floor is 2 below, and the
        // nearest edges of the boxes are about 1.41 away.
        Physics.OverlapSphere(new Vector3(0f, 2f, 0f), 1f, withTriggers, queryTriggers: QueryTriggerInteraction.Collide);
        Assert.Empty(withTriggers);
        Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 1.2f, withTriggers, queryTriggers: QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Floor", "Near", "Zone" }, withTriggers.Select(c => c.Name).Order().ToArray());
    }

    [Fact]
    public void GravityCanBeChanged()
    {
        using var scene = new PhysicsScene();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.Gravity);
        Physics.Gravity = new Vector3(2f, 0f, 0f);
        var rb = PhysicsScene.Body("Drifter", Vector3.Zero);
        // One second at an acceleration of 2 gives a speed of about 2 along x. The unchanged y
        // speed shows that the old downward pull is gone.
        scene.Host.Seconds(1);
        Assert.Equal(2f, rb.Velocity.X, 0.1f);
        Assert.Equal(0f, rb.Velocity.Y, 0.001f);
    }
}
