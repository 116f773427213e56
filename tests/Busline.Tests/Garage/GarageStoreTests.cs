/*
 * Runs the garage scene in a headless host and checks browsing, buying, selecting and going back.
 * The tests open the scene on a temporary directory of their own, send command strings to
 * StoreFunction or click scene objects, and then read cameras, panels, lock buttons and stored
 * preferences. Starting coins go in through the seed passed to Open. The chosen bus is read from
 * the static garage.BusIndex, apart from the displayed bus, because the two differ while an
 * unowned bus is on show.
 */
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Garage;
using Busline.Game.Scenes;
using Busline.Tests.Support;

namespace Busline.Tests.Garage;

public class GarageStoreTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the store is the component found on
    /// StoreController in that host's scene.
    /// </summary>
    private static (HeadlessHost Host, garage Store) Open(TempDir dir, Action? seed = null)
    {
        var host = GameHost.StartIn(dir, SceneNames.Garage, seed);
        return (host, host.Get("StoreController").GetComponent<garage>()!);
    }

    /// <summary>
    /// Doubles as an assertion: it gathers the indexes of the active cameras among 0 to 7, adds -1
    /// when MainCam is active, and fails through Assert.Single if no view or more than one is on.
    /// </summary>
    private static int ShownView(garage store)
    {
        var shown = Enumerable.Range(0, 8).Where(k => store.cameras[k]!.ActiveSelf).ToList();
        if (store.MainCam!.ActiveSelf)
        {
            shown.Add(-1);
        }
        return Assert.Single(shown);
    }

    /// <summary>
    /// Stepping right onto bus 1 shows view 0 and onto bus 4 shows view 3, while stepping left back
    /// onto bus 0 shows view 7. The selected bus stays 0 throughout, since a fresh start owns none
    /// of buses 1 to 4.
    /// </summary>
    [Theory]
    // commands, bus shown, view shown (-1 = the initial view), selected bus
    [InlineData("", 0, -1, 0)]
    [InlineData("Right", 1, 0, 0)]
    [InlineData("Right Right Right Right", 4, 3, 0)]
    [InlineData("Right Right Right Right Right", 4, 3, 0)] // no wrap at the end
    [InlineData("Right Right Right Right Left Left Left Left", 0, 7, 0)] // back on bus 0 through camera 7
    [InlineData("Left", 0, -1, 0)]
    [InlineData("Right Left", 0, 7, 0)]
    [InlineData("Right right RIGHT", 1, 0, 0)] // commands are exact; others are ignored
    public void BrowsingMovesOneBusAtATimeWithOneViewShown(string commands, int bus, int view, int selected)
    {
        using var dir = new TempDir();
        var (host, store) = Open(dir);
        using (host)
        {
            // Dropping empty entries turns the empty string into no commands, so that row checks
            // the untouched scene.
            foreach (var c in commands.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                store.StoreFunction(c);
            }
            Assert.Equal(bus, store.Displayed);
            Assert.Equal(view, ShownView(store));
            Assert.Equal(selected, garage.BusIndex);
            Assert.Equal(bus == 0, store.LockBtns[0]!.ActiveSelf);
        }
    }

    /// <summary>
    /// The rows pin the prices: 5000 for Lock1 and 12000 for Lock4 are spent down to exactly 0,
    /// Lock3 takes 10000 out of 20000, and Lock2 costs more than 6999.
    /// </summary>
    [Theory]
    // starting coins, command, coins after, bought flag, panel shown (2 done, 3 not enough)
    [InlineData(0, "Lock1", 0, false, 3)]
    [InlineData(5000, "Lock1", 0, true, 2)]
    [InlineData(6999, "Lock2", 6999, false, 3)]
    [InlineData(12000, "Lock4", 0, true, 2)]
    [InlineData(20000, "Lock3", 10000, true, 2)]
    [InlineData(-50, "Lock1", -50, false, 3)] // a negative balance buys nothing
    public void BuyingSpendsTheStoreCoins(int coins, string command, int coinsAfter, bool bought, int panel)
    {
        using var dir = new TempDir();
        var (host, store) = Open(dir, () => Prefs.SetInt(Keys.Coins, coins));
        using (host)
        {
            // The last character gives the bus number, so "Lock3" yields 3: three steps right,
            // lock button 3, and stored key index 2, because the key list has no entry for bus 0.
            var n = command[^1] - '0';
            for (var k = 0; k < n; k++)
            {
                store.StoreFunction("Right");
            }
            Assert.True(store.LockBtns[n]!.ActiveSelf);
            store.StoreFunction(command);
            Assert.Equal(coinsAfter, Prefs.GetInt(Keys.Coins));
            Assert.Equal(bought ? 1 : 0, Prefs.GetInt(Keys.GarageBuses[n - 1]));
            Assert.True(store.Panels[panel]!.ActiveSelf);
            Assert.Equal(!bought, store.LockBtns[n]!.ActiveSelf);
            Assert.Equal(0, garage.BusIndex); // a purchase selects nothing by itself
            // The coin label is read after a frame has run, whereas the keys and panels are
            // checked straight after the command.
            host.Frame();
            Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), store.TotalCoins!.Content);
        }
    }

    [Fact]
    public void AfterBuyingBusFourBusOneIsTooDearAndBrowsingSelectsOnlyOwnedBuses()
    {
        using var dir = new TempDir();
        var (host, store) = Open(dir, () => Prefs.SetInt(Keys.Coins, 12000));
        using (host)
        {
            // Sent while bus 0 is still displayed: buying goes by the number in the command, not
            // by the bus on show. It spends all 12000 coins, which is why Lock1 fails below.
            store.StoreFunction("Lock4");
            store.StoreFunction("purchaseOK");
            Assert.False(store.Panels[2]!.ActiveSelf);
            Assert.True(store.Panels[0]!.ActiveSelf);
            store.StoreFunction("Lock1");
            Assert.True(store.Panels[3]!.ActiveSelf);
            store.StoreFunction("failpurchaseclose");
            Assert.False(store.Panels[3]!.ActiveSelf);

            // Passes the unowned buses 1 to 3 and ends on bus 4, whose ownership makes arriving
            // there select it.
            for (var k = 0; k < 4; k++)
            {
                store.StoreFunction("Right");
            }
            Assert.Equal(4, garage.BusIndex);
            store.StoreFunction("Left"); // bus 3 is not owned: the selection stays on bus 4
            Assert.Equal(4, garage.BusIndex);
            Assert.True(store.LockBtns[3]!.ActiveSelf);
        }
    }

    [Fact]
    public void SelectShowsThePanelForOneAndAHalfSecondsThenLoadsTheShowroom()
    {
        using var dir = new TempDir();
        var (host, store) = Open(dir);
        using (host)
        {
            host.Click("Plate/SelectButton");
            Assert.False(store.coinbar!.ActiveSelf);
            Assert.True(store.Panels[4]!.ActiveSelf);
            // 1.4 seconds falls just short of the 1.5 second limit; the further 0.2 brings the
            // total to 1.6 and just past it.
            host.Seconds(1.4);
            Assert.True(store.Panels[4]!.ActiveSelf);
            host.Seconds(0.2);
            Assert.False(store.Panels[4]!.ActiveSelf);
            Assert.True(store.loadingpanel!.ActiveSelf);
            Assert.False(store.coinbar.ActiveSelf);
            // The loading panel holds for a while before the scene changes; 8.1 seconds is enough
            // for it to finish.
            host.Seconds(8.1);
            Assert.Equal(SceneNames.Selection, host.SceneName);
        }
    }

    [Fact]
    public void BackReturnsToTheFirstScene()
    {
        using var dir = new TempDir();
        var (host, _) = Open(dir);
        using (host)
        {
            host.Click("Header/BackButton");
            Assert.Equal(SceneNames.First, host.SceneName);
        }
    }
}
