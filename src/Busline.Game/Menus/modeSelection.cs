using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Menus;

/// <summary>The mode screen: the bus career, the parking career and the way back to the showroom.</summary>
public sealed class modeSelection : Behaviour
{
    /// <summary>The loading panel.</summary>
    public GameObject? load;

    protected override void Start() => SoundSetting.Apply();

    public void gamePlay()
    {
        SceneManager.LoadScene(SceneNames.LevelPlay);
        load?.SetActive(true);
    }

    public void gameParking()
    {
        SceneManager.LoadScene(SceneNames.LevelSelection);
        load?.SetActive(true);
    }

    public void back()
    {
        SceneManager.LoadScene(SceneNames.Selection);
        load?.SetActive(true);
    }

    public void miniPub() => StoreLinks.OpenPromotion(nameof(miniPub));

    public void carGame() => StoreLinks.OpenPromotion(nameof(carGame));

    public void bikeGame() => StoreLinks.OpenPromotion(nameof(bikeGame));

    public void ShowAdOn4Taps() => GameConstants.ShowAd();
}

/// <summary>
/// The lock of the parking career's button: closed until the player has watched one rewarded video,
/// then open for good.
/// </summary>
public sealed class ModeScript : RewardedOffer
{
    public Button? selfButton;
    public GameObject? videoButton;
    public GameObject? dialoge;

    /// <summary>The padlock on the card, shown while the career is closed.</summary>
    public GameObject? lockImage;

    protected override void OnEnable()
    {
        selfButton ??= GameObject.GetComponent<Button>();
        SetMode();
        base.OnEnable();
    }

    protected override void RewardedVideoCompleted() => UnlockMode();

    public void SetMode()
    {
        var unlocked = Prefs.GetInt(Keys.ParkingMode) != 0;
        if (selfButton is not null)
        {
            selfButton.Interactable = unlocked;
        }
        videoButton?.SetActive(!unlocked);
        lockImage?.SetActive(!unlocked);
    }

    public void OpenVideoDialoge() => dialoge?.SetActive(true);

    public void WatchVideo() => RequestRewardedVideo();

    public void UnlockMode()
    {
        Prefs.SetInt(Keys.ParkingMode, 1);
        dialoge?.SetActive(false);
        SetMode();
    }

    /// <summary>Closes the offer without watching.</summary>
    public void CloseVideoDialoge() => dialoge?.SetActive(false);
}

/// <summary>The showroom's navigation: on to the mode screen or back to the menu.</summary>
public sealed class selcScne : Behaviour
{
    public void selet() => SceneManager.LoadScene(SceneNames.ModeSelection);

    public void back() => SceneManager.LoadScene(SceneNames.MainMenu);

    public void ShowAdOn4Taps() => GameConstants.ShowAd();
}
