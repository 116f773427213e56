using System.Collections;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>
/// The bus level's controller: sets up the level chosen on the level screen (paint, level objects, start
/// position), releases the bus on OK, and runs pause, resume, restart, next level, level screen and home
/// with their ad requests and loading overlays.
/// </summary>
public sealed class GameControl : Behaviour
{
    public const int LevelCount = Careers.BusLevels;

    public Texture2D?[] texVehicle = [];
    public Material?[] mat1 = [];
    public GameObject? lvlLoading;
    public GameObject? AdLoadingSprite;
    public GameObject? btnNext;
    public GameObject? pauseDia;
    public GameObject? buttons;
    public GameObject? streeng;
    public GameObject?[] Levels = new GameObject?[LevelCount];
    public GameObject?[] position = new GameObject?[LevelCount];
    public GameObject?[] job = new GameObject?[LevelCount + 1];
    public AudioSource? m_MyAudioSource;

    /// <summary>The entries a level uses: its job panel, its level objects and its start marker.</summary>
    public static (int Job, int Level, int Position)? EntriesFor(int n) => n switch
    {
        >= 1 and <= 18 => (n - 1, n - 1, n - 1),
        19 => (19, 18, 18),
        20 => (20, 19, 19),
        _ => null,
    };

    protected override void Awake()
    {
        GameConstants.MM = false;
        PaintBus();
        var n = ChosenLevel.Bus;
        if (EntriesFor(n) is not { } e)
        {
            return; // no level to set up: the bus stays where the scene placed it
        }
        At(job, e.Job)?.SetActive(true);
        At(Levels, e.Level)?.SetActive(true);
        if (At(position, e.Position) is { } start && GameObject.FindWithTag(Tags.Player) is { } bus)
        {
            bus.Transform.Position = start.Transform.Position;
            bus.Transform.Rotation = start.Transform.Rotation;
        }
        if (n == LevelCount)
        {
            btnNext?.SetActive(false);
        }
    }

    private void PaintBus()
    {
        var color = Prefs.GetInt(Keys.BusColor);
        if (mat1.Length > 0 && mat1[0] is { } body && color >= 0 && color < texVehicle.Length && texVehicle[color] is { } paint)
        {
            body.MainTexture = paint;
        }
    }

    protected override void Start()
    {
        SoundSetting.Apply();
        AdsManager.instance.HideAdmobBanner_BottomLeft();
        AdsManager.instance.HideAdmobBanner_BottomRight();
    }

    public void okButon()
    {
        m_MyAudioSource?.Play();
        if (GameObject.FindWithTag(Tags.Player)?.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
        }
        for (var k = 0; k < 20 && k < job.Length; k++)
        {
            job[k]?.SetActive(false);
        }
        // Level 20's panel is entry 20, past the ones above: it goes too, or it would stay over the road
        // (and over the door buttons) for the whole level.
        if (EntriesFor(ChosenLevel.Bus) is { } e && At(job, e.Job) is { ActiveSelf: true } own)
        {
            own.SetActive(false);
        }
    }

    /// <summary>
    /// The pause button and Escape. A level that is over (its complete or fail panel is up) has nothing to
    /// pause: that panel is the player's next step, so it wins, also over a pause asked for a moment before.
    /// </summary>
    public void pause()
    {
        if (LevelOver)
        {
            return;
        }
        trigger.isMove = false;
        trigger.doorClikd = false;
        trigger.doorClikd1 = false;
        AudioListener.Volume = 0;
        AdLoadingSprite?.SetActive(true);
        AdsManager.instance.HideAdmobBanner_TopRight();
        AdsManager.instance.HideAdmobBanner_TopLeft();
        StartCoroutine(PauseSequence());
    }

    private IEnumerator PauseSequence()
    {
        AdsManager.instance.ShowAdmobInterstitial();
        yield return new WaitForSeconds(1f);
        AdLoadingSprite?.SetActive(false);
        if (LevelOver)
        {
            yield break; // the level ended while the pause was coming up: its panel stays, time runs on
        }
        AdsManager.instance.ShowBanner_TopLeft();
        AdsManager.instance.ShowBanner_TopRight();
        AdsManager.instance.ShowBanner_BottomRight();
        Time.TimeScale = 0;
        pauseDia?.SetActive(true);
    }

    private static bool LevelOver => GameObject.FindWithTag(Tags.Player)?.GetComponent<trigger>() is { LevelOver: true };

    public void resume()
    {
        Time.TimeScale = 1;
        SoundSetting.Apply();
        pauseDia?.SetActive(false);
        AdsManager.instance.HideAdmobBanner_BottomRight();
    }

    public void restart()
    {
        Time.TimeScale = 1;
        lvlLoading?.SetActive(true);
        SoundSetting.Apply();
        SceneManager.LoadScene(SceneNames.GamePlayScene);
        pauseDia?.SetActive(false);
    }

    public void restartfromCompleteScreen()
    {
        restart();
        AdsManager.instance.ShowAdmobInterstitial();
    }

    public void next()
    {
        Time.TimeScale = 1;
        SoundSetting.Apply();
        Prefs.SetInt(Keys.CurrentLevels, ChosenLevel.Bus + 1);
        lvlLoading?.SetActive(true);
        StartCoroutine(NextLevelSequence());
        AdsManager.instance.ShowAdmobInterstitial();
    }

    private static IEnumerator NextLevelSequence()
    {
        AdsManager.instance.ShowBanner_BottomLeft();
        AdsManager.instance.ShowBanner_BottomRight();
        yield return new WaitForSeconds(2f);
        ChosenLevel.Bus++;
        SceneManager.LoadScene(SceneNames.GamePlayScene);
    }

    public void level()
    {
        Time.TimeScale = 1;
        SoundSetting.Apply();
        lvlLoading?.SetActive(true);
        SceneManager.LoadScene(SceneNames.LevelPlay);
    }

    public void home()
    {
        SoundSetting.Apply();
        lvlLoading?.SetActive(true);
        SceneManager.LoadScene(SceneNames.Loading);
    }

    public void homeFromCompleteScreen()
    {
        home();
        AdsManager.instance.ShowAdmobInterstitial();
    }

    /// <summary>Switches to the steering wheel.</summary>
    public void btns()
    {
        buttons?.SetActive(false);
        streeng?.SetActive(true);
    }

    /// <summary>Switches to the steering buttons.</summary>
    public void strng()
    {
        buttons?.SetActive(true);
        streeng?.SetActive(false);
    }

    public void AdsLoading()
    {
        AdLoadingSprite?.SetActive(true);
        AdsManager.instance.Show_Other_Admob();
        StartCoroutine(HideAdLoading());
    }

    private IEnumerator HideAdLoading()
    {
        yield return new WaitForSeconds(1.5f);
        AdLoadingSprite?.SetActive(false);
    }

    public void miniPub() => StoreLinks.OpenPromotion(nameof(miniPub));

    public void truckGame() => StoreLinks.OpenPromotion(nameof(truckGame));

    public void busAGame() => StoreLinks.OpenPromotion(nameof(busAGame));

    public void truckParking() => StoreLinks.OpenPromotion(nameof(truckParking));

    private static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;
}
