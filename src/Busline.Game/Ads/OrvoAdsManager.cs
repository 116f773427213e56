using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Game.Ads;

/// <summary>The banner calls screens make, passed on to the banner manager (when there is one).</summary>
public static class OrvoAdsManager
{
    private const string Tag = "Orvo Plugin::";

    public static void InitializeAds()
    {
        log("Initialize Calling");
        AdMobManager.sharedManager()?.initializeAds(true, null);
        log("Initialize Called");
    }

    public static void ShowBannerAd(AdSize adSize, AdPosition bannerPosition)
    {
        log("ShowBanner Called");
        AdMobManager.sharedManager()?.ShowBannerAd(adSize, bannerPosition);
    }

    public static void HideBannerAd()
    {
        log("HideBanner Called");
        AdMobManager.sharedManager()?.HideBannerAd();
    }

    /// <summary>A full-width adaptive banner at the top edge.</summary>
    public static void AdaptiveBanner_Calling_Top()
        => ShowBannerAd(AdSize.GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Top);

    /// <summary>A full-width adaptive banner at the bottom edge.</summary>
    public static void AdaptiveBanner_Calling_Bottom()
        => ShowBannerAd(AdSize.GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);

    public static void removeAds() => AdMobManager.sharedManager()?.RemoveAds();

    public static bool areAdsRemoved()
    {
        var removed = Prefs.GetInt(Keys.RemoveAds) == 1;
        log(removed ? "Ads are Hidden" : "Ads are NOT Hidden");
        return removed;
    }

    public static void log(string msg) => Log.Line(Tag + msg);
}

/// <summary>
/// On a panel that carries a banner: showing the panel asks for the banner at its edge (top wins when
/// both are set), hiding it removes the banner, whatever the flags say.
/// </summary>
public sealed class Adaaptive_Banner_Callong : Behaviour
{
    public bool TopBanner;
    public bool BottomBanner;

    protected override void OnEnable()
    {
        if (TopBanner)
        {
            Log.Line("Show Bannner Admob");
            OrvoAdsManager.AdaptiveBanner_Calling_Top();
        }
        else if (BottomBanner)
        {
            Log.Line("Show Bannner Admob");
            OrvoAdsManager.AdaptiveBanner_Calling_Bottom();
        }
    }

    protected override void OnDisable()
    {
        Log.Line("Hide Bannner Admob");
        OrvoAdsManager.HideBannerAd();
    }
}

/// <summary>
/// The ad initializer: on its first frame it stores "RemoveAds" as 0 on the first start and, while ads
/// are not removed, hands the corner-banner facade its ids and makes its (invisible) corner-banner calls.
/// </summary>
public sealed class InitializeAdsManager : Behaviour
{
    public string AdmobAppID = string.Empty;
    public string TopBannerLeftID = string.Empty;
    public string TopBannerRightID = string.Empty;
    public string BottomBannerLeftID = string.Empty;
    public string BottomBannerRightID = string.Empty;
    public string AdmobIntersID = string.Empty;
    public string AdmobRewardedID = string.Empty;
    public string OtherID = string.Empty;

    protected override void Start()
    {
        if (!Prefs.HasKey(Keys.RemoveAds))
        {
            Prefs.SetInt(Keys.RemoveAds, 0);
        }
        if (Prefs.GetInt(Keys.RemoveAds) == 1)
        {
            return;
        }
        var ads = AdsManager.instance;
        ads.AdmobAppID = AdmobAppID;
        ads.AdmobBannerID1 = TopBannerLeftID;
        ads.AdmobBannerID2 = TopBannerRightID;
        ads.AdmobBannerID3 = BottomBannerLeftID;
        ads.AdmobBannerID4 = BottomBannerRightID;
        ads.AdmobIntersID = AdmobIntersID;
        ads.myAdmobRewardedID = AdmobRewardedID;
        ads.OtherID = OtherID;
        ads.HideAdmobBanner_TopLeft();
        ads.HideAdmobBanner_TopRight();
        ads.HideAdmobBanner_BottomLeft();
        ads.HideAdmobBanner_BottomRight();
        ads.ShowBanner_TopLeft();
        ads.ShowBanner_TopRight();
    }
}
