using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Content;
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
    public static BusLevelScreen Build(GameControl control, trigger bus, IReadOnlyList<string> jobTexts)
    {
        var ui = UiSkin.CreateCanvas("Canvas");
<<<<<<< HEAD
        var controls = DrivingHud(ui, control, out var buttons, out var wheel, out var hud);
        var (health, healthFill, hurt) = HealthGauge(hud);

        // The door buttons offered at a stop, above the speedometer.
        var doorPick = DoorButton(ui, "DoorButton", "Open door", bus.doorPick);
        var doorDrop = DoorButton(ui, "DoorDropButton", "Open door", bus.doorDrop);
=======
        var controls = DrivingScreen.Hud(ui, control.btns, control.strng, out var buttons, out var wheel);
>>>>>>> main

        var pauseButton = UiSkin.IconButton(ui, "PauseButton", Icon.Pause, ButtonStyle.Secondary, control.pause, 80);
        UiSkin.RectOf(pauseButton.GameObject).Place(new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-24, -24), new Vector2(1f, 1f));

        // One job panel per level (21 entries: levels 19 and 20 use entries 19 and 20).
        var jobs = new GameObject[GameControl.LevelCount + 1];
        for (var k = 0; k < jobs.Length; k++)
        {
            var (root, panel) = UiSkin.Dialog(ui, "Job" + k.ToString(CultureInfo.InvariantCulture), new Vector2(700, 340));
            UiSkin.Label(panel, "Heading", "Your route", UiSkin.HeadingSize, FontStyleBold: true)
                .Rect.Place(new Vector2(0.5f, 1f), new Vector2(640, 56), new Vector2(0, -28), new Vector2(0.5f, 1f));
            var body = UiSkin.Label(panel, "Task", k < jobTexts.Count ? jobTexts[k] : string.Empty, UiSkin.BodySize, color: Palette.TextMuted, alignment: TextAnchor.UpperCenter);
            body.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600, 130), new Vector2(0, -100), new Vector2(0.5f, 1f));
            body.LineSpacing = 1.3f;
            var ok = UiSkin.LabelledIconButton(panel, "OkButton", "Drive", Icon.Play, ButtonStyle.Primary, control.okButon, 240);
            UiSkin.RectOf(ok.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(0, 30), new Vector2(0.5f, 0f));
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

        var complete = DrivingScreen.ChoiceDialog(ui, "CompletePanel", "Route complete!", out var completePanel);
        var row = DrivingScreen.Row(completePanel,
            ("RestartButton", "Again", Icon.Restart, ButtonStyle.Secondary, control.restartfromCompleteScreen),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.level),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.homeFromCompleteScreen),
            ("NextButton", "Next", Icon.Next, ButtonStyle.Primary, control.next));
        var next = row[3];

<<<<<<< HEAD
        var fail = ChoiceDialog(ui, "FailPanel", "Level failed", out var failPanel);
        Row(failPanel,
            ("ContinueButton", "Continue", Icon.Video, ButtonStyle.Success, bus.ShowRewardedVideo),
=======
        var fail = DrivingScreen.ChoiceDialog(ui, "FailPanel", "Level failed", out var failPanel);
        DrivingScreen.Row(failPanel,
>>>>>>> main
            ("RestartButton", "Restart", Icon.Restart, ButtonStyle.Primary, control.restart),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.level),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.home));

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
<<<<<<< HEAD

    private static GameObject DoorButton(GameObject ui, string name, string label, Action click)
    {
        var b = UiSkin.LabelledIconButton(ui, name, label, Icon.Next, ButtonStyle.Primary, click, 280);
        UiSkin.RectOf(b.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(280, 84), new Vector2(0, 220), new Vector2(0.5f, 0f));
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    /// <summary>The health bar top-left: a slider of three steps with three marks that go out as the bus is hit.</summary>
    private static (Slider Slider, GameObject Fill, GameObject[] Hurt) HealthGauge(GameObject hud)
    {
        var panel = UiSkin.Rounded(hud, "Health", Palette.PanelFill, 16);
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0f, 1f), new Vector2(300, 56), new Vector2(24, -24), new Vector2(0f, 1f));
        var label = UiSkin.Label(panel.GameObject, "Label", "BUS", UiSkin.SmallSize, FontStyleBold: true, color: Palette.TextMuted);
        label.Rect.Place(new Vector2(0f, 0.5f), new Vector2(60, 30), new Vector2(14, 0), new Vector2(0f, 0.5f));
        var track = UiSkin.Rounded(panel.GameObject, "HealthBar", Color.Hex("#0E1620", 0.9f), 8);
        track.RaycastTarget = false;
        track.Rect.Place(new Vector2(0f, 0.5f), new Vector2(150, 18), new Vector2(66, 0), new Vector2(0f, 0.5f));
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
            var mark = UiSkin.Rounded(panel.GameObject, "Hurt" + i.ToString(CultureInfo.InvariantCulture), Palette.Primary, 6);
            mark.RaycastTarget = false;
            mark.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14, 14), new Vector2(228 + i * 20, 0), new Vector2(0f, 0.5f));
            hurt[i] = mark.GameObject;
        }
        return (slider, fill.GameObject, hurt);
    }

    private static GameObject ChoiceDialog(GameObject ui, string name, string heading, out GameObject panel)
    {
        var (root, p) = UiSkin.Dialog(ui, name, new Vector2(760, 300));
        UiSkin.Label(p, "Heading", heading, UiSkin.HeadingSize + 8, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 70), new Vector2(0, -36), new Vector2(0.5f, 1f));
        root.SetActive(false);
        panel = p;
        return root;
    }

    private static GameObject[] Row(GameObject panel, params (string Name, string Label, Icon Icon, ButtonStyle Style, Action Click)[] buttons)
    {
        const float width = 160, gap = 16;
        var made = new GameObject[buttons.Length];
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, icon, style, click) = buttons[i];
            var b = UiSkin.Button(panel, name, string.Empty, style, click);
            UiSkin.RectOf(b.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(width, 110), new Vector2(-total / 2 + width / 2 + i * (width + gap), 40), new Vector2(0.5f, 0f));
            var ink = style == ButtonStyle.Primary ? Palette.PrimaryText : Color.White;
            UiSkin.IconImage(b.GameObject, "Icon", icon, ink, 44).Rect.AnchoredPosition = new Vector2(0, 16);
            UiSkin.Label(b.GameObject, "Label", label, UiSkin.SmallSize + 2, FontStyleBold: true, color: ink)
                .Rect.Place(new Vector2(0.5f, 0f), new Vector2(width, 30), new Vector2(0, 10), new Vector2(0.5f, 0f));
            made[i] = b.GameObject;
        }
        return made;
    }

    /// <summary>Steering bottom-left, pedals bottom-right (brake left of the accelerator), speedometer bottom-centre.</summary>
    private static DrivingControls DrivingHud(GameObject ui, GameControl control, out GameObject buttons, out GameObject wheel, out GameObject hud)
    {
        hud = UiSkin.Element(ui, "Hud");
        UiSkin.RectOf(hud).Stretch();

        buttons = UiSkin.Element(hud, "SteeringButtons");
        UiSkin.RectOf(buttons).Place(new Vector2(0f, 0f), new Vector2(300, 150), new Vector2(24, 24), new Vector2(0f, 0f));
        var left = HoldButton(buttons, "LeftButton", Icon.ArrowLeft, new Vector2(0, 0), new Vector2(136, 136), VehicleInputControl.Left);
        var right = HoldButton(buttons, "RightButton", Icon.ArrowRight, new Vector2(156, 0), new Vector2(136, 136), VehicleInputControl.Right);

        wheel = UiSkin.Element(hud, "SteeringWheel");
        UiSkin.RectOf(wheel).Place(new Vector2(0f, 0f), new Vector2(240, 240), new Vector2(30, 24), new Vector2(0f, 0f));
        var wheelImage = UiSkin.Image(wheel, "Wheel", Color.White, Artwork.SteeringWheel());
        wheelImage.PreserveAspect = true;
        wheel.SetActive(false);

        var switchToWheel = UiSkin.IconButton(hud, "WheelModeButton", Icon.SteeringWheel, ButtonStyle.Secondary, control.btns, 72);
        UiSkin.RectOf(switchToWheel.GameObject).Place(new Vector2(0f, 0f), new Vector2(72, 72), new Vector2(24, 268), new Vector2(0f, 0f));
        var switchToButtons = UiSkin.IconButton(hud, "ButtonModeButton", Icon.SteeringButtons, ButtonStyle.Secondary, control.strng, 72);
        UiSkin.RectOf(switchToButtons.GameObject).Place(new Vector2(0f, 0f), new Vector2(72, 72), new Vector2(104, 268), new Vector2(0f, 0f));

        var pedals = UiSkin.Element(hud, "Pedals");
        UiSkin.RectOf(pedals).Place(new Vector2(1f, 0f), new Vector2(300, 200), new Vector2(-24, 24), new Vector2(1f, 0f));
        var brake = Pedal(pedals, "BrakePedal", "BRAKE", new Vector2(0, 0), new Vector2(130, 150), Palette.Danger, VehicleInputControl.Brake);
        var gas = Pedal(pedals, "AcceleratorPedal", "GAS", new Vector2(160, 0), new Vector2(130, 196), Palette.Success, VehicleInputControl.Gas);

        // Speedometer: a round dial with a needle, the speed in km/h and the gear.
        var dial = UiSkin.Rounded(hud, "Speedometer", Palette.PanelFill, 90);
        dial.Rect.Place(new Vector2(0.5f, 0f), new Vector2(180, 180), new Vector2(0, 18), new Vector2(0.5f, 0f));
        dial.RaycastTarget = false;
        var face = UiSkin.Image(dial.GameObject, "Face", Color.White, Artwork.SpeedometerFace());
        face.RaycastTarget = false;
        var needle = UiSkin.Image(dial.GameObject, "Needle", Palette.Danger);
        needle.RaycastTarget = false;
        needle.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(6, 70), Vector2.Zero, new Vector2(0.5f, 0f));
        var speed = UiSkin.Label(dial.GameObject, "Speed", "0", 40, FontStyleBold: true);
        speed.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 50), new Vector2(0, -30));
        var unit = UiSkin.Label(dial.GameObject, "Unit", "km/h", UiSkin.SmallSize - 2, color: Palette.TextMuted);
        unit.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 24), new Vector2(0, -60));
        var gearBox = UiSkin.Rounded(hud, "GearBox", Palette.Primary, 14);
        gearBox.RaycastTarget = false;
        gearBox.Rect.Place(new Vector2(0.5f, 0f), new Vector2(60, 52), new Vector2(130, 30), new Vector2(0.5f, 0f));
        var gear = UiSkin.Label(gearBox.GameObject, "Gear", "N", UiSkin.ButtonTextSize + 4, FontStyleBold: true, color: Palette.PrimaryText);

        return new DrivingControls { Accelerator = gas, Brake = brake, Left = left, Right = right, Speed = speed, Gear = gear, Needle = needle.Rect };
    }

    private static VehicleInputButton HoldButton(GameObject parent, string name, Icon icon, Vector2 at, Vector2 size, VehicleInputControl control)
    {
        var bg = UiSkin.Rounded(parent, name, Palette.Secondary.WithAlpha(0.85f), 22);
        bg.Rect.Place(new Vector2(0f, 0f), size, at, new Vector2(0f, 0f));
        UiSkin.IconImage(bg.GameObject, "Icon", icon, Color.White, size.X * 0.5f);
        bg.GameObject.AddComponent<PressTint>(t => t.Target = bg);
        return bg.GameObject.AddComponent<VehicleInputButton>(b => b.Control = control);
    }

    private static VehicleInputButton Pedal(GameObject parent, string name, string label, Vector2 at, Vector2 size, Color colour, VehicleInputControl control)
    {
        var bg = UiSkin.Rounded(parent, name, Color.Hex("#2A2D33", 0.92f), 18);
        bg.Rect.Place(new Vector2(0f, 0f), size, at, new Vector2(0f, 0f));
        for (var r = 0; r < 4; r++)
        {
            var ridge = UiSkin.Rounded(bg.GameObject, "Ridge", new Color(1, 1, 1, 0.10f), 4);
            ridge.RaycastTarget = false;
            ridge.Rect.Place(new Vector2(0.5f, 1f), new Vector2(size.X - 36, 8), new Vector2(0, -22 - r * 20), new Vector2(0.5f, 1f));
        }
        var strip = UiSkin.Rounded(bg.GameObject, "Strip", colour, 8);
        strip.RaycastTarget = false;
        strip.Rect.Place(new Vector2(0.5f, 0f), new Vector2(size.X - 24, 36), new Vector2(0, 12), new Vector2(0.5f, 0f));
        UiSkin.Label(strip.GameObject, "Label", label, UiSkin.SmallSize, FontStyleBold: true);
        bg.GameObject.AddComponent<PressTint>(t => t.Target = bg);
        return bg.GameObject.AddComponent<VehicleInputButton>(b => b.Control = control);
    }
=======
>>>>>>> main
}
