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
        var driver = RouteDriving.HandTo(bus, guide, Cruise, "AutoDriveWaypoints");
        bus.AddComponent<GiveWay>(g => g.Driver = driver);
        Log.Information("Auto-drive: the AI driver takes the route ({Points} waypoints); doors, fuel and panels are yours", driver.Waypoints.Count);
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
