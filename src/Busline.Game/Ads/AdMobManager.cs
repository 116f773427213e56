using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Game.Ads;

/// <summary>The last banner request: show or hide.</summary>
public enum BannerStatus
{
    Showing = 0,
    Hiding = 1,
}

/// <summary>
/// The banner manager: owns the one banner that can exist at a time and starts the mobile-ads network on
/// first need. A show request made before the network has started starts it and is dropped; a show
/// request anywhere replaces the banner at the newly asked edge, and a hide request anywhere removes it.
/// </summary>
public sealed class AdMobManager : Behaviour
{
    public const string ObjectName = nameof(AdMobManager);

    private const string LogTag = "Orvo Plugin:: AdMobManager:: ";

    /// <summary>The live banner manager, or null.</summary>
    public static AdMobManager? adManager;

    /// <summary>The mobile-ads application id (kept; the network is not told it at start-up).</summary>
    public string AppID = string.Empty;

    /// <summary>The banner ad-unit id.</summary>
    public string bannerID = string.Empty;

    /// <summary>Ask for the network's test banners instead of the ids above.</summary>
    public bool testMode;

    public BannerView? bannerView;

    public BannerStatus bannerStatus;

    /// <summary>Personalised ads may be asked for; fixed at start-up.</summary>
    public bool consent;

    public bool isInitialized;

    private bool _duplicate;

    static AdMobManager() => RunStatics.Register(typeof(AdMobManager));

    public bool IsInitialized => isInitialized;

    /// <summary>The banner manager: the recorded one, else the one in the loaded scenes (then kept for the run).</summary>
    public static AdMobManager? sharedManager()
    {
        if (adManager is { IsAlive: true } live)
        {
            return live;
        }
        adManager = FindObjectOfType<AdMobManager>();
        if (adManager is not null)
        {
            Keep(adManager);
        }
        return adManager;
    }

    protected override void Awake()
    {
        if (testMode)
        {
            AppID = MobileAdsTestIds.Application;
            bannerID = MobileAdsTestIds.Banner;
        }
        if (adManager is { IsAlive: true } existing && existing != this)
        {
            _duplicate = true;
            Destroy(GameObject);
            return;
        }
        adManager = this;
        Keep(this);
    }

    protected override void OnDestroy()
    {
        if (_duplicate)
        {
            return;
        }
        DropBanner();
        if (adManager == this)
        {
            adManager = null;
        }
    }

    /// <summary>Starts the network; <paramref name="callBack"/> runs after it has started.</summary>
    public void initializeAds(bool consent, Action? callBack)
    {
        log("InitializationCalling");
        this.consent = consent;
        MobileAdsSdk.Current.Initialize(_ =>
        {
            OnInitSuccess();
            callBack?.Invoke();
        });
    }

    public void OnInitSuccess()
    {
        log("Initialization Successful");
        isInitialized = true;
    }

    /// <summary>Shows a banner of a size at an edge, replacing the one there is.</summary>
    public void ShowBannerAd(AdSize adSize, AdPosition bannerPosition)
    {
        if (!isInitialized)
        {
            log("BannerShow! AdMob is Not Initialized yet.");
            OrvoAdsManager.InitializeAds();
            return;
        }
        if (areAdsRemoved())
        {
            return;
        }
        bannerStatus = BannerStatus.Showing;
        LoadBanner(adSize, bannerPosition);
    }

    public void HideBannerAd()
    {
        if (!isInitialized)
        {
            return;
        }
        DropBanner();
        bannerStatus = BannerStatus.Hiding;
    }

    public void HideAllBannerAds() => HideBannerAd();

    public bool areAdsRemoved() => Prefs.GetInt(Keys.RemoveAds) == 1;

    /// <summary>The player bought the removal of ads: no banner from now on, and the one there is goes.</summary>
    public void RemoveAds()
    {
        Prefs.SetInt(Keys.RemoveAds, 1);
        HideAllBannerAds();
    }

    public static void log(string msg) => Log.Line(LogTag + msg);

    private static void Keep(AdMobManager manager)
    {
        DontDestroyOnLoad(manager.GameObject);
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    private void LoadBanner(AdSize adSize, AdPosition bannerPosition)
    {
        if (!isInitialized)
        {
            log("BannerLoad! AdMob is Not Initialized yet.");
            return;
        }
        DropBanner();
        var view = MobileAdsSdk.Current.CreateBanner(bannerID, adSize, bannerPosition);
        bannerView = view;
        view.OnBannerAdLoaded += HandleOnBannerAdLoaded;
        view.OnBannerAdLoadFailed += HandleOnBannerAdFailedToLoad;
        // "npa" is the network's switch for non-personalised ads.
        view.LoadAd(new AdRequest().AddExtra("npa", consent ? "0" : "1"));
        Log.Line("<color=red>===================Banner Request==================</color>");
    }

    private void DropBanner()
    {
        if (bannerView is not { } view)
        {
            return;
        }
        view.OnBannerAdLoaded -= HandleOnBannerAdLoaded;
        view.OnBannerAdLoadFailed -= HandleOnBannerAdFailedToLoad;
        view.Destroy();
        bannerView = null;
    }

    private void HandleOnBannerAdLoaded()
    {
        log("HandleBannerAdLoaded event received");
        if (bannerStatus == BannerStatus.Hiding)
        {
            HideBannerAd();
            log("HandleBannerAdHide Call Received");
        }
    }

    private void HandleOnBannerAdFailedToLoad(LoadAdError error)
        => log("HandleFailedToReceiveBannerAd event received with message: " + error.GetMessage());
}
