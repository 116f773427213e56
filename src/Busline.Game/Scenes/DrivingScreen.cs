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

    /// <summary>The ten layout controls, by their index in the layout editor.</summary>
    public required GameObject[] Layout { get; init; }

    /// <summary>The element that holds every driving control (its layout is applied each time it is shown).</summary>
    public required GameObject Hud { get; init; }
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
    /// The driving controls (see <see cref="DrivingHud"/>): steering bottom-left (buttons, or the wheel beside
    /// them after <paramref name="btns"/>, both offered in the dashboard drawer), pedals bottom-right, the
    /// speedometer bottom-centre, the camera, horn, lights and dashboard buttons down the right edge, the
    /// indicators in the middle of the top edge, all where the player's layout puts them. Without horn
    /// operations the screen gets a horn of its own.
    /// </summary>
    public static DrivingControls Hud(GameObject ui, Action btns, Action strng, out GameObject buttons, out GameObject wheel,
        Action? camera = null, Action? hornDown = null, Action? hornUp = null)
        => DrivingHud.Build(ui, btns, strng, camera, hornDown, hornUp, out buttons, out wheel);
}
