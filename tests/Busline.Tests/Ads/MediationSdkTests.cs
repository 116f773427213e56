/*
 * Tests the simulated ad network directly, with no game manager in between: MediationSdkTests
 * listens to its events, and AdOverlayTests works its ad screen the way a player would. The
 * network's state changes as soon as it is called or a load completes, but its reports reach
 * listeners with the next frame, so a test acts, runs a frame and then compares. The order to keep
 * is initialise, load, let the load complete, then show; Started covers the first step and Ready
 * goes on until both kinds of ad are loaded. Journals are cleared between stages so that an
 * expected list covers one stage only.
 */
using Busline.Game.Core;
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Ads;

public class MediationSdkTests
{
    /// <summary>
    /// Returns a network that is initialised but has nothing loaded, so a test decides for itself
    /// when loads begin.
    /// </summary>
    private static MediationSdk Started(HeadlessHost host)
    {
        host.Frame();
        var sdk = host.Ads.Mediation;
        sdk.Init("test-key", MediationAdUnit.Interstitial, MediationAdUnit.RewardedVideo);
        return sdk;
    }

    /// <summary>Every report of the network, and the pause notifications, in the order the game hears them.</summary>
    private static List<string> Journal(MediationSdk sdk)
    {
        // Network events and pause notifications go into one list, which is what lets a test
        // assert that the game pauses before an ad reports itself opened. Only reports delivered
        // after this call are seen, so subscribe before the action of interest.
        var journal = new List<string>();
        sdk.InterstitialAdReady += () => journal.Add("ready");
        // A report without an error object would leave the part after the colon empty and so fail
        // the comparison, instead of throwing inside the handler.
        sdk.InterstitialAdLoadFailed += e => journal.Add("load-failed:" + e?.Code);
        sdk.InterstitialAdShowSucceeded += () => journal.Add("show-succeeded");
        sdk.InterstitialAdShowFailed += e => journal.Add("show-failed:" + e?.Code);
        sdk.InterstitialAdClicked += () => journal.Add("clicked");
        sdk.InterstitialAdOpened += () => journal.Add("opened");
        sdk.InterstitialAdClosed += () => journal.Add("closed");
        sdk.RewardedVideoAdOpened += () => journal.Add("video-opened");
        sdk.RewardedVideoAdClosed += () => journal.Add("video-closed");
        sdk.RewardedVideoAvailabilityChanged += a => journal.Add("available:" + a);
        sdk.RewardedVideoAdStarted += () => journal.Add("video-started");
        sdk.RewardedVideoAdEnded += () => journal.Add("video-ended");
        sdk.RewardedVideoAdRewarded += p => journal.Add("rewarded:" + p);
        sdk.RewardedVideoAdShowFailed += e => journal.Add("video-show-failed:" + e?.Code);
        new GameObject("PauseListener").AddComponent<PauseListener>(l => l.Journal = journal);
        return journal;
    }

    [Fact]
    public void LoadsTakeTheLatencyInRealTimeEvenWhileTheGameIsPausedAndAreReportedNextFrame()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Started(host);
        var journal = Journal(sdk);
        host.Ads.LatencySeconds = 0.5;
        // Stops game time. The load must still finish, which shows that its latency is measured in
        // real time.
        Time.TimeScale = 0;
        sdk.LoadInterstitial();

        host.Seconds(0.45);
        Assert.False(sdk.IsInterstitialReady());
        // The frame on which 0.5 seconds are passed depends on the frame length, so the test steps
        // frame by frame from 0.45. The limit of ten turns a load that never arrives into a
        // failure instead of an endless loop.
        var frames = 0;
        while (!sdk.IsInterstitialReady())
        {
            host.Frame();
            frames++;
            Assert.True(frames < 10);
        }
        Assert.Empty(journal); // ready now, reported at the start of the next frame
        host.Frame();
        Assert.Equal(["ready"], journal);

        sdk.LoadInterstitial(); // one is held: nothing more is loaded or reported
        host.Seconds(1);
        Assert.Equal(["ready"], journal);
    }

    [Fact]
    public void WithoutFillLoadsFailAndWithoutInitialisationNothingLoads()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Frame();
        var sdk = host.Ads.Mediation;
        var journal = Journal(sdk);
        // Asked before Init: the loads are answered with a failure, not ignored, so a caller
        // waiting for a report still gets one. The code is 508 here and 509 when an initialised
        // network has no ad to give.
        sdk.LoadInterstitial();
        sdk.LoadRewardedVideo();
        host.Frame();
        Assert.Equal(["load-failed:508", "available:False"], journal);

        journal.Clear();
        sdk.Init("test-key", MediationAdUnit.Interstitial, MediationAdUnit.RewardedVideo);
        host.Ads.Fill = false;
        sdk.LoadInterstitial();
        sdk.LoadRewardedVideo();
        // Completes the pending loads at once but still respects Fill, so with Fill off they end
        // as failures.
        host.Ads.MakeReady();
        host.Frame();
        Assert.Equal(["load-failed:509", "available:False"], journal);
        Assert.False(sdk.IsInterstitialReady());
        Assert.False(sdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void AnEmptyKeyLeavesTheNetworkOff()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Frame();
        // A key made only of white space counts as no key: the network stays off and an error is
        // logged, but nothing is thrown.
        host.Ads.Mediation.Init(" ", MediationAdUnit.Interstitial);
        Assert.False(host.Ads.Mediation.IsInitialized);
        Assert.Contains(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains("no application key", StringComparison.Ordinal));
    }

    [Fact]
    public void PartialFillIsDrawnFromTheRunsSeedSoRunsRepeat()
    {
        // Plays one complete run on a host of its own and returns its outcomes, so calling it
        // twice compares two separate runs.
        static List<bool> Draws()
        {
            using var dir = new TempDir();
            using var host = AdsTestKit.StartWithoutManager(dir);
            var sdk = Started(host);
            host.Ads.FillRate = 0.5;
            var outcomes = new List<bool>();
            for (var i = 0; i < 24; i++)
            {
                sdk.LoadRewardedVideo();
                host.Ads.MakeReady();
                outcomes.Add(sdk.IsRewardedVideoAvailable());
                // A video that did arrive is used up before the next pass. Left in place it would
                // still be available and would hide the outcome of the next draw.
                if (sdk.IsRewardedVideoAvailable())
                {
                    sdk.ShowRewardedVideo("p");
                    host.Ads.CloseShownAd();
                }
                host.Frame();
            }
            return outcomes;
        }

        var first = Draws();
        Assert.Equal(first, Draws());
        // A fill that always gave the same answer would repeat perfectly too, so both outcomes
        // must occur. With 24 fair draws, a list of only one kind has a chance of about one in
        // eight million.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void AnInterstitialReportsOpenAndCloseAroundThePauseOfTheGame()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Started(host);
        var journal = Journal(sdk);
        sdk.LoadInterstitial();
        host.Ads.MakeReady();
        host.Frame();
        journal.Clear();

        sdk.ShowInterstitial("menu");
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
        Assert.Equal("menu", host.Ads.ShownPlacement);
        Assert.False(sdk.IsInterstitialReady());
        // The first ad stays up and this second show is refused. Its failure is reported after the
        // first ad's own events.
        sdk.ShowInterstitial(); // one at a time
        host.Frame();
        Assert.Equal(["pause:True", "opened", "show-succeeded", "show-failed:521"], journal);

        journal.Clear();
        host.Ads.CloseShownAd();
        Assert.False(host.Ads.IsShowing);
        host.Frame();
        // Closing mirrors opening: the pause is the first thing heard when an ad appears, and its
        // end is the last thing heard when it goes.
        Assert.Equal(["closed", "pause:False"], journal);
        // Closing with no ad on screen is an error and not a no-op, so a test cannot pass by
        // closing an ad that was never shown.
        Assert.Throws<InvalidOperationException>(host.Ads.CloseShownAd);
    }

    [Fact]
    public void ARewardedVideoWatchedToTheEndPaysThenClosesAndOneClosedEarlyOnlyCloses()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Started(host);
        var journal = Journal(sdk);

        sdk.LoadRewardedVideo();
        host.Ads.MakeReady();
        host.Frame();
        journal.Clear();
        sdk.ShowRewardedVideo("garage");
        host.Frame();
        // The last entry shows that the video is used up by being shown; another one has to be
        // loaded before the next show.
        Assert.Equal(["pause:True", "video-opened", "video-started", "available:False"], journal);
        journal.Clear();
        // Finishing means watching to the end and then closing, so both halves are reported in one
        // frame, with the reward between the end and the close.
        host.Ads.FinishShownAd();
        host.Frame();
        Assert.Equal(["video-ended", "rewarded:garage", "video-closed", "pause:False"], journal);

        sdk.LoadRewardedVideo();
        host.Ads.MakeReady();
        host.Frame();
        journal.Clear();
        sdk.ShowRewardedVideo("garage");
        host.Seconds(1);
        host.Ads.CloseShownAd();
        host.Frame();
        // Compared with the watched video, the end and the reward are missing while the close and
        // the resumed game remain.
        Assert.Equal(["pause:True", "video-opened", "video-started", "available:False", "video-closed", "pause:False"], journal);
    }

    [Fact]
    public void LoadsCarryOnAcrossSceneLoadsAndAfterTheirClockWasRemoved()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Started(host);
        sdk.LoadInterstitial();
        host.Seconds(0.5);
        host.LoadScene(SceneNames.MainMenu);
        // Neither 0.5 nor 0.6 seconds is enough alone, but together they pass the latency. A load
        // that started over with the new scene would not be ready yet.
        host.Seconds(0.6);
        Assert.True(sdk.IsInterstitialReady());

        // Removes the object that drives the latency. The next load must bring it back, and
        // exactly one of it, or loads would hang or be timed by several clocks.
        host.Get(SdkClockName).Destroy();
        host.Frame();
        sdk.LoadRewardedVideo();
        host.Seconds(1.1);
        Assert.True(sdk.IsRewardedVideoAvailable());
        Assert.Single(host.Runtime.AllObjects, o => o.Name == SdkClockName);
    }

    private const string SdkClockName = "AdNetworkClock";

    [Fact]
    public void EachRunHasItsOwnFreshNetwork()
    {
        // The first run ends with an ad in hand, Fill off and a load counted. Host and directory
        // are disposed at the end of this block, and the second run must show none of that state.
        using (var dir = new TempDir())
        using (var host = AdsTestKit.StartWithoutManager(dir))
        {
            var sdk = Started(host);
            sdk.LoadInterstitial();
            host.Ads.MakeReady();
            host.Ads.Fill = false;
            Assert.True(sdk.IsInterstitialReady());
        }
        using var dir2 = new TempDir();
        using var host2 = GameHost.Start(dir2);
        Assert.False(host2.Ads.Mediation.IsInitialized);
        Assert.False(host2.Ads.IsInterstitialReady);
        Assert.True(host2.Ads.Fill);
        Assert.Equal(0, host2.Ads.InterstitialLoadRequests);
    }
}

public class AdOverlayTests
{
    /// <summary>
    /// The last frame delivers the load reports, so handlers a test adds afterwards hear only about
    /// shows.
    /// </summary>
    private static MediationSdk Ready(HeadlessHost host)
    {
        host.Frame();
        var sdk = host.Ads.Mediation;
        sdk.Init("test-key", MediationAdUnit.Interstitial, MediationAdUnit.RewardedVideo);
        sdk.LoadInterstitial();
        sdk.LoadRewardedVideo();
        host.Ads.MakeReady();
        host.Frame();
        return sdk;
    }

    private static void CornerButton(Action pressed)
    {
        var canvas = new GameObject("CornerCanvas");
        // Sorted far up so that the button lies above the usual menus; the ad's canvas still has
        // to rank above it.
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 500);
        var corner = new GameObject("Corner", canvas.Transform);
        corner.AddComponent<Image>().Rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(120, 120));
        corner.AddComponent<Button>().OnClick.Add(pressed);
    }

    private static Text Countdown(HeadlessHost host) => host.Get("AdOverlay/Screen/Countdown").GetComponent<Text>()!;

    [Fact]
    public void TheAdCoversEverySceneAndTakesEveryPress()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Ready(host);
        sdk.ShowInterstitial();
        host.Frame();

        var overlay = host.Get("AdOverlay");
        var canvas = overlay.GetComponent<Canvas>()!;
        Assert.True(overlay.IsPersistent);
        // The canvas list runs from bottom to top, so its last entry is the one drawn over the
        // others and the first to take a press.
        Assert.Same(canvas, host.Runtime.Ui.Canvases[^1]);
        Assert.All(host.Runtime.Ui.Canvases.Where(c => c != canvas), c => Assert.True(c.SortingOrder < canvas.SortingOrder));
        Assert.Equal(HouseAds.At(0).Headline, host.Get("AdOverlay/Screen/Card/Title").GetComponent<Text>()!.Content); // the first house ad of the run
        Assert.Equal("Test ad", host.Get("AdOverlay/Screen/Badge/Label").GetComponent<Text>()!.Content);

        // Neither the first scene's privacy button nor a button in a corner can be pressed through the ad.
        var cornerPresses = 0;
        CornerButton(() => cornerPresses++);
        // The press must be swallowed by the ad. The next test makes the same click once the ad is
        // gone, and there it does open an address.
        host.Click("PermissionPanel/Panel/PrivacyButton");
        host.Click("CornerCanvas/Corner");
        Assert.Empty(host.OpenedUrls);
        Assert.Equal(0, cornerPresses);

        // The overlay is persistent, so the ad stays up across the scene change and keeps covering
        // the new scene's canvases.
        host.LoadScene(SceneNames.MainMenu);
        Assert.True(host.Get("AdOverlay/Screen").ActiveInHierarchy);
        Assert.Same(canvas, host.Runtime.Ui.Canvases[^1]);
        Assert.True(host.Ads.IsShowing);
    }

    [Fact]
    public void AnInterstitialCanBeClosedWithItsButtonAfterTwoSeconds()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Ready(host);
        var closed = 0;
        var clicked = 0;
        sdk.InterstitialAdClosed += () => closed++;
        sdk.InterstitialAdClicked += () => clicked++;
        Time.TimeScale = 0; // the ad's clock is real time
        sdk.ShowInterstitial();
        host.Frame();

        var close = host.Get("AdOverlay/Screen/CloseButton");
        Assert.False(close.ActiveSelf);
        Assert.Equal("Close in 2", Countdown(host).Content);
        // A press on the picture is reported as a click on the ad, but only the close button ends
        // it.
        host.Click("AdOverlay/Screen/Card/Picture");
        host.Frame();
        Assert.Equal(1, clicked);
        Assert.True(host.Ads.IsShowing); // a press on the ad does not close it

        // Just under two seconds have passed in all, so the button is still hidden; the 0.2
        // seconds that follow cross the limit.
        host.Seconds(1.9);
        Assert.False(close.ActiveSelf);
        host.Seconds(0.2);
        Assert.True(close.ActiveSelf);
        host.Click(close);
        host.Frame();
        Assert.False(host.Ads.IsShowing);
        // Only the screen below the overlay's root is switched off, and that is enough to let
        // presses through to the game again.
        Assert.False(host.Get("AdOverlay/Screen").ActiveSelf);
        Assert.Equal(1, closed);

        // With the ad gone the game's buttons work again.
        host.Click("PermissionPanel/Panel/PrivacyButton");
        Assert.Single(host.OpenedUrls);
    }

    [Fact]
    public void ARewardedVideoCountsDownToItsRewardAndPaysWhenClosedAfterTheEnd()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Ready(host);
        var reports = new List<string>();
        sdk.RewardedVideoAdEnded += () => reports.Add("ended");
        sdk.RewardedVideoAdRewarded += p => reports.Add("rewarded");
        sdk.RewardedVideoAdClosed += () => reports.Add("closed");
        sdk.ShowRewardedVideo("DefaultRewardedVideo");
        host.Frame();

        Assert.Equal("Reward in 5", Countdown(host).Content);
        Assert.True(host.Get("AdOverlay/Screen/CloseButton").ActiveSelf); // a video may be skipped, for nothing
        host.Seconds(2.5);
        // The countdown rounds up: after 2.5 of five seconds about 2.5 remain and it reads 3. A
        // further 2.6 seconds make 5.1, past the end.
        Assert.Equal("Reward in 3", Countdown(host).Content);
        Assert.Empty(reports);
        host.Seconds(2.6);
        Assert.Equal("Reward earned", Countdown(host).Content);
        // The end is reported when the time runs out, but the reward is held back until the player
        // closes the video.
        Assert.Equal(["ended"], reports);
        Assert.True(host.Ads.IsShowing); // the player closes it

        host.Click("AdOverlay/Screen/CloseButton");
        host.Frame();
        Assert.Equal(["ended", "rewarded", "closed"], reports);
        Assert.False(host.Ads.IsShowing);
    }

    [Fact]
    public void ARemovedOverlayClosesItsAdSoTheGameIsNotLeftPaused()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var sdk = Ready(host);
        var listener = new GameObject("Listener").AddComponent<PauseListener>();
        sdk.ShowRewardedVideo("p");
        host.Frame();
        // Takes the ad's screen away in the middle of a video, as if other code had destroyed it.
        // The network must treat this as a close, or the game would wait for an ad nobody can
        // dismiss.
        host.Get("AdOverlay").Destroy();
        // Reports follow a frame behind the change that causes them, so two frames are allowed for
        // the close and the resumed game to be heard.
        host.Frames(2);
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(["pause:True", "pause:False"], listener.Journal);

        // The next ad gets a new overlay.
        sdk.ShowInterstitial();
        // The interstitial loaded by Ready is still unused, so it can be shown right away. The
        // screen is looked up without running a frame, so the show call itself must build the new
        // overlay.
        Assert.True(host.Get("AdOverlay/Screen").ActiveInHierarchy);
    }
}
