/*
 * Builds the parking level's screen in code and returns the handles that the rest of the scene
 * needs. Build makes one canvas, hangs the driving controls, health panel, dialogs and overlays on
 * it, and gives the buttons their handlers straight from the uiButtons and Player passed in, so
 * both components must exist before it runs. HitsLeft and CourseBanner build the two larger
 * panels. No game state is kept here: the finished objects go out in a ParkingScreen, and
 * ParkingSceneBuilder shares them out among the components that work with them.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Garage;
using Busline.Game.Parking;

namespace Busline.Game.Scenes;

/// <summary>What the parking level's screen is made of, for the components' fields.</summary>
internal sealed class ParkingScreen
{
    public required GameObject Canvas { get; init; }
    public required GameObject DriveCanvas { get; init; }
    public required GameObject PauseDialog { get; init; }
    public required GameObject CompletePanel { get; init; }
    public required GameObject FailPanel { get; init; }
    public required GameObject NextButton { get; init; }
    public required GameObject Loading { get; init; }
    public required GameObject AdLoading { get; init; }
    public required GameObject SteeringButtons { get; init; }
    public required GameObject SteeringWheel { get; init; }
    public required GameObject CameraButton { get; init; }
    /// <summary>
    /// Three pips, ordered left to right. Player receives this array, while the slider and its fill
    /// go to HealthParking.
    /// </summary>
    public required GameObject[] Hurt { get; init; }
    public required Slider Health { get; init; }
    public required GameObject HealthFill { get; init; }
    public required DrivingControls Controls { get; init; }
}

/// <summary>
/// The parking level's screen: the driving controls as on the bus level (steering bottom-left, pedals
/// bottom-right, speedometer bottom-centre, pause top-right, the camera and horn buttons down the right
/// edge), the hits left top-left, the course's name and task for the first seconds, the pause dialog, the
/// complete and fail panels (the fail panel with its second chance), and the waiting and loading overlays.
/// </summary>
internal static class ParkingLevelUi
{
    /// <summary>
    /// With a null course, or one whose IsValid is false, the banner and the course line of the
    /// complete panel are left out; the rest of the screen is built the same.
    /// </summary>
    public static ParkingScreen Build(uiButtons control, Player player, Action nextView, Course? course)
    {
        var ui = UiSkin.CreateCanvas("Canvas");

        // The driving controls and the pause button share this parent, so they can be switched as
        // one object. The health panel hangs on the canvas itself and does not follow it.
        var drive = UiSkin.Element(ui, "DriveCanvas");
        UiSkin.RectOf(drive).Stretch();
        var controls = DrivingScreen.Hud(drive, control.btns, control.strng, out var buttons, out var wheel, nextView, control.beepUp, control.beepDown);
        var pauseButton = UiSkin.IconButton(drive, "PauseButton", Icon.Pause, ButtonStyle.Secondary, control.pause, 80);
        // Anchor and pivot are both the top-right corner (1, 1), so the offset of -24, -24 leaves
        // a 24-unit margin from the right and top edges.
        UiSkin.RectOf(pauseButton.GameObject).Place(new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-24, -24), new Vector2(1f, 1f));

        var (health, fill, hurt) = HitsLeft(ui);
        // The pattern also fails on null, so no separate null check is needed before the course is
        // read.
        if (course is { IsValid: true })
        {
            CourseBanner(ui, course);
        }

        var pause = DrivingScreen.ChoiceDialog(ui, "PauseDialog", "Paused", out var pausePanel);
        pause.AddComponent<Core.SoundController>();
        // Row hands back its buttons in the order listed here, and the code below picks them by
        // index, so Resume has to stay first.
        var pauseRow = DrivingScreen.Row(pausePanel,
            ("ResumeButton", "Resume", Icon.Play, ButtonStyle.Primary, control.resume),
            ("RestartButton", "Restart", Icon.Restart, ButtonStyle.Secondary, control.restart),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.main));
        pauseRow[0].GetComponent<Button>()!.BackKey = true; // Escape while paused drives on

        var complete = DrivingScreen.ChoiceDialog(ui, "CompletePanel", "Parked!", out var completePanel, height: 330);
        // The same test as for the banner: with no valid course there is no number or name to
        // print.
        if (course is { IsValid: true })
        {
            UiSkin.Label(completePanel, "Course", $"Course {course.Level}: {course.Name}", UiSkin.SmallSize + 4, color: Palette.Primary)
                .Rect.Place(new Vector2(0.5f, 1f), new Vector2(680, 32), new Vector2(0, -104), new Vector2(0.5f, 1f));
        }
        // The order matters twice: index 1 (Levels) gets the back key, and index 3 (Next) is
        // returned as NextButton. Restart and Home use handlers of their own here, not the ones
        // that the pause and fail panels share.
        var row = DrivingScreen.Row(completePanel,
            ("RestartButton", "Again", Icon.Restart, ButtonStyle.Secondary, control.restart_complete_Screen),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.nextlevel),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.main_fromCompleteScreen),
            ("NextButton", "Next", Icon.Next, ButtonStyle.Primary, control.next_completeScreen));
        row[1].GetComponent<Button>()!.BackKey = true; // Escape after a course: back to the course list

        // The panel is 90 units taller than the complete panel, which makes room for the
        // second-chance button between the note and the row.
        var fail = DrivingScreen.ChoiceDialog(ui, "FailPanel", "Course failed", out var failPanel, height: 420);
        UiSkin.Label(failPanel, "Note", "Watch a short video to drive on from here with two hits in hand.", UiSkin.SmallSize + 2, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(680, 30), new Vector2(0, -104), new Vector2(0.5f, 1f));
        // The one button on this screen wired to Player rather than uiButtons: the rewarded video
        // is started by the component that also holds the fail panel and the pips.
        var second = UiSkin.LabelledIconButton(failPanel, "SecondChanceButton", "Drive on", Icon.Video, ButtonStyle.Success, player.ShowRewardedVideo, 360);
        UiSkin.RectOf(second.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(360, UiSkin.ButtonHeight), new Vector2(0, -146), new Vector2(0.5f, 1f));
        var failRow = DrivingScreen.Row(failPanel,
            ("RestartButton", "Restart", Icon.Restart, ButtonStyle.Primary, control.restart),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.nextlevel),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.main));
        // Index 1 is Levels again, so Escape leads to the same handler as on the complete panel.
        failRow[1].GetComponent<Button>()!.BackKey = true;

        var adLoading = DrivingScreen.WaitOverlay(ui);
        var loading = LoadingPanel.Build(ui, "Loading…", seconds: 2f);
        // The entry names come from nameof, so renaming one of these uiButtons methods also
        // changes the string passed to the row.
        PromotionRow.Build(ui, [(nameof(uiButtons.carGame), control.carGame), (nameof(uiButtons.armyGame), control.armyGame),
            (nameof(uiButtons.busAGame), control.busAGame), (nameof(uiButtons.truckParking), control.truckParking)]);

        return new ParkingScreen
        {
            Canvas = ui,
            DriveCanvas = drive,
            PauseDialog = pause,
            CompletePanel = complete,
            FailPanel = fail,
            NextButton = row[3],
            Loading = loading,
            AdLoading = adLoading,
            SteeringButtons = buttons,
            SteeringWheel = wheel,
            CameraButton = controls.Layout[LayoutControls.Camera],
            Hurt = hurt,
            Health = health,
            HealthFill = fill,
            Controls = controls,
        };
    }

    /// <summary>Top-left: the bus's health, three pips that go out with the first hits and a bar that turns from green to yellow.</summary>
    private static (Slider, GameObject, GameObject[]) HitsLeft(GameObject ui)
    {
        // Panel, pips and bar all have RaycastTarget off, so the display does not catch touches
        // meant for what lies beneath it.
        var panel = UiSkin.Rounded(ui, "Health", Palette.PanelFill, 18);
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0f, 1f), new Vector2(260, 92), new Vector2(24, -24), new Vector2(0f, 1f));
        UiSkin.Label(panel.GameObject, "Label", "HEALTH", UiSkin.SmallSize, FontStyleBold: true, color: Palette.TextMuted, alignment: TextAnchor.MiddleLeft)
            .Rect.Place(new Vector2(0f, 1f), new Vector2(140, 30), new Vector2(18, -10), new Vector2(0f, 1f));
        var hurt = new GameObject[3];
        for (var i = 0; i < hurt.Length; i++)
        {
            var pip = UiSkin.Rounded(panel.GameObject, "Hurt" + i, HealthParking.Green, 11);
            pip.RaycastTarget = false;
            // Counted from the panel's right edge in steps of 30: pip 0 sits at -78, pip 1 at -48
            // and pip 2 at -18. At 22 wide that leaves gaps of 8, and index 0 is the leftmost.
            pip.Rect.Place(new Vector2(1f, 1f), new Vector2(22, 22), new Vector2(-18 - (2 - i) * 30, -14), new Vector2(1f, 1f));
            hurt[i] = pip.GameObject;
        }
        var bar = UiSkin.Rounded(panel.GameObject, "HealthBar", new Color(0, 0, 0, 0.45f), 9);
        bar.RaycastTarget = false;
        bar.Rect.Place(new Vector2(0.5f, 0f), new Vector2(224, 22), new Vector2(0, 16), new Vector2(0.5f, 0f));
        // The 3-unit inset on the four sides leaves 218 by 16 of the 224 by 22 bar for the fill,
        // so a dark rim stays visible.
        var area = UiSkin.Element(bar.GameObject, "FillArea");
        UiSkin.RectOf(area).Stretch(3, 3, 3, 3);
        var fill = UiSkin.Rounded(area, "Fill", HealthParking.Green, 8);
        fill.RaycastTarget = false;
        // The slider is a display, not a control: Interactable is off, and WholeNumbers makes the
        // bar move in whole hits. The fill's rectangle is what it resizes.
        var slider = bar.GameObject.AddComponent<Slider>(s =>
        {
            s.MinValue = 0;
            s.MaxValue = Player.Unhurt; // full while unhurt: every counted hit shows on the bar
            s.WholeNumbers = true;
            s.Interactable = false;
            s.FillRect = fill.Rect;
        });
        // Starts the bar full, once the range is set, and without raising a change event for a
        // value that no hit has caused.
        slider.SetValueWithoutNotify(Player.Unhurt);
        return (slider, fill.GameObject, hurt);
    }

    /// <summary>The course's number, name and task along the top for the first seconds of the level.</summary>
    private static void CourseBanner(GameObject ui, Course course)
    {
        var banner = UiSkin.Rounded(ui, "CourseBanner", Palette.PanelFill, 18);
        banner.RaycastTarget = false;
        banner.Rect.Place(new Vector2(0.5f, 1f), new Vector2(640, 104), new Vector2(0, -120), new Vector2(0.5f, 1f)); // under the indicators
        UiSkin.Label(banner.GameObject, "Title", $"Course {course.Level}: {course.Name}", UiSkin.BodySize + 4, FontStyleBold: true, color: Palette.Primary)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(600, 40), new Vector2(0, -12), new Vector2(0.5f, 1f));
        UiSkin.Label(banner.GameObject, "Task", course.Task, UiSkin.SmallSize + 2, color: Palette.TextLight)
            .Rect.Place(new Vector2(0.5f, 0f), new Vector2(600, 50), new Vector2(0, 8), new Vector2(0.5f, 0f));
        // Hides the banner after 7 seconds without any help from the scene, which is why no handle
        // to it is returned.
        banner.GameObject.AddComponent<AutoHide>(h => h.Seconds = 7f);
    }
}
