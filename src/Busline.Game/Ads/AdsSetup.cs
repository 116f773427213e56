using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Game.Ads;

/// <summary>
/// The ad layer's persistent objects, placed in the first scene with their ids, keys and switches from
/// the game's configuration: the mediation manager, the banner manager with the ad initializer and the
/// plugin's app-open component (which starts the banner manager at once, so the first panel with a banner
/// gets one), the app-open ad, and the remote-configuration start-up check and fetcher.
/// </summary>
public static class AdsSetup
{
    public const string ObjectName = "AdsServices";

    /// <param name="startUpAd">Whether the app-open ad shown at start-up (and on each return to the
    /// foreground) is placed too. A run opened straight into a level leaves it out, so the level it opens
    /// is not hidden behind an ad on its first frame.</param>
    public static void PlaceInFirstScene(AdsConfig config, bool startUpAd = true)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (AdMobManager.adManager is null)
        {
            MobileAdsSdk.Current.Settings = MobileSettingsFrom(config);
        }
        MarloAdsManager.Create(config);

        var banners = new GameObject(AdMobManager.ObjectName);
        banners.AddComponent<AdMobManager>(m =>
        {
            m.AppID = config.MobileAdsAppId;
            m.bannerID = config.Unit("banner");
            m.testMode = config.BannerTestMode;
        });
        banners.AddComponent<InitializeAdsManager>(i =>
        {
            i.AdmobAppID = config.MobileAdsAppId;
            i.TopBannerLeftID = config.Unit("topBannerLeft");
            i.TopBannerRightID = config.Unit("topBannerRight");
            i.BottomBannerLeftID = config.Unit("bottomBannerLeft");
            i.BottomBannerRightID = config.Unit("bottomBannerRight");
            i.AdmobIntersID = config.Unit("interstitial");
            i.AdmobRewardedID = config.Unit("rewardedVideo");
            i.OtherID = config.Unit("other");
        });
        new GameObject(nameof(AppOpenAdManager)).AddComponent<AppOpenAdManager>(a => a.AppOpenID = config.Unit("pluginAppOpen"));

        if (startUpAd)
        {
            new GameObject(nameof(AdmobAppOpenAd)).AddComponent<AdmobAppOpenAd>(a =>
            {
                a.appID = config.MobileAdsAppId;
                a.admobAppOpenId = config.Unit("appOpen");
                a.TestAds = config.AppOpenTestAds;
            });
        }

        var services = new GameObject(ObjectName);
        services.AddComponent<ServicesInit>();
        services.AddComponent<RmoteConfigFB>();
    }

    /// <summary>The simulated mobile-ads network's behaviour as the configuration describes it.</summary>
    public static MobileAdsSettings MobileSettingsFrom(AdsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new MobileAdsSettings
        {
            FillRate = config.FillRate,
            LatencySeconds = config.LatencySeconds,
            InitSeconds = config.InitSeconds,
            AppOpenCloseSeconds = config.AppOpenCloseSeconds,
            TestMode = config.TestMode,
        };
    }
}
