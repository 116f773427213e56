using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The views of a driving screen, cycled by one <see cref="ChangeCam"/> (the camera button and C): the chase
/// view behind the bus (tagged "MainCamera"), the driver's view from the cab, the high view from above and
/// behind, and a view the screen brings (the parking level's view from above the bay, second in its cycle), or,
/// without one, a closer chase view. Every outside view keeps clear of buildings and tree crowns.
/// </summary>
public static class DrivingCameras
{
    public sealed record Views(ChangeCam Switch, GameObject Chase, GameObject Cockpit, GameObject High, GameObject Fourth);

    /// <summary>
    /// Builds the views of <paramref name="bus"/> under a "Cameras" object; <paramref name="fourth"/> is the
    /// screen's own fourth view (shown after the high view, or right after the chase view with
    /// <paramref name="fourthSecond"/>), else a close chase view is made.
    /// </summary>
    public static Views Build(Transform bus, CameraClearance? clearance = null, GameObject? fourth = null, Func<bool>? lookBack = null, float chaseDistance = 15f, float chaseHeight = 7f, bool fourthSecond = false)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var chase = View("MainCamera", 55f);
        chase.AddComponent<ChaseCamera>(c =>
        {
            c.Target = bus;
            c.Distance = chaseDistance;
            c.Height = chaseHeight;
            c.LookBack = lookBack;
            c.Clearance = clearance;
        });

        var cockpit = View("CockpitView", 62f);
        cockpit.GetComponent<Camera>()!.Near = 0.1f;
        // The driver's line of sight from just ahead of the windscreen, so the glass never fogs the view.
        var seat = Content.BusSeats.DriverOf(Content.BusKind.City).Position;
        cockpit.AddComponent<CockpitCamera>(c =>
        {
            c.Target = bus;
            c.Eyes = new Vector3(seat.X + 0.1f, 2.35f, 6.35f);
            c.LookAt = new Vector3(seat.X * 0.5f, 1.2f, 34f);
        });

        var high = View("HighView", 50f);
        high.AddComponent<ChaseCamera>(c =>
        {
            c.Target = bus;
            c.Distance = 20f;
            c.Height = 24f;
            c.LookAhead = 10f;
            c.Stiffness = 3f;
            c.TurnStiffness = 1.6f;
            c.Clearance = clearance;
        });

        if (fourth is null)
        {
            fourth = View("NearView", 60f);
            fourth.AddComponent<ChaseCamera>(c =>
            {
                c.Target = bus;
                c.Distance = 9f;
                c.Height = 3.8f;
                c.LookAhead = 12f;
                c.LookBack = lookBack;
                c.Clearance = clearance;
            });
        }
        cockpit.SetActive(false);
        high.SetActive(false);
        fourth.SetActive(false);
        var holder = new GameObject("Cameras");
        var change = holder.AddComponent<ChangeCam>(c =>
        {
            c.mainCam = chase;
            (c.cam1, c.cam2, c.cam3) = fourthSecond ? (fourth, cockpit, high) : (cockpit, high, fourth);
        });
        return new Views(change, chase, cockpit, high, fourth);
    }

    // Every view is tagged "MainCamera": whichever is shown is the main camera.
    private static GameObject View(string name, float fov)
    {
        var go = new GameObject(name) { Tag = Tags.MainCamera };
        go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fov;
            c.Far = 900;
            c.CullingMask = Minimap.WorldLayers;
        });
        return go;
    }
}
