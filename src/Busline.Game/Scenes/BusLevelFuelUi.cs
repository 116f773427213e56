using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Garage;

namespace Busline.Game.Scenes;

/// <summary>
/// The bus level's fuel: the tank (<see cref="OilTankScript"/>) on its own object, the gauge top-left with
/// the fuel-stop button, the low-fuel warning, the empty-tank panel with its three ways on, the buy-fuel
/// dialog with its amount slider and price, the fuel-coin notice, the no-internet notice, the fuel stop and
/// the out-of-fuel failed dialog, and the empty-tank stand-ins of the pedals. Fuel coins ("TotalCoins")
/// always show with the fuel can, never with the garage's coin.
/// </summary>
internal static class BusLevelFuelUi
{
    /// <summary>What the amount slider offers: 100 up to a full tank, in steps of 100, starting at 1,000.</summary>
    public const float AmountStep = 100, AmountDefault = 1000;

    private static readonly Color FuelInk = Color.Hex("#FF9A6B");

    public static OilTankScript Build(BusLevelScreen screen, GameControl control)
    {
        var go = new GameObject("OilTank");
        var tank = go.AddComponent<OilTankScript>();
        tank.m_MyAudioSource = go.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundBank.Click;
            s.PlayOnAwake = false;
        });

        var ui = screen.Canvas;
        var hud = ui.Transform.Find("Hud")?.GameObject ?? ui;
        Gauge(hud, tank);
        tank.waring = Warning(hud, tank);
        EmptyPedals(tank, screen.Controls);

        tank.waringLst = EmptyTankPanel(ui, tank);
        tank.filDai = FuelStop(ui, tank);
        tank.oilDia = BuyDialog(ui, tank);
        tank.oilWar = CoinsNotice(ui, tank);
        tank.inter = NoInternet(ui, tank);
        tank.failDial = FailedDialog(ui, control);

        // The fuel dialogs sit under the pause, complete and fail panels and the loading overlays: a tank
        // that runs dry while one of those is up waits behind it.
        // They open over one another (the buy dialog over the empty-tank panel, the notices over the buy
        // dialog), so each panel is solid: the one below never shows through the one on top.
        foreach (var dialog in new[] { tank.waringLst, tank.filDai, tank.oilDia, tank.oilWar, tank.inter, tank.failDial })
        {
            dialog!.Transform.SetSiblingIndex(screen.PauseDialog.Transform.GetSiblingIndex());
            BusLevelUi.Solid(dialog);
        }
        return tank;
    }

    /// <summary>Top-left: the fuel can, the tank bar from E to F, and the button to the fuel stop.</summary>
    private static void Gauge(GameObject hud, OilTankScript tank)
    {
        var panel = UiSkin.Rounded(hud, "FuelGauge", Palette.PanelFill, 20);
        panel.Rect.Place(new Vector2(0f, 1f), new Vector2(300, 72), new Vector2(24, -24), new Vector2(0f, 1f));
        panel.RaycastTarget = false;
        UiSkin.IconImage(panel.GameObject, "Icon", Icon.FuelCan, Color.White, 50)
            .Rect.Place(new Vector2(0f, 0.5f), new Vector2(50, 50), new Vector2(12, 0), new Vector2(0f, 0.5f));

        var (slider, fill) = Bar(panel.GameObject, "OilTankSlider", new Vector2(200, 22), handle: false);
        UiSkin.RectOf(slider.GameObject).Place(new Vector2(0f, 0.5f), new Vector2(200, 22), new Vector2(76, 6), new Vector2(0f, 0.5f));
        slider.MaxValue = OilTankScript.Capacity;
        slider.Interactable = false;
        slider.Value = OilTankScript.counter;
        slider.GameObject.AddComponent<FuelGaugeTint>(t =>
        {
            t.Slider = slider;
            t.Fill = fill;
        });
        tank.OilTankSlider = slider;
        foreach (var (mark, at) in new[] { ("E", 0f), ("½", 0.5f), ("F", 1f) })
        {
            UiSkin.Label(panel.GameObject, "Mark" + mark, mark, 14, FontStyleBold: true, color: Palette.TextMuted)
                .Rect.Place(new Vector2(0f, 0.5f), new Vector2(24, 18), new Vector2(76 + at * 200, -18), new Vector2(0.5f, 0.5f));
        }

        var stop = UiSkin.IconButton(hud, "FuelStopButton", Icon.Fuel, ButtonStyle.Success, tank.OpenFuelStop, 72);
        UiSkin.RectOf(stop.GameObject).Place(new Vector2(0f, 1f), new Vector2(72, 72), new Vector2(334, -24), new Vector2(0f, 1f));
        stop.GameObject.AddComponent<FreeBusOnly>(g => g.Button = stop);
    }

    /// <summary>Below the gauge: a pulsing "LOW FUEL" tag that opens the fuel stop.</summary>
    private static GameObject Warning(GameObject hud, OilTankScript tank)
    {
        var tag = UiSkin.Button(hud, "LowFuelWarning", string.Empty, ButtonStyle.Danger, tank.OpenFuelStop);
        UiSkin.RectOf(tag.GameObject).Place(new Vector2(0f, 1f), new Vector2(210, 44), new Vector2(24, -106), new Vector2(0f, 1f));
        UiSkin.IconImage(tag.GameObject, "Icon", Icon.Fuel, Color.White, 28)
            .Rect.Place(new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(14, 0), new Vector2(0f, 0.5f));
        UiSkin.Label(tag.GameObject, "Label", "LOW FUEL", UiSkin.SmallSize + 2, FontStyleBold: true).Rect.Stretch(46, 0, 10, 0);
        var group = tag.GameObject.AddComponent<CanvasGroup>();
        tag.GameObject.AddComponent<WarningPulse>(p => p.Group = group);
        tag.GameObject.AddComponent<FreeBusOnly>(g => g.Button = tag);
        tag.GameObject.SetActive(false);
        return tag.GameObject;
    }

    /// <summary>Greyed stand-ins that take the pedals' places (wherever the player's layout put them) while the tank is empty.</summary>
    private static void EmptyPedals(OilTankScript tank, DrivingControls controls)
    {
        tank.gas = [controls.Accelerator.GameObject, EmptyPedal(controls.Accelerator.GameObject, "AcceleratorEmpty")];
        tank.brak = [controls.Brake.GameObject, EmptyPedal(controls.Brake.GameObject, "BrakeEmpty")];
    }

    private static GameObject EmptyPedal(GameObject pedal, string name)
    {
        var parent = pedal.Transform.Parent!.GameObject;
        var bg = UiSkin.Rounded(parent, name, Color.Hex("#2A2D33", 0.6f), 18);
        var from = UiSkin.RectOf(pedal);
        bg.GameObject.AddComponent<StandInPlace>(p => p.Control = pedal).Follow();
        UiSkin.IconImage(bg.GameObject, "Icon", Icon.Fuel, new Color(1, 1, 1, 0.35f), 52).Rect.AnchoredPosition = new Vector2(0, 14);
        var strip = UiSkin.Rounded(bg.GameObject, "Strip", new Color(1, 1, 1, 0.12f), 8);
        strip.RaycastTarget = false;
        strip.Rect.Place(new Vector2(0.5f, 0f), new Vector2(from.SizeDelta.X - 24, 36), new Vector2(0, 12), new Vector2(0.5f, 0f));
        UiSkin.Label(strip.GameObject, "Label", "EMPTY", UiSkin.SmallSize, FontStyleBold: true, color: Palette.TextMuted);
        bg.GameObject.SetActive(false);
        return bg.GameObject;
    }

    /// <summary>The tank ran dry: buy fuel, take a free refill after an ad, or give up.</summary>
    private static GameObject EmptyTankPanel(GameObject ui, OilTankScript tank)
    {
        var (root, panel) = UiSkin.Dialog(ui, "OutOfFuelPanel", new Vector2(780, 440));
        Header(panel, Icon.FuelCan, "Out of fuel!", "The bus has stopped. Buy fuel, take a free refill, or give up the level.");
        FuelCoinsChip(panel, tank, new Vector2(-20, -20), withInfo: false);

        var row = UiSkin.Element(panel, "Choices");
        UiSkin.RectOf(row).Stretch();
        Choices(row,
            ("BuyFuelButton", "Buy fuel", Icon.FuelCan, ButtonStyle.Primary, tank.OpenBuyDialog),
            ("FreeRefillButton", "Free refill", Icon.Video, ButtonStyle.Success, tank.Rewardedbutton),
            ("GiveUpButton", "Give up", Icon.Close, ButtonStyle.Danger, tank.skipFail));

        var refuelling = UiSkin.Element(panel, "Refuelling");
        UiSkin.RectOf(refuelling).Place(new Vector2(0.5f, 0f), new Vector2(560, 110), new Vector2(0, 40), new Vector2(0.5f, 0f));
        UiSkin.Label(refuelling, "Label", "Refuelling…", UiSkin.HeadingSize - 6, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(560, 44), Vector2.Zero, new Vector2(0.5f, 1f));
        var bar = UiSkin.LoadingBar(refuelling, "Bar", new Vector2(520, 24));
        UiSkin.RectOf(bar.Root).Place(new Vector2(0.5f, 0f), new Vector2(520, 24), new Vector2(0, 30), new Vector2(0.5f, 0f));
        refuelling.AddComponent<FuelRefillProgress>(p =>
        {
            p.Tank = tank;
            p.Choices = row;
            p.Fill = bar.Fill;
            p.Percent = bar.Percent;
        });
        refuelling.SetActive(false);
        // The progress lives on the panel so it can show and hide the bar itself.
        root.AddComponent<FuelRefillSwitch>(s => s.Progress = refuelling.GetComponent<FuelRefillProgress>());
        root.SetActive(false);
        return root;
    }

    /// <summary>The further fuel dialog: the fuel stop the gauge's button opens, to refuel before running dry.</summary>
    private static GameObject FuelStop(GameObject ui, OilTankScript tank)
    {
        var (root, panel) = UiSkin.Dialog(ui, "FuelStopDialog", new Vector2(780, 440));
        Header(panel, Icon.Fuel, "Fuel stop", string.Empty);
        var reading = UiSkin.Label(panel, "InTheTank", string.Empty, UiSkin.BodySize, color: Palette.TextMuted);
        reading.Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 40), new Vector2(0, -180), new Vector2(0.5f, 1f));
        panel.AddComponent<TankPercentLabel>(l =>
        {
            l.Label = reading;
            l.Prefix = "In the tank: ";
        });
        FuelCoinsChip(panel, tank, new Vector2(-20, -20), withInfo: false);
        var made = Choices(panel,
            ("BuyFuelButton", "Buy fuel", Icon.FuelCan, ButtonStyle.Primary, tank.OpenBuyDialog),
            ("FreeRefillButton", "Free refill", Icon.Video, ButtonStyle.Success, tank.Rewardedbutton),
            ("CloseButton", "Close", Icon.Close, ButtonStyle.Secondary, tank.okb));
        // The free refill arrives on its own; the fuel stop makes way for the ad.
        made[1].GetComponent<Button>()!.OnClick.Add(() => root.SetActive(false));
        made[2].GetComponent<Button>()!.BackKey = true;
        root.SetActive(false);
        return root;
    }

    /// <summary>Buy fuel: the amount on a slider, its price and the fuel coins to pay with.</summary>
    private static GameObject BuyDialog(GameObject ui, OilTankScript tank)
    {
        var (root, panel) = UiSkin.Dialog(ui, "BuyFuelDialog", new Vector2(740, 500));
        Header(panel, Icon.FuelCan, "Buy fuel", string.Empty);

        var amount = UiSkin.Label(panel, "Amount", string.Empty, UiSkin.TitleSize - 8, FontStyleBold: true, TextAnchor.MiddleRight);
        amount.Rect.Place(new Vector2(0.5f, 1f), new Vector2(300, 60), new Vector2(-10, -160), new Vector2(1f, 1f));
        UiSkin.Label(panel, "Unit", "fuel", UiSkin.BodySize, color: Palette.TextMuted, alignment: TextAnchor.MiddleLeft)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(200, 60), new Vector2(6, -164), new Vector2(0f, 1f));

        var (slider, _) = Bar(panel, "OilFillSlider", new Vector2(600, 26), handle: true);
        UiSkin.RectOf(slider.GameObject).Place(new Vector2(0.5f, 1f), new Vector2(600, 26), new Vector2(0, -250), new Vector2(0.5f, 1f));
        slider.MinValue = AmountStep;
        slider.MaxValue = OilTankScript.Capacity;
        slider.Value = AmountDefault;
        slider.OnValueChanged.Add(v => slider.SetValueWithoutNotify(MathF.Round(v / AmountStep) * AmountStep));
        tank.OilFillSlider = slider;
        panel.AddComponent<FuelAmountLabel>(l =>
        {
            l.Slider = slider;
            l.Label = amount;
        });
        var after = UiSkin.Label(panel, "TankAfter", string.Empty, UiSkin.SmallSize, color: Palette.TextMuted);
        after.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600, 30), new Vector2(0, -286), new Vector2(0.5f, 1f));
        panel.AddComponent<TankPercentLabel>(l =>
        {
            l.Label = after;
            l.Prefix = "Tank after buying: ";
            l.Adding = slider;
        });

        // Price on the left, what the player has on the right; both in fuel coins.
        var price = UiSkin.Rounded(panel, "Price", new Color(0, 0, 0, 0.28f), 16);
        price.RaycastTarget = false;
        price.Rect.Place(new Vector2(0.5f, 1f), new Vector2(290, 60), new Vector2(-155, -330), new Vector2(0.5f, 1f));
        UiSkin.Label(price.GameObject, "Caption", "Price", UiSkin.SmallSize + 2, color: Palette.TextMuted, alignment: TextAnchor.MiddleLeft).Rect.Stretch(18, 0, 0, 0);
        UiSkin.IconImage(price.GameObject, "Icon", Icon.FuelCan, Color.White, 36)
            .Rect.Place(new Vector2(1f, 0.5f), new Vector2(36, 36), new Vector2(-110, 0), new Vector2(1f, 0.5f));
        var priceText = UiSkin.Label(price.GameObject, "OilFillSlidervalue", "0", UiSkin.ButtonTextSize, FontStyleBold: true, TextAnchor.MiddleRight);
        priceText.Rect.Stretch(0, 0, 18, 0);
        tank.OilFillSlidervalue = priceText;
        price.GameObject.AddComponent<FuelPriceTint>(t =>
        {
            t.Tank = tank;
            t.Label = priceText;
        });
        FuelCoinsChip(panel, tank, new Vector2(-40, -330), withInfo: true, width: 290);

        var cancel = UiSkin.Button(panel, "CancelButton", "Cancel", ButtonStyle.Secondary, tank.okb);
        cancel.BackKey = true;
        UiSkin.RectOf(cancel.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(-130, 30), new Vector2(0.5f, 0f));
        var buy = UiSkin.LabelledIconButton(panel, "BuyButton", "Buy", Icon.FuelCan, ButtonStyle.Primary, tank.PetrolFill, 240);
        UiSkin.RectOf(buy.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(130, 30), new Vector2(0.5f, 0f));
        root.SetActive(false);
        return root;
    }

    /// <summary>The fuel notice: too few fuel coins, and where more come from.</summary>
    private static GameObject CoinsNotice(GameObject ui, OilTankScript tank)
    {
        // Dimmed like the other fuel dialogs, so the empty-tank panel it opens over steps back behind it.
        var (root, panel) = UiSkin.Dialog(ui, "FuelCoinsNotice", new Vector2(640, 330));
        Header(panel, Icon.FuelCan, "Not enough fuel coins", "Fuel coins pay for fuel. Get more in the showroom, or take a free refill.");
        var refill = UiSkin.LabelledIconButton(panel, "FreeRefillButton", "Free refill", Icon.Video, ButtonStyle.Success, tank.Rewardedbutton, 250);
        UiSkin.RectOf(refill.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(250, UiSkin.ButtonHeight), new Vector2(-135, 30), new Vector2(0.5f, 0f));
        var ok = UiSkin.Button(panel, "OkButton", "OK", ButtonStyle.Secondary, tank.okb);
        ok.BackKey = true;
        UiSkin.RectOf(ok.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(250, UiSkin.ButtonHeight), new Vector2(135, 30), new Vector2(0.5f, 0f));
        root.SetActive(false);
        return root;
    }

    private static GameObject NoInternet(GameObject ui, OilTankScript tank)
    {
        var (root, panel) = UiSkin.Dialog(ui, "NoInternetDialog", new Vector2(640, 330));
        Header(panel, Icon.Info, "No internet connection", "The free refill needs the internet. Connect and try again, or buy fuel with fuel coins.");
        var ok = UiSkin.Button(panel, "OkButton", "OK", ButtonStyle.Primary, tank.okb);
        ok.BackKey = true;
        UiSkin.RectOf(ok.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(240, UiSkin.ButtonHeight), new Vector2(0, 30), new Vector2(0.5f, 0f));
        root.SetActive(false);
        return root;
    }

    /// <summary>Giving up on an empty tank fails the level: restart, the level screen or home.</summary>
    private static GameObject FailedDialog(GameObject ui, GameControl control)
    {
        var (root, panel) = UiSkin.Dialog(ui, "OutOfFuelFailed", new Vector2(760, 400));
        Header(panel, Icon.FuelCan, "Level failed", "The bus ran out of fuel.");
        var row = Choices(panel,
            ("RestartButton", "Restart", Icon.Restart, ButtonStyle.Primary, control.restart),
            ("LevelsButton", "Levels", Icon.Garage, ButtonStyle.Secondary, control.level),
            ("HomeButton", "Home", Icon.Home, ButtonStyle.Secondary, control.home));
        row[1].GetComponent<Button>()!.BackKey = true; // Escape after a failed level: back to the route list
        root.SetActive(false);
        return root;
    }

    /// <summary>An icon, a heading and an optional line of text across the top of a panel.</summary>
    private static void Header(GameObject panel, Icon icon, string heading, string body)
    {
        var tint = Icons.HasOwnColours(icon) ? Color.White : FuelInk;
        UiSkin.IconImage(panel, "Icon", icon, tint, 76).Rect.Place(new Vector2(0.5f, 1f), new Vector2(76, 76), new Vector2(0, -22), new Vector2(0.5f, 1f));
        UiSkin.Label(panel, "Heading", heading, UiSkin.HeadingSize + 4, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 52), new Vector2(0, -100), new Vector2(0.5f, 1f));
        if (body.Length > 0)
        {
            var text = UiSkin.Label(panel, "Body", body, UiSkin.BodySize - 2, color: Palette.TextMuted, alignment: TextAnchor.UpperCenter);
            text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600, 70), new Vector2(0, -158), new Vector2(0.5f, 1f));
            text.LineSpacing = 1.25f;
        }
    }

    /// <summary>The player's fuel coins with the fuel can, in a panel's top-right corner or where placed.</summary>
    private static void FuelCoinsChip(GameObject panel, OilTankScript tank, Vector2 at, bool withInfo, float width = 220)
    {
        var chip = UiSkin.Rounded(panel, "FuelCoins", new Color(0, 0, 0, 0.28f), 16);
        chip.RaycastTarget = false;
        var anchor = withInfo ? new Vector2(0.5f, 1f) : new Vector2(1f, 1f);
        chip.Rect.Place(anchor, new Vector2(width, 60), withInfo ? new Vector2(155, at.Y) : at, anchor);
        var x = 12f;
        if (withInfo)
        {
            UiSkin.Label(chip.GameObject, "Caption", "You have", UiSkin.SmallSize + 2, color: Palette.TextMuted, alignment: TextAnchor.MiddleLeft).Rect.Stretch(18, 0, 0, 0);
            x = width - 172;
        }
        UiSkin.IconImage(chip.GameObject, "Icon", Icon.FuelCan, Color.White, 36)
            .Rect.Place(new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(x, 0), new Vector2(0f, 0.5f));
        if (!withInfo)
        {
            UiSkin.Label(chip.GameObject, "Caption", "FUEL\nCOINS", 13, FontStyleBold: true, TextAnchor.MiddleLeft, Palette.TextMuted)
                .Rect.Place(new Vector2(0f, 0.5f), new Vector2(70, 44), new Vector2(54, 0), new Vector2(0f, 0.5f));
        }
        var amount = UiSkin.Label(chip.GameObject, "Amount", "0", UiSkin.ButtonTextSize, FontStyleBold: true, TextAnchor.MiddleRight);
        amount.Rect.Stretch(withInfo ? x + 40 : 110, 0, withInfo ? 62 : 16, 0);
        chip.GameObject.AddComponent<StoredNumberLabel>(l =>
        {
            l.Key = Keys.TotalCoins;
            l.Label = amount;
        });
        if (withInfo)
        {
            var info = UiSkin.IconButton(chip.GameObject, "InfoButton", Icon.Info, ButtonStyle.Secondary, tank.oilfil, 48);
            UiSkin.RectOf(info.GameObject).Place(new Vector2(1f, 0.5f), new Vector2(48, 48), new Vector2(-6, 0), new Vector2(1f, 0.5f));
        }
    }

    /// <summary>A row of tall buttons along a panel's bottom, each an icon over its label.</summary>
    private static GameObject[] Choices(GameObject panel, params (string Name, string Label, Icon Icon, ButtonStyle Style, Action Click)[] buttons)
    {
        const float width = 200, gap = 20;
        var made = new GameObject[buttons.Length];
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, icon, style, click) = buttons[i];
            var b = UiSkin.Button(panel, name, string.Empty, style, click);
            UiSkin.RectOf(b.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(width, 116), new Vector2(-total / 2 + width / 2 + i * (width + gap), 36), new Vector2(0.5f, 0f));
            var ink = style == ButtonStyle.Primary ? Palette.PrimaryText : Color.White;
            UiSkin.IconImage(b.GameObject, "Icon", icon, Icons.HasOwnColours(icon) ? Color.White : ink, 50).Rect.AnchoredPosition = new Vector2(0, 18);
            UiSkin.Label(b.GameObject, "Label", label, UiSkin.SmallSize + 4, FontStyleBold: true, color: ink)
                .Rect.Place(new Vector2(0.5f, 0f), new Vector2(width, 32), new Vector2(0, 10), new Vector2(0.5f, 0f));
            made[i] = b.GameObject;
        }
        return made;
    }

    /// <summary>A rounded track with a fill up to the slider's value, and a round handle when it can be dragged.</summary>
    private static (Slider Slider, Image Fill) Bar(GameObject parent, string name, Vector2 size, bool handle)
    {
        var radius = (int)(size.Y / 2);
        var track = UiSkin.Rounded(parent, name, new Color(0, 0, 0, 0.45f), radius);
        track.RaycastTarget = handle;
        var area = UiSkin.Element(track.GameObject, "FillArea");
        UiSkin.RectOf(area).Stretch(3, 3, 3, 3);
        var fill = UiSkin.Rounded(area, "Fill", Palette.Primary, radius - 3);
        fill.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>(s => s.FillRect = fill.Rect);
        if (handle)
        {
            slider.HandleRect = UiSkin.SliderKnob(track.GameObject);
        }
        return (slider, fill);
    }
}
