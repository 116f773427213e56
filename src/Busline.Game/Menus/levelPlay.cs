using System.Collections;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Game.Scenes;

namespace Busline.Game.Menus;

/// <summary>Opens the lock of each level whose previous level has been completed.</summary>
internal static class LevelLocks
{
    /// <summary>For each lock image i from 1, when the key of level i reads 1: the button holding it opens and the lock goes.</summary>
    public static void Open(GameObject?[] lockImages, Func<int, string> keyOfLevel)
    {
        for (var i = 1; i < lockImages.Length; i++)
        {
            if (Prefs.GetInt(keyOfLevel(i)) != 1 || lockImages[i] is not { } lockImage)
            {
                continue;
            }
            var button = lockImage.GetComponentInParent<Button>();
            if (button is not null)
            {
                button.Interactable = true;
            }
            lockImage.SetActive(false);
        }
    }

    public static void PlayClick(AudioSource? click)
    {
        if (click is not null)
        {
            click.PlayOneShot(click.Clip ?? Content.SoundBank.Click);
        }
    }
}

/// <summary>The bus career's level screen.</summary>
public sealed class levelPlay : Behaviour
{
    public const int LevelCount = 20;

    /// <summary>The bus level being played, from 1.</summary>
    public static int LevelNo1;

    public GameObject?[] LockImages = [];
    public GameObject? Loading;
    public AudioSource? audioClick;

    protected override void Start()
    {
        SoundSetting.Apply();
        if (Prefs.GetInt(Keys.LevelOpens) == 0)
        {
            Prefs.SetInt(Keys.LevelOpens, 1);
        }
        LevelLocks.Open(LockImages, Keys.Level);
        AdsManager.instance.HideAdmobBanner_BottomLeft();
    }

    public void Levels(int num)
    {
        if (num is < 1 or > LevelCount)
        {
            Log.Error("There is no bus level {Level}; the level screen stays as it is", num);
            return;
        }
        LevelLocks.PlayClick(audioClick);
        LevelNo1 = num;
        Prefs.SetInt(Keys.CurrentLevels, num);
        Loading?.SetActive(true);
        AdsManager.instance.ShowBanner_BottomLeft();
        AdsManager.instance.ShowBanner_BottomRight();
        StartCoroutine(LoadLevel());
    }

    public void Backbtn()
    {
        LevelLocks.PlayClick(audioClick);
        SceneManager.LoadScene(SceneNames.ModeSelection);
    }

    public void shotingGame() => StoreLinks.OpenPromotion(nameof(shotingGame));

    public void carGame() => StoreLinks.OpenPromotion(nameof(carGame));

    public void armyGame() => StoreLinks.OpenPromotion(nameof(armyGame));

    public void truckParking() => StoreLinks.OpenPromotion(nameof(truckParking));

    private static IEnumerator LoadLevel()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(SceneNames.GamePlayScene);
    }

    internal static void ResetForNewRun() => LevelNo1 = 0;
}

/// <summary>The parking career's level screen.</summary>
public sealed class LevelSelection : Behaviour
{
    public const int LevelCount = 15;

    /// <summary>The parking level being played, from 1.</summary>
    public static int LevelNo;

    public GameObject?[] LockImages = [];
    public GameObject? Loading;
    public AudioSource? audioClick;

    protected override void Start()
    {
        SoundSetting.Apply();
        LevelLocks.Open(LockImages, Keys.NewLevel);
        AdsManager.instance.HideAdmobBanner_BottomLeft();
    }

    public void Levels(int num)
    {
        if (num is < 1 or > LevelCount)
        {
            Log.Error("There is no parking level {Level}; the level screen stays as it is", num);
            return;
        }
        LevelLocks.PlayClick(audioClick);
        Loading?.SetActive(true);
        LevelNo = num;
        AdsManager.instance.ShowBanner_BottomLeft();
        AdsManager.instance.ShowBanner_BottomRight();
        StartCoroutine(LoadLevel());
    }

    public void Backbtn()
    {
        LevelLocks.PlayClick(audioClick);
        SceneManager.LoadScene(SceneNames.ModeSelection);
    }

    public void truckGame() => StoreLinks.OpenPromotion(nameof(truckGame));

    public void carGame() => StoreLinks.OpenPromotion(nameof(carGame));

    private static IEnumerator LoadLevel()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(SceneNames.GameParking);
    }

    internal static void ResetForNewRun() => LevelNo = 0;
}

/// <summary>A further lock component: opens the first "levels" − 1 buttons of its list.</summary>
public sealed class LevelLockImages : Behaviour
{
    public GameObject?[] levels = [];

    protected override void Start()
    {
        var n = Prefs.GetInt(Keys.Levels);
        Log.Line("No: " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var i = 0; i <= n - 2 && i < levels.Length; i++)
        {
            var button = levels[i]?.GetComponent<Button>();
            if (button is not null)
            {
                button.Interactable = true;
            }
        }
    }
}
