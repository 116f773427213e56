/*
 * Plays the fuel rules of a bus level in a headless game: the drain, the low and empty warnings,
 * buying, the delayed free refill, giving up and what carries over between levels. Apart from the
 * price table, the tests start through Level, which hands back the host and the scene's
 * OilTankScript; they then set state, step frames or seconds and read the result. The tank is the
 * static OilTankScript.counter, so it outlives a scene, and tests that need a certain amount set
 * it themselves. Warnings, pedals, volume and the hold follow the counter only when a frame runs,
 * and while there is fuel that same frame also burns a unit.
 */
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

public class OilTankTests
{
    /// <summary>A bus level after OK, the bus free to drive; <paramref name="fuelCoins"/> in "TotalCoins".</summary>
    private static (HeadlessHost Host, OilTankScript Tank) Level(TempDir dir, int fuelCoins = 0, int level = 2)
    {
        var host = GameHost.StartIn(dir, SceneNames.LevelPlay, () =>
        {
            // With fuel in the tank the volume follows this setting on every frame, so tests that
            // listen for sound rely on it being 1.
            Prefs.SetInt(Keys.Sound, 1);
            Prefs.SetInt(Keys.TotalCoins, fuelCoins);
        });
        // The level is chosen before the scene loads, and a frame runs before OK is pressed.
        // Because frames run here, callers read or set the counter instead of counting on an
        // untouched launch amount.
        levelPlay.LevelNo1 = level;
        host.LoadScene(SceneNames.GamePlayScene);
        host.Frame();
        host.Get("GameController").GetComponent<GameControl>()!.okButon();
        host.Frame();
        return (host, host.Get("OilTank").GetComponent<OilTankScript>()!);
    }

    private static bool Held => BusHold.IsHeld;

    /// <summary>Sets the tank and the chosen amount and lets one frame read them (the frame drains one unit).</summary>
    private static void Prepare(HeadlessHost host, OilTankScript tank, int fuel, int amount)
    {
        // The scene's slider offers 100 to 8000 in steps of 100; the rule takes whatever the slider holds.
        tank.OilFillSlider!.MinValue = 0;
        // Set without raising the change event, so the amount has to reach fuleincrement through
        // the frame below, which the last assertion confirms.
        tank.OilFillSlider.SetValueWithoutNotify(amount);
        // The extra unit pays for that frame: for 3000 the counter is set to 3001 and reads 3000
        // afterwards. For 0 it starts at 1, so the tank runs dry in this frame and the bus is not
        // yet held when the method returns.
        OilTankScript.counter = fuel + 1;
        host.Frame();
        Assert.Equal(fuel, OilTankScript.counter);
        Assert.Equal(amount, tank.fuleincrement);
    }

    /// <summary>
    /// Whole-number division by eight: 15 / 8 gives 1 and 7 / 8 gives 0, so a purchase below eight
    /// units is free. 8000 is a full tank.
    /// </summary>
    [Theory]
    [InlineData(1000, 125)]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    [InlineData(15, 1)]
    [InlineData(8000, 1000)]
    [InlineData(0, 0)]
    public void FuelCostsOneFuelCoinPerEightUnitsTheRemainderFree(int amount, int price)
        => Assert.Equal(price, OilTankScript.Price(amount));

    [Fact]
    public void TheTankDrainsOneUnitAFrameAndShowsOnTheGaugeWithThePriceOfTheChosenAmount()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            // Read here and not taken from a constant, since the frames run in Level may have used
            // some fuel already.
            var before = OilTankScript.counter;
            host.Frames(90);
            Assert.Equal(before - 90, OilTankScript.counter);
            Assert.Equal(OilTankScript.counter + 1, (int)tank.OilTankSlider!.Value); // the gauge shows the tank before this frame's unit

            // 2400 / 8 = 300, shown as text. One frame is enough for both the chosen amount and
            // its price label to follow the slider.
            tank.OilFillSlider!.Value = 2400;
            host.Frame();
            Assert.Equal(2400, tank.fuleincrement);
            Assert.Equal("300", tank.OilFillSlidervalue!.Content);
        }
    }

    /// <summary>
    /// A simulated second is 60 frames and each frame burns one unit. 66.5 seconds use 3990 of 4000
    /// units, and the next 0.25 adds 15 frames, more than the 10 left. For the full tank 133.2
    /// seconds use 7992 of 8000, and 0.2 more adds 12. The short second waits leave a tolerance of
    /// a few frames, so a change to the drain rate or the frame rate shows up here.
    /// </summary>
    [Fact]
    public void ALaunchTankOf4000EmptiesInAbout67SecondsAndAFullOneIn133()
    {
        using var dir = new TempDir();
        var (host, _) = Level(dir);
        using (host)
        {
            OilTankScript.counter = OilTankScript.LaunchFuel;
            host.Seconds(66.5);
            Assert.False(OilTankScript.IsEmpty);
            host.Seconds(0.25);
            Assert.True(OilTankScript.IsEmpty);

            OilTankScript.counter = OilTankScript.Capacity;
            host.Seconds(133.2);
            Assert.False(OilTankScript.IsEmpty);
            host.Seconds(0.2);
            Assert.True(OilTankScript.IsEmpty);
        }
    }

    /// <summary>
    /// Each row starts one unit above the amount it is judged by. Both marks belong to their own
    /// rule: exactly 4000 shows the warning and exactly 5000 clears it. In between, the previous
    /// state stands, which is why 4501 and 4900 end differently, and why the warning is forced on
    /// or off before the frame.
    /// </summary>
    [Theory]
    [InlineData(false, 4001, true)]  // drains to 4000: low
    [InlineData(true, 4501, true)]   // a refill to 4500 leaves the warning up
    [InlineData(true, 5000, true)]   // drains to 4999: still between the marks
    [InlineData(true, 5001, false)]  // drains to 5000: clears
    [InlineData(false, 4900, false)] // between the marks a hidden warning stays hidden
    [InlineData(false, 1, true)]     // and an empty tank is low too
    public void TheLowFuelWarningShowsAt4000AndClearsAt5000(bool shownBefore, int tankBefore, bool shownAfter)
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            tank.waring!.SetActive(shownBefore);
            OilTankScript.counter = tankBefore;
            host.Frame();
            Assert.Equal(shownAfter, tank.waring.ActiveSelf);
        }
    }

    [Fact]
    public void AnEmptyTankHoldsTheBusSilencesTheGameAndSwapsThePedalsUntilFuelArrives()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            Assert.False(Held);
            Assert.True(tank.gas[0]!.ActiveSelf);
            Assert.False(tank.gas[1]!.ActiveSelf);
            // The frame that burns the last unit does not hold the bus; the next one, which finds
            // the tank already at 0, does. Code that sets the counter to 0 directly therefore sees
            // the hold after a single frame.
            OilTankScript.counter = 1;
            host.Frame(); // the last unit
            Assert.False(Held);
            host.Frame();
            Assert.True(Held);
            Assert.True(tank.waringLst!.ActiveSelf);
            Assert.Equal(0, AudioListener.Volume);
            Assert.Equal([false, true], tank.gas.Select(g => g!.ActiveSelf));
            Assert.Equal([false, true], tank.brak.Select(g => g!.ActiveSelf));

            // Closing the dialogs lets go of the bus only until the next frame.
            tank.okb();
            Assert.False(Held);
            Assert.False(tank.waringLst.ActiveSelf);
            host.Frame();
            Assert.True(Held);
            Assert.True(tank.waringLst.ActiveSelf);
            Assert.Equal(0, OilTankScript.counter); // an empty tank does not go below zero

            // Writing the counter directly goes round the buying and refill paths, so the checks
            // that follow cover just what a frame works out from the amount: the volume and the
            // pedals.
            OilTankScript.counter = 500;
            host.Frame();
            Assert.Equal(1, AudioListener.Volume); // "Sound" is 1
            Assert.Equal([true, false], tank.gas.Select(g => g!.ActiveSelf));
            Assert.Equal([true, false], tank.brak.Select(g => g!.ActiveSelf));
        }
    }

    [Theory]
    [InlineData(1, 1f)] // a mute by pause, completion or failure lasts one frame while the tank holds fuel
    [InlineData(0, 0f)]
    [InlineData(7, 0f)] // any other setting leaves the volume as it was
    public void WithFuelInTheTankTheStoredSoundSettingIsAppliedEveryFrame(int sound, float volume)
    {
        using var dir = new TempDir();
        var (host, _) = Level(dir);
        using (host)
        {
            Prefs.SetInt(Keys.Sound, sound);
            // Muted by hand before the frame, so a volume of 1 afterwards can come only from the
            // stored setting being applied.
            AudioListener.Volume = 0;
            host.Frame();
            Assert.Equal(volume, AudioListener.Volume);
        }
    }

    /// <summary>
    /// The price depends on the amount chosen, not on what fits. From 7500, a purchase of 1000
    /// would reach 8500 and is cut to 8000, yet still costs 125, leaving 1000 - 125 = 875 coins.
    /// With 124 coins the same purchase is refused as a whole: tank and coins stay as they were and
    /// the notice appears.
    /// </summary>
    [Theory]
    [InlineData(3000, 1000, 124, 3000, 124, true)]  // one coin short: nothing bought
    [InlineData(3000, 1000, 125, 4000, 0, false)]
    [InlineData(7500, 1000, 1000, 8000, 875, false)] // a bought refill stops at a full tank, paid in full
    [InlineData(0, 7, 0, 7, 0, false)]              // seven units cost nothing
    [InlineData(0, 8000, 5000, 8000, 4000, false)]
    public void BuyingFuel(int tankBefore, int amount, int coins, int tankAfter, int coinsAfter, bool notice)
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir, coins);
        using (host)
        {
            Prepare(host, tank, tankBefore, amount);
            // The dialog and the hold are set up by hand so that their disappearance can be put
            // down to PetrolFill. No frame runs between Prepare and the assertions, so the amounts
            // can be compared exactly.
            tank.oilDia!.SetActive(true);
            BusHold.Hold();
            tank.PetrolFill();
            Assert.Equal(tankAfter, OilTankScript.counter);
            Assert.Equal(coinsAfter, Prefs.GetInt(Keys.TotalCoins));
            Assert.Equal(notice, tank.oilWar!.ActiveSelf);
            Assert.False(tank.oilDia.ActiveSelf);
            Assert.False(Held); // released whether or not anything was bought
        }
    }

    [Fact]
    public void TheFreeRefillArrivesTwoSecondsAfterTheButtonWhetherOrNotAnAdShowed()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            host.Ads.FillRate = 0; // no advertisement to show
            OilTankScript.counter = 0;
            host.Frame();
            Assert.True(Held);
            tank.oilDia!.SetActive(true);
            tank.Rewardedbutton();
            Assert.True(tank.RefillOnItsWay);
            // The two waits bracket the two-second delay. At 1.9 seconds nothing has arrived; at
            // 2.05 the fuel has been in for about 0.05 seconds, or three frames, hence the
            // allowance of 3 below FreeRefill.
            host.Seconds(1.9);
            Assert.Equal(0, OilTankScript.counter);
            Assert.True(Held);
            host.Seconds(0.15);
            Assert.InRange(OilTankScript.counter, OilTankScript.FreeRefill - 3, OilTankScript.FreeRefill);
            Assert.False(Held);
            Assert.False(tank.waringLst!.ActiveSelf);
            Assert.False(tank.oilDia.ActiveSelf);
        }
    }

    /// <summary>
    /// A purchase stops at Capacity, but free refills add up without that limit. The second press
    /// comes while the first refill is still pending, and both land within the final wait. From
    /// 6000 the total ends above 8000 + 5000 = 13000, although some 126 units burn in those 2.1
    /// seconds.
    /// </summary>
    [Fact]
    public void TheFreeRefillAsksForAnInterstitialAndTwoInARowGoPastAFullTank()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            // An advertisement must be ready before the button is pressed, or there would be no
            // shown kind to check.
            host.Ads.MakeReady();
            host.Frame();
            OilTankScript.counter = 6000;
            tank.Rewardedbutton();
            host.Frame();
            Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
            host.Ads.CloseShownAd();
            tank.Rewardedbutton();
            host.Seconds(2.1);
            Assert.True(OilTankScript.counter > OilTankScript.Capacity + 5000);
        }
    }

    [Fact]
    public void OfflineTheFreeRefillShowsTheNoInternetNoticeAndSchedulesNothing()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            host.Online = false;
            // An empty tank does not drain further, so 0 stays exact, and a refill arriving within
            // the 2.5 seconds, longer than the usual delay of two, would be seen.
            OilTankScript.counter = 0;
            host.Frame();
            tank.Rewardedbutton();
            Assert.True(tank.inter!.ActiveSelf);
            Assert.False(tank.RefillOnItsWay);
            host.Seconds(2.5);
            Assert.Equal(0, OilTankScript.counter);
            Assert.False(host.Ads.IsShowing);

            host.Click("NoInternetDialog/Panel/OkButton");
            Assert.False(tank.inter.ActiveSelf);
        }
    }

    /// <summary>
    /// The drain counts frames and goes on at time scale 0, whereas the refill's two seconds run on
    /// game time and stand still.
    /// </summary>
    [Fact]
    public void WhilePausedTheTankStillDrainsButTheFreeRefillWaitsForTheGameToRunAgain()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            OilTankScript.counter = 600;
            tank.Rewardedbutton();
            // The test does not fix whether an advertisement shows, so it handles both cases. The
            // time scale is set to 0 only afterwards, since closing one would set it back to
            // normal.
            if (host.Ads.IsShowing)
            {
                host.Ads.CloseShownAd();
                host.Frame(); // closing an ad hands the game back at normal speed
            }
            Time.TimeScale = 0;
            host.Seconds(3);
            // 600 - 180 = 420 is the most that can be left; the lower bound allows for the frames
            // around the advertisement.
            Assert.InRange(OilTankScript.counter, 400, 420); // 180 frames drained
            Time.TimeScale = 1;
            host.Seconds(2.1);
            // Some 126 more units burn in the 2.1 seconds, leaving about 270 to 290 of the old
            // fuel. The refill is added to that rest, which puts the total above FreeRefill.
            Assert.True(OilTankScript.counter > OilTankScript.FreeRefill);
        }
    }

    [Fact]
    public void GivingUpFailsTheLevelAndTheNextStartsWith4000()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            OilTankScript.counter = 0;
            host.Frame();
            // The flags are raised by hand so that giving up can be seen to clear all three; left
            // set, they would carry over into the next level, being static.
            trigger.isMove = true;
            trigger.doorClikd = true;
            trigger.doorClikd1 = true;
            host.Click("OutOfFuelPanel/Panel/Choices/GiveUpButton");
            Assert.True(tank.failDial!.ActiveSelf);
            Assert.False(tank.waringLst!.ActiveSelf);
            Assert.False(trigger.isMove || trigger.doorClikd || trigger.doorClikd1);
            Assert.InRange(OilTankScript.counter, OilTankScript.LaunchFuel - 2, OilTankScript.LaunchFuel);

            host.PressKey(Key.Escape); // back to the route list, as from the other failed panel
            host.Frame();
            Assert.Equal(SceneNames.LevelPlay, host.SceneName);
            levelPlay.LevelNo1 = 2;
            host.LoadScene(SceneNames.GamePlayScene);
            host.Frame();
            // The reloaded scene brings its own OilTankScript while the counter is static, so the
            // launch amount given on giving up comes through the route list, less the few frames
            // played since.
            Assert.NotSame(tank, host.Get("OilTank").GetComponent<OilTankScript>());
            Assert.InRange(OilTankScript.counter, OilTankScript.LaunchFuel - 10, OilTankScript.LaunchFuel);
        }
    }

    [Fact]
    public void TheTankCarriesOverToTheNextLevelAndANewRunStartsWith4000()
    {
        using var dir = new TempDir();
        var (host, _) = Level(dir);
        using (host)
        {
            OilTankScript.counter = 6543;
            host.Get("GameController").GetComponent<GameControl>()!.next();
            host.Seconds(2.2);
            Assert.Equal(3, levelPlay.LevelNo1);
            // 2.2 seconds are 132 frames. The range of 120 to 140 leaves room for the level
            // change, and rules out a tank that was reset to 4000 or filled up.
            Assert.InRange(OilTankScript.counter, 6543 - 140, 6543 - 120);
        }
        // Started after the first host has been disposed, on the same directory. The 6543 units
        // are not brought back: a new run sets the counter, static though it is, to LaunchFuel.
        using var again = GameHost.Start(dir);
        Assert.Equal(OilTankScript.LaunchFuel, OilTankScript.counter);
    }

    [Fact]
    public void TheFuelNoticeShowsForOneAndAHalfSeconds()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            tank.oilfil();
            Assert.True(tank.oilWar!.ActiveSelf);
            // 1.5 seconds are 90 frames; the two checks fall at 87 and 93, three frames either
            // side.
            host.Seconds(1.45);
            Assert.True(tank.oilWar.ActiveSelf);
            host.Seconds(0.1);
            Assert.False(tank.oilWar.ActiveSelf);
        }
    }

    /// <summary>The three ways on from the empty-tank panel, played through its buttons as a player would.</summary>
    [Theory]
    [InlineData("buy")]
    [InlineData("refill")]
    [InlineData("give up")]
    public void TheThreeWaysOnFromAnEmptyTank(string way)
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir, fuelCoins: 500);
        using (host)
        {
            // With no advertisement to show, the refill route needs no extra step to close one.
            host.Ads.FillRate = 0;
            OilTankScript.counter = 0;
            host.Frame();
            Assert.True(tank.waringLst!.ActiveSelf);
            switch (way)
            {
                case "buy":
                    host.Click("OutOfFuelPanel/Panel/Choices/BuyFuelButton");
                    Assert.True(tank.oilDia!.ActiveSelf);
                    host.Click("BuyFuelDialog/Panel/BuyButton"); // the default 1,000 units for 125 fuel coins
                    Assert.Equal(375, Prefs.GetInt(Keys.TotalCoins));
                    Assert.False(tank.oilDia.ActiveSelf);
                    Assert.False(tank.waringLst.ActiveSelf); // fuel in the tank: the panel goes
                    break;
                case "refill":
                    host.Click("OutOfFuelPanel/Panel/Choices/FreeRefillButton");
                    // The refuelling sign follows the pending refill on the next frame, not on the
                    // click itself.
                    host.Frame();
                    Assert.True(host.Get("OutOfFuelPanel/Panel/Refuelling").ActiveSelf);
                    host.Seconds(2.1);
                    break;
                default:
                    host.Click("OutOfFuelPanel/Panel/Choices/GiveUpButton");
                    Assert.True(tank.failDial!.ActiveSelf);
                    break;
            }
            // From here the three ways share their checks. Giving up also leaves fuel in the tank,
            // because it resets the counter to LaunchFuel; the hold is what tells it apart from
            // the other two.
            host.Frame();
            Assert.False(OilTankScript.IsEmpty);
            Assert.False(tank.waringLst.ActiveSelf);
            Assert.Equal(way != "give up", !Held); // a level given up keeps the bus where it stopped
        }
    }

    [Fact]
    public void TheFuelStopOpensOnlyWhileTheBusIsFreeToDrive()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            // Opening and closing once with the bus free proves that the button works, so the
            // dialog staying shut later can be put down to the hold.
            host.Click("FuelStopButton");
            Assert.True(tank.filDai!.ActiveSelf);
            host.Click("FuelStopDialog/Panel/CloseButton");
            Assert.False(tank.filDai.ActiveSelf);

            BusHold.Hold(); // as at a stop
            host.Frame();
            host.Click("FuelStopButton");
            Assert.False(tank.filDai.ActiveSelf);
        }
    }

    /// <summary>
    /// RefillIfEmpty reports whether it did anything. When it returns true the fuel is already in
    /// and the hold is gone, so the caller need not wait; the margin of 5 covers units burnt in the
    /// meantime.
    /// </summary>
    [Fact]
    public void TheDriversFreeRefillGetsAnEmptyBusGoingAgain()
    {
        using var dir = new TempDir();
        var (host, _) = Level(dir);
        using (host)
        {
            Assert.False(FuelBot.RefillIfEmpty(host)); // nothing to do with fuel in the tank
            OilTankScript.counter = 0;
            host.Frame();
            Assert.True(Held);
            Assert.True(FuelBot.RefillIfEmpty(host));
            Assert.False(Held);
            Assert.True(OilTankScript.counter > OilTankScript.FreeRefill - 5);
        }
    }

    [Fact]
    public void EscapeClosesTheFuelStopAndTheBuyDialogWithoutPausing()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            host.Click("FuelStopButton");
            host.PressKey(Key.Escape);
            Assert.False(tank.filDai!.ActiveSelf);
            tank.OpenBuyDialog();
            host.Frame();
            host.PressKey(Key.Escape);
            Assert.False(tank.oilDia!.ActiveSelf);
            // The wait gives a pause set off by either key press time to take effect before the
            // time scale is read.
            host.Seconds(1.5);
            Assert.Equal(1, Time.TimeScale);
        }
    }

    [Theory]
    [InlineData("RestartButton", SceneNames.GamePlayScene)]
    [InlineData("LevelsButton", SceneNames.LevelPlay)]
    [InlineData("HomeButton", SceneNames.Loading)]
    [InlineData("Escape", SceneNames.LevelPlay)]
    public void TheOutOfFuelFailedDialogLeadsOn(string button, string scene)
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            tank.skipFail();
            host.Frame();
            // "Escape" is a key and the other names are buttons under the dialog's panel, so this
            // row takes a path of its own. It must lead to the same scene as LevelsButton.
            if (button == "Escape")
            {
                host.PressKey(Key.Escape);
            }
            else
            {
                host.Click("OutOfFuelFailed/Panel/" + button);
            }
            host.Frame();
            Assert.Equal(scene, host.SceneName);
        }
    }

    [Fact]
    public void TheEmptyPedalsTakeThePlacesThePlayersLayoutGaveThePedals()
    {
        using var dir = new TempDir();
        var (host, tank) = Level(dir);
        using (host)
        {
            var gas = tank.gas[0]!;
            gas.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(-300, 140);
            gas.Transform.LocalScale = new System.Numerics.Vector3(1.3f, 1.3f, 1f);
            OilTankScript.counter = 0;
            host.Frame();
            var standIn = tank.gas[1]!;
            Assert.True(standIn.ActiveSelf);
            Assert.Equal(gas.GetComponent<RectTransform>()!.ScreenRect, standIn.GetComponent<RectTransform>()!.ScreenRect);
        }
    }
}
