using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Controls;
using Type = Busline.Game.Controls.UISteeringWheelController.ButtonType;

namespace Busline.Game.Scenes;

/// <summary>The dashboard buttons the keys and the help panel need to reach.</summary>
internal sealed class DashboardButtons
{
    public UISteeringWheelController? Engine { get; set; }
    public UISteeringWheelController? GearUp { get; set; }
    public UISteeringWheelController? GearDown { get; set; }
    public UISteeringWheelController? SlowMo { get; set; }
    public Button? Help { get; set; }
}

/// <summary>
/// The dashboard drawer on the right edge: its button opens a panel of the dashboard buttons that are not
/// layout controls (engine, driving aids, gears, graphics quality, slow motion), each with a lamp that
/// shows its state, a button for the key list, and the steering choice (the buttons or the wheel).
/// </summary>
internal static class DashboardDrawer
{
    private const float Width = 128, Height = 84, Gap = 10;
    private const int Rows = 5;

    public static GameObject Build(GameObject hud, Action btns, Action strng, out DashboardButtons dash)
    {
        var panel = UiSkin.Panel(hud, "DashboardPanel", new Vector2(3 * Width + 2 * Gap + 36, Rows * Height + (Rows - 1) * Gap + 96));
        UiSkin.RectOf(panel).Place(new Vector2(1f, 1f), UiSkin.RectOf(panel).SizeDelta, new Vector2(-120, -116), new Vector2(1f, 1f));
        UiSkin.Label(panel, "Heading", "Dashboard", UiSkin.BodySize + 4, FontStyleBold: true, alignment: TextAnchor.MiddleLeft)
            .Rect.Place(new Vector2(0f, 1f), new Vector2(260, 56), new Vector2(20, -8), new Vector2(0f, 1f));
        panel.SetActive(false);

        var toggle = UiSkin.IconButton(hud, "DashboardButton", Icon.Settings, ButtonStyle.Secondary, () =>
        {
            panel.Transform.SetAsLastSibling(); // above the buttons the level adds to the screen later
            panel.SetActive(!panel.ActiveSelf);
        }, 80);
        UiSkin.RectOf(toggle.GameObject).Place(new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-64, -432), new Vector2(0.5f, 0.5f));

        var close = UiSkin.IconButton(panel, "CloseButton", Icon.Close, ButtonStyle.Secondary, () => panel.SetActive(false), 72);
        UiSkin.RectOf(close.GameObject).Place(new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-12, -12), new Vector2(1f, 1f));
        close.BackKey = true; // Escape closes the drawer before it pauses the level

        dash = new DashboardButtons
        {
            Engine = Toggle(panel, 0, 0, "Engine", Type.Start, LampSource.Engine),
            SlowMo = Toggle(panel, 1, 0, "Slow-mo", Type.SlowMo, LampSource.SlowMotion),
        };
        var keys = UiSkin.Button(panel, "KeysButton", string.Empty, ButtonStyle.Secondary);
        Place(keys.GameObject, 2, 0);
        UiSkin.Label(keys.GameObject, "Label", "Keys", UiSkin.SmallSize + 4, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(Width - 8, 40), new Vector2(0, -10), new Vector2(0.5f, 1f));
        UiSkin.Label(keys.GameObject, "Hint", "F1", UiSkin.SmallSize, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0.5f, 0f), new Vector2(Width - 8, 28), new Vector2(0, 8), new Vector2(0.5f, 0f));
        dash.Help = keys;
        Toggle(panel, 0, 1, "ABS", Type.ABS, null);
        Toggle(panel, 1, 1, "ESP", Type.ESP, null);
        Toggle(panel, 2, 1, "TCS", Type.TCS, null);
        Toggle(panel, 0, 2, "Assist", Type.SH, null);
        dash.GearDown = Toggle(panel, 1, 2, "Gear −", Type.GearDown, null, lamp: false);
        dash.GearUp = Toggle(panel, 2, 2, "Gear +", Type.GearUp, null, lamp: false);
        Toggle(panel, 0, 3, "Low", Type.Low, LampSource.Quality, 1);
        Toggle(panel, 1, 3, "Medium", Type.Med, LampSource.Quality, 3);
        Toggle(panel, 2, 3, "High", Type.High, LampSource.Quality, 5);
        UiSkin.Label(panel, "SteeringLabel", "Steering", UiSkin.BodySize, FontStyleBold: true, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0f, 1f), new Vector2(Width, Height), new Vector2(18, -76 - 4 * (Height + Gap)), new Vector2(0f, 1f));
        Choice(panel, 1, 4, "ButtonModeButton", "Buttons", strng, LampSource.SteeringButtons);
        Choice(panel, 2, 4, "WheelModeButton", "Wheel", btns, LampSource.SteeringWheel);
        return panel;
    }

    /// <summary>One of the two steering choices: a button with a lamp lit while its set steers.</summary>
    private static void Choice(GameObject panel, int column, int row, string name, string label, Action pick, LampSource source)
    {
        var button = UiSkin.Button(panel, name, string.Empty, ButtonStyle.Secondary, pick);
        Place(button.GameObject, column, row);
        UiSkin.Label(button.GameObject, "Label", label, UiSkin.SmallSize + 4, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(Width - 8, 40), new Vector2(0, -10), new Vector2(0.5f, 1f));
        var light = UiSkin.Image(button.GameObject, "Lamp", UISteeringWheelController.Off, ControlArt.Lamp());
        light.RaycastTarget = false;
        light.Rect.Place(new Vector2(0.5f, 0f), new Vector2(56, 12), new Vector2(0, 14), new Vector2(0.5f, 0f));
        light.GameObject.AddComponent<DashboardLamp>(l =>
        {
            l.Source = source;
            l.Lamp = light;
        });
    }

    private static void Place(GameObject button, int column, int row) =>
        UiSkin.RectOf(button).Place(new Vector2(0f, 1f), new Vector2(Width, Height), new Vector2(18 + column * (Width + Gap), -76 - row * (Height + Gap)), new Vector2(0f, 1f));

    /// <summary>
    /// One dashboard button: the label, and a lamp under it. For the driving aids the lamp is the button's tinted
    /// image (lit while the aid is on); for the others a lamp watches the state the button changes.
    /// </summary>
    private static UISteeringWheelController Toggle(GameObject panel, int column, int row, string label, Type type, LampSource? source, int level = 0, bool lamp = true)
    {
        var button = UiSkin.Button(panel, type + "Button", string.Empty, ButtonStyle.Secondary);
        Place(button.GameObject, column, row);
        UiSkin.Label(button.GameObject, "Label", label, UiSkin.SmallSize + 4, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(Width - 8, 40), new Vector2(0, -10), new Vector2(0.5f, 1f));
        GameObject holder;
        if (lamp)
        {
            var light = UiSkin.Image(button.GameObject, "Lamp", UISteeringWheelController.Off, ControlArt.Lamp());
            light.RaycastTarget = false;
            light.Rect.Place(new Vector2(0.5f, 0f), new Vector2(56, 12), new Vector2(0, 14), new Vector2(0.5f, 0f));
            holder = light.GameObject;
            if (source is { } s)
            {
                holder.AddComponent<DashboardLamp>(l =>
                {
                    l.Source = s;
                    l.Level = level;
                    l.Lamp = light;
                });
            }
        }
        else
        {
            holder = UiSkin.Element(button.GameObject, "Role");
        }
        // The role sits on the lamp: its tint is the lamp's (the aids), and its canvas group keeps it shown.
        var control = DrivingHud.Dashboard(holder, type);
        button.OnClick.Add(control.OnClicked);
        return control;
    }
}
