using System.Globalization;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Game.Ads;

/// <summary>
/// The app-open ad: loaded a moment after start-up and shown as soon as the first one arrives, then shown
/// each time the game comes back to the foreground, with a fresh one loaded after each showing. An ad is
/// kept for at most four hours. Interstitials and rewarded videos hold it off while they are up and for a
/// second after, so that returning from them does not bring an app-open ad.
/// </summary>
public sealed class AdmobAppOpenAd : Behaviour, IAppOpenHoldOff
{
    /// <summary>How long a loaded ad may wait to be shown.</summary>
    public const double MaxAdAgeHours = 4;

    private static AdmobAppOpenAd? _instance;

    /// <summary>An app-open ad is on the screen, or a hold-off is in force.</summary>
    public static bool isShowingAd;

    /// <summary>The first loaded ad of the run has been offered for showing.</summary>
    public static bool showfirstTime;

    public string appID = string.Empty;
    public string admobAppOpenId = string.Empty;

    /// <summary>Ask for the network's test ads instead of the ids above.</summary>
    public bool TestAds;

    public AppOpenAd? ad;

    /// <summary>When <see cref="ad"/> was loaded (universal time).</summary>
    public DateTime loadTime;

    static AdmobAppOpenAd() => RunStatics.Register(typeof(AdmobAppOpenAd));

    /// <summary>The live app-open component: the recorded one, else the one in the loaded scenes (then kept).</summary>
    public static AdmobAppOpenAd? Instance
    {
        get
        {
            if (_instance is { IsAlive: true } live)
            {
                return live;
            }
            _instance = FindObjectOfType<AdmobAppOpenAd>();
            if (_instance is not null)
            {
                DontDestroyOnLoad(_instance.GameObject);
            }
            return _instance;
        }
    }

    /// <summary>A loaded ad younger than four hours is there.</summary>
    private bool IsAdAvailable => ad is not null && (WallClock.UtcNow - loadTime).TotalHours < MaxAdAgeHours;

    protected override void Awake()
    {
        if (_instance is not { IsAlive: true })
        {
            _instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else if (_instance != this)
        {
            Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        if (_instance != this)
        {
            return;
        }
        if (TestAds)
        {
            SetAdIds();
        }
        Invoke(nameof(delayiniads), 0.5f);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && _instance == this)
        {
            ShowAdIfAvailable();
        }
    }

    public void InitializeAds() => MobileAdsSdk.Current.Initialize(_ => Log.Line("Initialized"));

    public void LoadAd() => AppOpenAd.Load(admobAppOpenId, new AdRequest(), OnAdLoaded);

    /// <summary>Shows the loaded ad, unless it is too old, or an ad is up or held off.</summary>
    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable || isShowingAd)
        {
            return;
        }
        var shown = ad!;
        shown.OnAdFullScreenContentClosed += HandleAdDidDismissFullScreenContent;
        shown.OnAdFullScreenContentFailed += HandleAdFailedToPresentFullScreenContent;
        shown.OnAdFullScreenContentOpened += HandleAdDidPresentFullScreenContent;
        shown.OnAdImpressionRecorded += HandleAdDidRecordImpression;
        shown.OnAdPaid += HandlePaidEvent;
        shown.Show();
    }

    /// <summary>The other full-screen ads' hold-off: nothing shows until a second after the last call.</summary>
    public void ResetAppopen()
    {
        isShowingAd = true;
        CancelInvoke(nameof(ResetshowAppOpen));
        Invoke(nameof(ResetshowAppOpen), 1f);
    }

    private void SetAdIds()
    {
        appID = MobileAdsTestIds.Application;
        admobAppOpenId = MobileAdsTestIds.AppOpen;
    }

    private void delayiniads()
    {
        InitializeAds();
        RequestAds();
    }

    private void RequestAds() => Invoke(nameof(LoadAd), 0.2f);

    private void ResetshowAppOpen() => isShowingAd = false;

    private void OnAdLoaded(AppOpenAd? loaded, LoadAdError? error)
    {
        if (error is not null || loaded is null)
        {
            Log.Line(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error?.GetMessage() ?? string.Empty));
            return;
        }
        ad = loaded;
        loadTime = WallClock.UtcNow;
        if (!showfirstTime)
        {
            showfirstTime = true;
            ShowAdIfAvailable();
        }
    }

    private void HandleAdDidDismissFullScreenContent()
    {
        Log.Line("Closed app open ad");
        ad = null;
        isShowingAd = false;
        LoadAd();
    }

    private void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        Log.Line(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error.GetMessage()));
        ad = null;
        LoadAd();
    }

    private void HandleAdDidPresentFullScreenContent()
    {
        Log.Line("Displayed app open ad");
        isShowingAd = true;
    }

    private void HandleAdDidRecordImpression() => Log.Line("Recorded ad impression");

    private void HandlePaidEvent(AdValue value)
        => Log.Line(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
}

/// <summary>
/// The banner plugin's own app-open component. Placed in the first scene, it starts the banner manager
/// at once, so the first panel that carries a banner already gets one. It loads an ad for its own unit
/// (personalised only with consent) that nothing shows; <see cref="ShowAdIfAvailable"/> is there for a
/// button that wants it.
/// </summary>
public sealed class AppOpenAdManager : Behaviour
{
    private const string LogTag = "OrvoPlugin:: ";

    private static AppOpenAdManager? _instance;

    /// <summary>The plugin's app-open ad-unit id.</summary>
    public string AppOpenID = string.Empty;

    private AppOpenAd? _ad;

    static AppOpenAdManager() => RunStatics.Register(typeof(AppOpenAdManager));

    protected override void Start()
    {
        OrvoAdsManager.InitializeAds();
        if (_instance is { IsAlive: true } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(GameObject);
        if (Prefs.GetInt(Keys.RemoveAds) == 1)
        {
            return;
        }
        var request = new AdRequest().AddExtra("npa", Prefs.GetInt(Keys.ConsentValue) == 2 ? "0" : "1");
        AppOpenAd.Load(AppOpenID, request, (loaded, error) =>
        {
            if (loaded is null)
            {
                Log.Line(LogTag + "AdFailedToLoad " + (error?.GetMessage() ?? string.Empty));
                return;
            }
            _ad = loaded;
            Log.Line(LogTag + "AdLoaded Successfully");
        });
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public bool IsAdAvailable => _ad is not null && _ad.CanShowAd();

    public void ShowAdIfAvailable()
    {
        Log.Line(LogTag + "IsAdAvailable: " + (IsAdAvailable ? "True" : "False"));
        if (!IsAdAvailable)
        {
            return;
        }
        Log.Line(LogTag + "Show Ad Successfully Called");
        var shown = _ad!;
        _ad = null;
        shown.Show();
    }
}
