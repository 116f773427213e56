/*
 * Checks the main menu: its icons and layout, the sound setting across runs, the interstitials
 * tied to the start button, tap counting and the exit dialog, and the store links. Tests start the
 * scene in a headless host, click buttons by path and read the ad service, the preferences and the
 * scene. Several also set static GameConstants fields, and they do so after the host has started
 * and before the click that depends on them. Raising totalNoOfTaps keeps the tap rule from showing
 * an ad that another rule is being tested for.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Game.Scenes;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Menus;

public class MainMenuTests
{
    [Fact]
    public void TheControlsButtonAndTheOtherGamesButtonsDoNotShareAnIcon()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        // Yields null when the button has no Icon child or that child has no Image. The controls
        // icon is therefore checked for null first, or two missing icons would count as one shared
        // icon.
        static Texture2D? IconOf(GameObject button) => button.Transform.Find("Icon")?.GameObject.GetComponent<Image>()?.Texture;

        var controls = IconOf(host.Get("HomePannel/ControlsButton"));
        Assert.NotNull(controls);
        var others = host.Get("HomePannel/MoreGames").Transform.Children.Select(c => IconOf(c.GameObject))
            .Append(IconOf(host.Get("HomePannel/Row/MoreGamesButton")));
        Assert.All(others, icon => Assert.NotSame(controls, icon));
    }

    [Fact]
    public void TheBusBehindTheMenuShowsWholeAboveTheButtons()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var camera = GameObject.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        var bus = host.Get("Street/Bus").Transform;
        // The bus's corners at the road (its wheels) and at the roof, 12 m long and 2.55 m wide.
        var corners = new List<System.Numerics.Vector2>();
        // Six of the box's eight corners are used: all four at road level and two opposite ones at
        // the roof, 3.2 m up. The half width of 1.3 m is slightly more than half of 2.55 m.
        foreach (var (x, y, z) in new[] { (-1.3f, 0f, -6f), (1.3f, 0f, -6f), (-1.3f, 0f, 6f), (1.3f, 0f, 6f), (-1.3f, 3.2f, -6f), (1.3f, 3.2f, 6f) })
        {
            var p = camera.WorldToScreenPoint(bus.TransformPoint(new System.Numerics.Vector3(x, y, z)));
            corners.Add(new System.Numerics.Vector2(p.X, p.Y));
        }
        foreach (var name in (string[])["PlayButton", "GarageButton", "ControlsButton"])
        {
            var r = host.Get("HomePannel/" + name).GetComponent<RectTransform>()!.ScreenRect;
            Assert.All(corners, c => Assert.False(r.Contains(c), $"{name} hides part of the bus at {c}"));
            // Stricter than the check before it: a corner must lie above the button's top edge or
            // to one side of it, so a corner directly below the button fails as well.
            Assert.All(corners, c => Assert.True(c.Y > r.YMax || c.X < r.X || c.X > r.XMax, $"{name} stands over the bus"));
        }
    }

    /// <summary>
    /// The stored value runs through three states: MusicOff writes 0, a reload within the same run
    /// keeps 0, and the first menu of the next run applies that 0 but writes back 1.
    /// </summary>
    [Fact]
    public void SoundTurnedOffStaysOffThisRunAndTheNextStartsSilentThenTurnsItBackOn()
    {
        using var dir = new TempDir();
        using (var host = GameHost.StartIn(dir))
        {
            host.Click("SettingsButton");
            Assert.True(host.Get("SettingsDialog").ActiveSelf);
            Assert.False(host.Get("HomePannel").ActiveSelf);
            host.Click("MusicOff");
            Assert.Equal(0, AudioListener.Volume);
            Assert.Equal(0, Prefs.GetInt(Keys.Sound));
            Assert.True(host.Get("MusicOn").ActiveSelf);
            host.Click("SettingsDialog/Panel/CloseButton");
            Assert.True(host.Get("HomePannel").ActiveSelf);

            // Back to the menu in the same run: still silent, still 0.
            host.LoadScene(SceneNames.ModeSelection);
            host.LoadScene(SceneNames.MainMenu);
            host.Frame();
            Assert.Equal(0, AudioListener.Volume);
            Assert.Equal(0, Prefs.GetInt(Keys.Sound));
        }
        // Starting again on the same directory lets the second run read the 0 that the first one
        // stored.
        using (var host = GameHost.Start(dir, SceneNames.MainMenu))
        {
            host.Frame();
            Assert.Equal(0, AudioListener.Volume); // the first menu of the run applies the stored 0…
            Assert.Equal(1, Prefs.GetInt(Keys.Sound)); // …and stores 1 for the scenes that follow
            host.LoadScene(SceneNames.ModeSelection);
            host.Frame();
            // The mode screen reads the 1 written by the menu, so the sound returns one scene
            // later.
            Assert.Equal(1, AudioListener.Volume);
        }
    }

    [Fact]
    public void TheStartButtonAsksForOneInterstitialPerRunWhenEnabled()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        GameConstants.showStartBtnAd = true;
        host.Click("PlayButton");
        Assert.Equal(SceneNames.Selection, host.SceneName);
        // The press changes the scene at once, and the interstitial comes up over the new scene a
        // frame later.
        host.Frame();
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        Assert.Equal("DefaultInterstitial", host.Ads.ShownPlacement);
        host.Ads.FinishShownAd();
        // Makes another ad available, so the lack of one after the second press comes from the
        // once-per-run rule and not from an empty stock.
        host.Ads.MakeReady();

        host.LoadScene(SceneNames.MainMenu);
        host.Click("PlayButton");
        host.Frames(2);
        Assert.Equal(SceneNames.Selection, host.SceneName);
        Assert.False(host.Ads.IsShowing);
    }

    [Fact]
    public void TheStartButtonAsksForNothingWhenDisabled()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        GameConstants.showStartBtnAd = false;
        GameConstants.totalNoOfTaps = 100; // keep the tap rule out of the way
        host.Click("PlayButton");
        host.Frames(2);
        Assert.False(host.Ads.IsShowing);
        // The flag must stay false too, since no start button ad was shown.
        Assert.False(GameConstants.startBtnAdShown);
    }

    [Fact]
    public void EveryFourthCountedTapOnTheMenuShowsAnInterstitial()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        // Taps are counted while MM is true, so the loop below relies on it.
        Assert.True(GameConstants.MM);
        for (var tap = 1; tap <= 3; tap++)
        {
            // The rate button suits repeated tapping because pressing it leaves the menu scene in
            // place.
            host.Click("RateButton");
            host.Frame();
            Assert.False(host.Ads.IsShowing);
        }
        host.Click("RateButton");
        host.Frame();
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        // The counter goes back to 0 once the ad is triggered, so the next ad again needs a full
        // round of four taps.
        Assert.Equal(0, GameConstants.tapsDone);
    }

    [Fact]
    public void TheExitDialogAsksForAnInterstitialEvenWithAdsRemovedAndYesQuits()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, seed: () => Prefs.SetInt(Keys.RemoveAds, 1));
        // With the tap limit this high, the interstitial can be put down to the exit dialog, which
        // asks for it although RemoveAds is stored as 1.
        GameConstants.totalNoOfTaps = 100;
        host.Click("ExitButton");
        host.Frame();
        Assert.True(host.Get("ExitDialog").ActiveSelf);
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        // The ad lies over the dialog and has to end before the No button is pressed.
        host.Ads.FinishShownAd();
        host.Frame();
        host.Click("ExitDialog/Panel/NoButton");
        Assert.False(host.Get("ExitDialog").ActiveSelf);
        Assert.True(host.Get("HomePannel").ActiveSelf);
        host.Click("ExitButton");
        host.Click("ExitDialog/Panel/YesButton");
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void RatingOpensThisGamesStorePageAndEmptyPromotionsAreHidden()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        host.Click("RateButton");
        // Assert.Single also proves that one press opens exactly one address.
        Assert.Equal(StoreLinks.OwnStorePage(), Assert.Single(host.OpenedUrls));
        Assert.Contains(Application.Identifier, host.OpenedUrls[0], StringComparison.Ordinal);
        Assert.False(host.Get("MoreGames/truckGame").ActiveSelf);
    }

    [Fact]
    public void ReturningFromABusLevelSwitchesTapCountingBackOn()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        GameConstants.MM = false; // as a bus level leaves it
        // MM is static and keeps its false value through the scene load, so it is the menu itself
        // that must set it to true again.
        host.LoadScene(SceneNames.MainMenu);
        host.Frame();
        Assert.True(GameConstants.MM);
    }
}
