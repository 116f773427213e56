using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// The level crossing where the railway meets Depot Road: a half-barrier on each approach, on the right of
/// the lane it closes. Each barrier's boom is lowered across its lane and rises while the player's bus is in
/// the crossing's zone (<see cref="barrierUpDown"/> sets "signalon", the barrier's animator plays "BoomUp"
/// while it is on and "BoomDown" while it is off). The red lamps on the posts light on the crossing's shared
/// up/down timer (<see cref="topDownBarriar"/>).
/// </summary>
public static class LevelCrossing
{
    /// <summary>How far the crossing's zone reaches along the road on each side of the track, metres.</summary>
    public const float ZoneReach = 32f;

    /// <summary>How far the boom turns up when raised, degrees.</summary>
    public const float Raised = 82f;

    /// <summary>Seconds the boom takes to rise or fall.</summary>
    public const float Swing = 1.6f;

    private static readonly Color PostGrey = Color.Hex("#D8D8D2");
    private static readonly Color Housing = Color.Hex("#3A3F46");
    private static readonly Color LampRed = Color.Hex("#FF3B2F");

    public sealed record Result(GameObject Root, IReadOnlyList<GameObject> Barriers, IReadOnlyList<GameObject> Lamps, topDownBarriar Timer);

    public static Result Build(City city, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(parent);
        var at = city.LevelCrossing.Position;
        var root = new GameObject("LevelCrossing", parent.Transform);
        root.Transform.Position = at;
        var timer = root.AddComponent<topDownBarriar>();
        var lamps = new List<GameObject>();
        var barriers = new List<GameObject>
        {
            // Northbound traffic (east lane) meets its barrier south of the track, post on the east verge.
            Barrier(root, "BarrierSouth", new Vector3(4.7f, 0, -CityPlan.CrossingStopLine + 2.2f), 180f, lamps),
            // Southbound traffic (west lane) north of the track, post on the west verge.
            Barrier(root, "BarrierNorth", new Vector3(-4.7f, 0, CityPlan.CrossingStopLine - 2.2f), 0f, lamps),
        };
        root.AddComponent<CrossingLamps>(l =>
        {
            l.Timer = timer;
            l.Lamps = [.. lamps];
        });
        return new Result(root, barriers, lamps, timer);
    }

    /// <summary>One half-barrier: its post at <paramref name="local"/>, the boom reaching across the lane (its local +x, turned by <paramref name="yaw"/>).</summary>
    private static GameObject Barrier(GameObject root, string name, Vector3 local, float yaw, List<GameObject> lamps)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PostMesh;
            r.SharedMaterial = ParkingProps.Plain;
        });
        var pivot = new GameObject("Pivot", go.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var boom = new GameObject("Boom", pivot.Transform);
        boom.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BoomMesh;
            r.SharedMaterial = ParkingProps.Plain;
        });
        foreach (var side in new[] { -0.2f, 0.2f })
        {
            var lamp = new GameObject("Lamp", go.Transform);
            lamp.Transform.LocalPosition = new Vector3(side, 2.05f, 0.15f); // on the board, facing the traffic it stops
            lamp.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = LampMesh;
                r.SharedMaterial = ParkingProps.Glow;
                r.CastShadows = false;
            });
            lamp.SetActive(false);
            lamps.Add(lamp);
        }
        var up = new AnimationClip("BoomUp", Swing, WrapMode.ClampForever).Rotation("Pivot", (0f, Vector3.Zero), (Swing, new Vector3(0, 0, Raised)));
        var down = new AnimationClip("BoomDown", Swing, WrapMode.ClampForever).Rotation("Pivot", (0f, new Vector3(0, 0, Raised)), (Swing, Vector3.Zero));
        var anim = go.AddComponent<Animation>(a =>
        {
            a.AddClip(up);
            a.AddClip(down);
            a.PlayAutomatically = false;
        });
        go.AddComponent<Animator>(a =>
        {
            a.Player = anim;
            a.FadeLength = 0.5f; // a boom turned back mid-swing eases over rather than jumps
            a.State("BoomUp", ("signalon", true)).State("BoomDown", ("signalon", false));
        });
        go.AddComponent<barrierUpDown>();
        go.AddComponent<RivalPassage>();
        // The crossing's zone: both lanes, from well before the track to well past it.
        var toCrossing = -local;
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = Vector3.Transform(new Vector3(toCrossing.X, 1.5f, toCrossing.Z), Quaternion.Inverse(go.Transform.LocalRotation));
            c.Size = new Vector3(8f, 3f, ZoneReach * 2f);
        });
        return go;
    }

    [SharedAcrossRuns]
    private static Mesh? _post;

    [SharedAcrossRuns]
    private static Mesh? _boom;

    [SharedAcrossRuns]
    private static Mesh? _lamp;

    private static readonly object Gate = new();

    private static Mesh PostMesh
    {
        get
        {
            lock (Gate)
            {
                return _post ??= Build("crossing post", b =>
                {
                    b.Color = PostGrey;
                    b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(0.22f, 1.2f, 0.22f));
                    b.AddBox(new Vector3(0, 1.6f, 0), new Vector3(0.12f, 1.2f, 0.12f));
                    b.Color = Housing;
                    b.AddBox(new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.5f, 0.42f));
                    // The lamp board and the cross on top.
                    b.AddBox(new Vector3(0, 2.05f, 0.08f), new Vector3(0.78f, 0.3f, 0.1f));
                    foreach (var tilt in new[] { 35f, -35f })
                    {
                        b.Matrix = Matrix4x4.CreateRotationZ(tilt * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(0, 2.62f, 0.06f);
                        b.Color = ParkingProps.StripeRed;
                        b.AddBox(new Vector3(0, 0, -0.02f), new Vector3(0.96f, 0.18f, 0.02f));
                        b.Color = Color.White;
                        b.AddBox(Vector3.Zero, new Vector3(0.9f, 0.13f, 0.04f));
                    }
                    b.Matrix = Matrix4x4.Identity;
                });
            }
        }
    }

    /// <summary>The boom: red and white bands along its local +x, from the pivot to 4.4 m out.</summary>
    private static Mesh BoomMesh
    {
        get
        {
            lock (Gate)
            {
                return _boom ??= Build("crossing boom", b =>
                {
                    const float band = 0.55f;
                    var k = 0;
                    for (var x = 0.25f; x < 4.6f; x += band, k++)
                    {
                        b.Color = k % 2 == 0 ? ParkingProps.StripeRed : ParkingProps.BandWhite;
                        var len = MathF.Min(band, 4.6f - x);
                        b.AddBox(new Vector3(x + len * 0.5f, 0, 0), new Vector3(len, 0.11f, 0.09f));
                    }
                    b.Color = Housing;
                    b.AddBox(new Vector3(-0.45f, 0, 0), new Vector3(0.7f, 0.2f, 0.2f)); // the counterweight
                });
            }
        }
    }

    private static Mesh LampMesh
    {
        get
        {
            lock (Gate)
            {
                return _lamp ??= Build("crossing lamp", b =>
                {
                    b.Color = LampRed;
                    b.AddBox(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.05f));
                });
            }
        }
    }

    private static Mesh Build(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }
}

/// <summary>The crossing's lamps: lit while the shared up/down timer is up.</summary>
public sealed class CrossingLamps : Behaviour
{
    public topDownBarriar? Timer { get; set; }

    public GameObject?[] Lamps { get; set; } = [];

    // After the timer has copied the shared flag this frame.
    protected override void LateUpdate()
    {
        if (Timer is null)
        {
            return;
        }
        foreach (var lamp in Lamps)
        {
            if (lamp is not null && lamp.ActiveSelf != Timer.temp)
            {
                lamp.SetActive(Timer.temp);
            }
        }
    }
}
