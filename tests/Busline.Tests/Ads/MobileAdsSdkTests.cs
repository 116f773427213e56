/*
 * Exercises the ad SDKs from start-up and loading to showing and closing, and the mediation
 * manager that logs the network's reports. A test starts a headless host in a temporary folder and
 * steers the network through host.Ads: latency and fill decide how loads are answered, MakeReady
 * brings outstanding ones in, and CloseShownAd or FinishShownAd ends what is on screen. Callbacks
 * are delivered as the host runs frames, so the order is subscribe, load, make ready, run a frame,
 * assert.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Ads;

public class MobileAdsSdkTests
{
    /// <summary>
    /// Picks the manager's report lines out of the log and is cut off before comparing, so it must
    /// match the manager's text exactly, including the trailing space.
    /// </summary>
    private const string Callback = "MarloAdsManager --> Callback: ";

    [Fact]
    public void StartUpAndLoadsTakeTheirTimeInRealTimeWhileTheGameIsPausedAndAreReportedNextFrame()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = host.Ads.MobileAds;
        host.Ads.LatencySeconds = 0.5;
        // With game time stopped, progress below can only come from real time.
        Time.TimeScale = 0;
        var journal = new List<string>();
        sdk.Initialize(_ => journal.Add("initialised"));
        sdk.Initialize(_ => journal.Add("initialised again"));
        var view = sdk.CreateBanner("unit", AdSize.Banner, AdPosition.Top);
        view.OnBannerAdLoaded += () => journal.Add("loaded");
        view.LoadAd(new AdRequest());

        host.Seconds(0.25);
        Assert.False(sdk.IsInitialized); // the configured start-up takes 0.3 s
        host.Seconds(0.1);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(["initialised", "initialised again"], journal);
        Assert.False(view.IsLoaded);
        // This brings the total to 0.55 s, just past the 0.5 s latency. Had the load waited for
        // the 0.3 s start-up first, it would not be due before 0.8 s.
        host.Seconds(0.2);
        Assert.True(view.IsLoaded);
        Assert.NotNull(view.Strip);
        Assert.Equal(["initialised", "initialised again", "loaded"], journal);
        Assert.Equal(1, sdk.InitializeCalls - 1); // the second call joined the first start-up
    }

    [Fact]
    public void PartialFillIsDrawnFromTheRunsSeedSoRunsRepeat()
    {
        // Starts a fresh host for the seed and returns one entry per load, true for filled. A load
        // is answered before the next one starts, so the list keeps the order of the draws.
        List<bool> Draws(int seed)
        {
            using var dir = new TempDir();
            using var host = GameHost.Start(dir, SceneNames.Selection, seed);
            host.Ads.FillRate = 0.5;
            var results = new List<bool>();
            for (var i = 0; i < 24; i++)
            {
                var loader = new AdLoader.Builder("unit").ForNativeAd().Build();
                loader.OnNativeAdLoaded += (_, _) => results.Add(true);
                loader.OnAdFailedToLoad += (_, _) => results.Add(false);
                loader.LoadAd(new AdRequest());
                host.Ads.MakeReady();
                host.Frame();
            }
            return results;
        }

        var first = Draws(7);
        Assert.Equal(24, first.Count);
        Assert.Equal(first, Draws(7));
        // At a rate of 0.5 about 12 of 24 loads fill. The wide bounds leave room for chance but
        // still catch a rate that is ignored, which would give 0 or 24.
        Assert.InRange(first.Count(static f => f), 4, 20);
        Assert.NotEqual(first, Draws(8));
    }

    [Fact]
    public void EachFilledLoadServesTheNextHouseAdInTurn()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir, SceneNames.Selection);
        var headlines = new List<string>();
        var loader = new AdLoader.Builder("unit").ForNativeAd().Build();
        loader.OnNativeAdLoaded += (_, e) => headlines.Add(e.NativeAd.GetHeadlineText());
        // One load more than there are house ads shows the wrap-around: three ads would come as
        // first, second, third, first.
        for (var i = 0; i < HouseAds.All.Count + 1; i++)
        {
            loader.LoadAd(new AdRequest());
            host.Ads.MakeReady();
            host.Frame();
        }
        Assert.Equal(HouseAds.All.Select(static a => a.Headline).Append(HouseAds.All[0].Headline), headlines);
    }

    [Fact]
    public void AnAppOpenAdIsShownOnceAndNotOverAnotherFullScreenAd()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Ads.AppOpenFill = true;
        AppOpenAd? ad = null;
        // The variable stays null until the callback runs, which is why a frame has to pass before
        // the ad is used.
        AppOpenAd.Load("unit", new AdRequest(), (loaded, _) => ad = loaded);
        host.Ads.MakeReady();
        host.Frame();
        var failures = new List<int>();
        ad!.OnAdFullScreenContentFailed += e => failures.Add(e.Code);

        var mediation = host.Ads.Mediation;
        mediation.Init("key", MediationAdUnit.Interstitial);
        mediation.LoadInterstitial();
        host.Ads.MakeReady();
        mediation.ShowInterstitial();
        // The interstitial is still on screen, so this attempt fails with AlreadyShowing. It does
        // not use the ad up: the same object is shown successfully once the interstitial is
        // closed.
        ad.Show();
        host.Frame();
        Assert.Equal([AdError.AlreadyShowing], failures);
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        host.Ads.CloseShownAd();
        host.Frame();

        ad.Show();
        Assert.Equal(ShownAdKind.AppOpen, host.Ads.ShownKind);
        host.Ads.CloseShownAd();
        // The ad has now been shown, so a second attempt ends in NotReady although the screen is
        // free.
        ad.Show();
        host.Frame();
        Assert.Equal([AdError.AlreadyShowing, AdError.NotReady], failures);
        Assert.False(host.Ads.IsShowing);
    }

    /// <summary>
    /// Pairs a scenario name with the callback lines it must produce, in order and without the
    /// common prefix. The name has to equal a case label in the test below, otherwise no action
    /// runs and the expected lines never appear.
    /// </summary>
    public static TheoryData<string, string[]> ManagerScenarios() => new()
    {
        { "interstitial shown and closed", ["InterstitialAdOpenedEvent()", "InterstitialAdShowSucceededEvent()", "InterstitialAdClosedEvent()", "InterstitialAdReadyEvent()"] },
        { "interstitial clicked", ["InterstitialAdOpenedEvent()", "InterstitialAdShowSucceededEvent()", "InterstitialAdClickedEvent()"] },
        { "video watched", ["RewardedVideoAdOpenedEvent()", "RewardedVideoAdStartedEvent()", "RewardedVideoAvailabilityChangedEvent() available:False",
                             "RewardedVideoAdEndedEvent()", "RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo", "RewardedVideoAdClosedEvent()",
                             "RewardedVideoAvailabilityChangedEvent() available:True"] },
        { "video closed early", ["RewardedVideoAdOpenedEvent()", "RewardedVideoAdStartedEvent()", "RewardedVideoAvailabilityChangedEvent() available:False",
                                 "RewardedVideoAdClosedEvent()", "RewardedVideoAvailabilityChangedEvent() available:True"] },
        { "interstitial shown twice at once", ["InterstitialAdOpenedEvent()", "InterstitialAdShowSucceededEvent()", "InterstitialAdReadyEvent()",
                                               "InterstitialAdShowFailedEvent() error: code: 521, description: An ad is already showing"] },
    };

    [Theory]
    [MemberData(nameof(ManagerScenarios))]
    public void TheMediationManagerLogsEveryReportOfTheNetworkInOrder(string scenario, string[] expected)
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var manager = AdsTestKit.StartManagerWithAdsReady(host);
        // Taken after the manager has its ads ready, so the reports of start-up and first loads
        // stay out of the comparison.
        var mark = host.Log.Count;
        var sdk = host.Ads.Mediation;
        switch (scenario)
        {
            case "interstitial shown and closed":
                manager.showInterstitialAd();
                host.Frame();
                host.Ads.CloseShownAd();
                host.Frame();
                // The scenario asks for no new ad itself. The final ready event therefore shows
                // that closing the interstitial led to another load.
                host.Ads.MakeReady();
                break;
            case "interstitial clicked":
                manager.showInterstitialAd();
                host.Frame();
                host.Click("AdOverlay/Screen/Card/Picture");
                break;
            case "video watched":
                manager.showRewardedVideoAd();
                host.Frame();
                // Finishing yields the ended and rewarded reports before the closed one; closing
                // early, as in the next case, yields neither.
                host.Ads.FinishShownAd();
                host.Frame();
                host.Ads.MakeReady();
                break;
            case "video closed early":
                manager.showRewardedVideoAd();
                host.Frame();
                host.Ads.CloseShownAd();
                host.Frame();
                host.Ads.MakeReady();
                break;
            case "interstitial shown twice at once":
                manager.showInterstitialAd();
                // A second interstitial is made ready behind the one on screen, so the next show
                // fails because an ad is showing and not because none is loaded.
                sdk.LoadInterstitial();
                host.Ads.MakeReady();
                sdk.ShowInterstitial();
                break;
        }
        // Lets reports still waiting for a frame reach the log.
        host.Frames(2);
        var lines = host.Log.Skip(mark).Where(static l => l.Text.StartsWith(Callback, StringComparison.Ordinal)).Select(static l => l.Text[Callback.Length..]);
        Assert.Equal(expected, lines);
    }
}
