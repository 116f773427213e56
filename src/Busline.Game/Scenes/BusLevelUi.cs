using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Controls;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Scenes;

/// <summary>What the bus level's screen is made of, for the controller's fields and the scene's wiring.</summary>
internal sealed class BusLevelScreen
{
    public required GameObject Canvas { get; init; }
    public required GameObject[] Jobs { get; init; }
    public required GameObject PauseDialog { get; init; }
    public required GameObject CompletePanel { get; init; }
    public required GameObject FailPanel { get; init; }
    public required GameObject NextButton { get; init; }
    public required GameObject Loading { get; init; }
    public required GameObject AdLoading { get; init; }
    public required GameObject SteeringButtons { get; init; }
    public required GameObject SteeringWheel { get; init; }
    public required DrivingControls Controls { get; init; }
    public required GameObject Hud { get; init; }
    public required GameObject DoorPick { get; init; }
    public required GameObject DoorDrop { get; init; }
    public required Slider Health { get; init; }
    public required GameObject HealthFill { get; init; }
    public required GameObject[] Hurt { get; init; }
}

/// <summary>
/// The bus level's screen: the job panel of each level with OK, the driving controls (steering bottom-left,
/// pedals bottom-right, speedometer and gear bottom-centre, pause top-right), the pause dialog, the
/// complete and fail panels, and the loading and ad-loading overlays.
/// </summary>
internal static class BusLevelUi
{
    /// <summary>The job panel's size in the canvas's 1280×720 units.</summary>
    private static readonly Vector2 JobPanelSize = new(600, 256);

    /// <summary>The complete panel's "Next": the race panel when the coming route is raced, else straight on.</summary>
    private static void NextOrRace(GameControl control, World.RaceOffer? offer)
    {
        var coming = ChosenLevel.Bus + 1;
        if (offer is not null && coming <= Careers.BusLevels
            && World.BusLevelFile.RaceLevels(World.BusLevelFile.DirectoryIn(Application.AssetsPath)).ContainsKey(coming))
        {
            offer.Open(coming);
            return;
        }
        control.next();
    }

    public static BusLevelScreen Build(GameControl control, trigger bus, IReadOnlyList<string> jobTexts)
    {
        var ui = UiSkin.CreateCanvas("Canvas");
        var controls = DrivingScreen.Hud(ui, control.btns, control.strng, out var buttons, out var wheel);
        var hud = ui.Transform.Find("Hud")!.GameObject;
        // The health bar stays in view behind the fail panel, so it is not one of the driving controls.
        var (health, healthFill, hurt) = HealthGauge(ui);

        // The door buttons offered at a stop, above the speedometer.
        var doorPick = DoorButton(ui, "DoorButton", bus.doorPick);
        var doorDrop = DoorButton(ui, "DoorDropButton", bus.doorDrop);

        var pauseButton = UiSkin.IconButton(ui, "PauseButton", Icon.Pause, ButtonStyle.Secondary, control.pause, 80);
        UiSkin.RectOf(pauseButton.GameObject).Place(new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-24, -24), new Vector2(1f, 1f));

        // One job panel per level (21 entries: levels 19 and 20 use entries 19 and 20).
        var jobs = new GameObject[GameControl.LevelCount + 1];
        for (var k = 0; k < jobs.Length; k++)
        {
            var (root, panel) = UiSkin.Dialog(ui, "Job" + k.ToString(CultureInfo.InvariantCulture), JobPanelSize);
            // Near the top, so the bus waiting below stays in view: under the row of the fuel gauge and the
            // pause button, between the health bar and the minimap, above the indicator buttons.
            UiSkin.RectOf(panel).Place(new Vector2(0.5f, 1f), JobPanelSize, new Vector2(0, -116), new Vector2(0.5f, 1f));
            UiSkin.Label(panel, "Heading", "Your route", UiSkin.HeadingSize, FontStyleBold: true)
                .Rect.Place(new Vector2(0.5f, 1f), new Vector2(JobPanelSize.X - 40, 48), new Vector2(0, -16), new Vector2(0.5f, 1f));
            var body = UiSkin.Label(panel, "Task", k < jobTexts.Count ? jobTexts[k] : string.Empty, UiSkin.BodySize - 2, color: Palette.TextMuted, alignment: TextAnchor.UpperCenter);
            body.Rect.Place(new Vector2(0.5f, 1f), new Vector2(JobPanelSize.X - 48, 100), new Vector2(0, -66), new Vector2(0.5f, 1f));
            body.LineSpacing = 1.2f;
            var ok = UiSkin.LabelledIconButton(panel, "OkButton", "Drive", Icon.Play, ButtonStyle.Primary, control.okButon, 240);
            UiSkin.RectOf(ok.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight - 4), new Vector2(0, 18), new Vector2(0.5f, 0f));
            root.SetActive(false);
            jobs[k] = root;
        }

        var pause = DrivingScreen.ChoiceDialog(ui, "PauseDialog", "Paused", out var pausePanel);
        pause.AddComponent<Core.SoundController>();
        var pauseRow = DrivingScreen.Row(pausePanel,
            ("ResumeButton", "Resume", Icon.Play, ButtonStyle.Primary, control.resume),
            ("RestartButton", "Restart", Icon.Restart, ButtonStyle.Secondary, control.restart),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.level),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.home));
        pauseRow[0].GetComponent<Button>()!.BackKey = true; // Escape while paused drives on

        // "Next" into a raced route offers the race first, as the route's card on the level screen does.
        World.RaceOffer? raceOffer = null;
        var complete = DrivingScreen.ChoiceDialog(ui, "CompletePanel", "Route complete!", out var completePanel);
        var row = DrivingScreen.Row(completePanel,
            ("RestartButton", "Again", Icon.Restart, ButtonStyle.Secondary, control.restartfromCompleteScreen),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.level),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.homeFromCompleteScreen),
            ("NextButton", "Next", Icon.Next, ButtonStyle.Primary, () => NextOrRace(control, raceOffer)));
        var next = row[3];
        row[1].GetComponent<Button>()!.BackKey = true; // Escape after a level: back to the route list

        var fail = DrivingScreen.ChoiceDialog(ui, "FailPanel", "Level failed", out var failPanel);
        var failRow = DrivingScreen.Row(failPanel,
            ("ContinueButton", "Continue", Icon.Video, ButtonStyle.Success, bus.ShowRewardedVideo),
            ("RestartButton", "Restart", Icon.Restart, ButtonStyle.Primary, control.restart),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.level),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.home));
        failRow[2].GetComponent<Button>()!.BackKey = true; // Escape after a failed level: back to the route list

        // Solid, as the fuel dialogs are: a fuel dialog left open under one of them never shows through.
        Solid(pause);
        Solid(complete);
        Solid(fail);
        raceOffer = World.RacePanel.Build(ui, _ => control.next());

        var adLoading = DrivingScreen.WaitOverlay(ui);

        var loading = LoadingPanel.Build(ui, "Loading…", seconds: 2f);

        PromotionRow.Build(ui, [(nameof(GameControl.miniPub), control.miniPub), (nameof(GameControl.truckGame), control.truckGame),
            (nameof(GameControl.busAGame), control.busAGame), (nameof(GameControl.truckParking), control.truckParking)]);

        return new BusLevelScreen
        {
            Canvas = ui,
            Jobs = jobs,
            PauseDialog = pause,
            CompletePanel = complete,
            FailPanel = fail,
            NextButton = next,
            Loading = loading,
            AdLoading = adLoading,
            SteeringButtons = buttons,
            SteeringWheel = wheel,
            Controls = controls,
            Hud = hud,
            DoorPick = doorPick,
            DoorDrop = doorDrop,
            Health = health,
            HealthFill = healthFill,
            Hurt = hurt,
        };
    }

    /// <summary>Makes a dialog's panel opaque, so whatever dialog lies under it does not show through.</summary>
    public static void Solid(GameObject dialog)
    {
        if ((dialog.Transform.Find("Panel/Fill") ?? dialog.Transform.Find("Fill"))?.GameObject.GetComponent<Image>() is { } fill)
        {
            fill.Color = fill.Color with { A = 1f };
        }
    }

    /// <summary>The dashboard's door button: pressed while driving, the door of the stop ahead opens as the bus draws up.</summary>
    public static GameObject DoorAheadButton(GameObject hud, Action click)
    {
        var b = UiSkin.IconButton(hud, "DoorAheadButton", Icon.Door, ButtonStyle.Secondary, click, 80);
        UiSkin.RectOf(b.GameObject).Place(new Vector2(1f, 0f), new Vector2(80, 80), new Vector2(-170, 250), new Vector2(1f, 0f));
        return b.GameObject;
    }

    private static GameObject DoorButton(GameObject ui, string name, Action click)
    {
        var b = UiSkin.LabelledIconButton(ui, name, "Open door", Icon.Door, ButtonStyle.Primary, click, 300);
        UiSkin.RectOf(b.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(300, 84), new Vector2(0, 220), new Vector2(0.5f, 0f));
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    /// <summary>The health bar top-left, under the fuel gauge: three steps, and three marks that go out as the bus is hit.</summary>
    private static (Slider Slider, GameObject Fill, GameObject[] Hurt) HealthGauge(GameObject ui)
    {
        var panel = UiSkin.Rounded(ui, "Health", Palette.PanelFill, 16);
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0f, 1f), new Vector2(300, 52), new Vector2(24, -162), new Vector2(0f, 1f));
        var icon = UiSkin.IconImage(panel.GameObject, "Icon", Icon.Bus, Palette.TextMuted, 34);
        icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(34, 34), new Vector2(14, 0), new Vector2(0f, 0.5f));
        var track = UiSkin.Rounded(panel.GameObject, "HealthBar", Color.Hex("#0E1620", 0.9f), 8);
        track.RaycastTarget = false;
        track.Rect.Place(new Vector2(0f, 0.5f), new Vector2(160, 18), new Vector2(58, 0), new Vector2(0f, 0.5f));
        var fill = UiSkin.Rounded(track.GameObject, "Fill", new Color(0, 1, 0, 1), 8);
        fill.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>(sl =>
        {
            sl.MinValue = 0;
            sl.MaxValue = 3;
            sl.WholeNumbers = true;
            sl.Interactable = false;
            sl.FillRect = fill.Rect;
        });
        slider.SetValueWithoutNotify(3);
        var hurt = new GameObject[3];
        for (var i = 0; i < hurt.Length; i++)
        {
            var mark = UiSkin.Rounded(panel.GameObject, "Hurt" + i.ToString(CultureInfo.InvariantCulture), Palette.Primary, 7);
            mark.RaycastTarget = false;
            mark.Rect.Place(new Vector2(0f, 0.5f), new Vector2(16, 16), new Vector2(230 + i * 22, 0), new Vector2(0f, 0.5f));
            hurt[i] = mark.GameObject;
        }
        return (slider, fill.GameObject, hurt);
    }
}
