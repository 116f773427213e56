using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Soak;

/// <summary>
/// Watches every frame of a monkey run for states a player cannot leave:
/// <list type="bullet">
/// <item>time stopped (time scale 0) with no button on screen to press, for <see cref="PausedGrace"/> frames (longer
/// than the loading screen's wait in real time, which leads on by itself);</item>
/// <item>the bus held (its body kinematic) while time runs, with no button on screen, for <see cref="HeldGrace"/> frames;</item>
/// <item>the bus held for <see cref="HeldLimit"/> frames of running time although the monkey keeps pressing everything;</item>
/// <item>a full-screen ad up for <see cref="AdLimit"/> frames (its close button never came, or never closed it).</item>
/// </list>
/// Each stretch is reported once, when it passes its limit. Whether a scene has a way back to the menu at
/// all is <see cref="WayHome"/>'s check.
/// </summary>
internal sealed class StuckWatch(HeadlessHost host, MonkeyRun run, int shown)
{
    public const int PausedGrace = 600;
    public const int HeldGrace = 600;
    public const int HeldLimit = 5 * 60 * 60;
    public const int AdLimit = 90 * 60;

    private int _paused, _heldBare, _held, _ad;
    private string _scene = string.Empty;
    private Scene? _active;
    private Rigidbody? _bus;
    private System.Numerics.Vector3? _busWas;
    private bool _wasPaused;

    public void AfterFrame()
    {
        // A reload of the same scene (restart, next level) starts afresh too.
        if (!ReferenceEquals(host.Runtime.ActiveScene, _active))
        {
            _active = host.Runtime.ActiveScene;
            _scene = host.SceneName;
            _paused = _heldBare = _held = _ad = 0;
            _bus = null;
            _busWas = null;
        }
        if (host.Ads.IsShowing)
        {
            // An ad has its own way out; the game underneath waits for it.
            Count(ref _ad, AdLimit, "a full-screen ad stayed up for 90 s");
            _paused = _heldBare = 0;
            return;
        }
        _ad = 0;
        var paused = Time.TimeScale == 0;
        if (paused && !_wasPaused)
        {
            run.Pauses++;
        }
        _wasPaused = paused;
        if (Bus() is { } bus)
        {
            var at = bus.Transform.Position;
            // Driven, not placed: a frame moves a bus a metre at most.
            if (_busWas is { } was && System.Numerics.Vector3.Distance(was, at) is var moved and < 5f)
            {
                run.BusMetres += moved;
            }
            _busWas = at;
        }
        var held = !paused && Bus() is { IsKinematic: true };
        _held = held ? _held + 1 : paused ? _held : 0;
        run.LongestHoldSeconds = Math.Max(run.LongestHoldSeconds, _held / 60.0);
        if (_held == HeldLimit)
        {
            Report($"the bus was held for {HeldLimit / 60 / 60} minutes of play in {_scene} although every button was pressed");
        }
        if (!paused && !held)
        {
            _paused = _heldBare = 0;
            return;
        }
        // Looking for buttons is the costly part: only while time is stopped or the bus held.
        var anyButton = Reachable.Buttons(host, waysOut: true).Count > 0;
        if (paused)
        {
            _heldBare = 0;
            if (anyButton)
            {
                _paused = 0;
            }
            else
            {
                Count(ref _paused, PausedGrace, $"time stopped in {_scene} with no button on screen");
            }
        }
        else
        {
            _paused = 0;
            if (anyButton)
            {
                _heldBare = 0;
            }
            else
            {
                Count(ref _heldBare, HeldGrace, $"the bus held in {_scene} with no button on screen");
            }
        }
    }

    private Rigidbody? Bus()
    {
        if (_bus is { IsAlive: true } && _bus.GameObject.ActiveInHierarchy)
        {
            return _bus;
        }
        _bus = GameObject.FindWithTag("Player")?.GetComponent<Rigidbody>();
        return _bus;
    }

    private void Count(ref int stretch, int limit, string what)
    {
        if (++stretch == limit)
        {
            Report(what);
        }
    }

    private void Report(string what)
    {
        if (run.Stuck++ < shown)
        {
            run.Faults.Add($"stuck: {what} (after {run.Events} events)");
        }
    }
}

/// <summary>
/// Whether a scene has a way back to the main menu: from the scene as it opens, a player pressing buttons
/// (and now and then the back key) must reach the menu. Tried a few times with different presses.
/// </summary>
internal static class WayHome
{
    public const int Attempts = 4;
    private const int PressesPerAttempt = 250;

    public static bool Find(HeadlessHost host, MonkeyPlayer player, string scene, Random rng)
    {
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            if (host.SceneName != scene)
            {
                MonkeyChild.ComeBack(host, scene);
            }
            for (var i = 0; i < PressesPerAttempt; i++)
            {
                if (host.SceneName == SceneNames.MainMenu)
                {
                    MonkeyChild.ComeBack(host, scene);
                    return true;
                }
                if (host.Ads.IsShowing)
                {
                    host.Ads.CloseShownAd();
                    player.RunFrames(2);
                    continue;
                }
                var buttons = Reachable.Buttons(host, waysOut: true);
                if (buttons.Count == 0 || rng.Next(8) == 0)
                {
                    player.Key(Key.Escape, 1, null);
                    player.RunFrames(rng.Next(1, 30));
                    continue;
                }
                player.Click(HeadlessHost.CenterOf(buttons[rng.Next(buttons.Count)].GameObject), null);
                player.RunFrames(rng.Next(1, 40));
            }
        }
        return false;
    }
}
