/*
 * Puts the driving HUD together and ties its pointer controls, dashboard roles and key handler to
 * one another. Build makes one frame per layout index, then hands most of them to a helper: Hold
 * for pedals and steering that act while pressed, Click for buttons that act once, Dashboard for
 * images that take a role. The drawer and key list follow, since the key handler is given controls
 * from them. The caller gets the inputs, readouts and layout array back in DrivingControls, and
 * the two steering sets as out parameters so it can switch between them.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Controls;
using Busline.Sdk.Vehicles;
using Type = Busline.Game.Controls.UISteeringWheelController.ButtonType;

namespace Busline.Game.Scenes;

/// <summary>
/// The driving controls of both careers' screens: the ten layout controls (pedals, steering buttons or wheel,
/// gear selector, horn, camera, lights, indicators) where the player put them in the layout editor, the
/// speedometer, the dashboard drawer with the rest of the dashboard buttons and the steering choice, and the
/// key list.
/// </summary>
internal static class DrivingHud
{
    /// <summary>
    /// The two steering actions are easy to swap: the drawer runs strng from its "Buttons" choice
    /// and btns from its "Wheel" choice. Both steering sets are handed back so that the caller's
    /// actions can show one and hide the other.
    /// </summary>
    public static DrivingControls Build(GameObject ui, Action btns, Action strng, Action? camera, Action? hornDown, Action? hornUp,
        out GameObject buttons, out GameObject wheel)
    {
        var hud = UiSkin.Element(ui, "Hud");
        UiSkin.RectOf(hud).Stretch();
        var layout = new GameObject[ControlLayout.Count];
        var faces = new GameObject[ControlLayout.Count];

        // Steering: the button set and the wheel set, one shown at a time.
        buttons = UiSkin.Element(hud, "SteeringButtons");
        UiSkin.RectOf(buttons).Stretch();
        wheel = UiSkin.Element(hud, "SteeringWheel");
        UiSkin.RectOf(wheel).Stretch();
        wheel.AddComponent<SteeringWheelMode>();
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            // Left and Right hang under the button set and Wheel under the wheel set, so hiding a
            // set hides its controls in one step. The remaining controls sit directly on the HUD
            // and stay shown in either mode.
            var parent = k is LayoutControls.Left or LayoutControls.Right ? buttons : k == LayoutControls.Wheel ? wheel : hud;
            layout[k] = LayoutControls.Frame(parent, k, out faces[k]);
        }
        var gas = Hold(layout[LayoutControls.Accelerator], LayoutControls.Paint(LayoutControls.Accelerator, faces[LayoutControls.Accelerator]), VehicleInputControl.Gas);
        var brake = Hold(layout[LayoutControls.Brake], LayoutControls.Paint(LayoutControls.Brake, faces[LayoutControls.Brake]), VehicleInputControl.Brake);
        var left = Hold(layout[LayoutControls.Left], LayoutControls.Paint(LayoutControls.Left, faces[LayoutControls.Left]), VehicleInputControl.Left);
        var right = Hold(layout[LayoutControls.Right], LayoutControls.Paint(LayoutControls.Right, faces[LayoutControls.Right]), VehicleInputControl.Right);

        var steeringWheel = layout[LayoutControls.Wheel];
        steeringWheel.AddComponent<CanvasGroup>();
        var relay = steeringWheel.AddComponent<EventTrigger>();
        var steering = steeringWheel.AddComponent<UISteeringWheelController>();
        relay.PointerUp.Add(_ => steering.pinterUp()); // letting go of the wheel ends the indicator it set
        // The button set is left active, so a level starts with button steering until the other
        // set is picked.
        wheel.SetActive(false);

        GearSelector(layout[LayoutControls.Gear], faces[LayoutControls.Gear]);

        // The horn operations count as a pair: if either is null, both are replaced by the
        // built-in horn, even when the other was supplied.
        if (hornDown is null || hornUp is null)
        {
            var sound = new GameObject("HornSound");
            // Nothing calls play or stop on this source. Switching its object on starts the sound
            // through PlayOnAwake, Loop holds it for as long as the horn is pressed, and switching
            // the object off ends it.
            sound.AddComponent<AudioSource>(s =>
            {
                s.Clip = DrivingSounds.Horn;
                s.Loop = true;
                s.PlayOnAwake = true;
            });
            sound.SetActive(false);
            hornDown = () => sound.SetActive(true);
            hornUp = () => sound.SetActive(false);
        }
        var horn = LayoutControls.Paint(LayoutControls.Horn, faces[LayoutControls.Horn]);
        layout[LayoutControls.Horn].AddComponent<PressTint>(t => t.Target = horn);
        var hornRelay = layout[LayoutControls.Horn].AddComponent<EventTrigger>();
        // The horn listens to down and up instead of a click because it has to sound while held.
        // The same two delegates go to the key handler below, so key and button drive one horn.
        hornRelay.PointerDown.Add(_ => hornDown());
        hornRelay.PointerUp.Add(_ => hornUp());

        // The fallback searches for the view switch at the moment of the click, so one created
        // after the HUD is still found, and a scene without one ignores the click.
        var cameraPicture = LayoutControls.Paint(LayoutControls.Camera, faces[LayoutControls.Camera]);
        // Without an operation of its own the button shows the next view of the scene's view switch.
        Click(layout[LayoutControls.Camera], cameraPicture, camera ?? (static () => GameObject.FindObjectOfType<World.ChangeCam>()?.CameraChanging()));

        var lights = LayoutControls.Paint(LayoutControls.Lights, faces[LayoutControls.Lights]);
        // The role goes on the icon, so its tint stays apart from the press tint on the whole
        // picture, while the frame takes the click. The icon is looked up by name in the painted
        // picture, so Paint has to come first.
        var headlights = Dashboard(lights.Transform.Find("Icon")!.GameObject, Type.Headlights);
        Click(layout[LayoutControls.Lights], lights, headlights.OnClicked);

        var plate = LayoutControls.Paint(LayoutControls.Indicators, faces[LayoutControls.Indicators]).GameObject;
        var leftIndicator = IndicatorButton(plate, "LeftIndicator", Type.LeftIndicator, LampSource.LeftIndicator);
        var hazard = IndicatorButton(plate, "HazardLights", Type.HazardLights, LampSource.Hazard);
        var rightIndicator = IndicatorButton(plate, "RightIndicator", Type.RightIndicator, LampSource.RightIndicator);

        var (speed, gear, needle) = Speedometer(hud);
        // The choice between the steering buttons and the wheel is in the dashboard drawer.
        var drawer = DashboardDrawer.Build(hud, btns, strng, out var dash);
        var help = KeysHelp.Build();
        // The drawer makes the help button without an action; it gets one here, once the key list
        // exists to be shown.
        dash.Help?.OnClick.Add(() => help.SetActive(true));

        // The key handler receives the very controls that the on-screen buttons click, so a key
        // press and a click go through the same object. It therefore has to be added after the
        // indicators, the drawer and the key list are made.
        hud.AddComponent<DashboardKeys>(k =>
        {
            k.Headlights = headlights;
            k.LeftIndicator = leftIndicator;
            k.RightIndicator = rightIndicator;
            k.Hazard = hazard;
            k.Engine = dash.Engine;
            k.GearUp = dash.GearUp;
            k.GearDown = dash.GearDown;
            k.SlowMo = dash.SlowMo;
            k.HornDown = hornDown;
            k.HornUp = hornUp;
            k.Help = help;
        });
        // The lamp that watches slow motion sits on the HUD and not on the badge, because the
        // badge starts inactive and is what gets shown.
        hud.AddComponent<DashboardLamp>(l =>
        {
            l.Source = LampSource.SlowMotion;
            l.Badge = SlowMotionBadge(hud);
        });
        // This component and DrivingControls.Layout hold the same array, ordered by layout index,
        // so a changed entry is seen through both.
        hud.AddComponent<buttonsetGamePlay>(b => b.btn = layout);
        _ = drawer;

        return new DrivingControls
        {
            Accelerator = gas,
            Brake = brake,
            Left = left,
            Right = right,
            Speed = speed,
            Gear = gear,
            Needle = needle,
            Layout = layout,
            Hud = hud,
        };
    }

    /// <summary>
    /// The frame takes the press and the painted picture inside it shows the tint. The returned
    /// component is what the vehicle input listens to.
    /// </summary>
    private static VehicleInputButton Hold(GameObject frame, Image picture, VehicleInputControl control)
    {
        frame.AddComponent<PressTint>(t => t.Target = picture);
        return frame.AddComponent<VehicleInputButton>(b => b.Control = control);
    }

    private static void Click(GameObject frame, Image picture, Action onClick)
    {
        frame.AddComponent<PressTint>(t => t.Target = picture);
        frame.AddComponent<EventTrigger>(t => t.PointerClick.Add(_ => onClick()));
    }

    /// <summary>A dashboard role on an image (a button's icon or lamp): the tint goes there, with the canvas group the wheel step asks for.</summary>
    public static UISteeringWheelController Dashboard(GameObject image, Type type)
    {
        // Call this once per image: each call adds another canvas group and another role.
        image.AddComponent<CanvasGroup>();
        return image.AddComponent<UISteeringWheelController>(c => c._buttonType = type);
    }

    /// <summary>
    /// Finds the named button and its "Icon" child on the painted plate, so the names here must
    /// match those the plate was painted with. The press tint colours the button's image and the
    /// lamp colours the icon, which keeps the two from overwriting each other.
    /// </summary>
    private static UISteeringWheelController IndicatorButton(GameObject plate, string name, Type type, LampSource lamp)
    {
        var button = plate.Transform.Find(name)!.GameObject;
        var icon = button.Transform.Find("Icon")!.GameObject;
        var control = Dashboard(button, type);
        button.AddComponent<PressTint>(t => t.Target = button.GetComponent<Image>());
        button.AddComponent<EventTrigger>(t => t.PointerClick.Add(_ => control.OnClicked()));
        icon.AddComponent<DashboardLamp>(l =>
        {
            l.Source = lamp;
            l.Lamp = icon.GetComponent<Image>();
            // White means opposite things here: the hazard icon is white when lit and grey when
            // not, while a turn arrow is green when lit and white when not.
            l.Lit = type == Type.HazardLights ? Color.White : Color.Hex("#5BDC73");
            l.Unlit = type == Type.HazardLights ? new Color(0.62f, 0.62f, 0.62f, 1f) : Color.White;
        });
        return control;
    }

    /// <summary>The gear selector's lever: a three-step scrollbar on the gate (drive at the bottom, neutral, reverse at the top).</summary>
    private static void GearSelector(GameObject frame, GameObject face)
    {
        LayoutControls.Paint(LayoutControls.Gear, face);
        // The gate and handle are found by path under the face, so this lookup must follow Paint
        // and keep to its element names.
        var gate = face.Transform.Find("Background/Gate")!.GameObject;
        var handle = gate.Transform.Find("Handle")!.GameObject.GetComponent<RectTransform>()!;
        gate.AddComponent<Scrollbar>(s =>
        {
            s.Vertical = true;
            s.NumberOfSteps = 3;
            // The handle fills 0.3 of the gate, which leaves 0.7 as travel, so the three stops lie
            // 0.35 of the gate apart.
            s.Size = 0.3f;
            s.HandleRect = handle;
        });
        Dashboard(gate, Type.Gear);
        _ = frame;
    }

    private static (Text Speed, Text Gear, RectTransform Needle) Speedometer(GameObject hud)
    {
        var dial = UiSkin.Rounded(hud, "Speedometer", Palette.PanelFill, 90);
        dial.Rect.Place(new Vector2(0.5f, 0f), new Vector2(180, 180), new Vector2(0, 18), new Vector2(0.5f, 0f));
        dial.RaycastTarget = false;
        var face = UiSkin.Image(dial.GameObject, "Face", Color.White, Artwork.SpeedometerFace());
        face.RaycastTarget = false;
        var needle = UiSkin.Image(dial.GameObject, "Needle", Palette.Danger);
        needle.RaycastTarget = false;
        // The pivot is at the needle's lower end and is pinned to the dial's centre, so rotating
        // the returned rect sweeps the tip around the dial. At 70 long it stays inside the dial's
        // radius of 90.
        needle.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(6, 70), Vector2.Zero, new Vector2(0.5f, 0f));
        var speed = UiSkin.Label(dial.GameObject, "Speed", "0", 40, FontStyleBold: true);
        speed.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 50), new Vector2(0, -30));
        var unit = UiSkin.Label(dial.GameObject, "Unit", "km/h", UiSkin.SmallSize - 2, color: Palette.TextMuted);
        unit.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 24), new Vector2(0, -60));
        var gearBox = UiSkin.Rounded(hud, "GearBox", Palette.Primary, 14);
        gearBox.RaycastTarget = false;
        // The dial reaches 90 to the right of centre and this box spans 100 to 160, leaving a gap
        // of 10.
        gearBox.Rect.Place(new Vector2(0.5f, 0f), new Vector2(60, 52), new Vector2(130, 30), new Vector2(0.5f, 0f));
        var gear = UiSkin.Label(gearBox.GameObject, "Gear", "N", UiSkin.ButtonTextSize + 4, FontStyleBold: true, color: Palette.PrimaryText);
        return (speed, gear, needle.Rect);
    }

    private static GameObject SlowMotionBadge(GameObject hud)
    {
        var badge = UiSkin.Rounded(hud, "SlowMotionBadge", Palette.Primary, 14);
        badge.RaycastTarget = false;
        // The dial's top edge is at 18 + 180 = 198, so the badge at 212 clears it by 14.
        badge.Rect.Place(new Vector2(0.5f, 0f), new Vector2(240, 44), new Vector2(0, 212), new Vector2(0.5f, 0f));
        UiSkin.Label(badge.GameObject, "Label", "SLOW MOTION", UiSkin.SmallSize + 2, FontStyleBold: true, color: Palette.PrimaryText);
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }
}
