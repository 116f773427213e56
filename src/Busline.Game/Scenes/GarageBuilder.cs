/*
 * Builds the bus store: a 3D row of five buses and, over it, the buttons, labels and panels that
 * drive the garage component. GarageStage.Build makes the buses, the first camera and eight
 * inactive camera moves; GarageBuilder.Build then hands these to the store along with its coin
 * label, lock buttons, panels and loading screen. The buttons hold no logic of their own and only
 * send a command string to StoreFunction. Bus n has the same index in the names, the kinds, the
 * bays and the lock buttons, so these lists must keep the same order and length.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Garage;
using Busline.Game.Menus;

namespace Busline.Game.Scenes;

/// <summary>
/// The garage store: five buses in a row of display bays, the camera moves between them, the coin
/// balance, the arrows, a buy button with its price for each bus still for sale, select and back, and
/// the store's panels.
/// </summary>
internal static class GarageBuilder
{
    /// <summary>
    /// Shown by index for the bus on display, so the order must match GarageStage.Kinds: index 1
    /// names the articulated bus and index 4 the school bus.
    /// </summary>
    public static readonly string[] BusNames = ["City Classic", "Metro Link", "Coach Liner", "Double Decker", "School Bus"];

    public static void Build()
    {
        // The stage comes first because the store needs its camera and transitions.
        var stage = GarageStage.Build();
        var ui = UiSkin.CreateCanvas("Canvas");
        var controller = new GameObject("StoreController");
        var store = controller.AddComponent<garage>();
        store.cameras = stage.Transitions;
        store.MainCam = stage.MainCam;

        // Commands reach the store as plain strings with mixed case ("back" and "select", but
        // "Left" and "Right"), so a changed spelling here needs the same change in StoreFunction.
        ScreenHeader.Build(ui, "Garage", () => store.StoreFunction("back"));

        // Coin balance, top right.
        var coinbar = UiSkin.Rounded(ui, "CoinBar", Palette.PanelFill, 30);
        coinbar.Rect.Place(new Vector2(1f, 1f), new Vector2(230, 60), new Vector2(-28, -25), new Vector2(1f, 1f));
        UiSkin.IconImage(coinbar.GameObject, "Coin", Icon.Coin, Color.White, 40).Rect.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(14, 0), new Vector2(0f, 0.5f));
        var coins = UiSkin.Label(coinbar.GameObject, "Amount", "0", UiSkin.ButtonTextSize, FontStyleBold: true, TextAnchor.MiddleRight);
        coins.Rect.Stretch(60, 0, 20, 0);
        store.coinbar = coinbar.GameObject;
        store.TotalCoins = coins;

        // Arrows either side.
        var left = UiSkin.IconButton(ui, "LeftButton", Icon.ArrowLeft, ButtonStyle.Secondary, () => store.StoreFunction("Left"), 88);
        UiSkin.RectOf(left.GameObject).Place(new Vector2(0f, 0.5f), new Vector2(88, 88), new Vector2(40, 0), new Vector2(0f, 0.5f));
        var right = UiSkin.IconButton(ui, "RightButton", Icon.ArrowRight, ButtonStyle.Secondary, () => store.StoreFunction("Right"), 88);
        UiSkin.RectOf(right.GameObject).Place(new Vector2(1f, 0.5f), new Vector2(88, 88), new Vector2(-40, 0), new Vector2(1f, 0.5f));

        // The name plate of the bus on display and the action buttons below it.
        var plate = UiSkin.Element(ui, "Plate");
        UiSkin.RectOf(plate).Place(new Vector2(0.5f, 0f), new Vector2(700, 210), new Vector2(0, 20), new Vector2(0.5f, 0f));
        var name = UiSkin.Label(plate, "BusName", BusNames[0], UiSkin.HeadingSize, FontStyleBold: true);
        name.Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 50), Vector2.Zero, new Vector2(0.5f, 1f));
        name.ShadowColor = new Color(0, 0, 0, 0.6f);
        controller.AddComponent<GarageNamePlate>(p =>
        {
            p.Store = store;
            p.Label = name;
            p.Names = BusNames;
        });

        var owned = UiSkin.Rounded(plate, "Owned", Palette.Success, 14);
        owned.Rect.Place(new Vector2(0.5f, 0f), new Vector2(200, 44), new Vector2(-150, 50), new Vector2(0.5f, 0f));
        UiSkin.Label(owned.GameObject, "Label", "OWNED", UiSkin.SmallSize + 2, FontStyleBold: true);
        // Slot 0 holds the OWNED badge and slots 1 to 4 the buy button of the bus with that index.
        // Bus 0 thus has no buy button.
        var locks = new GameObject?[5];
        locks[0] = owned.GameObject;
        for (var n = 1; n <= 4; n++)
        {
            // Declared inside the loop so that each button's handler captures its own string.
            // Building the string from n within the handler would make all four send "Lock5", the
            // value n has after the loop.
            var command = "Lock" + n.ToString(CultureInfo.InvariantCulture);
            var buy = UiSkin.LabelledIconButton(plate, "Buy" + n.ToString(CultureInfo.InvariantCulture),
                garage.Prices[n].ToString("N0", CultureInfo.InvariantCulture), Icon.Coin, ButtonStyle.Primary, () => store.StoreFunction(command), 240);
            // The four buy buttons share one place, which also overlaps the OWNED badge, so just
            // one of the five should be visible at a time.
            UiSkin.RectOf(buy.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(-150, 40), new Vector2(0.5f, 0f));
            // Starts hidden, while the badge stays visible, which suits the first view on bus 0.
            buy.GameObject.SetActive(false);
            locks[n] = buy.GameObject;
        }
        store.LockBtns = locks;
        var select = UiSkin.LabelledIconButton(plate, "SelectButton", "Select", Icon.Tick, ButtonStyle.Success, () => store.StoreFunction("select"), 240);
        UiSkin.RectOf(select.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(150, 40), new Vector2(0.5f, 0f));

        // Panels: 0 a note after a purchase, 2 purchase completed, 3 not enough coins, 4 after select.
        var panels = new GameObject?[5];
        var toast = UiSkin.Rounded(ui, "NewBusNote", Palette.Success, 14);
        toast.Rect.Place(new Vector2(0.5f, 1f), new Vector2(460, 56), new Vector2(0, -130), new Vector2(0.5f, 1f));
        UiSkin.Label(toast.GameObject, "Label", "The bus is in your garage", UiSkin.BodySize, FontStyleBold: true);
        // The note has no button and relies on this to go away after 2.5 seconds; the dialogs in
        // slots 2 and 3 wait for a press.
        toast.GameObject.AddComponent<AutoHide>(h => h.Seconds = 2.5f);
        toast.GameObject.SetActive(false);
        panels[0] = toast.GameObject;
        panels[2] = MessageDialog(ui, "PurchaseDialog", "Purchase complete", "Enjoy your new bus!", "OK", () => store.StoreFunction("purchaseOK"), Icon.Tick);
        panels[3] = MessageDialog(ui, "NoCoinsDialog", "Not enough coins", "This bus costs more coins than you have.", "Close", () => store.StoreFunction("failpurchaseclose"), Icon.Coin);
        var (preparing, prepPanel) = UiSkin.Dialog(ui, "PreparingPanel", new Vector2(520, 200));
        UiSkin.Label(prepPanel, "Label", "Preparing your bus…", UiSkin.HeadingSize, FontStyleBold: true);
        preparing.SetActive(false);
        panels[4] = preparing;
        store.Panels = panels;

        var loading = LoadingPanel.Build(ui, "Off to the showroom…", seconds: 8f);
        // Switches the fill bar to scaled time, so it follows the game's time scale. The search
        // includes inactive children so that the bar is found even while the panel is hidden.
        loading.GetComponentInChildren<ImageFillAnimation>(includeInactive: true)!.UseUnscaledTime = false;
        // Names the scene that follows the garage, the selection screen.
        loading.AddComponent<Loading>(l => l.SceneName = SceneNames.Selection);
        store.loadingpanel = loading;
    }

    /// <summary>
    /// Builds a hidden dialog with an icon, a heading, a line of text and one button, and returns
    /// its root, the object to activate for showing it. The handler passed in has to close the
    /// dialog, as nothing here does so on a press.
    /// </summary>
    private static GameObject MessageDialog(GameObject canvas, string name, string heading, string body, string button, Action onClick, Icon icon)
    {
        var (root, panel) = UiSkin.Dialog(canvas, name, new Vector2(560, 330));
        UiSkin.IconImage(panel, "Icon", icon, icon == Icon.Coin ? Color.White : Palette.Success, 64)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(64, 64), new Vector2(0, -24), new Vector2(0.5f, 1f));
        UiSkin.Label(panel, "Heading", heading, UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(500, 50), new Vector2(0, -96), new Vector2(0.5f, 1f));
        UiSkin.Label(panel, "Body", body, UiSkin.BodySize, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 60), new Vector2(0, -20));
        var b = UiSkin.Button(panel, "Button", button, ButtonStyle.Primary, onClick);
        b.BackKey = true; // the only way out of the message
        UiSkin.RectOf(b.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(220, UiSkin.ButtonHeight), new Vector2(0, 28), new Vector2(0.5f, 0f));
        root.SetActive(false);
        return root;
    }
}

/// <summary>
/// The garage's 3D stage: five buses on display bays in a row, the first view, and the eight moves
/// between neighbouring bays (0–3 to the right from bus 0–3, 4–7 to the left from bus 4–1).
/// </summary>
internal static class GarageStage
{
    /// <summary>
    /// Distance between neighbouring bays along x. The floor, the wall and the camera positions are
    /// derived from it, so it can change in this one place.
    /// </summary>
    public const float Spacing = 34f;

    /// <summary>
    /// The bus model in each bay, from left to right. Its length also sets the number of platforms,
    /// but the eight camera moves and the floor's centre at bay 2 are fixed for five buses.
    /// </summary>
    public static readonly BusKind[] Kinds = [BusKind.City, BusKind.Articulated, BusKind.Coach, BusKind.DoubleDecker, BusKind.School];

    public sealed record Result(GameObject MainCam, GameObject?[] Transitions);

    private static Vector3 Bay(int n) => new(n * Spacing, 0, 0);

    /// <summary>
    /// The offset from the bay is the same for every bus, as is that of TargetOf, so the camera
    /// keeps its angle and only slides sideways. For bus 1 the view is at x = 34 - 6.5 = 27.5.
    /// </summary>
    private static Vector3 ViewOf(int n) => Bay(n) + new Vector3(-6.5f, 4.0f, -16f);

    private static Vector3 TargetOf(int n) => Bay(n) + new Vector3(0, 0.4f, 0);

    public static Result Build()
    {
        var world = new GameObject("Showfloor");
        Stages.Merged(world, "Floor", Stages.Plain, b =>
        {
            b.Color = Color.Hex("#AEB8C2");
            // Floor and back wall reach well past the last bays: the views look out sideways to the right.
            b.AddBox(new Vector3(2 * Spacing, -0.1f, 10), new Vector3(8 * Spacing, 0.2f, 80));
            b.Color = Color.Hex("#9AA5B0");
            for (var n = 0; n < Kinds.Length; n++)
            {
                Stages.Platform(b, Bay(n), 11f, 0.3f);
            }
            // The back wall with a band of the skin's yellow.
            b.Color = Color.Hex("#F4F1EA");
            b.AddBox(new Vector3(2 * Spacing, 8, 16), new Vector3(8 * Spacing, 16, 0.5f));
            b.Color = Palette.Primary;
            // The band's front face is at z = 15.6 and the wall's at 15.75, so it stands slightly
            // proud and the two surfaces do not flicker through each other.
            b.AddBox(new Vector3(2 * Spacing, 8.5f, 15.7f), new Vector3(8 * Spacing, 0.8f, 0.2f));
        });
        for (var n = 0; n < Kinds.Length; n++)
        {
            var holder = new GameObject("Bus" + n.ToString(CultureInfo.InvariantCulture), world.Transform);
            // Raised by 0.3, the same value passed to Platform above, so that the bus stands on
            // its platform and not in it.
            holder.Transform.Position = Bay(n) + new Vector3(0, 0.3f, 0);
            holder.Transform.Rotation = MathUtil.FromEuler(0, 235, 0);
            BusModel.Build(holder, Kinds[n], BusModel.DefaultPaint(Kinds[n]));
        }
        Stages.Sun(world, 30);

        var main = Stages.CameraAt(world, "MainCam", ViewOf(0), TargetOf(0), 40f);
        var transitions = new GameObject?[8];
        for (var k = 0; k < 8; k++)
        {
            // 0–3: from bus k to k + 1; 4–7: from bus 8 − k to 7 − k.
            var (from, to) = k < 4 ? (k, k + 1) : (8 - k, 7 - k);
            // Each move has a camera of its own, placed at its starting view so that its first
            // frame matches the view it takes over from.
            var view = Stages.CameraAt(world, "CameraMove" + k.ToString(CultureInfo.InvariantCulture), ViewOf(from), TargetOf(from), 40f);
            view.AddComponent<CameraMove>(m =>
            {
                m.FromPosition = ViewOf(from);
                m.FromTarget = TargetOf(from);
                m.ToPosition = ViewOf(to);
                m.ToTarget = TargetOf(to);
            });
            // Inactive until the store picks a move; otherwise eight more cameras would be live
            // beside the main one.
            view.SetActive(false);
            transitions[k] = view;
        }
        return new Result(main, transitions);
    }
}
