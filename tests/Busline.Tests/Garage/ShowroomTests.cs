/*
 * Exercises the showroom scene: paints unlocked by rewarded videos, the colour buttons, the coin
 * badge, the draggable turntable, the vehicle carousel and the ways out of the screen. Most tests
 * get the host and the paint component from Open, act by clicking or by calling component methods,
 * and then compare stored preferences with what the scene shows. Tests that involve an ad must run
 * a frame between the request and the ad's end, and more frames before reading the outcome.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Garage;
using Busline.Game.Scenes;
using Busline.Tests.Support;

namespace Busline.Tests.Garage;

public class ShowroomTests
{
    /// <summary>
    /// Seeded values are in place for tests that need a stored paint or balance when the scene
    /// opens. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, colorSelection1 Paints) Open(TempDir dir, Action? seed = null)
    {
        var host = GameHost.StartIn(dir, SceneNames.Selection, seed);
        return (host, host.Get("PaintPanel").GetComponent<colorSelection1>()!);
    }

    /// <summary>
    /// Returns the indexes of all active ticks among the five paints, so comparing with a
    /// one-element array proves both which tick is on and that no other is.
    /// </summary>
    private static int[] Ticked(colorSelection1 p) => Enumerable.Range(0, 5).Where(k => p.Ticks[k]!.ActiveSelf).ToArray();

    [Fact]
    public void AFreshStartShowsPaintZeroWithItsTickAndEveryVideoButton()
    {
        using var dir = new TempDir();
        var (host, paints) = Open(dir);
        using (host)
        {
            // Compares by reference: the material must carry the very texture object held in the
            // paint list.
            Assert.Same(paints.texVehicle[0], paints.mat[0]!.MainTexture);
            Assert.Equal([0], Ticked(paints));
            Assert.All(paints.VideoBtns, v => Assert.True(v!.ActiveSelf));
        }
    }

    [Fact]
    public void AWatchedVideoUnlocksAndChoosesItsPaint()
    {
        using var dir = new TempDir();
        var (host, paints) = Open(dir);
        using (host)
        {
            // The frame after the click lets the ad come up so that it can be finished; the two
            // frames after that let the reward reach the preferences and the buttons.
            host.Click("Paint3/VideoButton");
            host.Frame();
            host.Ads.FinishShownAd();
            host.Frames(2);
            // Three numberings meet here: paint 3 is unlocked by the key Bus4Unlocked and its
            // video button sits at index 2, because paint 0 has no video button.
            Assert.Equal(1, Prefs.GetInt(Keys.Bus4Unlocked));
            Assert.Equal(3, Prefs.GetInt(Keys.BusColor));
            Assert.False(paints.VideoBtns[2]!.ActiveSelf);
            Assert.Equal([3], Ticked(paints));
            Assert.Same(paints.texVehicle[3], paints.mat[0]!.MainTexture);

            // Paint 2 is still locked: choosing it changes nothing.
            paints.SelectColor(2);
            Assert.Equal(3, Prefs.GetInt(Keys.BusColor));
            // Paint 0 needs no unlock, so choosing it takes effect at once and moves the tick away
            // from paint 3.
            paints.SelectColor(0);
            Assert.Equal([0], Ticked(paints));
        }
    }

    [Fact]
    public void AVideoClosedEarlyUnlocksNothing()
    {
        using var dir = new TempDir();
        var (host, paints) = Open(dir);
        using (host)
        {
            host.Click("Paint1/VideoButton");
            host.Frame();
            // Closing, unlike finishing, earns no reward: the key still reads 0 and the button
            // stays available for another try.
            host.Ads.CloseShownAd();
            host.Frames(2);
            Assert.Equal(0, Prefs.GetInt(Keys.Bus2Unlocked));
            Assert.True(paints.VideoBtns[0]!.ActiveSelf);
        }
    }

    [Fact]
    public void TheLaterRequestDecidesWhichPaintAVideoUnlocks()
    {
        using var dir = new TempDir();
        var (host, paints) = Open(dir);
        using (host)
        {
            // The request for paint 1 ends without a reward. The request for paint 4 must then
            // replace it, so the finished video sets Bus5Unlocked and leaves Bus2Unlocked at 0.
            paints.ShowRewardedVideo(1);
            host.Frame();
            host.Ads.CloseShownAd();
            // Gives the second request an ad to show; without one there would be nothing to
            // finish.
            host.Ads.MakeReady();
            host.Frame();
            paints.ShowRewardedVideo(4);
            host.Frame();
            host.Ads.FinishShownAd();
            host.Frames(2);
            Assert.Equal(0, Prefs.GetInt(Keys.Bus2Unlocked));
            Assert.Equal(1, Prefs.GetInt(Keys.Bus5Unlocked));
            Assert.Equal(4, Prefs.GetInt(Keys.BusColor));
        }
    }

    /// <summary>
    /// Valid paints run from 0 to 4, so 7 and -1 miss on either side. The texture falls back to
    /// paint 0, yet no tick is lit and the stored number is not overwritten.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AStoredPaintOutsideTheListShowsPaintZeroAndKeepsTheKey(int stored)
    {
        using var dir = new TempDir();
        var (host, paints) = Open(dir, () => Prefs.SetInt(Keys.BusColor, stored));
        using (host)
        {
            Assert.Same(paints.texVehicle[0], paints.mat[0]!.MainTexture);
            Assert.Equal(stored, Prefs.GetInt(Keys.BusColor));
            Assert.Empty(Ticked(paints));
        }
    }

    /// <summary>
    /// Pressing a colour must clear the one before it: purple sets position 2 of the five keys,
    /// then blue sets position 4 and position 2 returns to 0.
    /// </summary>
    [Fact]
    public void TheColourButtonsKeepAOneHotRecord()
    {
        using var dir = new TempDir();
        var (host, paints) = Open(dir);
        using (host)
        {
            paints.colpurpal();
            Assert.Equal([0, 0, 1, 0, 0], Keys.ColourButtons.Select(k => Prefs.GetInt(k)));
            paints.colblue();
            Assert.Equal([0, 0, 0, 0, 1], Keys.ColourButtons.Select(k => Prefs.GetInt(k)));
        }
    }

    [Fact]
    public void GetMoreCoinsAddsAHundredEachPress()
    {
        using var dir = new TempDir();
        var (host, _) = Open(dir);
        using (host)
        {
            for (var i = 0; i < 3; i++)
            {
                host.Click("CoinBar/GetCoinsButton");
            }
            // Three presses of 100 make 300. This balance lives under TotalCoins, a different key
            // from the Coins balance that the garage spends.
            Assert.Equal(300, Prefs.GetInt(Keys.TotalCoins));
            host.Frame();
            Assert.Equal("300", host.Get("CoinBar/Amount").GetComponent<Busline.Engine.Text>()!.Content);
        }
    }

    /// <summary>
    /// Adding 100 to int.MaxValue - 50 would overflow a plain int and turn negative, so the sum is
    /// held at int.MaxValue. A negative balance is simply raised: -150 becomes -50.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 50, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-150, -50)]
    public void GetMoreCoinsStopsAtTheTopOfTheRangeAndTheBadgeStaysOnOneLine(int before, int after)
    {
        using var dir = new TempDir();
        var (host, _) = Open(dir, () => Prefs.SetInt(Keys.TotalCoins, before));
        using (host)
        {
            host.Click("CoinBar/GetCoinsButton");
            host.Frame();
            Assert.Equal(after, Prefs.GetInt(Keys.TotalCoins));
            var badge = host.Get("CoinBar/Amount").GetComponent<Busline.Engine.Text>()!;
            // The badge groups its digits in the invariant format, so the largest balance reads
            // 2,147,483,647.
            Assert.Equal(after.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), badge.Content);
            Assert.False(badge.Wrap); // drawn smaller when long, never broken over lines
            Assert.True(badge.BestFit);
        }
    }

    [Fact]
    public void ArrivingWithTimeStoppedStartsItAgainAndTheBackKeyGoesToTheMenu()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        // The time scale is static and outlives a scene change, so a scene left while paused would
        // hand its stopped clock to the showroom.
        Time.TimeScale = 0;
        host.LoadScene(SceneNames.Selection);
        host.Frame();
        Assert.Equal(1, Time.TimeScale);
        host.PressKey(Key.Escape);
        Assert.Equal(SceneNames.MainMenu, host.SceneName);
    }

    [Fact]
    public void DriveStoresTheVehicleAndGoesToTheModeScreen()
    {
        using var dir = new TempDir();
        var (host, _) = Open(dir);
        using (host)
        {
            host.Click("SelectButton");
            Assert.Equal(SceneNames.ModeSelection, host.SceneName);
            // Checks that the key exists instead of its value, because a stored vehicle 0 would
            // read the same as a missing key.
            Assert.True(Prefs.HasKey(Keys.VehicleNo));
        }
    }

    [Fact]
    public void DraggingTurnsTheBusAboutItsUpAxis()
    {
        using var dir = new TempDir();
        var (host, _) = Open(dir);
        using (host)
        {
            var table = host.Get("Turntable").Transform;
            var before = table.Forward;
            var zone = host.Get("DragZone");
            var c = HeadlessHost.CenterOf(zone);
            // Drags 200 pixels to the right in 10 steps, starting from the centre of the zone.
            host.Drag(zone, c, c + new Vector2(200, 0), 10);
            var after = table.Forward;
            Assert.True(Vector3.Distance(before, after) > 0.1f);
            Assert.True(MathF.Abs(after.Y) < 1e-4f); // turned about the up axis only
        }
    }

    /// <summary>
    /// With three vehicles, three presses of next go 0, 1, 2, 0, and one previous from 0 lands on
    /// 2. The last row steps 0, 1, 2 without wrapping.
    /// </summary>
    [Theory]
    [InlineData(3, "next", 0)]
    [InlineData(0, "previous", 2)]
    [InlineData(1, "next", 2)]
    public void TheCarouselWrapsAtBothEnds(int presses, string direction, int shown)
    {
        using var dir = new TempDir();
        var (host, _) = Open(dir);
        using (host)
        {
            var carousel = host.Get("ShowroomController").GetComponent<vehicleSelection>()!;
            // Swaps in three empty objects and turns off the last two, so that the one active
            // object matches the starting index 0.
            carousel.Vehicles = [new GameObject("A"), new GameObject("B"), new GameObject("C")];
            carousel.Vehicles[1]!.SetActive(false);
            carousel.Vehicles[2]!.SetActive(false);
            for (var i = 0; i < presses; i++)
            {
                carousel.next();
            }
            if (direction == "previous")
            {
                carousel.Previous();
            }
            else if (presses == 1)
            {
                // The row with one press gets its second step here, after the one made in the
                // loop, and so reaches vehicle 2.
                carousel.next();
            }
            Assert.Equal(shown, carousel.ShownVehicle);
            Assert.Single(carousel.Vehicles, v => v!.ActiveSelf);
            Assert.Equal(shown, Prefs.GetInt(Keys.VehicleNo));
        }
    }
}
