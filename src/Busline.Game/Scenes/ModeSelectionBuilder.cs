/*
 * Builds the career choice screen and the pieces shared with the level screens: the header, the
 * loading panel and the promotion row. The modeSelection component is created first so that the
 * cards can bind to its methods. The parking card starts disabled, and a ModeScript on it receives
 * the card, the video button, the lock icon and the dialog it has to control. The shared helpers
 * work on whatever canvas they are given; LoadingPanel returns its hidden root for the screen's
 * component to keep.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Menus;

namespace Busline.Game.Scenes;

/// <summary>The mode screen: two career cards (the parking one locked behind a rewarded video), back, and the offer dialog.</summary>
internal static class ModeSelectionBuilder
{
    public static void Build()
    {
        MenuBackdrop.Build();
        var ui = UiSkin.CreateCanvas("Canvas");
        var controller = new GameObject("ModeController");
        var mode = controller.AddComponent<modeSelection>();

        ScreenHeader.Build(ui, "Choose your career", mode.back, mode.ShowAdOn4Taps);

        var bus = CareerCard(ui, "BusCareer", "BUS ROUTES", $"{Careers.BusLevels} routes through the city: stops, passengers, fuel and traffic.", Icon.Play, new Vector2(-250, -10));
        bus.OnClick.Add(mode.gamePlay);
        bus.OnClick.Add(mode.ShowAdOn4Taps);
        var parking = CareerCard(ui, "ParkingCareer", "PARKING", $"{Careers.ParkingLevels} courses: squeeze the bus into the bay without a scratch.", Icon.Garage, new Vector2(250, -10));
        parking.OnClick.Add(mode.gameParking);
        parking.OnClick.Add(mode.ShowAdOn4Taps);
        // The click handlers are already attached, so making the card interactable is enough to
        // open the career. ModeScript receives the card as selfButton below.
        parking.Interactable = false;

        // The lock: a video button on the card while the career is closed.
        var video = UiSkin.LabelledIconButton(parking.GameObject, "VideoButton", "Unlock", Icon.Video, ButtonStyle.Success, null, 220);
        UiSkin.RectOf(video.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(220, UiSkin.ButtonHeight), new Vector2(0, 28), new Vector2(0.5f, 0f));
        var lockIcon = UiSkin.IconImage(parking.GameObject, "Lock", Icon.Lock, Color.White, 44);
        lockIcon.Rect.Place(new Vector2(1f, 1f), new Vector2(44, 44), new Vector2(-24, -24), new Vector2(1f, 1f));

        var (dialog, panel) = UiSkin.Dialog(ui, "UnlockDialog", new Vector2(620, 360));
        UiSkin.Label(panel, "Heading", "Unlock the parking career", UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(560, 60), new Vector2(0, -30), new Vector2(0.5f, 1f));
        UiSkin.Label(panel, "Body", "Watch one short video and the parking courses are yours for good.", UiSkin.BodySize, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(540, 90), new Vector2(0, 20));
        // Sits on the card itself and gets the objects that make up the lock. The dialog's buttons
        // are built after it because they call its methods.
        var lockScript = parking.GameObject.AddComponent<ModeScript>(m =>
        {
            m.selfButton = parking;
            m.videoButton = video.GameObject;
            m.dialoge = dialog;
            m.lockImage = lockIcon.GameObject;
        });
        video.OnClick.Add(lockScript.OpenVideoDialoge);
        var watch = UiSkin.LabelledIconButton(panel, "WatchButton", "Watch", Icon.Video, ButtonStyle.Primary, lockScript.WatchVideo, 220);
        UiSkin.RectOf(watch.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(220, UiSkin.ButtonHeight), new Vector2(120, 36), new Vector2(0.5f, 0f));
        var later = UiSkin.Button(panel, "LaterButton", "Not now", ButtonStyle.Secondary, lockScript.CloseVideoDialoge);
        // The back key declines the offer and closes the dialog without starting a video.
        later.BackKey = true;
        UiSkin.RectOf(later.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(220, UiSkin.ButtonHeight), new Vector2(-120, 36), new Vector2(0.5f, 0f));
        // The dialog is complete by now and waits hidden; the script holds the reference to it.
        dialog.SetActive(false);

        PromotionRow.Build(ui, [(nameof(modeSelection.miniPub), mode.miniPub), (nameof(modeSelection.carGame), mode.carGame), (nameof(modeSelection.bikeGame), mode.bikeGame)]);
        // Kept by the controller, which needs it to show the panel when a career is chosen.
        mode.load = LoadingPanel.Build(ui, "Loading…");
    }

    /// <summary>A large card button with a title, a line of text and an icon.</summary>
    private static Button CareerCard(GameObject parent, string name, string title, string text, Icon icon, Vector2 offset)
    {
        // The card's background doubles as the button's target graphic, so the whole 440 by 380
        // area is the button. Callers add the click actions themselves, which lets one card carry
        // several.
        var card = UiSkin.Rounded(parent, name, Palette.PanelFill.WithAlpha(0.97f), UiSkin.PanelRadius);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 380), offset);
        var button = card.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = card;
            b.DisabledAlpha = 1f; // a locked card stays solid, its text never over the street behind; its lock and video button say why
        });
        var badge = UiSkin.Rounded(card.GameObject, "Badge", Palette.Primary, 60);
        // Lets presses on the badge reach the card beneath it.
        badge.RaycastTarget = false;
        badge.Rect.Place(new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -36), new Vector2(0.5f, 1f));
        UiSkin.IconImage(badge.GameObject, "Icon", icon, Palette.PrimaryText, 64);
        UiSkin.Label(card.GameObject, "Title", title, UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0, -170), new Vector2(0.5f, 1f));
        var body = UiSkin.Label(card.GameObject, "Text", text, UiSkin.SmallSize + 2, color: Palette.TextMuted, alignment: TextAnchor.UpperCenter);
        // Offsets are measured down from the card's top: the badge takes 36 to 156, the title 170
        // to 220 and this text 226 to 296 of 380. The space left at the bottom is where the
        // parking card's video button goes, so a taller text would run into it.
        body.Rect.Place(new Vector2(0.5f, 1f), new Vector2(380, 70), new Vector2(0, -226), new Vector2(0.5f, 1f));
        return button;
    }
}

/// <summary>The strip along the top of the menu screens: back button and title.</summary>
internal static class ScreenHeader
{
    /// <summary>
    /// The back action is required; tapCounted is an optional second handler for the same press.
    /// The mode screen passes its ad counter there, while the level screens leave it null and get
    /// the back action alone.
    /// </summary>
    public static GameObject Build(GameObject canvas, string title, Action back, Action? tapCounted = null)
    {
        var bar = UiSkin.Element(canvas, "Header");
        UiSkin.RectOf(bar).Place(new Vector2(0.5f, 1f), new Vector2(1280, 110), Vector2.Zero, new Vector2(0.5f, 1f));
        var backButton = UiSkin.IconButton(bar, "BackButton", Icon.Back, ButtonStyle.Secondary, back, 80);
        backButton.BackKey = true;
        UiSkin.RectOf(backButton.GameObject).Place(new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(28, 0), new Vector2(0f, 0.5f));
        if (tapCounted is not null)
        {
            backButton.OnClick.Add(tapCounted);
        }
        var text = UiSkin.Label(bar, "Title", title, UiSkin.TitleSize, FontStyleBold: true);
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 80));
        text.ShadowColor = new Color(0.05f, 0.12f, 0.2f, 0.7f);
        text.ShadowOffset = new Vector2(3, -4);
        return bar;
    }
}

/// <summary>The loading panel shown while the next scene is prepared (hidden until needed).</summary>
internal static class LoadingPanel
{
    /// <summary>
    /// Returns the panel's root already switched off. The bar and caption are its children, so
    /// activating that one object shows them all.
    /// </summary>
    public static GameObject Build(GameObject canvas, string caption, float seconds = 1f)
    {
        var dim = UiSkin.Image(canvas, "LoadingPanel", new Color(0.07f, 0.11f, 0.16f, 0.96f));
        var bar = UiSkin.LoadingBar(dim.GameObject, "LoadingBar", new Vector2(520, 24));
        UiSkin.RectOf(bar.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(520, 24), new Vector2(0, -10));
        bar.Root.AddComponent<ImageFillAnimation>(a =>
        {
            a.Target = bar.Fill;
            a.PercentLabel = bar.Percent;
            a.Duration = seconds;
            // The bar runs on real time, so it still fills when the game's time scale is zero.
            a.UseUnscaledTime = true;
        });
        var label = UiSkin.Label(dim.GameObject, "Caption", caption, UiSkin.HeadingSize, FontStyleBold: true);
        label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 60), new Vector2(0, 50));
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }
}

/// <summary>The publisher's other games along the bottom-right corner, each shown only when configured.</summary>
internal static class PromotionRow
{
    public static void Build(GameObject canvas, (string Key, Action Open)[] links)
    {
        var row = UiSkin.Element(canvas, "MoreGames");
        UiSkin.RectOf(row).Place(new Vector2(1f, 0f), new Vector2(400, 90), new Vector2(-24, 24), new Vector2(1f, 0f));
        // Counts visible buttons only, and the row grows leftwards from the right edge. If the
        // second of three links is not configured, the first sits at 0, the hidden one is placed
        // at -92 and the third lands at -92 as well, leaving no gap.
        var shown = 0;
        foreach (var (key, open) in links)
        {
            var b = UiSkin.IconButton(row, key, Icon.MoreGames, ButtonStyle.Secondary, open, 80);
            UiSkin.RectOf(b.GameObject).Place(new Vector2(1f, 0.5f), new Vector2(80, 80), new Vector2(-shown * 92, 0), new Vector2(1f, 0.5f));
            if (StoreLinks.HasPromotion(key))
            {
                shown++;
            }
            else
            {
                // The button is created even without a configured link and then switched off; as
                // shown has not grown, the next button reuses its place.
                b.GameObject.SetActive(false);
            }
        }
    }
}
