using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Controls;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Scenes;

/// <summary>The on-screen driving controls the vehicle input listens to.</summary>
internal sealed class DrivingControls
{
    public required VehicleInputButton Accelerator { get; init; }
    public required VehicleInputButton Brake { get; init; }
    public required VehicleInputButton Left { get; init; }
    public required VehicleInputButton Right { get; init; }
    public required Text Speed { get; init; }
    public required Text Gear { get; init; }
    public required RectTransform Needle { get; init; }
}

/// <summary>
/// The pieces both careers' driving screens are built from, so the bus and parking levels look and steer
/// alike: the driving controls, and the centred dialogs with their rows of large icon buttons.
/// </summary>
internal static class DrivingScreen
{
    public static GameObject ChoiceDialog(GameObject ui, string name, string heading, out GameObject panel, float height = 300)
    {
        var (root, p) = UiSkin.Dialog(ui, name, new Vector2(760, height));
        UiSkin.Label(p, "Heading", heading, UiSkin.HeadingSize + 8, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 70), new Vector2(0, -36), new Vector2(0.5f, 1f));
        root.SetActive(false);
        panel = p;
        return root;
    }

    /// <summary>The dimmed "Please wait…" overlay shown while an ad is being fetched (hidden until needed).</summary>
    public static GameObject WaitOverlay(GameObject ui)
    {
        var dim = UiSkin.Image(ui, "AdLoading", Palette.Dim);
        var panel = UiSkin.Panel(dim.GameObject, "Panel", new Vector2(420, 140));
        UiSkin.Label(panel, "Label", "Please wait…", UiSkin.HeadingSize, FontStyleBold: true);
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    public static GameObject[] Row(GameObject panel, params (string Name, string Label, Icon Icon, ButtonStyle Style, Action Click)[] buttons)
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

    /// <summary>
    /// The driving controls: steering bottom-left (buttons, or the wheel after <paramref name="btns"/>), the
    /// switches between the two sets above them, pedals bottom-right (brake left of the accelerator) and the
    /// speedometer with the gear bottom-centre.
    /// </summary>
    public static DrivingControls Hud(GameObject ui, Action btns, Action strng, out GameObject buttons, out GameObject wheel)
    {
        var hud = UiSkin.Element(ui, "Hud");
        UiSkin.RectOf(hud).Stretch();

        buttons = UiSkin.Element(hud, "SteeringButtons");
        UiSkin.RectOf(buttons).Place(new Vector2(0f, 0f), new Vector2(300, 150), new Vector2(24, 24), new Vector2(0f, 0f));
        var left = HoldButton(buttons, "LeftButton", Icon.ArrowLeft, new Vector2(0, 0), new Vector2(136, 136), VehicleInputControl.Left);
        var right = HoldButton(buttons, "RightButton", Icon.ArrowRight, new Vector2(156, 0), new Vector2(136, 136), VehicleInputControl.Right);

        wheel = UiSkin.Element(hud, "SteeringWheel");
        UiSkin.RectOf(wheel).Place(new Vector2(0f, 0f), new Vector2(240, 240), new Vector2(30, 24), new Vector2(0f, 0f));
        var wheelImage = UiSkin.Image(wheel, "Wheel", Color.White, Artwork.SteeringWheel());
        wheelImage.PreserveAspect = true;
        wheelImage.GameObject.AddComponent<CanvasGroup>();
        var relay = wheelImage.GameObject.AddComponent<EventTrigger>();
        var steering = wheelImage.GameObject.AddComponent<UISteeringWheelController>();
        relay.PointerUp.Add(_ => steering.pinterUp());
        wheel.AddComponent<SteeringWheelMode>();
        wheel.SetActive(false);

        var switchToWheel = UiSkin.IconButton(hud, "WheelModeButton", Icon.SteeringWheel, ButtonStyle.Secondary, btns, 72);
        UiSkin.RectOf(switchToWheel.GameObject).Place(new Vector2(0f, 0f), new Vector2(72, 72), new Vector2(24, 268), new Vector2(0f, 0f));
        var switchToButtons = UiSkin.IconButton(hud, "ButtonModeButton", Icon.SteeringButtons, ButtonStyle.Secondary, strng, 72);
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
}
