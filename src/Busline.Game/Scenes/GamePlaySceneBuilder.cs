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
        var screen = BusLevelUi.Build(control, JobTexts(stage));
        AdSlots.LevelPanels(screen.PauseDialog, screen.CompletePanel, screen.FailPanel);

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

    /// <summary>One sentence per job panel; entry 18 belongs to no level and keeps a general text.</summary>
    private static List<string> JobTexts(BusLevelStage.Result stage)
    {
        var texts = new List<string>();
        for (var k = 0; k <= GameControl.LevelCount; k++)
        {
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
    public sealed class Result
    {
        public required GameObject Bus { get; init; }
        public required Sdk.Vehicles.VehicleController Vehicle { get; init; }
        public required Material BodyMaterial { get; init; }
        public required Texture2D?[] Paints { get; init; }
        public required GameObject?[] LevelHolders { get; init; }
        public required GameObject?[] StartMarkers { get; init; }
        public required int[] StopCounts { get; init; }

        public string Describe(int level)
        {
            var stops = StopCounts[level - 1];
            var what = stops switch
            {
                0 => "drive the route",
                1 => "pick up and drop off passengers at the stop on the way",
                2 => "pick up and drop off passengers at both stops on the way",
                _ => $"pick up and drop off passengers at all {stops.ToString(CultureInfo.InvariantCulture)} stops on the way",
            };
            return $"{what}, then park the bus in the marked bay.";
        }
    }

    public static Result Build()
    {
        var world = new GameObject("World");
        CityLighting.Apply();
        var city = CityBuilder.Build(world, CityBuilder.DefaultSeed);
        var player = PlayerBus.Create(city.LevelStarts[0].Position, MathUtil.FromEuler(0, city.LevelStarts[0].Heading, 0), Prefs.GetInt(Core.Keys.BusColor));
        var bus = player.Root;
        var traffic = CityTraffic.Build(city, world, bus.Transform);
        CityWalkers.Build(city, world);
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
            level.SetActive(false);
            levels[n - 1] = level;
            starts[n - 1] = n - 1 < city.StartMarkers.Count ? city.StartMarkers[n - 1].GameObject : null;
            stops[n - 1] = city.Level(n).Stops.Count;
        }

        // The camera button (and C) cycles the chase, driver's, high and close views.
        DrivingCameras.Build(bus.Transform, city.Crowns);
        Minimap.Build(city, bus.Transform, traffic?.Cars.Select(static c => c.GameObject));

        return new Result { Bus = bus, Vehicle = player.Vehicle, BodyMaterial = body, Paints = paints, LevelHolders = levels, StartMarkers = starts, StopCounts = stops };
    }
}
