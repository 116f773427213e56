using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Sdk.Vehicles;

namespace Busline.Game.World;

/// <summary>
/// The player's bus as a vehicle: the city bus model on a 12 t body with a low centre of mass, six
/// wheels (single steered wheels in front, driven twins behind), the lamps lit by the controller and
/// the drawn wheels following the tyres. It is tagged "Player" and starts held;
/// each career adds its own rules component.
/// </summary>
public static class PlayerBus
{
    public const float Mass = 12_000f;
    public const float WheelMountHeight = 0.65f;

    public sealed record Result(GameObject Root, VehicleController Vehicle, Rigidbody Body, BusParts Parts, Material BodyMaterial);

    public static Result Create(Vector3 position, Quaternion rotation, int paint)
    {
        var root = new GameObject("PlayerBus") { Tag = Tags.Player };
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var model = new GameObject("Model", root.Transform);
        var (parts, body) = Stages.PlayerBus(model, BusKind.City, paint);

        root.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 1.75f, 0f);
            c.Size = new Vector3(parts.Size.X, 2.8f, parts.Size.Z);
        });
        var rb = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.CenterOfMass = new Vector3(0f, 0.85f, -0.3f);
            r.Interpolate = true;
            r.IsKinematic = true; // held until the player presses OK
        });
        var vehicle = root.AddComponent<VehicleController>(v => v.PlayerControllable = true);

        foreach (var drawn in parts.Wheels)
        {
            var at = drawn.Transform.LocalPosition;
            var front = drawn.Name.StartsWith("WheelF", StringComparison.Ordinal);
            if (front)
            {
                Wheel(root, drawn.Name + "Collider", new Vector3(at.X, WheelMountHeight, at.Z), steered: true, drawn.Transform);
                continue;
            }
            // The rear wheels are twins: two tyres side by side, drawn as one.
            var side = MathF.Sign(at.X);
            Wheel(root, drawn.Name + "Outer", new Vector3(at.X, WheelMountHeight, at.Z), steered: false, drawn.Transform);
            Wheel(root, drawn.Name + "Inner", new Vector3(at.X - side * 0.3f, WheelMountHeight, at.Z), steered: false, null);
        }

        Bind(vehicle.LowBeamLamps, parts.HeadLights);
        Bind(vehicle.BrakeLamps, parts.BrakeLights);
        Bind(vehicle.LeftIndicatorLamps, parts.IndicatorLeft);
        Bind(vehicle.RightIndicatorLamps, parts.IndicatorRight);
        Bind(vehicle.ReverseLamps, parts.ReverseLights);
        BusDoors.Animate(parts);
        return new Result(root, vehicle, rb, parts, body);
    }

    private static void Wheel(GameObject root, string name, Vector3 local, bool steered, Transform? visual)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = local;
        go.AddComponent<WheelCollider>(w =>
        {
            w.IsSteered = steered;
            w.IsDriven = !steered;
            w.Visual = visual;
        });
    }

    private static void Bind(VehicleLamps lamps, BusLamp lamp) => lamps.Changed += on => lamp.On = on;
}
