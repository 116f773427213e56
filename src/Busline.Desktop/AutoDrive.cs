using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Sdk.Vehicles;

namespace Busline.Desktop;

/// <summary>
/// <c>--auto-drive</c>, for checking a bus level by hand in the window without steering every metre of it: in each
/// bus level the vehicle package's AI driver drives the route the guide shows, carefully and giving way to the
/// car ahead. Everything else stays the player's: the job panel's OK, the door buttons at the stops, the fuel
/// dialogs, pause and the end panels.
/// </summary>
internal static class AutoDrive
{
    private const float Cruise = 40f;

    public static void Attach()
    {
        SceneManager.SceneLoaded += OnLoaded;
        if (SceneManager.ActiveSceneName == SceneNames.GamePlayScene)
        {
            OnLoaded(SceneManager.GetActiveScene());
        }
    }

    private static void OnLoaded(Scene scene)
    {
        if (scene.Name != SceneNames.GamePlayScene || GameObject.FindWithTag(Tags.Player) is not { } bus
            || GameObject.FindObjectOfType<RouteGuide>() is not { } guide)
        {
            return;
        }
        var holder = new GameObject("AutoDriveWaypoints");
        var points = new List<Transform>();
        foreach (var leg in guide.Legs)
        {
            foreach (var p in leg)
            {
                if (points.Count > 0 && Vector3.Distance(points[^1].Position, p) < 2f)
                {
                    continue;
                }
                var w = new GameObject("Waypoint", holder.Transform);
                w.Transform.Position = p;
                points.Add(w.Transform);
            }
        }
        // Slower the sharper the bend within the next 20 m.
        var speeds = new float[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var bend = 0f;
            for (var k = i; k < points.Count - 2 && Vector3.Distance(points[i].Position, points[k].Position) < 20f; k++)
            {
                var a = Vector3.Normalize(points[k + 1].Position - points[k].Position);
                var b = Vector3.Normalize(points[k + 2].Position - points[k + 1].Position);
                bend += MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
            }
            speeds[i] = bend > 0.25f ? MathF.Max(9f, Cruise - bend * 22f) : 0f;
        }
        var driver = bus.AddComponent<AIDriver>(d =>
        {
            d.Waypoints = points;
            d.WaypointSpeeds = speeds;
            d.Loop = false;
            d.MaxSpeed = Cruise;
            d.ReachDistance = 3f;
            d.CorneringAcceleration = 1.4f;
        });
        bus.AddComponent<GiveWay>(g => g.Driver = driver);
        Log.Information("Auto-drive: the AI driver takes the route ({Points} waypoints); doors, fuel and panels are yours", points.Count);
    }

    /// <summary>Waits behind a car in the lane ahead; after four seconds (a car waiting for the bus in turn) it drives on.</summary>
    private sealed class GiveWay : Behaviour
    {
        private readonly List<Collider> _near = new(32);
        private float _waited;

        public AIDriver? Driver { get; set; }

        protected override void Update()
        {
            if (Driver is null)
            {
                return;
            }
            var ahead = Transform.Position + Transform.Forward * 13f + new Vector3(0, 1f, 0);
            var car = false;
            Physics.OverlapSphere(ahead, 5f, _near);
            foreach (var c in _near)
            {
                if (c.GameObject.CompareTag(GameTags.Damage) && c.AttachedRigidbody is { } rb && rb.GameObject != GameObject)
                {
                    car = true;
                    break;
                }
            }
            _waited = car ? _waited + Time.DeltaTime : 0f;
            if (car && _waited < 4f)
            {
                Driver.Stop();
            }
            else
            {
                Driver.Resume();
            }
        }
    }
}
