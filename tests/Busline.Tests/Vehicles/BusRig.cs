using System.Numerics;
using Busline.Engine;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;

namespace Busline.Tests.Vehicles;

/// <summary>
/// A city bus on a flat floor, for driving tests: a static floor box, a 12 × 2.2 × 2.8 m body of 12 t with a
/// low centre of mass, single front wheels that steer and twin rear wheels that drive (wheelbase 6 m). The
/// bus is driven through the controller's input properties (not the player's devices) unless a test says
/// otherwise, and has settled on its springs when the rig is handed over.
/// </summary>
internal sealed class BusRig : IDisposable
{
    public const float FrontAxleZ = 3.3f;
    public const float RearAxleZ = -2.7f;

    private readonly TempDir _dir = new();

    public BusRig(float grip = 1f, bool settle = true, Action<VehicleController>? configure = null)
    {
        Host = new TestGame().Scene("Road", static () => { }).Start(_dir);

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Floor = floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(3000f, 1f, 3000f));

        Bus = new GameObject("Bus");
        Bus.Transform.Position = new Vector3(0f, 0.02f, 0f);
        BodyCollider = Bus.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 1.75f, 0f);
            c.Size = new Vector3(2.2f, 2.8f, 12f);
        });
        Body = Bus.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = 12_000f;
            rb.CenterOfMass = new Vector3(0f, 0.85f, -0.3f);
        });
        Vehicle = Bus.AddComponent<VehicleController>(v =>
        {
            v.PlayerControllable = false;
            configure?.Invoke(v);
        });
        FrontLeft = Wheel("FrontLeft", -1.05f, FrontAxleZ, steer: true, grip);
        FrontRight = Wheel("FrontRight", 1.05f, FrontAxleZ, steer: true, grip);
        var rear = new[]
        {
            Wheel("RearLeftOuter", -1.1f, RearAxleZ, steer: false, grip),
            Wheel("RearLeftInner", -0.8f, RearAxleZ, steer: false, grip),
            Wheel("RearRightInner", 0.8f, RearAxleZ, steer: false, grip),
            Wheel("RearRightOuter", 1.1f, RearAxleZ, steer: false, grip),
        };
        Wheels = [FrontLeft, FrontRight, .. rear];
        Rear = rear;
        if (settle)
        {
            Host.Seconds(2);
        }
    }

    public HeadlessHost Host { get; }

    public BoxCollider Floor { get; }

    public GameObject Bus { get; }

    public BoxCollider BodyCollider { get; }

    public Rigidbody Body { get; }

    public VehicleController Vehicle { get; }

    public WheelCollider FrontLeft { get; }

    public WheelCollider FrontRight { get; }

    public IReadOnlyList<WheelCollider> Rear { get; }

    public IReadOnlyList<WheelCollider> Wheels { get; }

    /// <summary>The bus's heading in degrees from +z, positive to the right.</summary>
    public float Heading => MathF.Atan2(Bus.Transform.Forward.X, Bus.Transform.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>How far the bus leans or pitches away from upright, degrees.</summary>
    public float Tilt => MathF.Acos(Math.Clamp(Bus.Transform.Up.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>Runs frames until the condition holds; returns the simulated seconds taken, or fails after <paramref name="limitSeconds"/>.</summary>
    public double RunUntil(Func<bool> condition, double limitSeconds, Action? eachFrame = null)
    {
        var frames = 0;
        var limit = (int)Math.Ceiling(limitSeconds / HeadlessHost.FrameSeconds);
        while (!condition())
        {
            Assert.True(frames < limit, $"not reached within {limitSeconds} s (speed {Vehicle.Speed:F1} km/h, gear {Vehicle.CurrentGear})");
            eachFrame?.Invoke();
            Host.Frame();
            frames++;
        }
        return frames * HeadlessHost.FrameSeconds;
    }

    /// <summary>Full throttle until the bus goes at <paramref name="kmh"/>, then off the throttle.</summary>
    public void AccelerateTo(float kmh)
    {
        Vehicle.BrakeInput = 0f;
        Vehicle.ThrottleInput = 1f;
        RunUntil(() => Vehicle.Speed >= kmh, 60);
        Vehicle.ThrottleInput = 0f;
    }

    /// <summary>Holds a speed with a simple throttle governor for a number of seconds.</summary>
    public void Cruise(float kmh, double seconds, Action? eachFrame = null)
    {
        var frames = (int)Math.Ceiling(seconds / HeadlessHost.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Vehicle.ThrottleInput = Math.Clamp((kmh - Vehicle.Speed) / 4f, 0f, 1f);
            eachFrame?.Invoke();
            Host.Frame();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _dir.Dispose();
    }

    private WheelCollider Wheel(string name, float x, float z, bool steer, float grip)
    {
        var obj = new GameObject(name, Bus.Transform);
        obj.Transform.LocalPosition = new Vector3(x, 0.65f, z);
        return obj.AddComponent<WheelCollider>(w =>
        {
            w.IsSteered = steer;
            w.IsDriven = !steer;
            w.ForwardFriction.Stiffness = grip;
            w.SidewaysFriction.Stiffness = grip;
        });
    }
}
