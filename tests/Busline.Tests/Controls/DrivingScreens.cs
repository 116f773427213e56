/*
 * Starts a headless game with the settings and level a driving screen needs, loads that screen and
 * returns the running host, which the caller must dispose. Steer and PlayerBus then work on the
 * screen that Open has left loaded.
 */
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Game.Parking;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;

namespace Busline.Tests.Controls;

/// <summary>Opens a driving screen of either career ready to drive, for the controls' tests.</summary>
internal static class DrivingScreens
{
    public const string Bus = SceneNames.GamePlayScene;
    public const string Parking = SceneNames.GameParking;

    public static HeadlessHost Open(TempDir dir, string scene, Action? seed = null, int width = 1280, int height = 720)
    {
        // Settings are written before the host starts on the same directory. The caller's seed
        // runs last, so it can override the permission set here.
        GameHost.SeedSettings(dir, () =>
        {
            Prefs.SetInt(Keys.Permission, 1);
            seed?.Invoke();
        });
        var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path, Seed = 1, Game = new Busline.Game.BuslineGame(), ScreenWidth = width, ScreenHeight = height,
        });
        host.Ads.AppOpenFill = false;
        host.Seconds(4.1);
        host.Ads.MakeReady();
        // Each career keeps its level in its own static field, which is set before the scene
        // loads.
        if (scene == Bus)
        {
            levelPlay.LevelNo1 = 1;
        }
        else
        {
            LevelSelection.LevelNo = 1;
        }
        host.LoadScene(scene);
        host.Seconds(1);
        if (scene == Bus)
        {
            // Only the bus screen has this button pressed to get under way; the frame lets the
            // press take effect.
            host.Get("GameController").GetComponent<GameControl>()!.okButon();
            host.Frame();
        }
        return host;
    }

    /// <summary>Picks the steering wheel (or the steering buttons) in the dashboard drawer, as a player does, and closes the drawer.</summary>
    public static void Steer(HeadlessHost host, bool wheel)
    {
        host.Click(host.Get("Hud/DashboardButton"));
        host.Click(host.Get(wheel ? "DashboardPanel/WheelModeButton" : "DashboardPanel/ButtonModeButton"));
        host.Click(host.Get("DashboardPanel/CloseButton"));
    }

    /// <summary>
    /// Needs a driving screen loaded, as the tagged object is taken to exist.
    /// </summary>
    public static VehicleController PlayerBus() => GameObject.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
}
