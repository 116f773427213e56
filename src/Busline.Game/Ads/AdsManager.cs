using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Ads;

/// <summary>
/// The ad requests screens make: the four corner banners and the interstitials, all passed on to the
/// mediation manager. Every interstitial and rewarded video comes from <see cref="MarloAdsManager"/>; the
/// corner-banner calls are kept for the screens that make them, but the banners the player sees come from
/// the adaptive-banner components. With no live mediation manager every operation does nothing, and the
/// operations marked below also do nothing while ads are removed ("RemoveAds" stored as 1). None logs.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const string ObjectName = "AdsManager";

    private static AdsManager? _instance;

    // The ad networks' identifiers, filled in by the ad initializer on its first frame.
    public string AdmobAppID = string.Empty;
    public string AdmobBannerID1 = string.Empty;   // top left
    public string AdmobBannerID2 = string.Empty;   // top right
    public string AdmobBannerID3 = string.Empty;   // bottom left
    public string AdmobBannerID4 = string.Empty;   // bottom right
    public string AdmobIntersID = string.Empty;
    public string myAdmobRewardedID = string.Empty;
    public string OtherID = string.Empty;

    /// <summary>
    /// The single instance. When there is none (none made yet, or it was destroyed) a new persistent
    /// object "AdsManager" is made for it; the scene is never searched for one.
    /// </summary>
    public static AdsManager instance
    {
        get
        {
            if (_instance is { IsAlive: true } live)
            {
                return live;
            }
            var go = new GameObject(ObjectName);
            _instance = go.AddComponent<AdsManager>();
            DontDestroyOnLoad(go);
            return _instance;
        }
    }

    /// <summary>The same as <see cref="instance"/>.</summary>
    public static AdsManager Instance => instance;

    static AdsManager() => RunStatics.Register(typeof(AdsManager));

    // Corner banners: shown only while ads are not removed; hiding and destroying ignore the flag.
    public void ShowBanner_TopLeft() => ShowBanner();

    public void ShowBanner_TopRight() => ShowBanner();

    public void ShowBanner_BottomLeft() => ShowBanner();

    public void ShowBanner_BottomRight() => ShowBanner();

    public void HideAdmobBanner_TopLeft() => HideBanner();

    public void HideAdmobBanner_TopRight() => HideBanner();

    public void HideAdmobBanner_BottomLeft() => HideBanner();

    public void HideAdmobBanner_BottomRight() => HideBanner();

    public void DestroydmobBanner_TopLeft()
    {
    }

    public void DestroyAdmobBanner_TopRight()
    {
    }

    public void DestroyAdmobBanner_BottomLeft()
    {
    }

    public void DestroyAdmobBanner_BottomRight()
    {
    }

    public void InitializeAds()
    {
    }

    // Interstitials.
    public void ShowAdmobInterstitial()
    {
        if (!AdsRemoved)
        {
            MarloAdsManager.Live?.showInterstitialAd();
        }
    }

    public void Show_Admob_Other() => MarloAdsManager.Live?.showInterstitialAd();

    public void Show_Other_Admob() => MarloAdsManager.Live?.showInterstitialAd();

    public void ShowOtherIntertital()
    {
        if (!AdsRemoved)
        {
            MarloAdsManager.Live?.showInterstitialAd();
        }
    }

    // Rewarded videos, whatever the flag says.
    public void ShowAdmobRewardVideo() => MarloAdsManager.Live?.showRewardedVideoAd();

    public void ShowRewarVideo_Other_Admob() => MarloAdsManager.Live?.showRewardedVideoAd();

    public void ShowOtherRewardedVideo() => MarloAdsManager.Live?.showRewardedVideoAd();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>The player has bought the removal of ads.</summary>
    private static bool AdsRemoved => Prefs.GetInt(Keys.RemoveAds) == 1;

    private static void ShowBanner()
    {
        if (!AdsRemoved)
        {
            MarloAdsManager.Live?.showBannerAd();
        }
    }

    private static void HideBanner() => MarloAdsManager.Live?.hideBannerAd();
}
