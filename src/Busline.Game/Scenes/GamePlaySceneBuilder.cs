/*
 * Assembles a playable bus level from a 3D stage and a screen, then passes references between the
 * two. GamePlaySceneBuilder.Build first has BusLevelStage.Build create the city, the bus and a
 * holder and start marker for each level, then builds the screen, fills the fields of GameControl
 * and, through WireBus, those of the bus's trigger. The order matters: the stage is what puts the
 * trigger on the bus, and the screen takes it as an argument. Holders, markers and stop counts are
 * indexed by level number minus one, while the job texts follow an index map of their own.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Content;
using Busline.Game.Controls;
using Busline.Game.World;

namespace Busline.Game.Scenes;

/// <summary>
/// A bus level: the city, the player's bus (tagged "Player", held until OK), the twenty levels' holders
/// and start markers, the chase camera, the level's screen wired to <see cref="GameControl"/>, and the fuel tank
/// with its gauge and dialogs.
/// </summary>
internal static class GamePlaySceneBuilder
{
    public static void Build()
    {
        var stage = BusLevelStage.Build();
        var controller = new GameObject("GameController");
        var control = controller.AddComponent<GameControl>();
        // BusLevelStage.Build adds this component to the bus, so the lookup works only after the
        // stage has been built.
        var bus = stage.Player.Root.GetComponent<trigger>()!;
        var screen = BusLevelUi.Build(control, bus, JobTexts(stage));
        AdSlots.LevelPanels(screen.PauseDialog, screen.CompletePanel, screen.FailPanel);
        WireBus(stage, bus, screen);

        control.texVehicle = stage.Paints;
        control.mat1 = [stage.BodyMaterial];
        control.Levels = stage.LevelHolders;
        control.position = stage.StartMarkers;
        control.job = screen.Jobs;
        control.lvlLoading = screen.Loading;
        control.AdLoadingSprite = screen.AdLoading;
        control.btnNext = screen.NextButton;
        control.pauseDia = screen.PauseDialog;
        control.buttons = screen.SteeringButtons;
        control.streeng = screen.SteeringWheel;
        control.m_MyAudioSource = controller.AddComponent<AudioSource>(s =>
        {
            s.Clip = Content.SoundBank.Click;
            s.PlayOnAwake = false;
        });
        // Reads pauseDia back from control, so this has to stay below the assignment of the pause
        // dialog.
        controller.AddComponent<PauseKey>(k =>
        {
            k.Pause = control.pause;
            k.PauseDialog = control.pauseDia;
        });
        BusLevelFuelUi.Build(screen, control);
        controller.AddComponent<BusDashboard>(d =>
        {
            d.Vehicle = stage.Vehicle;
            d.Speed = screen.Controls.Speed;
            d.Gear = screen.Controls.Gear;
            d.Needle = screen.Controls.Needle;
        });
    }

    /// <summary>The bus's fields: its panels and buttons, wheels, door, stop cameras, passengers and markers.</summary>
    private static void WireBus(BusLevelStage.Result stage, trigger bus, BusLevelScreen screen)
    {
        var player = stage.Player;
        bus.AdLoadingSprite = screen.AdLoading;
        bus.complete = screen.CompletePanel;
        bus.fail = screen.FailPanel;
        bus.driveCanvas = screen.Hud;
        bus.door = screen.DoorPick;
        bus.door1 = screen.DoorDrop;
        bus.hurt = screen.Hurt;
        bus.DoorAnim = player.Parts.FrontDoor.GetComponent<Animation>();
        // Keeps the bus's direct children that carry a wheel collider, in child order and at most
        // six. Reordering the children under the bus root therefore changes which wheel has which
        // index.
        bus.wheel = [.. player.Root.Transform.Children.Select(static c => c.GameObject).Where(static g => g.GetComponent<Sdk.Vehicles.WheelCollider>() is not null).Take(6)];
        // The position is local to the door's parent, not a world position; both stop cameras aim
        // relative to it.
        var door = player.Parts.FrontDoor.Transform.LocalPosition;
        // Index 0 is the pick-up view and index 1 the drop-off view. Both get bus.InView as a
        // delegate, so the points to watch can be asked for again later rather than being fixed
        // here.
        bus.ParkCam =
        [
            DoorView("ParkCamPick", player.Root, door, new Vector3(8.5f, 3.4f, 12f), stage.City.Crowns, bus.InView),
            DoorView("ParkCamDrop", player.Root, door, new Vector3(9.5f, 4.2f, -3f), stage.City.Crowns, bus.InView),
        ];
        screen.Health.GameObject.AddComponent<HealthBar>(h =>
        {
            h.HealthBarslider = screen.Health;
            h.fillarea = screen.HealthFill;
        });
        // Content is built for the currently chosen level alone, under that level's holder. It
        // comes before the door button because the button calls the guide that this returns.
        var content = BusLevelContent.Build(stage.City, player, bus, stage.World, stage.LevelHolder(Menus.levelPlay.LevelNo1), Menus.levelPlay.LevelNo1);
        BusLevelUi.DoorAheadButton(screen.Hud, content.Guide.PressDoorAhead);
    }

    /// <summary>
    /// Makes one stop camera: a disabled Camera, so that it shows nothing until something enables
    /// it, plus a DoorCamera holding the bus as target, the point to look at, the offset and the
    /// tree crowns' clearance.
    /// </summary>
    private static Camera DoorView(string name, GameObject bus, Vector3 door, Vector3 offset, CameraClearance crowns, Func<IReadOnlyList<Vector3>> watched)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50;
            c.Far = 600;
            c.Depth = 5;
            c.Enabled = false;
        });
        go.AddComponent<DoorCamera>(d =>
        {
            d.Target = bus.Transform;
            d.LookAt = door + new Vector3(0.6f, 1.1f, -1.0f);
            d.Offset = offset;
            d.Clearance = crowns;
            d.Watched = watched;
        });
        return cam;
    }

    /// <summary>One sentence per job panel; entry 18 belongs to no level and keeps a general text.</summary>
    private static List<string> JobTexts(BusLevelStage.Result stage)
    {
        var texts = new List<string>();
        // The bound is inclusive, so there is one text more than there are levels; the extra one
        // is the general text at index 18.
        for (var k = 0; k <= GameControl.LevelCount; k++)
        {
            // Maps a panel index to its level: 0 gives level 1 and 17 gives level 18, then 18
            // gives 0 (no level), while 19 and 20 stand for themselves. Using k + 1 throughout
            // would put level 19's text on panel 18.
            var level = k switch { < 18 => k + 1, 19 => 19, 20 => 20, _ => 0 };
            texts.Add(level == 0
                ? "Drive the route, serve every stop and park the bus at the end of the line."
                : $"Route {level.ToString(CultureInfo.InvariantCulture)}: {stage.Describe(level)}");
        }
        return texts;
    }
}

/// <summary>The 3D side of a bus level: ground, bus, level holders and start markers, camera and sun.</summary>
internal static class BusLevelStage
{
    /// <summary>
    /// What the stage hands to the scene builder. LevelHolders, StartMarkers and StopCounts run in
    /// parallel, with level n at index n - 1; a start marker can be null.
    /// </summary>
    public sealed class Result
    {
        public required GameObject Bus { get; init; }
        public required Sdk.Vehicles.VehicleController Vehicle { get; init; }
        public required Material BodyMaterial { get; init; }
        public required Texture2D?[] Paints { get; init; }
        public required GameObject?[] LevelHolders { get; init; }
        public required GameObject?[] StartMarkers { get; init; }
        public required int[] StopCounts { get; init; }
        public required City City { get; init; }
        public required PlayerBus.Result Player { get; init; }
        public required GameObject World { get; init; }

        /// <summary>The holder the level controller shows for level <paramref name="n"/>.</summary>
        public GameObject? LevelHolder(int n) => GameControl.EntriesFor(n) is { } e ? LevelHolders[e.Level] : null;

        /// <summary>What the job panel of a level says: the route's name, who to pick up and let off, and where it ends.</summary>
        public string Describe(int level)
        {
            var layout = City.Level(level);
            // Must come before the rest, which reads layout.Finish as present. The sentence starts
            // in lower case because JobTexts puts it after "Route n: ".
            if (layout.IsEmpty)
            {
                return "drive the route and park the bus at the end of the line.";
            }
            var pickups = layout.Stops.Count(static s => s.Kind == StopKind.Pickup);
            // Every stop that is not a pickup counts as a drop-off, so a new stop kind would be
            // counted here too.
            var dropoffs = layout.Stops.Count - pickups;
            // A level without a group size counts one passenger per pickup. With a group of 3 and
            // two pickups the text reads "Pick up 6 passengers at two stops".
            var group = charcterMove.GroupSize(level) ?? 1;
            // Only a finish whose place is a depot bay gets the "race" or "park in" wording, with
            // its name in lower case; any other finish reads "park at" with the name unchanged.
            var end = layout.Finish!.PlaceId is { } id && City.Place(id)?.Kind == PlaceKind.DepotBay
                ? (layout.IsRace ? "race a rival bus to " : "park in ") + layout.Finish.Name.ToLowerInvariant() + (layout.IsRace ? string.Empty : " at the depot")
                : "park at " + layout.Finish.Name;
            if (level == 1)
            {
                return $"{layout.Name}. A short drive: call at the {Count(layout.Stops.Count, "stop")} the arrows show, then {end}.";
            }
            return $"{layout.Name}. Pick up {Count(group * pickups, "passenger")} at {Count(pickups, "stop")}, let {Count(dropoffs, "rider")} off on the way, then {end}.";
        }

        /// <summary>
        /// Spells out one to three and writes other numbers as digits, zero included: 0 gives "0
        /// stops". The plural just adds an s, so the noun passed in must form its plural that way.
        /// </summary>
        private static string Count(int n, string what)
            => n switch { 1 => "one " + what, 2 => "two " + what + "s", 3 => "three " + what + "s", _ => n.ToString(CultureInfo.InvariantCulture) + " " + what + "s" };
    }

    public static Result Build()
    {
        var world = new GameObject("World");
        CityLighting.Apply();
        // The town is the same on every load: a restart or the next level keeps the one already built.
        var city = CityBuilder.ForScenes(CityBuilder.DefaultSeed, [Core.SceneNames.GamePlayScene]);
        // The bus is created at the first level's start, whichever level is chosen, and painted in
        // the saved colour. It must exist before the traffic, cameras and minimap, which take its
        // transform.
        var player = PlayerBus.Create(city.LevelStarts[0].Position, MathUtil.FromEuler(0, city.LevelStarts[0].Heading, 0), Prefs.GetInt(Core.Keys.BusColor));
        var bus = player.Root;
        var traffic = CityTraffic.Build(city, world, bus.Transform);
        CityWalkers.Build(city, world);
        LevelCrossing.Build(city, world);
        DepotGate.Build(city, world);
        bus.AddComponent<trigger>();
        var body = player.BodyMaterial;
        var paints = new Texture2D?[BusPaints.Count];
        for (var k = 0; k < paints.Length; k++)
        {
            paints[k] = BusPaints.Texture(k);
        }

        // Each level's objects live under its holder (its route, stops and passengers).
        var levels = new GameObject?[GameControl.LevelCount];
        var starts = new GameObject?[GameControl.LevelCount];
        var stops = new int[GameControl.LevelCount];
        var holders = new GameObject("Levels", world.Transform);
        for (var n = 1; n <= GameControl.LevelCount; n++)
        {
            var level = new GameObject("Level" + n.ToString(CultureInfo.InvariantCulture), holders.Transform);
            // Holders start hidden, so no level's objects show until one holder is activated.
            level.SetActive(false);
            levels[n - 1] = level;
            // The bus starts where the level's file says; a level whose file failed starts at the city's marker.
            var file = city.Level(n);
            if (!file.IsEmpty)
            {
                var marker = new GameObject("Start", level.Transform);
                file.Start.ApplyTo(marker.Transform);
                starts[n - 1] = marker;
            }
            else
            {
                // A level beyond the end of the city's markers gets null instead of an index
                // error, so readers of StartMarkers must allow for null.
                starts[n - 1] = n - 1 < city.StartMarkers.Count ? city.StartMarkers[n - 1].GameObject : null;
            }
            stops[n - 1] = city.Level(n).Stops.Count;
        }

        // The camera button (and C) cycles the chase, driver's, high and close views.
        DrivingCameras.Build(bus.Transform, city.Crowns);
        // Traffic may be null, in which case the minimap receives null rather than an empty list
        // of cars.
        Minimap.Build(city, bus.Transform, traffic?.Cars.Select(static c => c.GameObject));

        return new Result
        {
            Bus = bus, Vehicle = player.Vehicle, BodyMaterial = body, Paints = paints, LevelHolders = levels, StartMarkers = starts, StopCounts = stops,
            City = city, Player = player, World = world,
        };
    }
}
