using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Game.Ads;

/// <summary>A rewarded video was watched to its end.</summary>
public delegate void actionRewardedCompleted();

/// <summary>
/// Serves every interstitial and rewarded video of the game through the mediation network. It lives on a
/// persistent object placed in the first scene; a copy placed in a later scene removes itself (after
/// handing over its key). On its first frame it starts the network and keeps one interstitial and one
/// rewarded video loading; it shows them on request and turns the network's reward report into
/// <see cref="onRewardedVideoCompleteEvent"/>. It also keeps the app-open ad quiet around its own ads.
/// </summary>
public sealed class MarloAdsManager : Behaviour
{
    public const string DefaultRewardedVideoPlacement = "DefaultRewardedVideo";

    /// <summary>The live manager, or null.</summary>
    public static MarloAdsManager? instance;

    /// <summary>The application key handed to the network.</summary>
    public static string appKey = string.Empty;

    /// <summary>The mediation network's application key for this game (scene data).</summary>
    public string AdsKey = string.Empty;

    private bool _duplicate;
    private MediationSdk? _sdk;

    /// <summary>
    /// Raised once for every rewarded video watched to its end, whichever screen asked for it. Subscribers
    /// are called in the order they subscribed; unsubscribing removes the last equal subscription.
    /// </summary>
    public event actionRewardedCompleted? onRewardedVideoCompleteEvent;

    /// <summary>The live manager, or null when there is none (a destroyed one counts as none).</summary>
    public static MarloAdsManager? Live => instance is { IsAlive: true } m && !m._duplicate ? m : null;

    static MarloAdsManager() => RunStatics.Register(typeof(MarloAdsManager));

    /// <summary>
    /// Makes the manager's persistent object for a scene, with the key and the simulated network's
    /// behaviour from the game's configuration. The network's behaviour is set only when this is the first
    /// manager of the run, so a copy in a later scene changes nothing but the stored key.
    /// </summary>
    public static MarloAdsManager Create(AdsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (Live is null)
        {
            MediationSdk.Current.Settings = SettingsFrom(config);
        }
        var go = new GameObject(nameof(MarloAdsManager));
        return go.AddComponent<MarloAdsManager>(m => m.AdsKey = config.MediationAppKey);
    }

    /// <summary>The simulated network's behaviour as the configuration describes it.</summary>
    public static MediationSettings SettingsFrom(AdsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new MediationSettings
        {
            FillRate = config.FillRate,
            LatencySeconds = config.LatencySeconds,
            VideoSeconds = config.VideoSeconds,
            InterstitialCloseSeconds = config.InterstitialCloseSeconds,
            TestMode = config.TestMode,
        };
    }

    protected override void Awake()
    {
        appKey = AdsKey;
        if (Live is { } existing && existing != this)
        {
            _duplicate = true;
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (_duplicate)
        {
            return;
        }
        Log.Line("Marlo Technnologu --> Start() init with key " + appKey);
        var sdk = MediationSdk.Current;
        sdk.Init(appKey, MediationAdUnit.Interstitial, MediationAdUnit.RewardedVideo);
        Register(sdk);
        sdk.LoadInterstitial();
        sdk.LoadRewardedVideo();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_duplicate)
        {
            MediationSdk.Current.OnApplicationPause(paused);
        }
    }

    protected override void OnDestroy()
    {
        Unregister();
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows an interstitial when one is ready, otherwise asks for one; the caller carries on at once.</summary>
    public void showInterstitialAd() => ShowInterstitial(null);

    /// <summary>Shows an interstitial at a placement when one is ready, otherwise asks for one.</summary>
    public void showInterstitialAd(string placementName) => ShowInterstitial(placementName ?? string.Empty);

    /// <summary>Plays a rewarded video when one is available; either way another is asked for.</summary>
    public void showRewardedVideoAd()
    {
        var sdk = MediationSdk.Current;
        if (sdk.IsRewardedVideoAvailable())
        {
            ResetAppopen();
            sdk.ShowRewardedVideo(DefaultRewardedVideoPlacement);
        }
        else
        {
            Log.Line("MarloAdsManager --> showRewardedVideoAdZarbo() no rewarded available");
        }
        sdk.LoadRewardedVideo();
    }

    /// <summary>The banners come from the adaptive-banner components; these do nothing.</summary>
    public void showBannerAd()
    {
    }

    public void hideBannerAd()
    {
    }

    public void destroyBannerAd()
    {
    }

    private void ShowInterstitial(string? placementName)
    {
        var sdk = MediationSdk.Current;
        if (!sdk.IsInterstitialReady())
        {
            sdk.LoadInterstitial();
            return;
        }
        ResetAppopen();
        if (placementName is null)
        {
            sdk.ShowInterstitial();
        }
        else
        {
            sdk.ShowInterstitial(placementName);
        }
        Log.Line("---------");
    }

    private static void ResetAppopen() => AppOpenHoldOff.Hold();

    private static void Callback(string text) => Log.Line("MarloAdsManager --> Callback: " + text);

    private void Register(MediationSdk sdk)
    {
        Unregister();
        _sdk = sdk;
        sdk.InterstitialAdReady += InterstitialAdReadyEvent;
        sdk.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        sdk.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        sdk.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        sdk.InterstitialAdClicked += InterstitialAdClickedEvent;
        sdk.InterstitialAdOpened += InterstitialAdOpenedEvent;
        sdk.InterstitialAdClosed += InterstitialAdClosedEvent;
        sdk.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
    }

    private void Unregister()
    {
        if (_sdk is not { } sdk)
        {
            return;
        }
        _sdk = null;
        sdk.InterstitialAdReady -= InterstitialAdReadyEvent;
        sdk.InterstitialAdLoadFailed -= InterstitialAdLoadFailedEvent;
        sdk.InterstitialAdShowSucceeded -= InterstitialAdShowSucceededEvent;
        sdk.InterstitialAdShowFailed -= InterstitialAdShowFailedEvent;
        sdk.InterstitialAdClicked -= InterstitialAdClickedEvent;
        sdk.InterstitialAdOpened -= InterstitialAdOpenedEvent;
        sdk.InterstitialAdClosed -= InterstitialAdClosedEvent;
        sdk.RewardedVideoAdOpened -= RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdClosed -= RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoAdStarted -= RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEnded -= RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewarded -= RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdShowFailed -= RewardedVideoAdShowFailedEvent;
    }

    private void InterstitialAdReadyEvent() => Callback("InterstitialAdReadyEvent()");

    private void InterstitialAdLoadFailedEvent(MediationError? error) => Callback("InterstitialAdLoadFailedEvent()");

    private void InterstitialAdShowSucceededEvent() => Callback("InterstitialAdShowSucceededEvent()");

    private void InterstitialAdShowFailedEvent(MediationError? error)
        => Callback("InterstitialAdShowFailedEvent() error: " + (error?.ToString() ?? string.Empty));

    private void InterstitialAdClickedEvent() => Callback("InterstitialAdClickedEvent()");

    private void InterstitialAdOpenedEvent() => Callback("InterstitialAdOpenedEvent()");

    private void InterstitialAdClosedEvent()
    {
        Callback("InterstitialAdClosedEvent()");
        MediationSdk.Current.LoadInterstitial();
        ResetAppopen();
    }

    private void RewardedVideoAdOpenedEvent()
    {
        Callback("RewardedVideoAdOpenedEvent()");
        ResetAppopen();
    }

    private void RewardedVideoAdClosedEvent()
    {
        Callback("RewardedVideoAdClosedEvent()");
        ResetAppopen();
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
        => Callback("RewardedVideoAvailabilityChangedEvent() available:" + (available ? "True" : "False"));

    private void RewardedVideoAdStartedEvent() => Callback("RewardedVideoAdStartedEvent()");

    private void RewardedVideoAdEndedEvent() => Callback("RewardedVideoAdEndedEvent()");

    private void RewardedVideoAdRewardedEvent(MediationPlacement? placement)
    {
        Callback("RewardedVideoAdRewardedEvent() placement: " + (placement?.ToString() ?? string.Empty));
        RaiseRewardedVideoComplete();
        ResetAppopen();
    }

    private void RewardedVideoAdShowFailedEvent(MediationError? error)
        => Callback("RewardedVideoAdShowFailedEvent() error: " + (error?.ToString() ?? string.Empty));

    /// <summary>Calls every subscriber of the moment in order; one that fails is logged and the rest are still rewarded.</summary>
    private void RaiseRewardedVideoComplete()
    {
        var subscribers = onRewardedVideoCompleteEvent;
        if (subscribers is null)
        {
            return;
        }
        foreach (var d in subscribers.GetInvocationList())
        {
            try
            {
                ((actionRewardedCompleted)d)();
            }
#pragma warning disable CA1031 // one failing reward must not cost the other screens theirs
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log.Exception(ex, "A rewarded-video reward failed");
            }
        }
    }
}
