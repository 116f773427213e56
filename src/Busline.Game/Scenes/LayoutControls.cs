using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Controls;

namespace Busline.Game.Scenes;

/// <summary>
/// The ten layout controls as the driving screens and the layout editor both draw them, in the same places:
/// 0 accelerator, 1 brake, 2 steer left, 3 steer right, 4 steering wheel, 5 gear selector, 6 horn,
/// 7 camera, 8 lights, 9 indicators.
/// </summary>
/// <remarks>
/// Each control is a frame (<c>Image</c> with a see-through picture: it takes the pointer and carries the
/// transparency) at the layout's scale <see cref="ControlLayout.DefaultScale"/>, sized so that it shows at its
/// design size; its picture sits in the child "Face", drawn at the design size and faded with the frame. The
/// steering wheel is its own picture. The scenes add what the controls do.
/// </remarks>
internal static class LayoutControls
{
    public const int Accelerator = 0, Brake = 1, Left = 2, Right = 3, Wheel = 4, Gear = 5, Horn = 6, Camera = 7, Lights = 8, Indicators = 9;

    private const float S = ControlLayout.DefaultScale;

    /// <summary>
    /// Object names, anchors (a screen corner, or the middle of the top edge), design sizes and centres (from the
    /// anchor), by index. The places keep to the edges and corners, clear of the road ahead, and no two overlap
    /// (the layout editor shows all ten at once): the steering buttons in the bottom-left corner with the wheel
    /// beside them, short of the speedometer; pedals and gear selector bottom-right; horn, camera and lights
    /// down the right edge; the indicators in the middle of the top edge.
    /// </summary>
    public static readonly (string Name, Vector2 Anchor, Vector2 Size, Vector2 Centre)[] Places =
    [
        ("AcceleratorPedal", new(1, 0), new(130, 196), new(-99, 122)),
        ("BrakePedal", new(1, 0), new(130, 150), new(-259, 99)),
        ("LeftButton", new(0, 0), new(120, 120), new(80, 80)),
        ("RightButton", new(0, 0), new(120, 120), new(216, 80)),
        ("Wheel", new(0, 0), new(220, 220), new(400, 126)),
        ("GearSelector", new(1, 0), new(96, 208), new(-388, 128)),
        ("HornButton", new(1, 1), new(80, 80), new(-64, -248)),
        ("CameraButton", new(1, 1), new(80, 80), new(-64, -156)),
        ("LightsButton", new(1, 1), new(80, 80), new(-64, -340)),
        ("Indicators", new(0.5f, 1), new(248, 88), new(0, -60)),
    ];

    /// <summary>A layout control's frame under <paramref name="parent"/> (a full-screen element), and its face.</summary>
    public static GameObject Frame(GameObject parent, int k, out GameObject face, bool marker = false)
    {
        var (name, anchor, size, centre) = Places[k];
        var frame = UiSkin.Image(parent, name, Color.White, k == Wheel ? Artwork.SteeringWheel() : ControlArt.Clear());
        frame.Rect.Place(anchor, size / S, centre, new Vector2(0.5f, 0.5f));
        frame.Transform.LocalScale = new Vector3(S, S, S);
        if (marker)
        {
            // The selection marker must be the control's first child: a yellow outline round it.
            var ring = UiSkin.Image(frame.GameObject, "Marker", Palette.Primary, ProceduralTextures.RoundedRect(22, 4));
            ring.Type = ImageType.Sliced;
            ring.SliceBorder = new Vector4(26);
            ring.SliceScale = 1 / S;
            ring.RaycastTarget = false;
            ring.Rect.Stretch(-10 / S, -10 / S, -10 / S, -10 / S);
        }
        if (k == Wheel)
        {
            frame.PreserveAspect = true;
            face = frame.GameObject;
            return frame.GameObject;
        }
        face = UiSkin.Element(frame.GameObject, "Face");
        UiSkin.RectOf(face).Place(new Vector2(0.5f, 0.5f), size);
        face.Transform.LocalScale = new Vector3(1 / S, 1 / S, 1 / S);
        var group = face.AddComponent<CanvasGroup>();
        frame.GameObject.AddComponent<LayoutFade>(f =>
        {
            f.Source = frame;
            f.Face = group;
        });
        return frame.GameObject;
    }

    /// <summary>The pictures of every control's face (no behaviour): used as they are by the editor.</summary>
    public static Image Paint(int k, GameObject face) => k switch
    {
        Accelerator => Pedal(face, "GAS", Palette.Success),
        Brake => Pedal(face, "BRAKE", Palette.Danger),
        Left => Square(face, Icon.ArrowLeft, 22, 0.5f),
        Right => Square(face, Icon.ArrowRight, 22, 0.5f),
        Gear => GearPicture(face),
        Horn => Square(face, Icon.Horn, 14, 0.58f),
        Camera => Square(face, Icon.Camera, 14, 0.58f),
        Lights => Square(face, Icon.Lights, 14, 0.58f),
        Indicators => IndicatorPlate(face),
        _ => face.GetComponent<Image>()!,
    };

    /// <summary>The background of a face (the image a press darkens).</summary>
    private static Image Square(GameObject face, Icon icon, int radius, float iconShare)
    {
        var bg = UiSkin.Rounded(face, "Background", Palette.Secondary.WithAlpha(0.9f), radius);
        var size = UiSkin.RectOf(face).SizeDelta;
        UiSkin.IconImage(bg.GameObject, "Icon", icon, Color.White, size.X * iconShare);
        return bg;
    }

    private static Image Pedal(GameObject face, string label, Color colour)
    {
        var size = UiSkin.RectOf(face).SizeDelta;
        var bg = UiSkin.Rounded(face, "Background", Color.Hex("#2A2D33", 0.92f), 18);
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
        return bg;
    }

    /// <summary>The gear selector: a panel with R, N and D beside a gate; the lever (its handle) is "Gate/Handle".</summary>
    private static Image GearPicture(GameObject face)
    {
        var bg = UiSkin.Rounded(face, "Background", Palette.PanelFill, 18);
        var gate = UiSkin.Image(bg.GameObject, "Gate", Color.White, ControlArt.GearGate());
        gate.Rect.Place(new Vector2(1f, 0.5f), new Vector2(44, 184), new Vector2(-12, 0), new Vector2(1f, 0.5f));
        string[] marks = ["R", "N", "D"];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = UiSkin.Label(bg.GameObject, "Mark" + marks[i], marks[i], UiSkin.BodySize, FontStyleBold: true,
                color: i == 0 ? Palette.Danger.Shade(0.25f) : Palette.TextLight);
            mark.Rect.Place(new Vector2(0f, 0.5f), new Vector2(32, 32), new Vector2(6, 68 - i * 68), new Vector2(0f, 0.5f));
        }
        var handle = UiSkin.Rounded(gate.GameObject, "Handle", Palette.Primary, 12);
        handle.RaycastTarget = false;
        handle.Rect.AnchorMin = Vector2.Zero; // at drive until a lever moves it
        handle.Rect.AnchorMax = new Vector2(1f, 0.3f);
        handle.Rect.SizeDelta = Vector2.Zero;
        var knob = UiSkin.Rounded(handle.GameObject, "Grip", Color.Hex("#1D2B3A", 0.35f), 3);
        knob.RaycastTarget = false;
        knob.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(28, 6));
        return bg;
    }

    /// <summary>The indicators: a plate with the left indicator, the hazard lights and the right indicator.</summary>
    private static Image IndicatorPlate(GameObject face)
    {
        var plate = UiSkin.Rounded(face, "Background", Palette.PanelFill, 18);
        (string, Texture2D)[] buttons = [("LeftIndicator", Icons.Get(Icon.ArrowLeft)), ("HazardLights", ControlArt.Hazard()), ("RightIndicator", Icons.Get(Icon.ArrowRight))];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, picture) = buttons[i];
            var b = UiSkin.Rounded(plate.GameObject, name, Palette.Secondary, 14);
            b.Rect.Place(new Vector2(0f, 0.5f), new Vector2(72, 72), new Vector2(8 + i * 80, 0), new Vector2(0f, 0.5f));
            var icon = UiSkin.Image(b.GameObject, "Icon", Color.White, picture);
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        }
        return plate;
    }
}
