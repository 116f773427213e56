using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Menus;

/// <summary>
/// The main menu: play, rating, privacy and the publisher's pages, the settings dialog with the sound
/// switch, and the exit dialog. Showing the menu switches tap counting for interstitials on.
/// </summary>
public sealed class maincontroller : Behaviour
{
    /// <summary>The main menu has been shown once in this run.</summary>
    public static bool dmusic;

    static maincontroller() => RunStatics.Register(typeof(maincontroller));

    public GameObject? HomePannel;
    public GameObject? settingDia;
    public GameObject? exitDia;

    /// <summary>Turns sound off; shown while sound is on.</summary>
    public GameObject? musicoff;

    /// <summary>Turns sound on; shown while sound is off.</summary>
    public GameObject? musicon;

    protected override void Start()
    {
        GameConstants.MM = true;
        SoundSetting.Apply();
        if (!dmusic)
        {
            // Sound comes back on for the next scenes; this first menu keeps the volume it just applied.
            Prefs.SetInt(Keys.Sound, 1);
            dmusic = true;
        }
        AdsManager.instance.HideAdmobBanner_BottomLeft();
        AdsManager.instance.HideAdmobBanner_BottomRight();
        RmoteConfigFB.instance?.FetchDataAsync();
    }

    public void play()
    {
        if (GameConstants.showStartBtnAd && !GameConstants.startBtnAdShown)
        {
            GameConstants.startBtnAdShown = true;
            MarloAdsManager.Live?.showInterstitialAd("DefaultInterstitial");
        }
        SceneManager.LoadScene(SceneNames.Selection);
    }

    public void rate() => Application.OpenURL(StoreLinks.OwnStorePage());

    public void privacy() => Application.OpenURL(GameConfig.Current.Links.PrivacyPolicy);

    public void moreApp() => Application.OpenURL(GameConfig.Current.Links.PublisherPage);

    public void miniPub() => StoreLinks.OpenPromotion(nameof(miniPub));

    public void truckGame() => StoreLinks.OpenPromotion(nameof(truckGame));

    public void carGame() => StoreLinks.OpenPromotion(nameof(carGame));

    public void armyGame() => StoreLinks.OpenPromotion(nameof(armyGame));

    public void busAGame() => StoreLinks.OpenPromotion(nameof(busAGame));

    public void truckParking() => StoreLinks.OpenPromotion(nameof(truckParking));

    public void settings()
    {
        HomePannel?.SetActive(false);
        settingDia?.SetActive(true);
        AdsManager.instance.ShowBanner_BottomRight();
    }

    public void settingclose()
    {
        AdsManager.instance.HideAdmobBanner_BottomRight();
        settingDia?.SetActive(false);
        HomePannel?.SetActive(true);
    }

    public void musicOnn()
    {
        Prefs.SetInt(Keys.Sound, 1);
        musicoff?.SetActive(true);
        musicon?.SetActive(false);
        AudioListener.Volume = 1;
    }

    public void musicOfff()
    {
        Prefs.SetInt(Keys.Sound, 0);
        musicoff?.SetActive(false);
        musicon?.SetActive(true);
        AudioListener.Volume = 0;
    }

    public void exit()
    {
        HomePannel?.SetActive(false);
        exitDia?.SetActive(true);
        AdsManager.instance.Show_Admob_Other();
        AdsManager.instance.ShowBanner_BottomRight();
    }

    public void no()
    {
        exitDia?.SetActive(false);
        HomePannel?.SetActive(true);
        AdsManager.instance.HideAdmobBanner_BottomRight();
    }

    public void yes() => Application.Quit();

    public void ShowAdOn4Taps() => GameConstants.ShowAd();

    /// <summary>Opens the garage store.</summary>
    public void garage() => SceneManager.LoadScene(SceneNames.Garage);

    /// <summary>Opens the on-screen control layout editor.</summary>
    public void controls() => SceneManager.LoadScene(SceneNames.ControlLayout);
}

/// <summary>One more cross-promotion button for screens that need it.</summary>
public sealed class GameAdsLinks : Behaviour
{
    public void CarStunt_GameLink() => StoreLinks.OpenPromotion(nameof(CarStunt_GameLink));
}
