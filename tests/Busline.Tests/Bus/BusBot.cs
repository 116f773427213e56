using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

/// <summary>
/// An automatic driver for a bus level: it opens the level as the level screen would, presses OK, drives the
/// route the guide shows with the vehicle package's AI driver, presses each door button that is offered, and
/// runs its <see cref="Helpers"/> every frame (each may act on the screen, as the fuel refill does) until
/// the complete or fail panel shows.
/// </summary>
internal sealed class BusBot : IDisposable
{
    private readonly TempDir? _ownDir;

    public BusBot(int level, TempDir? dir = null, Action? beforeLevel = null)
    {
        Level = level;
        if (dir is null)
        {
            _ownDir = new TempDir();
            dir = _ownDir;
        }
        Host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        Prefs.SetInt(Keys.CurrentLevels, level);
        levelPlay.LevelNo1 = level;
        beforeLevel?.Invoke();
        Host.LoadScene(SceneNames.GamePlayScene);
        Host.Frames(3);
        Bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<trigger>()!;
        Control = Host.Get("GameController").GetComponent<GameControl>()!;
        Guide = GameObject.FindObjectOfType<RouteGuide>()!;
        Bus.DoorOpened += _ => DoorsOpened++;
    }

    public int Level { get; }

    public HeadlessHost Host { get; }

    public trigger Bus { get; }

    public GameControl Control { get; }

    public RouteGuide Guide { get; }

    public AIDriver? Driver { get; private set; }

    /// <summary>Run every frame while driving; each returns true when it acted.</summary>
    public List<Func<BusBot, bool>> Helpers { get; } = [];

    public int DoorsOpened { get; private set; }

    public int Frames { get; private set; }

    public bool Completed => Bus.complete is { ActiveSelf: true };

    public bool Failed => Bus.fail is { ActiveSelf: true };

    /// <summary>Presses OK and hands the bus to the AI driver on the whole route.</summary>
    public void Start(float cruise = 48f)
    {
        Control.okButon();
        Driver = RouteDriving.HandTo(Bus.GameObject, Guide, cruise, "BotWaypoints");
    }

    /// <summary>Drives until the level completes or fails, or <paramref name="seconds"/> of play have passed.</summary>
    public bool Run(double seconds = 900)
    {
        var limit = (int)(seconds * 60);
        for (var i = 0; i < limit; i++)
        {
            Host.Frame();
            Frames++;
            if (Completed || Failed)
            {
                return Completed;
            }
            foreach (var helper in Helpers)
            {
                helper(this);
            }
            foreach (var door in new[] { Bus.door, Bus.door1 })
            {
                if (door is { ActiveInHierarchy: true })
                {
                    Host.Click(door);
                }
            }
        }
        return false;
    }

    /// <summary>Closes any full-screen ad at once, as a player who taps its close button would.</summary>
    public static bool CloseAds(BusBot bot)
    {
        if (!bot.Host.Ads.IsShowing)
        {
            return false;
        }
        bot.Host.Ads.CloseShownAd();
        return true;
    }

    /// <summary>Takes the free refill when the tank has run dry, the way the fuel's own driver does it.</summary>
    public static bool TakeFreeRefill(BusBot bot)
    {
        if (!FuelBot.RefillIfEmpty(bot.Host))
        {
            return false;
        }
        bot.Refills++;
        return true;
    }

    public int Refills { get; private set; }

    private int _waited;

    /// <summary>
    /// Waits behind a car in the lane ahead, as a driver would; after a few seconds of waiting (a car that
    /// waits for the bus in turn) it drives on.
    /// </summary>
    public static bool GiveWayToCars(BusBot bot)
    {
        if (bot.Driver is not { } driver)
        {
            return false;
        }
        var t = bot.Bus.Transform;
        var ahead = t.Position + t.Forward * 13f + new Vector3(0, 1f, 0);
        var car = false;
        foreach (var c in Physics.OverlapSphere(ahead, 5f))
        {
            if (c.GameObject.CompareTag(GameTags.Damage) && c.AttachedRigidbody is { } rb && rb.GameObject != bot.Bus.GameObject)
            {
                car = true;
                break;
            }
        }
        if (car && bot._waited < 60 * 4)
        {
            bot._waited++;
            driver.Stop();
            return true;
        }
        if (!car)
        {
            bot._waited = 0;
        }
        driver.Resume();
        return false;
    }

    public string Where()
    {
        var p = Bus.Transform.Position;
        return $"level {Level}: refills {Refills}, fuel {OilTankScript.counter}, bus at ({p.X:0.0}, {p.Z:0.0}) after {Frames / 60} s, leg {Guide.Leg} of {Guide.Legs.Count}, waypoint {Driver?.CurrentWaypoint} of {Driver?.Waypoints.Count}, doors {DoorsOpened}, count {trigger.count}";
    }

    public void Dispose()
    {
        Host.Dispose();
        _ownDir?.Dispose();
    }
}
