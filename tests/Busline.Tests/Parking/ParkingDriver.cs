using System.Numerics;
using Busline.Engine;
using Busline.Game.Parking;
using Busline.Sdk.Vehicles;

namespace Busline.Tests.Parking;

/// <summary>
/// An automatic driver for the parking courses: it follows a course's suggested way (forward and reverse
/// legs) by pure pursuit from the rear axle, stops at each change of direction to change gear, and creeps
/// at the end. It drives the bus through the vehicle's own inputs, as a player's pedals would.
/// </summary>
internal sealed class ParkingDriver
{
    private readonly VehicleController _bus;
    private readonly List<(Vector3 From, Vector3 To, bool Reverse)> _legs = [];
    private int _leg;

    public ParkingDriver(VehicleController bus, Course course)
        : this(bus, course.Start, course.Route)
    {
    }

    /// <summary>A driver for a way of the test's own, from <paramref name="start"/> through <paramref name="route"/>.</summary>
    public ParkingDriver(VehicleController bus, Vector3 start, IReadOnlyList<RoutePoint> route)
    {
        _bus = bus;
        var from = start;
        foreach (var p in route)
        {
            if (Vector3.Distance(Flat(from), Flat(p.Position)) > 0.3f)
            {
                _legs.Add((Flat(from), Flat(p.Position), p.Reverse));
            }
            from = p.Position;
        }
        _bus.AiDriven = true;
    }

    public float CruiseKmh { get; set; } = 9f;

    public float ReverseKmh { get; set; } = 6f;

    public bool Finished => _leg >= _legs.Count;

    public int Leg => _leg;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Gives up the leg being driven (the bus is stuck against what it hit) and takes the next.</summary>
    public void NextLeg() => _leg = Math.Min(_leg + 1, _legs.Count);

    /// <summary>One frame of driving; call before each host frame.</summary>
    public void Step()
    {
        var t = _bus.Transform;
        var centre = Flat(t.Position);
        if (Finished)
        {
            Pedals(0, 0, 1);
            return;
        }
        var (from, to, reverse) = _legs[_leg];
        var dir = Vector3.Normalize(to - from);
        var length = Vector3.Distance(from, to);
        var along = Vector3.Dot(centre - from, dir);
        var remaining = length - along;
        var last = _leg == _legs.Count - 1;
        var cusp = !last && _legs[_leg + 1].Reverse != reverse;
        if (remaining < (last ? 0.3f : cusp ? 0.6f : 2.5f))
        {
            _leg++;
            Step();
            return;
        }

        // Look ahead along this leg (and on into the next one in the same direction).
        var look = reverse ? 5.5f : 6.5f;
        var target = from + dir * MathF.Min(length, along + look);
        if (along + look > length && !cusp && !last)
        {
            var (nf, nt, _) = _legs[_leg + 1];
            var ndir = Vector3.Normalize(nt - nf);
            target = nf + ndir * MathF.Min(Vector3.Distance(nf, nt), along + look - length);
        }
        var rearAxle = Flat(t.TransformPoint(new Vector3(0, 0, RearAxleZ())));
        var local = t.InverseTransformDirection(target - rearAxle);
        var d2 = MathF.Max(1f, local.X * local.X + local.Z * local.Z);
        var curvature = 2f * local.X / d2;
        var angle = MathF.Atan(_bus.Wheelbase * curvature) * MathUtil.Rad2Deg;
        var steer = Math.Clamp(angle / MathF.Max(1f, _bus.CurrentSteerLock), -1f, 1f);

        var wanted = reverse ? ReverseKmh : CruiseKmh;
        if (last || cusp)
        {
            wanted = MathF.Min(wanted, MathF.Max(2.5f, remaining * 1.6f));
        }
        var speed = _bus.Speed;
        var moving = Vector3.Dot(_bus.Rigidbody!.Velocity, t.Forward);
        var wrongWay = reverse ? moving > 0.3f : moving < -0.3f;
        if (wrongWay)
        {
            Pedals(0, 1, 0, steer);
            return;
        }
        // The right gear for the leg, changed at a standstill.
        if (reverse != (_bus.CurrentGear < 0))
        {
            if (speed < 1f && !_bus.IsChangingGear)
            {
                _bus.CurrentGear = reverse ? -1 : 0;
            }
            Pedals(0, 1, 0, steer);
            return;
        }
        var error = wanted - speed;
        var drive = error > 0 ? Math.Clamp(error / 5f, 0.15f, 0.8f) : 0f;
        var brake = error < -1.5f ? Math.Clamp(-error / 8f, 0f, 1f) : 0f;
        Pedals(drive, brake, 0, steer);
    }

    private float RearAxleZ()
    {
        var sum = 0f;
        var n = 0;
        foreach (var w in _bus.Wheels)
        {
            if (!w.IsSteered)
            {
                sum += w.Transform.LocalPosition.Z;
                n++;
            }
        }
        return n > 0 ? sum / n : -3f;
    }

    /// <summary>Drive and brake as the driver means them; in reverse the vehicle's pedals swap roles.</summary>
    private void Pedals(float drive, float brake, float handbrake, float steer = 0f)
    {
        var reversing = _bus.CurrentGear < 0;
        _bus.ThrottleInput = reversing ? brake : drive;
        _bus.BrakeInput = reversing ? drive : brake;
        _bus.HandbrakeInput = handbrake;
        _bus.SteerInput = steer;
    }
}
