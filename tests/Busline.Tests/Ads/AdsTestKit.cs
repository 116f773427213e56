using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Tests.Ads;

/// <summary>Puts the ad layer into a headless run the way the first scene will.</summary>
internal static class AdsTestKit
{
    /// <summary>
    /// Starts the game with no ad layer: the mediation manager and the other ad objects the first scene
    /// places are taken away before their first frame, so each test sets up what it needs itself.
    /// </summary>
    public static HeadlessHost StartWithoutManager(Busline.Tests.Support.TempDir dir)
    {
        var host = Busline.Tests.Support.GameHost.Start(dir);
        var placed = new[] { nameof(MarloAdsManager), AdMobManager.ObjectName, nameof(AppOpenAdManager), nameof(AdmobAppOpenAd), AdsSetup.ObjectName };
        foreach (var name in placed)
        {
            if (host.Find(name) is { } go)
            {
                go.SetActive(false);
                go.Destroy();
            }
        }
        host.Frame();
        return host;
    }

    /// <summary>Places the mediation manager with the configured key and runs its first frame.</summary>
    public static MarloAdsManager StartManager(HeadlessHost host)
    {
        var manager = MarloAdsManager.Create(GameConfig.Current.Ads);
        host.Frame();
        return manager;
    }

    /// <summary>Places the manager and waits until an interstitial and a rewarded video are loaded and reported.</summary>
    public static MarloAdsManager StartManagerWithAdsReady(HeadlessHost host)
    {
        var manager = StartManager(host);
        host.Ads.MakeReady();
        host.Frame();
        Assert.True(host.Ads.IsInterstitialReady);
        Assert.True(host.Ads.IsRewardedVideoAvailable);
        return manager;
    }

    public static int Count(HeadlessHost host, string line) => host.Log.Count(l => l.Text == line);

    public static bool Logged(HeadlessHost host, string line) => host.Log.Any(l => l.Text == line);
}

/// <summary>Writes every pause notification it hears into a journal.</summary>
internal sealed class PauseListener : Behaviour
{
    public List<string> Journal { get; set; } = new();

    protected internal override void OnApplicationPause(bool paused) => Journal.Add("pause:" + paused);
}

/// <summary>A screen offering a reward: it counts its rewards and notes them in a journal.</summary>
internal sealed class CountingOffer : RewardedOffer
{
    public int Rewards { get; private set; }

    public List<string>? Journal { get; set; }

    public string Label { get; set; } = "offer";

    public void Request() => RequestRewardedVideo();

    protected override void RewardedVideoCompleted()
    {
        Rewards++;
        Journal?.Add("reward:" + Label);
    }
}

/// <summary>A stand-in for the app-open ad: notes every hold-off in a journal.</summary>
internal sealed class HoldOffProbe : IAppOpenHoldOff
{
    public List<string> Journal { get; } = new();

    public int Holds => Journal.Count(e => e == "hold");

    public void ResetAppopen() => Journal.Add("hold");
}
