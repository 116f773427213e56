using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Ads;

public class AppOpenAdTests
{
    /// <summary>The game as a returning player starts it, with app-open ads filled.</summary>
    private static HeadlessHost StartWithAppOpenAds(TempDir dir)
    {
        GameHost.SeedSettings(dir, () => Prefs.SetInt(Keys.Permission, 1));
        var host = GameHost.Start(dir);
        host.Ads.AppOpenFill = true;
        return host;
    }

    /// <summary>Starts, lets the start-up ad show, and closes it; the next ad is loaded.</summary>
    private static HeadlessHost StartPastTheFirstAd(TempDir dir)
    {
        var host = StartWithAppOpenAds(dir);
        host.Seconds(2);
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
        host.Ads.CloseShownAd();
        host.Seconds(1.2); // closed report, then the reload after the latency
        Assert.NotNull(AdmobAppOpenAd.Instance!.ad);
        Assert.False(host.Ads.IsShowing);
        return host;
    }

    [Fact]
    public void AtColdStartTheFirstAdThatLoadsIsShownAtOnceAndAFreshOneIsLoadedWhenItCloses()
    {
        using var dir = new TempDir();
        using var host = StartWithAppOpenAds(dir);
        var all = host.Ads.MobileAds.AppOpenLoadRequests;
        IEnumerable<string> loads() => all.Where(static u => u == MobileAdsTestIds.AppOpen); // the plugin's own are not these
        host.Frames(40); // 0.67 s: not yet
        Assert.Empty(loads());
        host.Frames(4);  // 0.5 s after the first frame the network starts; 0.2 s later the load
        Assert.Single(loads()); // test ads: the id is the network's test id
        Assert.True(AdsTestKit.Logged(host, "Initialized"));
        var journal = new List<string>();
        new GameObject("Listener").AddComponent<PauseListener>(l => l.Journal = journal);

        host.Seconds(1.1);
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
        Assert.True(AdmobAppOpenAd.showfirstTime);
        host.Frame();
        Assert.Equal(["pause:True"], journal);
        string[] shownLines = ["Displayed app open ad", "Recorded ad impression", "Received paid event. (currency: USD, value: 0"];
        Assert.All(shownLines, line => Assert.True(AdsTestKit.Logged(host, line), line));
        Assert.True(AdmobAppOpenAd.isShowingAd);

        host.Ads.CloseShownAd();
        host.Frame();
        Assert.True(AdsTestKit.Logged(host, "Closed app open ad"));
        Assert.Equal(["pause:True", "pause:False"], journal);
        Assert.False(AdmobAppOpenAd.isShowingAd);
        Assert.Equal(2, loads().Count());
        Assert.False(host.Ads.IsShowing); // the resume found no ad: the next one is still loading
        host.Seconds(1.1);
        Assert.False(host.Ads.IsShowing); // later loads wait for the next return to the game
    }

    [Fact]
    public void ReturningToTheGameShowsTheLoadedAdButNotWhileOneIsUp()
    {
        using var dir = new TempDir();
        using var host = StartPastTheFirstAd(dir);
        host.ApplicationPause(true);
        host.ApplicationPause(false);
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
        var loads = host.Ads.MobileAds.AppOpenLoadRequests.Count;

        host.ApplicationPause(true);
        host.ApplicationPause(false); // a resume while it is up shows nothing further
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
        Assert.Equal(loads, host.Ads.MobileAds.AppOpenLoadRequests.Count);
        Assert.Equal(2, AdsTestKit.Count(host, "Displayed app open ad"));
    }

    [Fact]
    public void AnAdFourHoursOldIsNeverShownAndNothingReloadsIt()
    {
        using var dir = new TempDir();
        using var host = StartPastTheFirstAd(dir);
        var loads = host.Ads.MobileAds.AppOpenLoadRequests.Count;
        WallClock.For(host.Runtime).Advance(TimeSpan.FromHours(3.99));
        host.ApplicationPause(true);
        host.ApplicationPause(false);
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind); // just under four hours: still fresh
        host.Ads.CloseShownAd();
        host.Seconds(1.2);
        loads = host.Ads.MobileAds.AppOpenLoadRequests.Count;

        WallClock.For(host.Runtime).Advance(TimeSpan.FromHours(4));
        host.ApplicationPause(true);
        host.ApplicationPause(false);
        host.Seconds(2);
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(loads, host.Ads.MobileAds.AppOpenLoadRequests.Count);
    }

    [Fact]
    public void ReturningFromARewardedVideoShowsNoAppOpenAdTheHoldOffEndsASecondLater()
    {
        using var dir = new TempDir();
        using var host = StartPastTheFirstAd(dir);
        host.Ads.MakeReady();
        host.Frame();
        MarloAdsManager.Live!.showRewardedVideoAd();
        Assert.True(AdmobAppOpenAd.isShowingAd);
        host.Ads.FinishShownAd();
        host.Frame(); // reward, close and the resume arrive together
        Assert.False(host.Ads.IsShowing);
        Assert.True(AdmobAppOpenAd.isShowingAd);

        host.ApplicationPause(true);
        host.ApplicationPause(false); // within the second
        Assert.False(host.Ads.IsShowing);
        host.Seconds(1.05);
        Assert.False(AdmobAppOpenAd.isShowingAd);
        host.ApplicationPause(true);
        host.ApplicationPause(false);
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
    }

    [Fact]
    public void TheHoldOffCountsScaledTimeAndEachCallRestartsIt()
    {
        using var dir = new TempDir();
        using var host = StartPastTheFirstAd(dir);
        var appOpen = AdmobAppOpenAd.Instance!;
        appOpen.ResetAppopen();
        host.Seconds(0.8);
        appOpen.ResetAppopen();
        host.Seconds(0.8);
        Assert.True(AdmobAppOpenAd.isShowingAd); // 1.6 s after the first call, 0.8 s after the last
        Time.TimeScale = 0;
        host.Seconds(3);
        Assert.True(AdmobAppOpenAd.isShowingAd); // a paused game does not end it
        Time.TimeScale = 1;
        host.Seconds(0.3);
        Assert.False(AdmobAppOpenAd.isShowingAd);
    }

    [Fact]
    public void AnEmptyLoadIsLoggedAndNotRetried()
    {
        using var dir = new TempDir();
        GameHost.SeedSettings(dir, () => Prefs.SetInt(Keys.Permission, 1));
        using var host = GameHost.Start(dir); // app-open loads come back empty
        host.Seconds(5);
        Assert.Equal(1, AdsTestKit.Count(host, "Failed to load the ad. (reason: No fill.)"));
        Assert.Single(host.Ads.MobileAds.AppOpenLoadRequests, static u => u == MobileAdsTestIds.AppOpen);
        host.ApplicationPause(true);
        host.ApplicationPause(false);
        Assert.False(host.Ads.IsShowing);
    }

    [Fact]
    public void TheAdCanBeLeftWithEscapeOnlyOnceItsContinueButtonIsThere()
    {
        using var dir = new TempDir();
        using var host = StartWithAppOpenAds(dir);
        host.Seconds(2);
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
        Assert.False(host.Ads.Overlay!.CanClose);
        host.PressKey(Key.Escape); // nothing yet, and the first screen under the ad does not hear it either
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
        host.Seconds(2);
        Assert.True(host.Ads.Overlay!.CanClose);
        Assert.Equal("Continue to app", host.Get("AdOverlay/Screen/CloseButton/Label").GetComponent<Text>()!.Content);
        host.PressKey(Key.Escape);
        Assert.False(host.Ads.IsShowing);
        Assert.True(AdsTestKit.Logged(host, "Closed app open ad"));
    }

    [Fact]
    public void TheBackKeyBelongsToAShownAdAndNeverReachesTheScreenUnderIt()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.Selection);
        MarloAdsManager.Live!.showInterstitialAd();
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        host.PressKey(Key.Escape); // not closable yet: nothing happens, on the ad or under it
        host.Frames(3);
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        Assert.Equal(SceneNames.Selection, host.SceneName);

        host.Seconds(2.1);
        host.PressKey(Key.Escape); // now it leaves the ad, and only the ad
        Assert.False(host.Ads.IsShowing);
        host.Frames(3);
        Assert.Equal(SceneNames.Selection, host.SceneName);

        MarloAdsManager.Live!.showRewardedVideoAd(); // a rewarded video can be left at once
        Assert.Equal(ShownAdKind.RewardedVideo, host.Ads.ShownKind);
        host.PressKey(Key.Escape);
        Assert.False(host.Ads.IsShowing);
        host.Frames(3);
        Assert.Equal(SceneNames.Selection, host.SceneName);

        host.PressKey(Key.Escape); // with no ad up, Escape is the screen's back key again
        host.Frame();
        Assert.Equal(SceneNames.MainMenu, host.SceneName);
    }

    [Theory]
    [InlineData(2, 0, "0", true)]   // consent given: personalised ads
    [InlineData(1, 0, "1", true)]
    [InlineData(0, 0, "1", true)]
    [InlineData(2, 1, null, false)] // ads removed: no load at all
    public void ThePluginsAppOpenComponentStartsTheBannersAndLoadsItsOwnAdAsConsentSays(int consent, int removeAds, string? npa, bool loads)
    {
        using var dir = new TempDir();
        GameHost.SeedSettings(dir, () =>
        {
            Prefs.SetInt(Keys.ConsentValue, consent);
            Prefs.SetInt(Keys.RemoveAds, removeAds);
        });
        using var host = GameHost.Start(dir);
        host.Frame();
        Assert.True(AdsTestKit.Logged(host, "Orvo Plugin::Initialize Calling"));
        host.Seconds(0.5);
        Assert.True(AdMobManager.sharedManager()!.IsInitialized);
        var unit = GameConfig.Current.Ads.Unit("pluginAppOpen");
        Assert.Equal(loads, host.Ads.MobileAds.AppOpenLoadRequests.Contains(unit));
        Assert.Equal(npa, host.Ads.MobileAds.LastAppOpenRequest(unit)?.Extras["npa"]);
        host.Ads.AppOpenFill = true;
        host.Seconds(1.2);
        Assert.Equal(loads, AdsTestKit.Logged(host, "OrvoPlugin:: AdLoaded Successfully"));
        Assert.False(host.Ads.IsShowing); // nothing shows the plugin's ad
    }
}
