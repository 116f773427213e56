/*
 * Drives banner ads end to end on a headless host: panels are switched on and off, time is
 * advanced by frames or seconds, and the outcome is read from the simulated network, the scene
 * objects and the log. Tests started with AdsTestKit.StartWithoutManager add their own
 * AdMobManager, while those started with GameHost.StartIn use the one that is there after
 * start-up. A banner exists only once its load has outlasted the network's latency, hence the
 * waits of 1.1 seconds before a banner is looked up. The host is declared after its temp
 * directory, so it is disposed first and the directory is still there while it shuts down.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Ads;

public class BannerTests
{
    /// <summary>
    /// The first test compares whole log lines in sequence, so the double colons and the trailing
    /// space are part of what is checked.
    /// </summary>
    private const string Manager = "Orvo Plugin:: AdMobManager:: ";
    private const string Request = "<color=red>===================Banner Request==================</color>";

    /// <summary>A panel of the current scene carrying a banner component, hidden until shown.</summary>
    private static GameObject Panel(string name, bool top, bool bottom)
    {
        var panel = new GameObject(name);
        // Switched off before the component is added, so the component first becomes active when a
        // test calls SetActive(true). That call is what makes the banner request, at a moment the
        // test chooses.
        panel.SetActive(false);
        panel.AddComponent<Adaaptive_Banner_Callong>(b =>
        {
            b.TopBanner = top;
            b.BottomBanner = bottom;
        });
        return panel;
    }

    /// <summary>Only a banner manager, with nothing to start it before the first banner request.</summary>
    private static AdMobManager StartBannerManagerAlone(HeadlessHost host)
    {
        var manager = new GameObject(AdMobManager.ObjectName).AddComponent<AdMobManager>(m => m.bannerID = "unit-banner");
        // Lets the new manager go through its first frame before a test asks for it through
        // sharedManager().
        host.Frame();
        return manager;
    }

    [Fact]
    public void TheFirstPanelOfARunStartsTheNetworkAndShowsNothingALaterPanelShowsItsBanner()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var manager = StartBannerManagerAlone(host);
        Assert.Same(manager, AdMobManager.sharedManager());
        Assert.True(manager.GameObject.IsPersistent);
        var first = Panel("Settings", top: false, bottom: true);

        // The manager exists but its network has not been started. This request is refused and
        // starts the initialization instead; it is not queued for later.
        first.SetActive(true);
        // Start-up has already written lines of its own, so only the last six are compared. Their
        // order matters: the request is turned down first, then the initialization begins.
        Assert.Equal(
            ["Show Bannner Admob", "Orvo Plugin::ShowBanner Called", Manager + "BannerShow! AdMob is Not Initialized yet.",
             "Orvo Plugin::Initialize Calling", Manager + "InitializationCalling", "Orvo Plugin::Initialize Called"],
            host.Log.Select(l => l.Text).TakeLast(6));
        host.Seconds(2);
        Assert.True(AdsTestKit.Logged(host, Manager + "Initialization Successful"));
        Assert.True(manager.IsInitialized);
        Assert.Null(host.Ads.Banner(AdPosition.Bottom)); // that request was dropped

        // A panel asks when it is switched on, so it has to go off and on again to make a second
        // request now that the network is up.
        first.SetActive(false);
        first.SetActive(true);
        Assert.True(AdsTestKit.Logged(host, Request));
        Assert.Null(host.Ads.Banner(AdPosition.Bottom)); // the load takes the network's latency
        host.Seconds(1.1);
        var banner = host.Ads.Banner(AdPosition.Bottom)!;
        Assert.Equal("unit-banner", banner.AdUnitId);
        Assert.Equal("0", banner.Request!.Extras["npa"]); // the facade starts with consent
        Assert.True(banner.Size.IsAdaptive);
        // An adaptive size is asked for at full width and leaves the height to the network; the
        // strip test checks the height that results.
        Assert.Equal(AdSize.FullWidth, banner.Size.Width);
        Assert.True(AdsTestKit.Logged(host, Manager + "HandleBannerAdLoaded event received"));
        Assert.Equal(BannerStatus.Showing, manager.bannerStatus);
    }

    [Fact]
    public void TheBannerStripSpansTheScreenAtItsEdgeAndLooksLikeAnAd()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        host.Click("SettingsButton");
        host.Seconds(1.1);
        var strip = host.Ads.Banner(AdPosition.Bottom)!.Strip!;
        var rect = strip.GetComponent<RectTransform>()!.ScreenRect;
        // The bottom strip starts at Y = 0, so screen coordinates count up from the bottom edge
        // here. The third argument is a tolerance of half a unit, which absorbs rounding in the
        // layout.
        Assert.Equal(0, rect.X, 0.5);
        Assert.Equal(0, rect.Y, 0.5);
        Assert.Equal(host.Runtime.Backend.ScreenWidth, rect.Width, 0.5);
        Assert.InRange(rect.Height, 50, 90);
        var ad = host.Ads.Banner(AdPosition.Bottom)!.Ad!;
        // Compared with the ad the network actually handed out, not with fixed words, so the test
        // holds whichever ad comes up.
        Assert.Equal(ad.Headline, host.Get("AdBanners/BottomBanner/Content/Headline").GetComponent<Text>()!.Content);
        Assert.Equal(ad.CallToAction, host.Get("AdBanners/BottomBanner/Content/CallToAction/Label").GetComponent<Text>()!.Content);
        Assert.Equal("Test ad", host.Get("AdBanners/BottomBanner/Content/Badge/Label").GetComponent<Text>()!.Content);
        Assert.NotNull(host.Get("AdBanners/BottomBanner/Content/Icon").GetComponent<RawImage>()!.Texture);

        // The strip is above the menu: the buttons under it cannot be pressed through it.
        var canvases = host.Runtime.Ui.Canvases;
        var layer = host.Get("AdBanners").GetComponent<Canvas>()!;
        // The full-screen overlay is left out of the comparison because it has to rank above the
        // strip as well.
        Assert.All(canvases.Where(c => c != layer && c.GameObject.Name != AdOverlay.ObjectName), c => Assert.True(c.SortingOrder < layer.SortingOrder));

        host.Click("SettingsDialog/Panel/CloseButton");
        Assert.Null(host.Ads.Banner(AdPosition.Bottom));
        // The strip object taken before the dialog closed must be destroyed, not just hidden, or
        // closed banners would pile up in the scene.
        Assert.True(strip.IsDestroyed);
    }

    [Fact]
    public void OneBannerAtATimeMovesToTheLatestEdgeAndAnyHideRemovesIt()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var bottom = Panel("Bottom", top: false, bottom: true);
        var top = Panel("Top", top: true, bottom: false);

        bottom.SetActive(true);
        host.Seconds(1.1);
        Assert.NotNull(host.Ads.Banner(AdPosition.Bottom));
        // The bottom panel stays active here, so the bottom banner can only disappear because the
        // new request replaces it.
        top.SetActive(true);
        host.Seconds(1.1);
        Assert.Null(host.Ads.Banner(AdPosition.Bottom));
        Assert.NotNull(host.Ads.Banner(AdPosition.Top));
        Assert.Single(host.Ads.MobileAds.Banners);

        top.SetActive(false); // the bottom panel is still shown, but the one banner is gone
        host.Frame();
        Assert.True(bottom.ActiveSelf);
        Assert.Empty(host.Ads.MobileAds.Banners);
        // The status follows the single banner, not the panels: it reads Hiding although the
        // bottom panel is still active.
        Assert.Equal(BannerStatus.Hiding, AdMobManager.sharedManager()!.bannerStatus);
    }

    [Fact]
    public void APanelHiddenBeforeItsBannerArrivesNeverShowsOne()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var panel = Panel("Quick", top: true, bottom: false);
        panel.SetActive(true);
        // Ten frames are far less than the latency: the view has been created but is still
        // loading, the state this test needs.
        host.Frames(10);
        var view = AdMobManager.sharedManager()!.bannerView!;
        Assert.True(view.IsLoading);
        panel.SetActive(false);
        // Waits past the moment the load would have arrived, so a late arrival that still built a
        // strip would be caught.
        host.Seconds(2);
        Assert.True(view.IsDestroyed);
        Assert.Null(view.Strip);
        Assert.Null(host.Ads.Banner(AdPosition.Top));
        Assert.False(AdsTestKit.Logged(host, Manager + "HandleBannerAdLoaded event received"));
    }

    /// <summary>
    /// Showing and hiding are not symmetrical: a panel asks for a banner only if one of its flags
    /// is set, but its hiding removes the current banner whoever asked for it.
    /// </summary>
    [Fact]
    public void APanelWithNeitherFlagAsksForNothingButItsHidingStillRemovesTheBanner()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var shown = Panel("Shown", top: false, bottom: true);
        var plain = Panel("Plain", top: false, bottom: false);
        shown.SetActive(true);
        host.Seconds(1.1);
        // Taken after the first banner has loaded, so an equal count later proves that showing the
        // plain panel added no request.
        var requests = host.Ads.MobileAds.BannerLoadRequests;

        plain.SetActive(true);
        host.Seconds(1.1);
        Assert.Equal(requests, host.Ads.MobileAds.BannerLoadRequests);
        Assert.NotNull(host.Ads.Banner(AdPosition.Bottom));
        plain.SetActive(false);
        host.Frame();
        Assert.Null(host.Ads.Banner(AdPosition.Bottom));
        // The show and hide messages share this spelling, so the last line containing it tells
        // which of the two came last.
        Assert.Equal("Hide Bannner Admob", host.Log.Last(l => l.Text.Contains("Bannner", StringComparison.Ordinal)).Text);
    }

    [Fact]
    public void AnEmptyLoadIsLoggedWithItsReasonAndTheNextShowTriesAgain()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        host.Ads.Fill = false;
        var panel = Panel("Panel", top: false, bottom: true);
        panel.SetActive(true);
        // Three seconds cover the latency several times over. An automatic retry would raise the
        // failure count or the request count above 1.
        host.Seconds(3);
        Assert.Equal(1, AdsTestKit.Count(host, Manager + "HandleFailedToReceiveBannerAd event received with message: No fill."));
        Assert.Equal(1, host.Ads.MobileAds.BannerLoadRequests);

        host.Ads.Fill = true;
        panel.SetActive(false);
        panel.SetActive(true);
        host.Seconds(1.1);
        Assert.NotNull(host.Ads.Banner(AdPosition.Bottom));
    }

    [Theory]
    [InlineData(null, true)]   // first start: "RemoveAds" is stored as 0 and ads run
    [InlineData(0, true)]
    [InlineData(1, false)]     // removed: the facade is left alone and no banner is asked for
    public void TheAdInitializerStoresTheFlagOnFirstStartAndHandsTheFacadeItsIdsUnlessAdsAreRemoved(int? stored, bool adsRun)
    {
        using var dir = new TempDir();
        // The pattern matches only a non-null value. With null nothing is seeded and the run is a
        // true first start: the flag must then read 0 and its key must exist, which shows that
        // start-up wrote it.
        if (stored is { } value)
        {
            // Seeding comes before the host starts because the flag is acted on during start-up; a
            // value written later would not undo ids already handed over.
            GameHost.SeedSettings(dir, () => Prefs.SetInt(Keys.RemoveAds, value));
        }
        using var host = GameHost.StartIn(dir);
        Assert.Equal(stored ?? 0, Prefs.GetInt(Keys.RemoveAds));
        Assert.True(Prefs.HasKey(Keys.RemoveAds));
        var ads = AdsManager.instance;
        var config = GameConfig.Current.Ads;
        // The expected ids are read from the configuration the run itself uses, so changing a unit
        // id there does not break the test.
        Assert.Equal(adsRun ? config.Unit("topBannerLeft") : string.Empty, ads.AdmobBannerID1);
        Assert.Equal(adsRun ? config.Unit("bottomBannerRight") : string.Empty, ads.AdmobBannerID4);
        Assert.Equal(adsRun ? config.Unit("rewardedVideo") : string.Empty, ads.myAdmobRewardedID);
        Assert.Equal(adsRun ? config.MobileAdsAppId : string.Empty, ads.AdmobAppID);

        host.Click("SettingsButton");
        host.Seconds(1.1);
        // One comparison serves all rows: a banner must be present when ads run and absent when
        // they were removed.
        Assert.Equal(adsRun, host.Ads.Banner(AdPosition.Bottom) is not null);
    }

    [Fact]
    public void RemovingAdsTakesTheBannerAwayAtOnceAndNoneComesBack()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        host.Click("SettingsButton");
        host.Seconds(1.1);
        Assert.NotNull(host.Ads.Banner(AdPosition.Bottom));

        // The flag, the banner and the log line are checked with no frame in between, so the
        // removal must complete within this call.
        OrvoAdsManager.removeAds();
        Assert.Equal(1, Prefs.GetInt(Keys.RemoveAds));
        Assert.Null(host.Ads.Banner(AdPosition.Bottom));
        Assert.True(OrvoAdsManager.areAdsRemoved());
        Assert.Equal("Orvo Plugin::Ads are Hidden", host.Log[^1].Text);

        host.Click("SettingsDialog/Panel/CloseButton");
        host.Click("SettingsButton");
        // Opening the dialog again would normally bring a banner after this wait, so its absence
        // shows that the stored flag also blocks new requests.
        host.Seconds(1.1);
        Assert.Null(host.Ads.Banner(AdPosition.Bottom));
    }

    [Fact]
    public void InTestModeTheManagerAsksWithTheNetworksTestIdsAndASecondCopyRemovesItself()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var first = new GameObject("First").AddComponent<AdMobManager>(m =>
        {
            m.AppID = "own-app";
            m.bannerID = "own-banner";
            m.testMode = true;
        });
        // Both copies exist before the first frame runs. The one created first must win, and the
        // other must take its whole game object with it, not just its component.
        var second = new GameObject("Second").AddComponent<AdMobManager>(m => m.bannerID = "second");
        host.Frame();
        Assert.Equal(MobileAdsTestIds.Application, first.AppID);
        Assert.Equal(MobileAdsTestIds.Banner, first.bannerID);
        Assert.Same(first, AdMobManager.adManager);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    /// <summary>
    /// Each row pairs a career's level screen with the scene its levels are played in.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.LevelPlay, SceneNames.GamePlayScene)]
    [InlineData(SceneNames.LevelSelection, SceneNames.GameParking)]
    public void EachCareersLevelScreenAndLevelPanelsCarryTheirBanners(string levelScreen, string level)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, levelScreen);
        host.Seconds(1.1);
        Assert.NotNull(host.Ads.Banner(AdPosition.Bottom)); // the level screen's own
        // Both level numbers are set whichever row runs, so the test body need not branch on the
        // career.
        LevelSelection.LevelNo = 1;
        levelPlay.LevelNo1 = 1;
        host.LoadScene(level);
        Assert.Equal(level, host.SceneName);
        Assert.Null(host.Ads.Banner(AdPosition.Bottom)); // gone with the level screen

        var pause = host.Get("PauseDialog");
        var complete = host.Get("CompletePanel");
        var fail = host.Get("FailPanel");
        Assert.NotNull(pause.GetComponent<NativeAdmob>());
        Assert.NotNull(pause.GetComponent<UIManager>());
        // Each panel is hidden and the banner list checked to be empty before the next one is
        // shown. A banner found for the fail panel can therefore not be left over from the
        // complete panel, which uses the same edge.
        foreach (var (panel, edge) in new[] { (pause, AdPosition.Top), (complete, AdPosition.Bottom), (fail, AdPosition.Bottom) })
        {
            panel.SetActive(true);
            host.Seconds(1.1);
            Assert.NotNull(host.Ads.Banner(edge));
            panel.SetActive(false);
            host.Frame();
            Assert.Empty(host.Ads.MobileAds.Banners);
        }
    }
}
