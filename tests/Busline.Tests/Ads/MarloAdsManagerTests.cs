/*
 * Exercises the full-screen ads as the game uses them: MarloAdsManagerTests covers the manager's
 * start, its single instance, its loads and the pause forwarding, and RewardedVideoTests covers
 * who is paid for a watched video and in what order. A test starts a host without a manager and
 * then adds one, either with its loads still pending or, through StartManagerWithAdsReady, with
 * ads in hand. From there the manager or a CountingOffer asks for an ad, the test finishes or
 * closes it through host.Ads, and the next frame delivers the callbacks. Results are read from the
 * log, from load counters and from journals that record order. Tests concerned with the app-open
 * ad put a HoldOffProbe into the static AppOpenHoldOff.Current before they start the manager.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Game.Scenes;
using Busline.Sdk.Ads;
using Busline.Tests.Support;
using Serilog.Events;

namespace Busline.Tests.Ads;

public class MarloAdsManagerTests
{
    private const string Callback = "MarloAdsManager --> Callback: ";

    [Fact]
    public void OnItsFirstFrameItStartsTheNetworkWithTheKeyAndLoadsOneOfEach()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var manager = MarloAdsManager.Create(GameConfig.Current.Ads);
        // Instance, persistence and key are checked before any frame has run: they must be in
        // place as soon as the manager is created, while the network must still be off.
        Assert.Same(manager, MarloAdsManager.instance);
        Assert.True(manager.GameObject.IsPersistent);
        Assert.Equal("busline-desktop-house-ads", MarloAdsManager.appKey);
        Assert.False(host.Ads.Mediation.IsInitialized);

        host.Frame();
        // Single also fails on a second match, so this checks that the start is logged exactly
        // once as well as finding the line.
        var line = host.Log.Single(l => l.Text.StartsWith("Marlo Technnologu", StringComparison.Ordinal));
        Assert.Equal(new LogLine(LogEventLevel.Information, "Marlo Technnologu --> Start() init with key busline-desktop-house-ads"), line);
        Assert.True(host.Ads.Mediation.IsInitialized);
        Assert.Equal("busline-desktop-house-ads", host.Ads.Mediation.AppKey);
        // The loads are requested in the same frame as the start, so the counts are already 1
        // although nothing has arrived yet.
        Assert.Equal(1, host.Ads.InterstitialLoadRequests);
        Assert.Equal(1, host.Ads.RewardedVideoLoadRequests);

        host.Seconds(1.1); // the configured latency
        Assert.True(AdsTestKit.Logged(host, Callback + "InterstitialAdReadyEvent()"));
        Assert.True(AdsTestKit.Logged(host, Callback + "RewardedVideoAvailabilityChangedEvent() available:True"));
        // Assert.All passes on an empty sequence; the two checks above are what guarantee that
        // there are callback lines to examine.
        Assert.All(host.Log.Where(l => l.Text.StartsWith(Callback, StringComparison.Ordinal)), l => Assert.Equal(LogEventLevel.Information, l.Level));
    }

    [Fact]
    public void LoadsThatComeBackEmptyAreLoggedAndNotRetried()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        // Set before the manager starts, because its first loads are requested on its first frame.
        host.Ads.Fill = false;
        AdsTestKit.StartManager(host);
        // Long enough for several more rounds of latency, so a retry would show up as a count
        // above 1.
        host.Seconds(5);
        Assert.Equal(1, AdsTestKit.Count(host, Callback + "InterstitialAdLoadFailedEvent()"));
        Assert.Equal(1, AdsTestKit.Count(host, Callback + "RewardedVideoAvailabilityChangedEvent() available:False"));
        Assert.Equal(1, host.Ads.InterstitialLoadRequests);
    }

    [Fact]
    public void AnInterstitialNotReadyIsLoadedInsteadAndOneReadyLaterIsShown()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var probe = new HoldOffProbe();
        // The probe stands in for the real hold-off and counts the calls, so the test can tell
        // when the manager asks for one.
        AppOpenHoldOff.Current = probe;
        host.Ads.Fill = false;
        var manager = AdsTestKit.StartManager(host);
        host.Seconds(1.1);
        Assert.False(host.Ads.IsInterstitialReady);

        host.Ads.Fill = true;
        // With nothing loaded, the call turns into a load request: one load from the start and one
        // from here make 2. Since no ad appears, neither the hold-off nor the separator line may
        // be triggered.
        manager.showInterstitialAd();
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(2, host.Ads.InterstitialLoadRequests);
        Assert.Equal(0, probe.Holds);
        Assert.False(AdsTestKit.Logged(host, "---------"));

        host.Seconds(1.1);
        Assert.True(AdsTestKit.Logged(host, Callback + "InterstitialAdReadyEvent()"));
        manager.showInterstitialAd("DefaultInterstitial");
        // The ad is up as soon as the call returns, but the network's callbacks for it arrive only
        // with the next frame.
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        Assert.Equal("DefaultInterstitial", host.Ads.ShownPlacement);
        Assert.True(AdsTestKit.Logged(host, "---------"));
        Assert.Equal(1, probe.Holds);
        host.Frame();
        Assert.True(AdsTestKit.Logged(host, Callback + "InterstitialAdOpenedEvent()"));
        Assert.True(AdsTestKit.Logged(host, Callback + "InterstitialAdShowSucceededEvent()"));

        // Closing it loads the next one at once and holds the app-open ad off again.
        host.Ads.FinishShownAd();
        host.Frame();
        Assert.True(AdsTestKit.Logged(host, Callback + "InterstitialAdClosedEvent()"));
        // Three requests in all: the one at start, the one made instead of a show, and the one
        // made on closing.
        Assert.Equal(3, host.Ads.InterstitialLoadRequests);
        Assert.True(host.Ads.Mediation.IsInterstitialLoading);
        // One hold comes from the show and one from the close. Opening an interstitial adds none,
        // whereas a rewarded video also holds when it opens.
        Assert.Equal(2, probe.Holds);
    }

    [Fact]
    public void AShowFailureIsLoggedWithTheNetworksError()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        AdsTestKit.StartManager(host);
        // Calls the network directly, past the manager's own readiness check, while the first
        // loads are still within their latency. That is how a show failure can be produced here.
        host.Ads.Mediation.ShowInterstitial();
        host.Ads.Mediation.ShowRewardedVideo("DefaultRewardedVideo");
        host.Frame();
        Assert.True(AdsTestKit.Logged(host, Callback + "InterstitialAdShowFailedEvent() error: code: 520, description: No interstitial is loaded"));
        Assert.True(AdsTestKit.Logged(host, Callback + "RewardedVideoAdShowFailedEvent() error: code: 520, description: No rewarded video is available"));
        Assert.False(host.Ads.IsShowing);
    }

    /// <summary>
    /// The static key and the running network can differ: a second copy overwrites the key before
    /// it removes itself, but the network keeps the key it was started with.
    /// </summary>
    [Fact]
    public void ASecondCopyRemovesItselfLeavingTheFirstButHandsOverItsKey()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var first = new GameObject("Ads").AddComponent<MarloAdsManager>(m => m.AdsKey = "first-key");
        // The first copy needs its frame here so that the network is started with its key before
        // the second one appears.
        host.Frame();
        host.LoadScene(SceneNames.MainMenu);

        var second = new GameObject("Ads").AddComponent<MarloAdsManager>(m => m.AdsKey = "second-key");
        host.Frame();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, MarloAdsManager.instance);
        Assert.Equal("second-key", MarloAdsManager.appKey);
        // A single start line proves that the second copy went away without starting the network
        // again.
        Assert.Equal(1, host.Log.Count(l => l.Text.StartsWith("Marlo Technnologu", StringComparison.Ordinal)));
        Assert.Equal("first-key", host.Ads.Mediation.AppKey);

        // A further scene load shows that the surviving copy is still persistent after it has
        // dealt with a duplicate.
        host.LoadScene(SceneNames.Garage);
        Assert.True(first.IsAlive);
        Assert.Same(first, MarloAdsManager.Live);
    }

    [Fact]
    public void ADestroyedManagerIsNoLongerTheInstance()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var manager = AdsTestKit.StartManager(host);
        manager.GameObject.Destroy();
        // The static references are read after a frame, once the destruction has taken effect.
        // Both must be null, so that later callers take the path for a missing manager.
        host.Frame();
        Assert.Null(MarloAdsManager.instance);
        Assert.Null(MarloAdsManager.Live);
    }

    [Fact]
    public void BehavioursArePausedWhileAFullScreenAdCoversTheGame()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var listener = new GameObject("Listener").AddComponent<PauseListener>();
        var manager = AdsTestKit.StartManagerWithAdsReady(host);

        manager.showInterstitialAd();
        Assert.Empty(listener.Journal); // the notification arrives with the next frame
        host.Frame();
        Assert.Equal(["pause:True"], listener.Journal);
        Assert.True(host.Ads.Mediation.IsApplicationPaused); // the manager passes it on to the network
        // Closing is held back in the same way as opening: the game hears of the resumed state
        // only with the next frame.
        host.Ads.CloseShownAd();
        host.Frame();
        Assert.Equal(["pause:True", "pause:False"], listener.Journal);
        Assert.False(host.Ads.Mediation.IsApplicationPaused);

        // No load is needed in between, since StartManagerWithAdsReady left both kinds of ad ready
        // and only the interstitial has been used.
        manager.showRewardedVideoAd();
        host.Frame();
        host.Ads.FinishShownAd();
        host.Frame();
        Assert.Equal(["pause:True", "pause:False", "pause:True", "pause:False"], listener.Journal);
    }

    [Fact]
    public void TheManagerPassesTheGamesOwnPauseNotificationsToTheNetwork()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        AdsTestKit.StartManager(host);
        // Here the pause comes from the host and not from an ad, and the test checks the network
        // without running a frame of its own.
        host.ApplicationPause(true);
        Assert.True(host.Ads.Mediation.IsApplicationPaused);
        host.ApplicationPause(false);
        Assert.False(host.Ads.Mediation.IsApplicationPaused);
    }
}

/// <summary>
/// A reward goes to the screens subscribed at the moment it is paid, whichever of them asked for
/// the video. Most of these tests vary who is subscribed or how the video ends.
/// </summary>
public class RewardedVideoTests
{
    private const string NoRewarded = "MarloAdsManager --> showRewardedVideoAdZarbo() no rewarded available";

    /// <summary>
    /// The object is active from the start, so the offer subscribes while it is being built. Create
    /// it after the manager: an offer that finds no manager does not subscribe. A journal, when
    /// given, receives its rewards in order.
    /// </summary>
    private static (CountingOffer Offer, GameObject Screen) Screen(string label, List<string>? journal = null)
    {
        var go = new GameObject("Screen-" + label);
        return (go.AddComponent<CountingOffer>(o =>
        {
            o.Label = label;
            o.Journal = journal;
        }), go);
    }

    [Fact]
    public void TwoShownScreensAreBothRewardedOnceByOneWatchedVideo()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        AdsTestKit.StartManagerWithAdsReady(host);
        var (a, _) = Screen("a");
        var (b, _) = Screen("b");

        // Only the first screen asks, yet both are subscribed and both must be paid.
        a.Request();
        Assert.Equal(ShownAdKind.RewardedVideo, host.Ads.ShownKind);
        Assert.Equal("DefaultRewardedVideo", host.Ads.ShownPlacement);
        host.Frame();
        host.Ads.FinishShownAd();
        host.Frame();
        // The extra frames would expose a reward delivered twice.
        host.Frames(10);

        Assert.Equal(1, a.Rewards);
        Assert.Equal(1, b.Rewards);
        Assert.True(AdsTestKit.Logged(host, "MarloAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo"));
        Assert.Equal(1, AdsTestKit.Count(host, "MarloAdsManager --> Callback: RewardedVideoAdClosedEvent()"));
    }

    [Fact]
    public void AScreenHiddenBeforeTheVideoEndsGetsNothing()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        AdsTestKit.StartManagerWithAdsReady(host);
        var (stays, _) = Screen("stays");
        var (leaves, leavesScreen) = Screen("leaves");

        leaves.Request();
        host.Frame();
        // Hiding the screen ends its subscription, even though it was the one that asked for this
        // video.
        leavesScreen.SetActive(false);
        host.Ads.FinishShownAd();
        host.Frame();

        Assert.Equal(0, leaves.Rewards);
        Assert.Equal(1, stays.Rewards);

        // Shown again, it is rewarded by the next video.
        leavesScreen.SetActive(true);
        // The next video was already requested when the last one was shown; this completes that
        // load without waiting out the latency.
        host.Ads.MakeReady();
        host.Frame();
        leaves.Request();
        host.Ads.FinishShownAd();
        host.Frame();
        Assert.Equal(1, leaves.Rewards);
        // Two videos for the screen that stayed against one for the screen that missed the first.
        Assert.Equal(2, stays.Rewards);
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingButStillHoldsTheAppOpenAdOff()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var probe = new HoldOffProbe();
        AppOpenHoldOff.Current = probe;
        AdsTestKit.StartManagerWithAdsReady(host);
        var (offer, _) = Screen("a", probe.Journal);

        offer.Request();
        // A video takes five seconds to earn its reward, so two seconds leave it unfinished.
        host.Seconds(2); // part of the video
        // Read after the opening, so the holds made by the show are already included and the
        // difference below belongs to the close alone.
        var holdsBeforeClose = probe.Holds;
        host.Ads.CloseShownAd();
        host.Frame();

        Assert.Equal(0, offer.Rewards);
        Assert.False(AdsTestKit.Logged(host, "MarloAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo"));
        Assert.True(AdsTestKit.Logged(host, "MarloAdsManager --> Callback: RewardedVideoAdClosedEvent()"));
        Assert.Equal(holdsBeforeClose + 1, probe.Holds);
    }

    [Fact]
    public void TheRewardIsPaidExactlyOnceBeforeTheHoldOff()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var probe = new HoldOffProbe();
        AppOpenHoldOff.Current = probe;
        AdsTestKit.StartManagerWithAdsReady(host);
        // The offer writes into the probe's own journal, so rewards and holds end up in one list
        // and their order can be compared.
        var (offer, _) = Screen("a", probe.Journal);

        offer.Request();
        host.Frame();
        Assert.Equal(["hold", "hold"], probe.Journal); // before the show, and when it opened
        host.Ads.FinishShownAd();
        host.Frame();
        // Leaves time for a late or repeated reward to be added to the journal before it is
        // compared.
        host.Frames(30);

        // The reward stands ahead of the hold made in the same callback, so screens are paid
        // before the app-open ad is put off.
        Assert.Equal(["hold", "hold", "reward:a", "hold", "hold"], probe.Journal); // rewarded, then closed
    }

    [Fact]
    public void UnsubscribingTakesOutTheLastEqualSubscription()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var manager = AdsTestKit.StartManagerWithAdsReady(host);
        var order = new List<string>();
        var a = new Tally("a", order);
        var b = new Tally("b", order);

        manager.onRewardedVideoCompleteEvent += a.Reward;
        manager.onRewardedVideoCompleteEvent += b.Reward;
        manager.onRewardedVideoCompleteEvent += a.Reward;
        // Delegates are equal when target and method match, so this fresh a.Reward matches both
        // earlier ones. From a, b, a the last match is taken out and a, b remains; removing the
        // first would have left b, a.
        manager.onRewardedVideoCompleteEvent -= a.Reward;   // the later "a" goes
        manager.onRewardedVideoCompleteEvent -= new Tally("c", order).Reward; // never subscribed: nothing changes

        manager.showRewardedVideoAd();
        host.Ads.FinishShownAd();
        host.Frame();
        Assert.Equal(["a", "b"], order);
    }

    [Fact]
    public void WithNoVideoAvailableOnlyTheLineIsLoggedAndAnotherLoadIsAskedFor()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Ads.Fill = false;
        AdsTestKit.StartManager(host);
        host.Seconds(1.1);
        var (offer, _) = Screen("a");
        // Counted after the first load has failed, so the request below has to add exactly one to
        // it.
        var loads = host.Ads.RewardedVideoLoadRequests;

        offer.Request();
        // Spans more than one latency: the extra load comes back empty as well, and it must
        // neither be retried nor log the line again.
        host.Seconds(2);

        var line = host.Log.Single(l => l.Text == NoRewarded);
        Assert.Equal(LogEventLevel.Information, line.Level);
        Assert.Equal(loads + 1, host.Ads.RewardedVideoLoadRequests);
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(0, offer.Rewards);
    }

    [Fact]
    public void AfterAShownVideoTheNextOneIsAlreadyLoading()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var manager = AdsTestKit.StartManagerWithAdsReady(host);
        manager.showRewardedVideoAd();
        // Checked straight after the show with no frame in between, so the next load must be
        // requested within the show call and not on closing.
        Assert.True(host.Ads.Mediation.IsRewardedVideoLoading);
        Assert.False(AdsTestKit.Logged(host, NoRewarded));
    }

    [Fact]
    public void WithoutAManagerAScreenNeitherSubscribesNorAsks()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Frame();
        var (offer, screen) = Screen("a");
        // With no manager the request must be a quiet no-op; hiding the screen afterwards must
        // also cope with never having subscribed.
        offer.Request();
        screen.SetActive(false);
        host.Frame();
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(0, host.Ads.RewardedVideoLoadRequests);
    }

    /// <summary>
    /// Each instance is a separate delegate target, so two tallies never count as the same
    /// subscriber even when they write to the same list.
    /// </summary>
    private sealed class Tally(string name, List<string> order)
    {
        public void Reward() => order.Add(name);
    }
}
