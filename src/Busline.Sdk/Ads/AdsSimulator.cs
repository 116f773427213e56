using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>
/// The test controls of the simulated ad networks of one headless run: whether loads are filled, how
/// long they take, what is on the screen, and the player's part — watching an ad to its end or closing
/// it early. The reports these cause arrive, as always, at the start of the next frame.
/// </summary>
public sealed class AdsSimulator
{
    internal AdsSimulator(MediationSdk mediation, MobileAdsSdk mobileAds)
    {
        Mediation = mediation;
        MobileAds = mobileAds;
    }

    /// <summary>The run's mediation network itself (interstitials, rewarded videos).</summary>
    public MediationSdk Mediation { get; }

    /// <summary>The run's mobile-ads network itself (banners, app-open and native ads).</summary>
    public MobileAdsSdk MobileAds { get; }

    // What a test fixes here wins over the game's configuration of the networks, set before or after.

    /// <summary>Whether loads are filled: true fills every load, false none (the fill rate becomes 1 or 0).</summary>
    public bool Fill
    {
        get => Mediation.EffectiveSettings.FillRate > 0;
        set => FillRate = value ? 1.0 : 0.0;
    }

    /// <summary>The chance (0..1) that a load of either network is filled.</summary>
    public double FillRate
    {
        get => Mediation.EffectiveSettings.FillRate;
        set
        {
            Mediation.FillRateOverride = value;
            MobileAds.FillRateOverride = value;
        }
    }

    /// <summary>
    /// Whether app-open loads are filled, apart from every other load; null follows <see cref="FillRate"/>.
    /// </summary>
    public bool? AppOpenFill
    {
        get => MobileAds.AppOpenFillOverride is { } rate ? rate > 0 : null;
        set => MobileAds.AppOpenFillOverride = value is { } fill ? (fill ? 1.0 : 0.0) : null;
    }

    /// <summary>Real seconds a load takes; loads already on their way keep the time they started with.</summary>
    public double LatencySeconds
    {
        get => Mediation.EffectiveSettings.LatencySeconds;
        set
        {
            Mediation.LatencyOverride = value;
            MobileAds.LatencyOverride = value;
        }
    }

    /// <summary>Real seconds a rewarded video plays (for videos shown from now on).</summary>
    public double VideoSeconds
    {
        get => Mediation.EffectiveSettings.VideoSeconds;
        set => Mediation.VideoSecondsOverride = value;
    }

    /// <summary>Whether a full-screen ad covers the game.</summary>
    public bool IsShowing => ShownKind != ShownAdKind.None;

    public ShownAdKind ShownKind => Mediation.ShownKind != ShownAdKind.None ? Mediation.ShownKind
        : MobileAds.ShownAppOpenAd is not null ? ShownAdKind.AppOpen
        : ShownAdKind.None;

    /// <summary>The banner drawn at an edge now, or null.</summary>
    public BannerView? Banner(AdPosition position) => MobileAds.ShownBanner(position);

    public string? ShownPlacement => Mediation.ShownPlacement;

    public bool IsInterstitialReady => Mediation.IsInterstitialReady();

    public bool IsRewardedVideoAvailable => Mediation.IsRewardedVideoAvailable();

    public int InterstitialLoadRequests => Mediation.InterstitialLoadRequests;

    public int RewardedVideoLoadRequests => Mediation.RewardedVideoLoadRequests;

    /// <summary>The overlay the full-screen ads are drawn on, once it has been made.</summary>
    public AdOverlay? Overlay => Mediation.Overlay ?? AdOverlay.Find(MobileAds.Runtime);

    /// <summary>The player watches the shown ad to its end and closes it: a rewarded video pays.</summary>
    public void FinishShownAd()
    {
        if (!Mediation.Close(finish: true) && !MobileAds.CloseShownAd())
        {
            throw new InvalidOperationException("No ad is showing.");
        }
    }

    /// <summary>The player closes the shown ad now: a rewarded video not yet at its end pays nothing.</summary>
    public void CloseShownAd()
    {
        if (!Mediation.Close(finish: false) && !MobileAds.CloseShownAd())
        {
            throw new InvalidOperationException("No ad is showing.");
        }
    }

    /// <summary>Completes the loads (and the start-ups) on their way now, filled or not as the fill rate says.</summary>
    public void MakeReady()
    {
        Mediation.CompletePendingLoads();
        MobileAds.CompletePendingWork();
    }
}

/// <summary>The simulated ad networks of a headless run, as tests reach them: <c>host.Ads</c>.</summary>
public static class HeadlessHostAdsExtensions
{
    extension(HeadlessHost host)
    {
        /// <summary>The test controls of this run's simulated ad networks.</summary>
        public AdsSimulator Ads
        {
            get
            {
                ArgumentNullException.ThrowIfNull(host);
                var runtime = host.Runtime;
                return runtime.GetService(() => new AdsSimulator(MediationSdk.For(runtime), MobileAdsSdk.For(runtime)));
            }
        }
    }
}
