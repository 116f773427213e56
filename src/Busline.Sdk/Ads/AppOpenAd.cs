using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>
/// A loaded app-open ad: shown once, over the whole screen, until the player continues to the game. Its
/// reports (opened, impression, paid, closed or failed) arrive on the main thread at the start of the
/// next frame.
/// </summary>
public sealed class AppOpenAd
{
    private readonly MobileAdsSdk _sdk;
    private bool _used;

    internal AppOpenAd(MobileAdsSdk sdk, string adUnitId, HouseAd ad)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        Ad = ad;
    }

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdImpressionRecorded;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdClicked;

    public string AdUnitId { get; }

    public HouseAd Ad { get; }

    public bool IsShowing => ReferenceEquals(_sdk.ShownAppOpenAd, this);

    /// <summary>Whether it can still be shown (an ad is shown once).</summary>
    public bool CanShowAd() => !_used;

    /// <summary>
    /// Asks for an app-open ad; <paramref name="callback"/> gets the ad, or null and the reason, on the main
    /// thread after the network's latency.
    /// </summary>
    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        var sdk = MobileAdsSdk.Current;
        sdk.RecordAppOpenRequest(adUnitId ?? string.Empty, request);
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            var invalid = new LoadAdError(AdError.InvalidRequest, "The ad unit id is empty.");
            MobileAdsSdk.Post(() => callback(null, invalid));
            return;
        }
        sdk.After(sdk.EffectiveSettings.LatencySeconds, () =>
        {
            if (sdk.DrawFill(sdk.AppOpenFillOverride))
            {
                var ad = new AppOpenAd(sdk, adUnitId, sdk.NextAd());
                MobileAdsSdk.Post(() => callback(ad, null));
            }
            else
            {
                var error = new LoadAdError(AdError.NoFill, "No fill.");
                MobileAdsSdk.Post(() => callback(null, error));
            }
        });
    }

    /// <summary>Covers the screen with the ad; an ad shown before, or another ad on the screen, fails instead.</summary>
    public void Show()
    {
        if (_used || AdOverlay.IsCovering(_sdk.Runtime))
        {
            var error = _used
                ? new AdError(AdError.NotReady, "The ad has already been shown.")
                : new AdError(AdError.AlreadyShowing, "Another full-screen ad is showing.");
            MobileAdsSdk.Post(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        _used = true;
        _sdk.ShownAppOpenAd = this;
        var settings = _sdk.EffectiveSettings;
        AdOverlay.ForRun(_sdk.Runtime).Show(new AdPresentation
        {
            Title = Ad.Headline,
            Body = Ad.Body,
            Icon = HouseAdArt.IconFor(Ad),
            Picture = AdArt.PictureFor(Ad),
            CallToAction = Ad.CallToAction,
            Badge = _sdk.Badge,
            CountdownSeconds = settings.AppOpenCloseSeconds,
            CountdownFormat = "Continue in {0}",
            CloseLabel = "Continue to app",
            Clicked = () => MobileAdsSdk.Post(() => OnAdClicked?.Invoke()),
            CloseRequested = () => CloseByPlayer(),
        });
        Log.Information("Mobile ads: showing app-open ad {Unit:l}", AdUnitId);
        var runtime = _sdk.Runtime;
        MobileAdsSdk.Post(() => runtime.NotifyApplicationPause(true));
        MobileAdsSdk.Post(() => OnAdFullScreenContentOpened?.Invoke());
        MobileAdsSdk.Post(() => OnAdImpressionRecorded?.Invoke());
        var value = new AdValue("USD", settings.TestMode ? 0 : 1500);
        MobileAdsSdk.Post(() => OnAdPaid?.Invoke(value));
    }

    /// <summary>Frees what the ad holds; a shown ad leaves the screen first.</summary>
    public void Destroy()
    {
        if (IsShowing)
        {
            CloseByPlayer();
        }
        _used = true;
    }

    internal bool CloseByPlayer()
    {
        if (!IsShowing)
        {
            return false;
        }
        _sdk.ShownAppOpenAd = null;
        AdOverlay.ForRun(_sdk.Runtime).Hide();
        var runtime = _sdk.Runtime;
        MobileAdsSdk.Post(() => OnAdFullScreenContentClosed?.Invoke());
        MobileAdsSdk.Post(() => runtime.NotifyApplicationPause(false));
        return true;
    }
}
