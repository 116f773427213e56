/*
 * Builds the main menu's interface and the street scene that the menu screens share as a backdrop.
 * MainMenuBuilder.Build creates the maincontroller component first, since the buttons take its
 * methods as click handlers, and gives it the finished panels and sound buttons at the end. The
 * two dialogs are built in full and then hidden, leaving the home panel showing.
 * MenuBackdrop.Build needs nothing from the menu: it draws a street from fixed numbers and seeded
 * random ones, then adds the bus, camera and sun.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Menus;

namespace Busline.Game.Scenes;

/// <summary>
/// The main menu: the title, the big play button, the round buttons for settings, rating, privacy,
/// more games and exit, the garage and controls buttons, the cross-promotion row, and the two dialogs.
/// </summary>
internal static class MainMenuBuilder
{
    public static void Build()
    {
        MenuBackdrop.Build();
        var ui = UiSkin.CreateCanvas("Canvas");
        var controller = new GameObject("MenuController");
        // Added before any button exists because the handlers below are methods of this instance.
        // Its panel fields are still unset at this point and are filled in at the end of the
        // method.
        var menu = controller.AddComponent<maincontroller>();
        controller.AddComponent<GameAdsLinks>();

        // Home panel.
        var home = UiSkin.Element(ui, "HomePannel");
        UiSkin.RectOf(home).Stretch();
        TitleBlock.Build(home);

        var play = UiSkin.LabelledIconButton(home, "PlayButton", "PLAY", Icon.Play, ButtonStyle.Primary, menu.play, 320);
        UiSkin.RectOf(play.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(320, 84), new Vector2(0, 150), new Vector2(0.5f, 0f));
        // A second handler on the same click, so one press both plays and counts towards the ad.
        // The other home panel buttons below do the same, except the promotion column.
        play.OnClick.Add(menu.ShowAdOn4Taps);
        play.GameObject.GetComponentInChildren<Text>()!.FontSize = 36;

        var garage = UiSkin.LabelledIconButton(home, "GarageButton", "Garage", Icon.Garage, ButtonStyle.Secondary, menu.garage, 240);
        UiSkin.RectOf(garage.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(-290, 160), new Vector2(0.5f, 0f));
        garage.OnClick.Add(menu.ShowAdOn4Taps);
        var controls = UiSkin.LabelledIconButton(home, "ControlsButton", "Controls", Icon.Gamepad, ButtonStyle.Secondary, menu.controls, 240);
        UiSkin.RectOf(controls.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(290, 160), new Vector2(0.5f, 0f));
        controls.OnClick.Add(menu.ShowAdOn4Taps);

        // The row of round buttons along the bottom.
        var row = UiSkin.Element(home, "Row");
        UiSkin.RectOf(row).Place(new Vector2(0.5f, 0f), new Vector2(560, 88), new Vector2(0, 40), new Vector2(0.5f, 0f));
        (string Name, Icon Icon, Action Click, ButtonStyle Style)[] round =
        [
            ("SettingsButton", Icon.Settings, menu.settings, ButtonStyle.Secondary),
            ("RateButton", Icon.Star, menu.rate, ButtonStyle.Secondary),
            ("PrivacyButton", Icon.Info, menu.privacy, ButtonStyle.Secondary),
            ("MoreGamesButton", Icon.MoreGames, menu.moreApp, ButtonStyle.Secondary),
            ("ExitButton", Icon.Exit, menu.exit, ButtonStyle.Danger),
        ];
        for (var i = 0; i < round.Length; i++)
        {
            var b = UiSkin.IconButton(row, round[i].Name, round[i].Icon, round[i].Style, round[i].Click, 80);
            // Index 2 is the middle of the five buttons, so they sit at -224, -112, 0, 112 and
            // 224. Adding or removing an entry means changing the 2 to keep the row centred.
            UiSkin.RectOf(b.GameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2((i - 2) * 112, 0));
            b.OnClick.Add(menu.ShowAdOn4Taps);
            b.BackKey = round[i].Name == "ExitButton"; // Escape on the menu asks whether to leave
        }
        // With no publisher page the button has nothing to open, so it is hidden. Its place in the
        // row stays empty, because the positions were fixed in the loop above. The lookup goes by
        // the name given in the table, and a renamed entry would make Find miss it.
        if (GameConfig.Current.Links.PublisherPage.Length == 0)
        {
            row.Transform.Find("MoreGamesButton")!.GameObject.SetActive(false);
        }

        CrossPromotion(home, menu);

        // Settings dialog.
        var (settings, settingsPanel) = UiSkin.Dialog(ui, "SettingsDialog", new Vector2(560, 360));
        UiSkin.Label(settingsPanel, "Heading", "Settings", UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(500, 60), new Vector2(0, -30), new Vector2(0.5f, 1f));
        UiSkin.Label(settingsPanel, "SoundLabel", "Sound", UiSkin.BodySize, FontStyleBold: true, TextAnchor.MiddleLeft)
            .Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 64), new Vector2(-120, 10));
        // The caption tells the present state while the click does the opposite: the button
        // reading "On" turns the sound off. It shares its place with the next button, so just one
        // of the pair should be active at a time.
        var off = UiSkin.LabelledIconButton(settingsPanel, "MusicOff", "On", Icon.SoundOn, ButtonStyle.Success, menu.musicOfff, 200);
        UiSkin.RectOf(off.GameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(110, 10));
        var on = UiSkin.LabelledIconButton(settingsPanel, "MusicOn", "Off", Icon.SoundOff, ButtonStyle.Secondary, menu.musicOnn, 200);
        UiSkin.RectOf(on.GameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(110, 10));
        // Starts the pair in the sound-on state. Both buttons are handed to the controller below,
        // which needs them to swap the two.
        on.GameObject.SetActive(false);
        var close = UiSkin.Button(settingsPanel, "CloseButton", "Close", ButtonStyle.Primary, menu.settingclose);
        close.BackKey = true;
        UiSkin.RectOf(close.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(0, 36), new Vector2(0.5f, 0f));
        AdSlots.BottomBanner(settings);
        // Hidden only once its contents are in place; the controller gets the reference through
        // settingDia.
        settings.SetActive(false);

        // Exit dialog.
        var (exit, exitPanel) = UiSkin.Dialog(ui, "ExitDialog", new Vector2(560, 320));
        UiSkin.Label(exitPanel, "Heading", "Leave Busline?", UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(500, 60), new Vector2(0, -34), new Vector2(0.5f, 1f));
        UiSkin.Label(exitPanel, "Body", "Your progress is saved.", UiSkin.BodySize, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 40), new Vector2(0, 20));
        var yes = UiSkin.Button(exitPanel, "YesButton", "Yes", ButtonStyle.Danger, menu.yes);
        UiSkin.RectOf(yes.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(-115, 40), new Vector2(0.5f, 0f));
        var no = UiSkin.Button(exitPanel, "NoButton", "No", ButtonStyle.Secondary, menu.no);
        // The back key is tied to the answer that cancels, not to the one that leaves.
        no.BackKey = true;
        UiSkin.RectOf(no.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(115, 40), new Vector2(0.5f, 0f));
        AdSlots.BottomBanner(exit);
        exit.SetActive(false);

        // Hands over the finished objects. The controller's handlers can be bound earlier, but its
        // fields have to be set before a click can use them.
        menu.HomePannel = home;
        menu.settingDia = settings;
        menu.exitDia = exit;
        menu.musicoff = off.GameObject;
        menu.musicon = on.GameObject;
    }

    /// <summary>The publisher's other games, each shown only when its address is configured.</summary>
    private static void CrossPromotion(GameObject home, maincontroller menu)
    {
        var column = UiSkin.Element(home, "MoreGames");
        UiSkin.RectOf(column).Place(new Vector2(1f, 0.5f), new Vector2(96, 480), new Vector2(-24, 40), new Vector2(1f, 0.5f));
        (string Key, Action Open)[] links =
        [
            (nameof(maincontroller.miniPub), menu.miniPub),
            (nameof(maincontroller.truckGame), menu.truckGame),
            (nameof(maincontroller.carGame), menu.carGame),
            (nameof(maincontroller.armyGame), menu.armyGame),
            (nameof(maincontroller.busAGame), menu.busAGame),
            (nameof(maincontroller.truckParking), menu.truckParking),
        ];
        // Counts only the buttons that stay visible, so the column closes up around hidden ones.
        // If the first and third links are configured, the first sits at 0, the hidden second is
        // placed at -92, and the third takes that same place at -92.
        var shown = 0;
        foreach (var (key, open) in links)
        {
            // The key serves both as the object's name and as the lookup key for the promotion,
            // and it comes from nameof, so renaming the controller method changes both.
            var b = UiSkin.IconButton(column, key, Icon.MoreGames, ButtonStyle.Secondary, open, 80);
            UiSkin.RectOf(b.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(80, 80), new Vector2(0, -shown * 92), new Vector2(0.5f, 1f));
            if (StoreLinks.HasPromotion(key))
            {
                shown++;
            }
            else
            {
                b.GameObject.SetActive(false);
            }
        }
    }
}

/// <summary>Behind the menus: a sunny street with the bus at the kerb.</summary>
internal static class MenuBackdrop
{
    public static void Build()
    {
        var world = new GameObject("Street");
        Stages.Merged(world, "Ground", Stages.Plain, b =>
        {
            b.Color = Palette.Grass;
            // A box is given by its centre and full size, and a colour applies to the boxes added
            // after it. The heights are stacked on purpose: the asphalt's top is at 0.05, and the
            // lane paint spans 0.05 to 0.07, so it shows above the road.
            b.AddBox(new Vector3(0, -0.2f, 60), new Vector3(600, 0.2f, 400));
            b.Color = Palette.Asphalt;
            b.AddBox(new Vector3(0, 0.0f, 0), new Vector3(400, 0.1f, 14));
            b.Color = Palette.LanePaint;
            // Dashes 4.5 long start every 9 units, which leaves gaps of 4.5 between them.
            for (var x = -200f; x < 200; x += 9)
            {
                b.AddBox(new Vector3(x, 0.06f, 0), new Vector3(4.5f, 0.02f, 0.15f));
            }
            // The edge lines lie at 6.6 either side, just inside the road's edge at 7; the kerbs
            // and then the pavements follow outwards.
            b.AddBox(new Vector3(0, 0.06f, 6.6f), new Vector3(400, 0.02f, 0.15f));
            b.AddBox(new Vector3(0, 0.06f, -6.6f), new Vector3(400, 0.02f, 0.15f));
            b.Color = Palette.Kerb;
            b.AddBox(new Vector3(0, 0.08f, 7.1f), new Vector3(400, 0.16f, 0.3f));
            b.AddBox(new Vector3(0, 0.08f, -7.1f), new Vector3(400, 0.16f, 0.3f));
            b.Color = Palette.Pavement;
            b.AddBox(new Vector3(0, 0.07f, 10.2f), new Vector3(400, 0.14f, 6f));
            b.AddBox(new Vector3(0, 0.07f, -10.2f), new Vector3(400, 0.14f, 6f));
            // The fixed seed gives the same trees on each build. Gaps run from 22 to 33, as the
            // upper bound of Next is not included.
            var rng = new Random(11);
            for (var x = -120f; x < 140; x += rng.Next(22, 34))
            {
                // 0.14 is the top of the pavement, so the trunks stand on it.
                Stages.Tree(b, new Vector3(x, 0.14f, 11.5f), 0.9f + (float)rng.NextDouble() * 0.3f);
            }
        });
        Stages.Merged(world, "Buildings", Stages.Facade, b =>
        {
            var rng = new Random(5);
            // The step is in the body because it depends on the building just placed: its width
            // plus a gap of 2 to 5. Next's upper bound is left out, so there are 1 to 3 modules
            // and 1 or 2 storeys. An extra random draw in this loop would change the whole row
            // after it, but not the trees, which have their own generator.
            for (var x = -150f; x < 170;)
            {
                var modules = rng.Next(1, 4);
                var storeys = rng.Next(1, 3);
                b.Color = Palette.Facades[rng.Next(Palette.Facades.Length)];
                Stages.Building(b, new Vector3(x, 0, 14f), modules, storeys);
                x += modules * Stages.ModuleWidth + rng.Next(2, 6);
            }
        });
        var bus = new GameObject("Bus", world.Transform);
        // 0.05 is the top of the asphalt, so the bus rests on the road, and the quarter turn sets
        // it along the street, which runs along x.
        bus.Transform.Position = new Vector3(4, 0.05f, 4.2f);
        bus.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // The colour is read from the saved preference, so the bus in the backdrop follows the
        // player's choice.
        Stages.PlayerBus(bus, BusKind.City, Prefs.GetInt(Keys.BusColor));
        Stages.CameraAt(world, "MainCamera", new Vector3(-15, 3.6f, -15f), new Vector3(1, 2.3f, 6f), 45f);
        Stages.Sun(world, 30);
    }
}
