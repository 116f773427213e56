/*
 * Checks the counter behind tap interstitials: calls to GameConstants.ShowAd raise tapsDone, and
 * the call that brings it up to totalNoOfTaps resets it and asks for an ad. Each test starts a
 * headless host, adds the ad manager where it needs one, then sets the static switches and taps.
 * That order matters, because a new run begins from the launch values (count 0, counting off,
 * total 4). Results are read from the fake ad service's load requests, the shown ad and the log.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Sdk.Ads;
using Busline.Tests.Support;
using Serilog.Events;

namespace Busline.Tests.Ads;

public class TapInterstitialTests
{
    /// <summary>
    /// With a total of 4 and 6 taps, the fourth tap asks and puts the count back to 0, and taps
    /// five and six leave it at 2.
    /// </summary>
    [Theory]
    [InlineData(4L, true, 12, new[] { 4, 8, 12 }, 0)]
    [InlineData(4L, true, 6, new[] { 4 }, 2)]
    [InlineData(1L, true, 3, new[] { 1, 2, 3 }, 0)]
    [InlineData(0L, true, 3, new[] { 1, 2, 3 }, 0)]   // the count stays 0, which equals the total
    [InlineData(-1L, true, 3, new int[0], 0)]         // a negative total never counts nor asks
    [InlineData(4L, false, 8, new int[0], 0)]         // counting off: taps neither count nor ask
    public void CountedTapsAskForAnInterstitialEveryNthTap(long total, bool counting, int taps, int[] askedAt, int countAfter)
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Ads.Fill = false; // nothing is ever ready, so every request to the manager becomes a load request
        AdsTestKit.StartManager(host);
        GameConstants.totalNoOfTaps = total;
        GameConstants.MM = counting;

        var asked = new List<int>();
        for (var tap = 1; tap <= taps; tap++)
        {
            // Baselines are taken anew for each tap, so requests and log lines from the manager's
            // start or from earlier taps don't count towards this one.
            var loadsBefore = host.Ads.InterstitialLoadRequests;
            var showAdsBefore = host.Log.Count(l => l is { Level: LogEventLevel.Error, Text: "ShowAd" });
            GameConstants.ShowAd();
            var showAdLogged = host.Log.Count(l => l is { Level: LogEventLevel.Error, Text: "ShowAd" }) - showAdsBefore;
            var loadAsked = host.Ads.InterstitialLoadRequests - loadsBefore;
            // The error-level "ShowAd" line and the load request must come from the same tap: both
            // 0 or both 1.
            Assert.Equal(showAdLogged, loadAsked);
            if (loadAsked == 1)
            {
                asked.Add(tap);
            }
        }

        Assert.Equal(askedAt, asked);
        Assert.Equal(countAfter, GameConstants.tapsDone);
        // Every call logs the total first, as its decimal value, at information level.
        var totalText = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(taps, host.Log.Count(l => l is { Level: LogEventLevel.Information } && l.Text == totalText));
    }

    [Fact]
    public void LoweringTheTotalBelowTheTapsAlreadyCountedEndsTapInterstitialsForTheRun()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Ads.Fill = false;
        AdsTestKit.StartManager(host);
        GameConstants.MM = true;
        for (var i = 0; i < 3; i++)
        {
            GameConstants.ShowAd();
        }
        var loads = host.Ads.InterstitialLoadRequests;

        // The count already stands at 3, so it can no longer meet a total of 2. The next twenty
        // taps neither raise it nor ask.
        GameConstants.totalNoOfTaps = 2; // a later remote value
        for (var i = 0; i < 20; i++)
        {
            GameConstants.ShowAd();
        }

        Assert.Equal(3, GameConstants.tapsDone);
        Assert.Equal(loads, host.Ads.InterstitialLoadRequests);
        Assert.Equal(0, AdsTestKit.Count(host, "ShowAd"));
    }

    [Fact]
    public void TheFourthTapShowsAReadyInterstitial()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        AdsTestKit.StartManagerWithAdsReady(host);
        GameConstants.MM = true;
        // The launch total of 4 applies here, so three taps must show nothing.
        for (var i = 0; i < 3; i++)
        {
            GameConstants.ShowAd();
        }
        Assert.False(host.Ads.IsShowing);
        GameConstants.ShowAd();
        Assert.Equal(ShownAdKind.Interstitial, host.Ads.ShownKind);
    }

    [Fact]
    public void WithoutAMediationManagerTapsStillCountAndResetButAskForNothing()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Frame();
        GameConstants.MM = true;
        for (var i = 0; i < 5; i++)
        {
            GameConstants.ShowAd();
        }
        // Of five taps the fourth resets the count and logs "ShowAd", and the fifth counts as 1.
        // The reset doesn't depend on a manager being there.
        Assert.Equal(1, GameConstants.tapsDone);
        Assert.Equal(1, AdsTestKit.Count(host, "ShowAd"));
        Assert.Equal(0, host.Ads.InterstitialLoadRequests);
    }

    [Fact]
    public void ANewRunStartsCountingFromTheLaunchValues()
    {
        // The block disposes the first host before the second starts. GameConstants is static and
        // outlives a host, so the changed values would leak into the next run if nothing put them
        // back.
        using (var dir = new TempDir())
        using (var host = AdsTestKit.StartWithoutManager(dir))
        {
            GameConstants.MM = true;
            GameConstants.totalNoOfTaps = 9;
            GameConstants.ShowAd();
            Assert.Equal(1, GameConstants.tapsDone);
        }
        using var dir2 = new TempDir();
        using var host2 = AdsTestKit.StartWithoutManager(dir2);
        Assert.Equal(0, GameConstants.tapsDone);
        Assert.False(GameConstants.MM);
        Assert.Equal(4, GameConstants.totalNoOfTaps);
    }
}
