/*
 * Builds the showroom from two halves: ShowroomStage sets up the 3D studio with the bus on its
 * turntable, and SelectionBuilder lays the screen over it. The stage comes first, because its
 * turntable, body material and paint textures are wired into the screen. Clicks go to three
 * components: vehicleSelection for coins and moving on, colorSelection1 for the paints, and
 * selcScne for the tap handler that several buttons share. The paint index, 0 to 4, ties swatches,
 * names, textures, ticks and handlers together, so those lists must keep one order.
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
/// The showroom: the bus on a turntable (drag to turn it), the five paints with their tick marks and
/// watch-video unlocks, the fuel-coin balance with its get-more-coins button, and the way on to the mode
/// screen. Fuel coins ("TotalCoins") show with the fuel can; the garage's coins keep the coin.
/// </summary>
internal static class SelectionBuilder
{
    /// <summary>The paints as the swatches show them, index 0 to 4.</summary>
    public static readonly Color[] SwatchColours =
    [
        Color.Hex("#F4F6F8"), Color.Hex("#C8312F"), Color.Hex("#F2B705"), Color.Hex("#3E8E4E"), Color.Hex("#1F3F8F"),
    ];

    /// <summary>
    /// Parallel to SwatchColours: the paint rows read both by the same index, so an entry added or
    /// moved in one must be matched in the other.
    /// </summary>
    public static readonly string[] PaintNames = ["Classic", "City Red", "Yellow", "Green", "Night Blue"];

    public static void Build()
    {
        var stage = ShowroomStage.Build();
        var ui = UiSkin.CreateCanvas("Canvas");
        var controller = new GameObject("ShowroomController");
        // Created before any button, since the handlers below are methods of these instances.
        var carousel = controller.AddComponent<vehicleSelection>();
        var nav = controller.AddComponent<selcScne>();
        carousel.Vehicles = stage.Vehicles;

        // Dragging anywhere over the stage turns the bus.
        var dragZone = UiSkin.Image(ui, "DragZone", Color.Clear);
        // The margin of 380 on the right keeps the zone clear of the paint panel, which takes up
        // 28 + 320 = 348 units there.
        dragZone.Rect.Stretch(0, 170, 380, 120);
        var drag = dragZone.GameObject.AddComponent<EventTrigger>();
        // The event's data is ignored; the turntable is just told that a drag is going on.
        drag.Drag.Add(_ => stage.Turntable.OnDragOver());

        ScreenHeader.Build(ui, "Showroom", carousel.Back, nav.ShowAdOn4Taps);

        // Fuel-coin balance with the get-more-coins button, top right.
        var coinbar = UiSkin.Rounded(ui, "CoinBar", Palette.PanelFill, 30);
        coinbar.Rect.Place(new Vector2(1f, 1f), new Vector2(290, 60), new Vector2(-28, -25), new Vector2(1f, 1f));
        UiSkin.IconImage(coinbar.GameObject, "FuelCoin", Icon.FuelCan, Color.White, 40).Rect.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(14, 0), new Vector2(0f, 0.5f));
        UiSkin.Label(coinbar.GameObject, "Caption", "FUEL\nCOINS", 13, FontStyleBold: true, TextAnchor.MiddleLeft, Palette.TextMuted)
            .Rect.Place(new Vector2(0f, 0.5f), new Vector2(70, 44), new Vector2(60, 0), new Vector2(0f, 0.5f));
        var balance = UiSkin.Label(coinbar.GameObject, "Amount", "0", UiSkin.ButtonTextSize, FontStyleBold: true, TextAnchor.MiddleRight);
        // The right margin of 72 leaves room for the plus button, which is 52 wide and stands 6
        // from the edge.
        balance.Rect.Stretch(120, 0, 72, 0);
        // Ties the label to the stored TotalCoins number, so the "0" above is a starting text and
        // the balance need not be passed in.
        controller.AddComponent<StoredNumberLabel>(l =>
        {
            l.Key = Keys.TotalCoins;
            l.Label = balance;
        });
        var more = UiSkin.Button(coinbar.GameObject, "GetCoinsButton", "+", ButtonStyle.Success, carousel.getmorecoins);
        UiSkin.RectOf(more.GameObject).Place(new Vector2(1f, 0.5f), new Vector2(52, 48), new Vector2(-6, 0), new Vector2(1f, 0.5f));

        // The paint panel on the right.
        var paintPanel = UiSkin.Panel(ui, "PaintPanel", new Vector2(320, 480));
        UiSkin.RectOf(paintPanel).Place(new Vector2(1f, 0.5f), new Vector2(320, 480), new Vector2(-28, 0), new Vector2(1f, 0.5f));
        UiSkin.Label(paintPanel, "Heading", "Paint", UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(280, 50), new Vector2(0, -20), new Vector2(0.5f, 1f));
        var paints = paintPanel.AddComponent<colorSelection1>();
        // The very material on the stage's bus, so a paint chosen in this panel shows on the
        // turntable.
        paints.mat = [stage.BodyMaterial];
        paints.texVehicle = stage.Paints;
        // Five ticks but four video buttons: paint 0 has no lock, so paint k keeps its button at
        // index k - 1.
        var ticks = new GameObject?[5];
        var videos = new GameObject?[4];
        // Matched to the rows by position, not by name: row 1, "City Red", runs colgren, and row
        // 3, "Green", runs colyellow. Sorting this list by the method names would change which row
        // runs what.
        Action[] oneHot = [paints.colRed, paints.colgren, paints.colpurpal, paints.colyellow, paints.colblue];
        for (var k = 0; k < 5; k++)
        {
            // A for loop has a single k that its lambdas would share, and by the time of a click
            // it would be 5. The copy gives each row its own number.
            var paint = k;
            var row = UiSkin.Button(paintPanel, "Paint" + k.ToString(CultureInfo.InvariantCulture), string.Empty, ButtonStyle.Secondary, () => paints.SelectColor(paint));
            // Rows are 68 high and 76 apart, a gap of 8. The last one (k = 4) starts 84 + 304 =
            // 388 below the top and ends at 456, inside the panel's 480.
            UiSkin.RectOf(row.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(280, 68), new Vector2(0, -84 - k * 76), new Vector2(0.5f, 1f));
            // These handlers join the SelectColor call given to the button above, so one click on
            // a row sets off three calls.
            row.OnClick.Add(oneHot[k]);
            row.OnClick.Add(nav.ShowAdOn4Taps);
            var swatch = UiSkin.Rounded(row.GameObject, "Swatch", SwatchColours[k], 22);
            swatch.RaycastTarget = false;
            swatch.Rect.Place(new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(14, 0), new Vector2(0f, 0.5f));
            // Paint 0 is more than a single colour, so its swatch gets a blue band across the
            // near-white.
            if (k == 0)
            {
                var band = UiSkin.Image(swatch.GameObject, "Band", Color.Hex("#1F6FB8"));
                band.RaycastTarget = false;
                band.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 8), new Vector2(0, -4));
            }
            UiSkin.Label(row.GameObject, "Name", PaintNames[k], UiSkin.SmallSize + 2, FontStyleBold: true, TextAnchor.MiddleLeft).Rect.Stretch(70, 0, 50, 0);
            var tick = UiSkin.IconImage(row.GameObject, "Tick", Icon.Tick, Palette.Success, 34);
            tick.Rect.Place(new Vector2(1f, 0.5f), new Vector2(34, 34), new Vector2(-14, 0), new Vector2(1f, 0.5f));
            // Paint 0 is the one ticked when the screen is built; the ticks go to colorSelection1
            // below, whatever paint is stored.
            tick.GameObject.SetActive(k == 0);
            ticks[k] = tick.GameObject;
            if (k > 0)
            {
                // A locked paint carries a watch-video button over its tick place.
                var video = UiSkin.IconButton(row.GameObject, "VideoButton", Icon.Video, ButtonStyle.Success, () => paints.ShowRewardedVideo(paint), 56);
                // At 72 wide and 7 from the edge it covers the 34-wide tick, which is 14 from the
                // edge.
                UiSkin.RectOf(video.GameObject).Place(new Vector2(1f, 0.5f), new Vector2(72, 54), new Vector2(-7, 0), new Vector2(1f, 0.5f));
                videos[k - 1] = video.GameObject;
            }
        }
        paints.Ticks = ticks;
        paints.VideoBtns = videos;

        var select = UiSkin.LabelledIconButton(ui, "SelectButton", "Drive", Icon.Play, ButtonStyle.Primary, carousel.Select, 280);
        // The shift of 170 to the left centres the button roughly in the space beside the paint
        // panel; the drag hint uses the same shift.
        UiSkin.RectOf(select.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(280, 80), new Vector2(-170, 34), new Vector2(0.5f, 0f));
        select.OnClick.Add(nav.ShowAdOn4Taps);

        // The carousel's arrows only matter when there is more than one vehicle on show.
        if (stage.Vehicles.Length > 1)
        {
            var prev = UiSkin.IconButton(ui, "PreviousButton", Icon.ArrowLeft, ButtonStyle.Secondary, carousel.Previous, 80);
            UiSkin.RectOf(prev.GameObject).Place(new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(30, 0), new Vector2(0f, 0.5f));
            var next = UiSkin.IconButton(ui, "NextButton", Icon.ArrowRight, ButtonStyle.Secondary, carousel.next, 80);
            UiSkin.RectOf(next.GameObject).Place(new Vector2(1f, 0.5f), new Vector2(80, 80), new Vector2(-380, 0), new Vector2(1f, 0.5f));
        }

        var hint = UiSkin.Rounded(ui, "DragHint", new Color(0, 0, 0, 0.45f), 18);
        hint.RaycastTarget = false;
        hint.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360, 40), new Vector2(-170, -120), new Vector2(0.5f, 1f));
        UiSkin.Label(hint.GameObject, "Label", "Drag the bus to turn it", UiSkin.SmallSize);
        // The carousel holds the hint as Canvas1, although it is a panel and not a canvas of its
        // own.
        carousel.Canvas1 = hint.GameObject;

        // Two objects come back: contents go on the panel, while the outer object is the one to
        // show or hide.
        var (noCoins, noCoinsPanel) = UiSkin.Dialog(ui, "InsufficientDialog", new Vector2(560, 320));
        UiSkin.Label(noCoinsPanel, "Heading", "Not enough fuel coins", UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(500, 60), new Vector2(0, -30), new Vector2(0.5f, 1f));
        UiSkin.Label(noCoinsPanel, "Body", "Fuel is paid for in fuel coins. Take 100 fuel coins now?", UiSkin.BodySize, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 60), new Vector2(0, 10));
        // The same handler as the plus button in the coin bar. With Close it forms a pair at +110
        // and -110, each 200 wide, so 20 units lie between them.
        var take = UiSkin.LabelledIconButton(noCoinsPanel, "GetCoinsButton", "+100", Icon.FuelCan, ButtonStyle.Primary, carousel.getmorecoins, 200);
        UiSkin.RectOf(take.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(110, 34), new Vector2(0.5f, 0f));
        var close = UiSkin.Button(noCoinsPanel, "CloseButton", "Close", ButtonStyle.Secondary, carousel.close);
        close.BackKey = true;
        UiSkin.RectOf(close.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(-110, 34), new Vector2(0.5f, 0f));
        // Built hidden; the carousel gets the reference next, so it can bring the dialog up.
        noCoins.SetActive(false);
        carousel.insufficientDia = noCoins;

        carousel.loading = LoadingPanel.Build(ui, "Loading…");
    }
}

/// <summary>The showroom's 3D stage: the bus on its turntable in a bright studio, the camera and the sun.</summary>
internal static class ShowroomStage
{
    public sealed record Result(GameObject?[] Vehicles, rotObject Turntable, Material BodyMaterial, Texture2D?[] Paints);

    /// <summary>
    /// The bus is made as a child of the turntable, so turning the table turns the bus while the
    /// floor and camera stay put.
    /// </summary>
    public static Result Build()
    {
        var world = new GameObject("Studio");
        Stages.Merged(world, "Floor", Stages.Plain, b =>
        {
            // The colour applies to the shapes added after it, so it has to be set before each
            // cylinder.
            b.Color = Color.Hex("#C9D3DC");
            b.AddCylinder(new Vector3(0, -0.05f, 0), 60f, 0.1f, 64);
            b.Color = Color.Hex("#B7C3CE");
            // Raised 0.01 above the wide floor disc, so that the two surfaces do not coincide and
            // flicker.
            b.AddCylinder(new Vector3(0, -0.04f, 0), 14f, 0.1f, 64);
            Stages.Platform(b, Vector3.Zero, 8.2f, 0.3f);
        });
        var table = new GameObject("Turntable", world.Transform);
        // The height matches the 0.3 given to the platform above, so the bus stands on top of it.
        table.Transform.Position = new Vector3(0, 0.3f, 0);
        table.Transform.Rotation = MathUtil.FromEuler(0, 215, 0);
        var turn = table.AddComponent<rotObject>();
        var bus = new GameObject("Bus", table.Transform);
        // Starts in the stored paint, and the body material is kept so that the paint panel can
        // retexture it.
        var (_, body) = Stages.PlayerBus(bus, BusKind.City, Prefs.GetInt(Keys.BusColor));
        var paints = new Texture2D?[BusPaints.Count];
        for (var k = 0; k < paints.Length; k++)
        {
            paints[k] = BusPaints.Texture(k);
        }
        Stages.CameraAt(world, "MainCamera", new Vector3(5f, 5.5f, -23f), new Vector3(4.5f, 1.0f, 0), 42f);
        Stages.Sun(world, 35);
        return new Result([bus], turn, body, paints);
    }
}
