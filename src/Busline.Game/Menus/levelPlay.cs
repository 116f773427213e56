using System.Collections;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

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

/// <summary>
/// What both careers' level screens share: the lock pass on the first frame and the level buttons,
/// which record the chosen level, show the loading panel and open the play scene a second later.
/// </summary>
public abstract class LevelScreen : Behaviour
{
    public GameObject?[] LockImages = [];
    public GameObject? Loading;
    public AudioSource? audioClick;

    /// <summary>Levels of the career, numbered from 1.</summary>
    protected abstract int LevelCount { get; }

    /// <summary>The scene a level is played in.</summary>
    protected abstract string PlayScene { get; }

    /// <summary>The stored key that says a level has been completed.</summary>
    protected abstract string CompletedKey(int level);

    /// <summary>Records the chosen level where the play scene will look for it.</summary>
    protected abstract void Choose(int level);

    protected override void Start()
    {
        SoundSetting.Apply();
        FirstVisit();
        LevelLocks.Open(LockImages, CompletedKey);
        AdsManager.instance.HideAdmobBanner_BottomLeft();
    }

    /// <summary>Anything a screen records on its first frame besides the locks.</summary>
    protected virtual void FirstVisit()
    {
    }

    public void Levels(int num)
    {
        if (num < 1 || num > LevelCount)
        {
            Log.Error("There is no {Career:l} level {Level}; the level screen stays as it is", GetType() == typeof(levelPlay) ? "bus" : "parking", num);
            return;
        }
        LevelLocks.PlayClick(audioClick);
        Choose(num);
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

    private IEnumerator LoadLevel()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(PlayScene);
    }
}

/// <summary>The bus career's level screen.</summary>
public sealed class levelPlay : LevelScreen
{
    public const int Count = Careers.BusLevels;

    /// <summary>The bus level being played, from 1 (<see cref="ChosenLevel.Bus"/>).</summary>
    public static int LevelNo1
    {
        get => ChosenLevel.Bus;
        set => ChosenLevel.Bus = value;
    }

    protected override int LevelCount => Count;

    protected override string PlayScene => SceneNames.GamePlayScene;

    protected override string CompletedKey(int level) => Keys.Level(level);

    protected override void FirstVisit()
    {
        if (Prefs.GetInt(Keys.LevelOpens) == 0)
        {
            Prefs.SetInt(Keys.LevelOpens, 1);
        }
    }

    protected override void Choose(int level) => ChosenLevel.ChooseBus(level);

    public void shotingGame() => StoreLinks.OpenPromotion(nameof(shotingGame));

    public void carGame() => StoreLinks.OpenPromotion(nameof(carGame));

    public void armyGame() => StoreLinks.OpenPromotion(nameof(armyGame));

    public void truckParking() => StoreLinks.OpenPromotion(nameof(truckParking));
}

/// <summary>The parking career's level screen.</summary>
public sealed class LevelSelection : LevelScreen
{
    public const int Count = Careers.ParkingLevels;

    /// <summary>The parking level being played, from 1 (<see cref="ChosenLevel.Parking"/>).</summary>
    public static int LevelNo
    {
        get => ChosenLevel.Parking;
        set => ChosenLevel.Parking = value;
    }

    protected override int LevelCount => Count;

    protected override string PlayScene => SceneNames.GameParking;

    protected override string CompletedKey(int level) => Keys.NewLevel(level);

    protected override void Choose(int level) => LevelNo = level;

    public void truckGame() => StoreLinks.OpenPromotion(nameof(truckGame));

    public void carGame() => StoreLinks.OpenPromotion(nameof(carGame));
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
