/*
 * Builds the whole layout editor screen in one call to Build, which works from the controls
 * outwards. It makes a frame for each control, then a transparency and a size slider for each, and
 * then the components that tie them together. One control number indexes the frames and both
 * slider arrays, so the three must keep the same length and order. After Build returns, control
 * passes to the components and click handlers it attached, which hold references to those shared
 * arrays.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Controls;
using Busline.Game.Core;

namespace Busline.Game.Scenes;

/// <summary>
/// The control layout editor ("ControlLayout"): the ten driving controls where the driving screens put them,
/// each to be dragged, and for the picked one a transparency and a size slider; reset goes back to the
/// default layout, and back (or Escape) returns to the main menu. Everything is stored as it is made.
/// </summary>
internal static class ControlLayoutBuilder
{
    /// <summary>The transparency slider's range: a control never fades out of sight.</summary>
    public const float MinAlpha = 0.2f, MaxAlpha = 1f;

    /// <summary>The size slider's range, around the default size (60 % to 150 % of it).</summary>
    public const float MinSize = 0.25f, MaxSize = 0.625f;

    /// <summary>
    /// The order matters: the sliders' components take the frames, and the frames' press handlers
    /// take both finished slider arrays, so the handlers come last.
    /// </summary>
    public static void Build()
    {
        var ui = UiSkin.CreateCanvas("Canvas");
        UiSkin.Backdrop(ui, withBus: false);
        // The shade covers the backdrop only to darken it, and with RaycastTarget off it does not
        // take pointer presses itself.
        UiSkin.Image(ui, "Shade", new Color(0.06f, 0.09f, 0.13f, 0.55f)).RaycastTarget = false;

        var area = UiSkin.Element(ui, "Controls");
        UiSkin.RectOf(area).Stretch();
        var frames = new GameObject[ControlLayout.Count];
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            frames[k] = LayoutControls.Frame(area, k, out var face, marker: true);
            LayoutControls.Paint(k, face);
            frames[k].Transform.Children[0].GameObject.SetActive(k == 8); // control 8's sliders show first
        }

        // The sliders of the picked control, in a panel in the middle, where no control stands by default.
        var panel = UiSkin.Panel(ui, "SliderPanel", new Vector2(540, 196));
        // Centred 62 above the middle and 196 high, the panel spans -36 to 160, which leaves a gap
        // of 16 above the hint.
        UiSkin.RectOf(panel).Place(new Vector2(0.5f, 0.5f), new Vector2(540, 196), new Vector2(0, 62), new Vector2(0.5f, 0.5f));
        var heading = UiSkin.Label(panel, "Heading", string.Empty, UiSkin.BodySize + 2, FontStyleBold: true, color: Palette.Primary);
        heading.Rect.Place(new Vector2(0.5f, 1f), new Vector2(500, 40), new Vector2(0, -12), new Vector2(0.5f, 1f));
        Caption(panel, "Transparency", -84);
        Caption(panel, "Size", -146);
        var alphaSliders = new GameObject[ControlLayout.Count];
        var scaleSliders = new GameObject[ControlLayout.Count];
        // All the pairs are placed at the same two heights, -84 and -146, so they lie on top of
        // one another. The arrays filled here let buttonIndex tell them apart by control number.
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            // A for loop has a single k that its lambdas share, so each pass copies it; a lambda
            // run after the loop would otherwise see ControlLayout.Count.
            var j = k;
            var alpha = Bar(panel, "AlphaSlider" + D(k), -84, MinAlpha, MaxAlpha, 1f);
            alpha.GameObject.AddComponent<buttonAlpha>(b =>
            {
                b.volume = alpha;
                b.btn = frames[j];
                b.j = j;
            });
            alphaSliders[k] = alpha.GameObject;
            var size = Bar(panel, "ScaleSlider" + D(k), -146, MinSize, MaxSize, ControlLayout.DefaultScale);
            size.GameObject.AddComponent<buttonScale>(b =>
            {
                b.volume = size;
                b.btn = frames[j];
                b.j = j;
            });
            scaleSliders[k] = size.GameObject;
        }
        panel.AddComponent<SelectedControlLabel>(l =>
        {
            l.Target = heading;
            l.Sliders = alphaSliders;
        });

        var editor = new GameObject("LayoutEditor");
        // The component is kept because the Reset button further down uses its resetButton method
        // as the click handler.
        var reset = editor.AddComponent<buttonReset>(r => r.buttons = frames);
        editor.AddComponent<buttonset>(s => s.buttons = frames);
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            var number = k;
            var index = frames[k].AddComponent<buttonIndex>(b =>
            {
                b.Buttons = frames;
                b.AlphaSliders = alphaSliders;
                b.ScaleSliders = scaleSliders;
            });
            frames[k].AddComponent<EventTrigger>(t =>
            {
                // This runs on a later press, so it needs this pass's own copy of the number:
                // pressing control 3 must pass 3, not the loop's final value.
                t.PointerDown.Add(_ => index.brakedown(number));
                t.PointerUp.Add(_ => index.brakeUp());
            });
            frames[k].AddComponent<mousedrag>();
        }

        var back = UiSkin.IconButton(ui, "BackButton", Icon.Back, ButtonStyle.Secondary, () => SceneManager.LoadScene(SceneNames.MainMenu), 80);
        UiSkin.RectOf(back.GameObject).Place(new Vector2(0f, 1f), new Vector2(80, 80), new Vector2(24, -24), new Vector2(0f, 1f));
        back.BackKey = true;
        UiSkin.Label(ui, "Title", "Controls", UiSkin.HeadingSize, FontStyleBold: true, alignment: TextAnchor.MiddleLeft)
            .Rect.Place(new Vector2(0f, 1f), new Vector2(220, 80), new Vector2(120, -24), new Vector2(0f, 1f));
        var resetButton = UiSkin.LabelledIconButton(ui, "ResetButton", "Reset", Icon.Restart, ButtonStyle.Secondary, reset.resetButton, 190);
        UiSkin.RectOf(resetButton.GameObject).Place(new Vector2(1f, 1f), new Vector2(190, UiSkin.ButtonHeight), new Vector2(-24, -28), new Vector2(1f, 1f));

        var hint = UiSkin.Rounded(ui, "Hint", Palette.PanelFill, 18);
        hint.RaycastTarget = false;
        // Centred 84 below the middle and 64 high, the hint spans -116 to -52, just under the
        // slider panel.
        hint.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(540, 64), new Vector2(0, -84), new Vector2(0.5f, 0.5f));
        var text = UiSkin.Label(hint.GameObject, "Text", "Drag a control to move it. Pick one to set its\nsize and transparency.", UiSkin.SmallSize, color: Palette.TextMuted);
        text.Rect.Stretch(14, 6, 14, 6);
    }

    private static string D(int k) => k.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A caption takes the same y as its slider, and both are pivoted at half height, so a 44-high
    /// label lines up with a 22-high track. It ends at 24 + 150 = 174, and the track starts at 186.
    /// </summary>
    private static void Caption(GameObject panel, string label, float y) =>
        UiSkin.Label(panel, label + "Label", label, UiSkin.SmallSize + 2, alignment: TextAnchor.MiddleLeft, color: Palette.TextLight)
            .Rect.Place(new Vector2(0f, 1f), new Vector2(150, 44), new Vector2(24, y), new Vector2(0f, 0.5f));

    /// <summary>A slider: a rounded track, a fill up to the value and a round handle.</summary>
    private static Slider Bar(GameObject panel, string name, float y, float min, float max, float value)
    {
        var track = UiSkin.Rounded(panel, name, new Color(0, 0, 0, 0.45f), 11);
        track.Rect.Place(new Vector2(0f, 1f), new Vector2(320, 22), new Vector2(186, y), new Vector2(0f, 0.5f));
        var area = UiSkin.Element(track.GameObject, "FillArea");
        // The inset of 3 leaves 22 - 6 = 16 of height for the fill, whose corner radius of 8 then
        // gives fully round ends.
        UiSkin.RectOf(area).Stretch(3, 3, 3, 3);
        var fill = UiSkin.Rounded(area, "Fill", Palette.Primary, 8);
        fill.RaycastTarget = false;
        var knob = UiSkin.SliderKnob(track.GameObject);
        var slider = track.GameObject.AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.FillRect = fill.Rect;
            s.HandleRect = knob;
        });
        // Set after the range is in place, and without notifying, so that giving the slider its
        // starting value does not count as a change made by the player.
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
