using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>
/// A stop of a route, on its zone. When the bus pulls in it lays the six walking markers out at the bus's
/// door: from the kerb in through the door at a pick-up, from the door along the pavement at a drop-off,
/// where it also stands the level's riders ready at the door. When the door opens the passengers waiting
/// here set off; whoever has not boarded when the bus pulls away stays at the stop.
/// </summary>
public sealed class BusStop : Behaviour
{
    private trigger? _bus;
    private Action<bool>? _onDoor;
    private bool _served;

    /// <summary>A pick-up stop (else a drop-off).</summary>
    public bool Pickup { get; set; }

    /// <summary>The passengers waiting here; their walkers are switched on when the door opens.</summary>
    public charcterMove[] Waiting { get; set; } = [];

    /// <summary>The front door's sill in the bus's space (its right side).</summary>
    public Vector3 DoorLocal { get; set; } = new(1.3f, 0f, 3.5f);

    /// <summary>The shelter's middle, to walk away from it at a drop-off.</summary>
    public Vector3 Shelter { get; set; }

    /// <summary>The bus is standing at this stop.</summary>
    public bool BusInside => _bus is not null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.AttachedRigidbody?.GameObject.GetComponent<trigger>() is not { } bus || _bus == bus)
        {
            return;
        }
        _bus = bus;
        _onDoor ??= OnDoor;
        bus.DoorOpened += _onDoor;
        LayOut(bus);
        if (bus.DoorOpenedFrame == Time.FrameCount)
        {
            OnDoor(bus.DoorOpenedAtPickup); // a press made in advance opened it as the bus came in
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_bus is null || other.AttachedRigidbody?.GameObject.GetComponent<trigger>() != _bus)
        {
            return;
        }
        Leave();
    }

    protected override void OnDisable()
    {
        if (_bus is not null)
        {
            Leave();
        }
    }

    private void Leave()
    {
        // A stop that has opened its door is done with once the bus pulls away.
        if (_served && GetComponent<Collider>() is { } zone)
        {
            zone.Enabled = false;
        }
        if (_bus is { } bus && _onDoor is not null)
        {
            bus.DoorOpened -= _onDoor;
        }
        _bus = null;
        foreach (var w in Waiting)
        {
            if (w.IsAlive && w.GameObject.ActiveSelf && w.Enabled)
            {
                w.Enabled = false;
                w.CharAnim?.CrossFade(charcterMove.Idle);
            }
        }
    }

    private void OnDoor(bool pickup)
    {
        _served = true;
        if (!pickup || !Pickup)
        {
            return;
        }
        foreach (var w in Waiting)
        {
            if (w.IsAlive)
            {
                w.Enabled = true;
            }
        }
    }

    /// <summary>Where the markers go: entries 0 and 3 first, 4 next, 2 ends the walk, 1 and 5 lie just beyond it.</summary>
    private void LayOut(trigger bus)
    {
        var t = bus.Transform;
        var right = Flat(t.Right);
        var forward = Flat(t.Forward);
        var door = t.TransformPoint(DoorLocal);
        door.Y = 0.15f;
        Vector3 first, next, end, beyond;
        Vector3 endSize;
        if (Pickup)
        {
            first = door + right * 1.9f;
            next = door + right * 0.9f;
            end = door;
            beyond = door - right * 0.9f;
            endSize = new Vector3(0.7f, 2f, 3.2f);
        }
        else
        {
            // Out of the door and along the pavement, away from the shelter.
            var along = Vector3.Dot(Shelter - door, forward) > 0 ? -forward : forward;
            first = door + right * 2.1f;
            next = door + right * 2.3f + along * 4f;
            end = door + right * 2.4f + along * 9f;
            beyond = door + right * 2.4f + along * 10.5f;
            endSize = new Vector3(3f, 2f, 0.8f);
            var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(right.X, right.Z));
            var set = trigger.SetOfLevel(Prefs.GetInt(Keys.CurrentLevels));
            foreach (var rider in bus.PassengerSet(set).Standing)
            {
                if (rider is not null && !rider.ActiveSelf)
                {
                    rider.Transform.Position = door + right * 0.9f;
                    rider.Transform.Rotation = face;
                }
            }
        }
        Place(bus, 0, first, Vector3.One, t.Rotation);
        Place(bus, 1, beyond, Vector3.One, t.Rotation);
        Place(bus, 2, end, endSize, t.Rotation);
        Place(bus, 3, first, Vector3.One, t.Rotation);
        Place(bus, 4, next, Vector3.One, t.Rotation);
        Place(bus, 5, beyond, Vector3.One, t.Rotation);
    }

    private static void Place(trigger bus, int i, Vector3 at, Vector3 size, Quaternion rotation)
    {
        if (i >= bus.desCube.Length || bus.desCube[i] is not { } marker)
        {
            return;
        }
        marker.Transform.Position = at + new Vector3(0, 0.9f, 0);
        marker.Transform.Rotation = rotation;
        if (marker.GetComponent<BoxCollider>() is { } box)
        {
            box.Size = size;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
