using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Soak;

/// <summary>
/// The monkey: seeded random presses, drags and keys on every scene of the game, from a fresh data folder
/// and from one where everything is unlocked and the balances are large. Each scene and folder runs in a
/// process of its own (<c>--monkey-child</c>), so runs share the machine's cores and a hang is caught by
/// its time limit. A run fails on any exception, any error in the log that is not on
/// <see cref="ExpectedErrors"/>, and any stuck state (see <see cref="StuckWatch"/>).
/// </summary>
internal static class Monkey
{
    private const string Section = "monkey (random play on every scene)";

    public static readonly string[] Profiles = ["fresh", "unlocked"];

    public static IEnumerable<ChildJob> Jobs(SoakOptions options)
    {
        var scenes = options.Scene is { } only ? [only] : new BuslineGame().CreateCatalog().Names.ToList();
        var n = 0;
        foreach (var scene in scenes)
        {
            foreach (var profile in Profiles)
            {
                var seed = unchecked(options.Seed * 7919 + n++ * 104729);
                var dir = Path.Combine(options.WorkDir, "monkey", $"{scene}-{profile}");
                // Generous: a frame of the heaviest scene takes about a millisecond, an event a few frames.
                var timeout = TimeSpan.FromSeconds(120 + options.Events * 0.06);
                List<string> arguments = ["--monkey-child", scene, profile, options.Events.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture), dir];
                if (options.Trace)
                {
                    arguments.Add("trace");
                }
                // The screens that lead into the city (the bus level and its way there) cost the most frames.
                var weight = scene is SceneNames.GamePlayScene or SceneNames.LevelPlay ? 4 : scene is SceneNames.ModeSelection or SceneNames.Selection ? 2 : 1;
                yield return new ChildJob("monkey", $"{scene} ({profile})", arguments, timeout) { Weight = weight };
            }
        }
    }

    public static void Report(List<ChildResult> results, SoakOptions options, Report report)
    {
        long events = 0, frames = 0;
        int exceptions = 0, errors = 0, stuck = 0, noWayHome = 0, crashed = 0, runs = 0;
        foreach (var r in results)
        {
            var record = r.Records("monkey").LastOrDefault();
            if (r.TimedOut || record is null)
            {
                crashed++;
                report.Fault(Section, r.TimedOut
                    ? $"{r.Job.Name}: did not finish within {r.Job.Timeout.TotalSeconds:0} s (a hang)"
                    : $"{r.Job.Name}: the run ended without its figures (exit code {r.ExitCode}): {r.Tail()}");
                continue;
            }
            var run = JsonSerializer.Deserialize<MonkeyRun>(record, MonkeyRun.Json)!;
            runs++;
            report.Figure(Section + ": runs", r.Job.Name, string.Create(CultureInfo.InvariantCulture,
                $"{run.Events:N0} events, {run.Frames:N0} frames in {run.Seconds:0} s; {run.Visited.Count} scenes, {run.AdsShown} ads, {run.Pauses} pauses, bus {run.BusMetres:N0} m, longest hold {run.LongestHoldSeconds:0} s"));
            events += run.Events;
            frames += run.Frames;
            exceptions += run.Exceptions;
            errors += run.UnexpectedErrors;
            stuck += run.Stuck;
            noWayHome += run.WayHome ? 0 : 1;
            foreach (var fault in run.Faults)
            {
                report.Fault(Section, $"{r.Job.Name}: {fault}");
            }
            if (run.Faults.Count == 0 && r.ExitCode != 0)
            {
                report.Fault(Section, $"{r.Job.Name}: exit code {r.ExitCode}: {r.Tail()}");
            }
        }
        report.Figure(Section, "runs (scene × data folder)", $"{runs} of {results.Count}");
        report.Figure(Section, "events", events.ToString("N0", CultureInfo.InvariantCulture) + $" ({options.Events:N0} per run)");
        report.Figure(Section, "frames", frames.ToString("N0", CultureInfo.InvariantCulture));
        report.Figure(Section, "exceptions", exceptions);
        report.Figure(Section, "unexpected errors", errors);
        report.Figure(Section, "stuck states", stuck);
        report.Figure(Section, "scenes with no way back to the menu", noWayHome);
        report.Figure(Section, "runs that crashed or hung", crashed);
    }

    /// <summary>
    /// Error lines the game writes on purpose while playing. Anything else at error level fails the run.
    /// Keep this short, and say why each line is expected.
    /// </summary>
    public static readonly (string Pattern, string Why)[] ExpectedErrors =
    [
        // The tap interstitial writes this at error level each time its count comes round (as the original game does).
        ("^ShowAd$", "the tap interstitial's own marker line"),
    ];
}

/// <summary>The figures of one monkey run, as the child reports them.</summary>
internal sealed class MonkeyRun
{
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Scene { get; set; } = string.Empty;

    public string Profile { get; set; } = string.Empty;

    public int Events { get; set; }

    public long Frames { get; set; }

    public int Exceptions { get; set; }

    public int UnexpectedErrors { get; set; }

    public int Stuck { get; set; }

    public bool WayHome { get; set; }

    public List<string> Visited { get; set; } = new();

    /// <summary>How far the player's bus went in all (it checks that the monkey really drives).</summary>
    public double BusMetres { get; set; }

    /// <summary>The longest the bus stayed held while time ran (at a stop, on a panel).</summary>
    public double LongestHoldSeconds { get; set; }

    /// <summary>Times time stopped (a pause, a lost focus).</summary>
    public int Pauses { get; set; }

    public int AdsShown { get; set; }

    public double Seconds { get; set; }

    public List<string> Faults { get; set; } = new();
}

/// <summary>One monkey run, in its own process: <c>--monkey-child SCENE PROFILE EVENTS SEED DIR</c>.</summary>
internal static class MonkeyChild
{
    /// <summary>Faults of one kind reported in full; the rest are counted.</summary>
    private const int FaultsShown = 5;

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count is not (5 or 6))
        {
            Console.Error.WriteLine("--monkey-child takes SCENE PROFILE EVENTS SEED DIR [trace]");
            return 2;
        }
        var run = new MonkeyRun
        {
            Scene = args[0],
            Profile = args[1],
        };
        var events = int.Parse(args[2], CultureInfo.InvariantCulture);
        var seed = int.Parse(args[3], CultureInfo.InvariantCulture);
        var dir = args[4];
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dir))!);
        using var trace = args.Count == 6 && args[5] == "trace" ? new StreamWriter(dir + "-trace.txt") : null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Play(run, events, seed, dir, trace);
        }
#pragma warning disable CA1031 // whatever escapes the game is the finding
        catch (Exception ex)
#pragma warning restore CA1031
        {
            run.Exceptions++;
            run.Faults.Add($"an exception escaped the frame loop after {run.Events} events: {ex}");
        }
        run.Seconds = clock.Elapsed.TotalSeconds;
        Console.Out.WriteLine("@monkey " + JsonSerializer.Serialize(run, MonkeyRun.Json));
        Console.Out.Flush();
        return run.Faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes the game back to the scene under test. Every road a player takes to a screen passes one that
    /// runs time at normal speed, so a pause left behind elsewhere is not carried in: not one set before the
    /// jump, nor one that a timed sequence of the scene being left sets in the frame of the jump.
    /// </summary>
    public static void ComeBack(HeadlessHost host, string scene)
    {
        Time.TimeScale = 1;
        host.LoadScene(scene);
        Time.TimeScale = 1;
    }

    private static void Play(MonkeyRun run, int events, int seed, string dir, TextWriter? trace)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
        Directory.CreateDirectory(dir);
        if (run.Profile == "unlocked")
        {
            Profiles.WriteUnlocked(dir);
        }
        var rng = new Random(seed);
        var scene = run.Scene;
        // A play scene opens at a level chosen as its level screen would choose it.
        var game = scene switch
        {
            SceneNames.GamePlayScene => BuslineGame.AtLevel(scene, rng.Next(1, Careers.BusLevels + 1)),
            SceneNames.GameParking => BuslineGame.AtLevel(scene, rng.Next(1, Careers.ParkingLevels + 1)),
            _ => new BuslineGame(),
        };
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Game = game,
            LogLevel = Serilog.Events.LogEventLevel.Warning,
            LogToFile = true,
        });
        var player = new MonkeyPlayer(host, rng) { Trace = trace };
        var log = new LogWatch(host, run, FaultsShown);
        var watch = new StuckWatch(host, run, FaultsShown);

        // The first scene places the ad objects and, for a player who has accepted the notice, opens the menu.
        player.RunFrames(250);
        if (scene != SceneNames.First && host.SceneName != scene)
        {
            host.LoadScene(scene);
        }
        run.WayHome = scene == SceneNames.MainMenu || WayHome.Find(host, player, scene, rng);
        if (!run.WayHome)
        {
            run.Faults.Add($"no way back to the menu found from {scene} (buttons and the back key, {WayHome.Attempts} attempts)");
        }
        var visited = new HashSet<string>(StringComparer.Ordinal) { host.SceneName };
        var away = 0;
        for (var i = 0; i < events; i++)
        {
            player.RandomEvent(watch);
            run.Events++;
            visited.Add(host.SceneName);
            if (host.SceneName != scene)
            {
                // Play on wherever the game went for a while, then come back to the scene under test.
                if (++away > 40)
                {
                    away = 0;
                    ComeBack(host, scene);
                }
            }
            else
            {
                away = 0;
            }
            if (i % 64 == 0)
            {
                log.Check();
            }
        }
        log.Check();
        Profiles.CheckProgress(host.Runtime.Settings, run.Profile, run.Faults);
        run.Frames = player.Frames;
        run.Visited = visited.Order(StringComparer.Ordinal).ToList();
        run.AdsShown = player.AdsSeen;
    }
}

/// <summary>What the monkey does: one random event at a time, each a few frames long.</summary>
internal sealed class MonkeyPlayer(HeadlessHost host, Random rng)
{
    private static readonly Key[] DrivingKeys = [Engine.Key.W, Engine.Key.S, Engine.Key.A, Engine.Key.D, Engine.Key.Up, Engine.Key.Down, Engine.Key.Left, Engine.Key.Right, Engine.Key.Space, Engine.Key.C, Engine.Key.Enter];

    private readonly int _width = host.Runtime.Backend.ScreenWidth;
    private readonly int _height = host.Runtime.Backend.ScreenHeight;
    private bool _adWasShowing;

    public long Frames { get; private set; }

    public int AdsSeen { get; private set; }

    public HeadlessHost Host => host;

    /// <summary>Where to write each event as it happens (<c>--trace</c>), or null.</summary>
    public TextWriter? Trace { get; init; }

    private void Say(string what, Vector2? at = null)
    {
        if (Trace is null)
        {
            return;
        }
        var target = at is { } p ? host.Runtime.Ui.Raycast(p)?.Name ?? "-" : string.Empty;
        Trace.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Frames,8} {host.SceneName,-14} scale {Time.TimeScale:0.#} {what} {target}"));
    }

    public void RunFrames(int n, StuckWatch? watch = null)
    {
        for (var i = 0; i < n; i++)
        {
            Frame(watch);
        }
    }

    private void Frame(StuckWatch? watch)
    {
        host.Frame();
        Frames++;
        var showing = host.Ads.IsShowing;
        if (showing && !_adWasShowing)
        {
            AdsSeen++;
        }
        _adWasShowing = showing;
        watch?.AfterFrame();
    }

    public void RandomEvent(StuckWatch watch)
    {
        var roll = rng.Next(100);
        switch (roll)
        {
            case < 40:
                var buttons = Reachable.Buttons(host);
                var target = buttons.Count > 0 ? HeadlessHost.CenterOf(buttons[rng.Next(buttons.Count)].GameObject) : RandomPoint();
                Say($"click a button (of {buttons.Count})", target);
                Click(target, watch);
                break;
            case < 50:
                var point = RandomPoint();
                Say("click anywhere", point);
                Click(point, watch);
                break;
            case < 62:
                Drag(watch);
                break;
            case < 70:
                // A held press: the pedals, the brake, the horn.
                var held = Reachable.Buttons(host);
                var at = held.Count > 0 ? HeadlessHost.CenterOf(held[rng.Next(held.Count)].GameObject) : RandomPoint();
                var frames = rng.Next(5, 90);
                Say($"hold {frames} frames", at);
                Press(at, frames, watch);
                break;
            case < 73:
                Say("Escape");
                Key(Engine.Key.Escape, 1, watch);
                break;
            case < 92:
                var key = DrivingKeys[rng.Next(DrivingKeys.Length)];
                var length = rng.Next(1, 120);
                Say($"key {key} for {length} frames");
                Key(key, length, watch);
                break;
            case < 95:
                TwoFingers(watch);
                break;
            case 95:
                // The window loses focus for a moment (another program in front), then gets it back.
                Say("focus lost and back");
                host.Focus(false);
                Count(watch);
                RunFrames(rng.Next(1, 30), watch);
                host.Focus(true);
                Count(watch);
                break;
            case 96:
                // Minimised and restored, as a phone goes to the background.
                Say("to the background and back");
                host.ApplicationPause(true);
                Count(watch);
                RunFrames(rng.Next(1, 30), watch);
                host.ApplicationPause(false);
                Count(watch);
                break;
            default:
                var wait = rng.Next(1, 90);
                Say($"wait {wait} frames");
                RunFrames(wait, watch);
                break;
        }
    }

    public void Click(Vector2 at, StuckWatch? watch)
    {
        host.PointerDown(at);
        Count(watch);
        host.PointerUp();
        Count(watch);
    }

    private void Press(Vector2 at, int frames, StuckWatch watch)
    {
        host.PointerDown(at);
        Count(watch);
        for (var i = 0; i < frames; i++)
        {
            host.PointerMove(at);
            Count(watch);
        }
        host.PointerUp();
        Count(watch);
    }

    /// <summary>One finger holds a button (a pedal) while another drags (the wheel).</summary>
    private void TwoFingers(StuckWatch watch)
    {
        var buttons = Reachable.Buttons(host);
        var hold = buttons.Count > 0 ? HeadlessHost.CenterOf(buttons[rng.Next(buttons.Count)].GameObject) : RandomPoint();
        var targets = Reachable.Targets(host);
        var from = targets.Count > 0 ? targets[rng.Next(targets.Count)] : RandomPoint();
        var to = from + new Vector2(rng.Next(-250, 251), rng.Next(-150, 151));
        var steps = rng.Next(4, 30);
        Say($"two fingers: hold and drag to ({to.X:0}, {to.Y:0})", hold);
        host.PointerDown(hold, pointerId: 1);
        Count(watch);
        host.PointerDown(from);
        Count(watch);
        for (var i = 1; i <= steps; i++)
        {
            host.PointerMove(Vector2.Lerp(from, to, (float)i / steps));
            Count(watch);
        }
        host.PointerUp();
        Count(watch);
        host.PointerUp(pointerId: 1);
        Count(watch);
    }

    private void Drag(StuckWatch watch)
    {
        var from = RandomPoint();
        if (rng.Next(2) == 0 && Reachable.Targets(host) is { Count: > 0 } targets)
        {
            from = targets[rng.Next(targets.Count)];
        }
        var to = rng.Next(3) == 0 ? RandomPoint() : from + new Vector2(rng.Next(-300, 301), rng.Next(-200, 201));
        var steps = rng.Next(2, 16);
        Say($"drag to ({to.X:0}, {to.Y:0}) in {steps} steps", from);
        host.PointerDown(from);
        Count(watch);
        for (var i = 1; i <= steps; i++)
        {
            host.PointerMove(Vector2.Lerp(from, to, (float)i / steps));
            Count(watch);
        }
        host.PointerUp();
        Count(watch);
    }

    public void Key(Key key, int frames, StuckWatch? watch)
    {
        host.KeyDown(key);
        Count(watch);
        for (var i = 1; i < frames; i++)
        {
            Frame(watch);
        }
        host.KeyUp(key);
        Count(watch);
    }

    /// <summary>Counts a frame the host ran itself (a press, a move, a key).</summary>
    private void Count(StuckWatch? watch)
    {
        Frames++;
        var showing = host.Ads.IsShowing;
        if (showing && !_adWasShowing)
        {
            AdsSeen++;
        }
        _adWasShowing = showing;
        watch?.AfterFrame();
    }

    private Vector2 RandomPoint() => new(rng.Next(0, _width), rng.Next(0, _height));
}

/// <summary>The user-interface elements a player could press now.</summary>
internal static class Reachable
{
    /// <summary>
    /// Interactable buttons on screen that a click at their centre would reach (not covered by another element).
    /// As ways out, banner ads do not count: they open a web page and leave the game where it was.
    /// </summary>
    public static List<Button> Buttons(HeadlessHost host, bool waysOut = false)
    {
        var found = new List<Button>();
        var screen = new Rect(0, 0, host.Runtime.Backend.ScreenWidth, host.Runtime.Backend.ScreenHeight);
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (!b.IsActiveAndEnabled || !b.IsInteractable() || b.GameObject.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var centre = rect.ScreenRect.Center;
            if (!screen.Contains(centre))
            {
                continue;
            }
            var hit = host.Runtime.Ui.Raycast(centre);
            if (hit is not null && IsWithin(hit, b.GameObject) && !(waysOut && IsAdBanner(b.GameObject)))
            {
                found.Add(b);
            }
        }
        return found;
    }

    /// <summary>Centres of every raycast target on screen (things a drag can start on: the wheel, sliders, the showroom).</summary>
    public static List<Vector2> Targets(HeadlessHost host)
    {
        var found = new List<Vector2>();
        var graphics = new List<Graphic>();
        foreach (var canvas in host.Runtime.Ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            host.Runtime.Ui.CollectGraphics(canvas, graphics);
            foreach (var g in graphics)
            {
                if (g.RaycastTarget)
                {
                    found.Add(g.Rect.ScreenRect.Center);
                }
            }
        }
        return found;
    }

    private static bool IsAdBanner(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<BannerLayer>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsWithin(GameObject hit, GameObject owner)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, owner))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>Reads the log as the run goes: exceptions and error lines not on the expected list are faults.</summary>
internal sealed class LogWatch(HeadlessHost host, MonkeyRun run, int shown)
{
    private static readonly System.Text.RegularExpressions.Regex[] Expected =
        Monkey.ExpectedErrors.Select(e => new System.Text.RegularExpressions.Regex(e.Pattern, System.Text.RegularExpressions.RegexOptions.CultureInvariant)).ToArray();

    private int _read;
    private int _checkedAt;

    public void Check()
    {
        var events = $"events {_checkedAt}-{run.Events}";
        _checkedAt = run.Events;
        var lines = host.Log;
        for (; _read < lines.Count; _read++)
        {
            var line = lines[_read];
            if (line.Level < Serilog.Events.LogEventLevel.Error)
            {
                continue;
            }
            var isException = LogText.IsException(line.Text);
            if (isException)
            {
                if (run.Exceptions++ < shown)
                {
                    run.Faults.Add($"exception ({events}, now in {host.SceneName}): {line.Text}");
                }
            }
            else if (!Expected.Any(e => e.IsMatch(LogText.Plain(line.Text))))
            {
                if (run.UnexpectedErrors++ < shown)
                {
                    run.Faults.Add($"error ({events}, now in {host.SceneName}): {line.Text}");
                }
            }
        }
    }
}
