using System.Collections;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Parking;

/// <summary>
/// The parking level's controller: on creation it paints the bus, shows the chosen course with its bay and
/// puts the bus on the course's start marker; during play and on the complete and fail panels it serves
/// every button of the screen (pause, resume, restart, next, level screen, menu, the two control sets,
/// the horn and the cross-promotion buttons). The level is <see cref="ChosenLevel.Parking"/>, which the level
/// screen sets as <c>LevelSelection.LevelNo</c>.
/// </summary>
public sealed class uiButtons : Behaviour
{
    /// <summary>Parking levels in the career.</summary>
    public const int LevelCount = Careers.ParkingLevels;

    /// <summary>Bays on the training ground; the levels take them in turn.</summary>
    public const int BayCount = 5;

    public Texture2D? texVehicle1;
    public Texture2D? texVehicle2;
    public Texture2D? texVehicle3;
    public Texture2D? texVehicle4;
    public Texture2D? texVehicle5;
    public Material?[] mat1 = [];
    public GameObject?[] Levels = new GameObject?[LevelCount];
    public GameObject?[] position = new GameObject?[LevelCount];
    public GameObject?[] parking = new GameObject?[BayCount];
    public GameObject? pauseDia;
    public GameObject? compDia;

    /// <summary>The failed panel: a pause asked for just before the course failed does not stop time behind it.</summary>
    public GameObject? failDia;
    public GameObject? advertisementpannel;
    public GameObject? lodo;
    public GameObject? btnNext;
    public GameObject? buttons;
    public GameObject? streeng;
    public GameObject? audioSour;
    public AudioSource? audioClick;

    /// <summary>
    /// Reads the paint the player chose (index 0 … 4); the scene points it at the selection screen's
    /// <c>colorSelection1.selectedVehicleNo</c>, so this career need not know the garage.
    /// </summary>
    public Func<int> selectedVehicleNo = static () => 0;

    /// <summary>The entries level <paramref name="n"/> uses: its course, its start marker and its bay; null outside 1 … 15.</summary>
    public static (int Course, int Start, int Bay)? EntriesFor(int n)
        => n is >= 1 and <= LevelCount ? (n - 1, n - 1, (n - 1) % BayCount) : null;

    protected override void Awake()
    {
        PaintBus();
        var n = ChosenLevel.Parking;
        if (EntriesFor(n) is not { } e)
        {
            return; // no such level: nothing is shown and the bus stays where the scene put it
        }
        if (At(Levels, e.Course) is not { } course)
        {
            return; // a missing entry leaves the rest of the set-up undone
        }
        course.SetActive(true);
        if (At(parking, e.Bay) is not { } bay)
        {
            return;
        }
        bay.SetActive(true);
        if (At(position, e.Start) is not { } start || GameObject.FindWithTag(Tags.Player) is not { } bus)
        {
            return;
        }
        bus.Transform.Position = start.Transform.Position;
        bus.Transform.Rotation = start.Transform.Rotation;
        if (n == LevelCount)
        {
            btnNext?.SetActive(false);
        }
    }

    private void PaintBus()
    {
        var skin = Skin(selectedVehicleNo());
        if (skin is not null && mat1.Length > 0 && mat1[0] is { } body)
        {
            body.MainTexture = skin;
        }
    }

    private Texture2D? Skin(int index) => index switch
    {
        0 => texVehicle1,
        1 => texVehicle2,
        2 => texVehicle3,
        3 => texVehicle4,
        4 => texVehicle5,
        _ => null,
    };

    protected override void Start()
    {
        SoundSetting.Apply();
        AdsManager.instance.HideAdmobBanner_BottomRight();
        AdsManager.instance.HideAdmobBanner_BottomLeft();
    }

    public void pause()
    {
        AudioListener.Volume = 0;
        advertisementpannel?.SetActive(true);
        AdsManager.instance.HideAdmobBanner_TopRight();
        AdsManager.instance.HideAdmobBanner_TopLeft();
        StartCoroutine(DelayP());
    }

    private IEnumerator DelayP()
    {
        AdsManager.instance.ShowAdmobInterstitial();
        yield return new WaitForSeconds(1f);
        advertisementpannel?.SetActive(false);
        if (compDia is { ActiveSelf: true } || failDia is { ActiveSelf: true })
        {
            // The course ended within the second: its panel is the way on, and its level-screen button keeps
            // the time scale, so time must still run (the level screen waits in scaled time).
            yield break;
        }
        AdsManager.instance.ShowBanner_TopLeft();
        AdsManager.instance.ShowBanner_TopRight();
        AdsManager.instance.ShowBanner_BottomRight();
        Time.TimeScale = 0;
        pauseDia?.SetActive(true);
    }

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
        SoundSetting.Apply();
        SceneManager.LoadScene(SceneNames.GameParking);
        lodo?.SetActive(true);
        pauseDia?.SetActive(false);
        AdsManager.instance.HideAdmobBanner_BottomLeft();
    }

    public void restart_complete_Screen()
    {
        restart();
        AdsManager.instance.ShowAdmobInterstitial();
    }

    public void next()
    {
        audioClick?.Play();
        Time.TimeScale = 1;
        SoundSetting.Apply();
        lodo?.SetActive(true);
        StartCoroutine(nextLoaing());
    }

    public void next_completeScreen()
    {
        next();
        AdsManager.instance.ShowAdmobInterstitial();
    }

    private IEnumerator nextLoaing()
    {
        AdsManager.instance.ShowBanner_BottomLeft();
        AdsManager.instance.ShowBanner_BottomRight();
        yield return new WaitForSeconds(2f);
        compDia?.SetActive(false);
        ChosenLevel.Parking++;
        lodo?.SetActive(true);
        SceneManager.LoadScene(SceneNames.GameParking);
    }

    /// <summary>Back to the level screen; the time scale and the volume stay as they are.</summary>
    public void nextlevel()
    {
        audioClick?.Play();
        SceneManager.LoadScene(SceneNames.LevelSelection);
    }

    public void main()
    {
        audioClick?.Play();
        Time.TimeScale = 1;
        SceneManager.LoadScene(SceneNames.Loading);
        AdsManager.instance.HideAdmobBanner_BottomLeft();
        SoundSetting.Apply();
    }

    public void main_fromCompleteScreen()
    {
        main();
        AdsManager.instance.ShowAdmobInterstitial();
    }

    /// <summary>Shows the steering-wheel set.</summary>
    public void btns()
    {
        buttons?.SetActive(false);
        streeng?.SetActive(true);
    }

    /// <summary>Shows the steering-button set.</summary>
    public void strng()
    {
        buttons?.SetActive(true);
        streeng?.SetActive(false);
    }

    public void beepUp() => audioSour?.SetActive(true);

    public void beepDown() => audioSour?.SetActive(false);

    public void carGame() => StoreLinks.OpenPromotion(nameof(carGame));

    public void armyGame() => StoreLinks.OpenPromotion(nameof(armyGame));

    public void busAGame() => StoreLinks.OpenPromotion(nameof(busAGame));

    public void truckParking() => StoreLinks.OpenPromotion(nameof(truckParking));

    private static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;
}
