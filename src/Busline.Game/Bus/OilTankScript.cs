using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>
/// The bus's fuel tank. It drains one unit every frame (frames, not seconds: it keeps draining at a stop
/// and while the game is paused), warns when it runs low, and when it is empty holds the bus, swaps the
/// pedals for their empty-tank stand-ins and offers three ways on: buy fuel with fuel coins
/// ("TotalCoins"), take a free refill after an advertisement, or give up the level. The tank is a
/// process-wide static, so what is left at the end of one level is there at the start of the next.
/// </summary>
public sealed class OilTankScript : Behaviour
{
    /// <summary>What the tank holds when the game starts, and after giving up a level.</summary>
    public const int LaunchFuel = 4000;

    /// <summary>A bought refill fills the tank up to this, no further.</summary>
    public const int Capacity = 8000;

    /// <summary>At or below this the low-fuel warning shows.</summary>
    public const int LowFuel = 4000;

    /// <summary>At or above this the low-fuel warning goes away; in between it keeps its state.</summary>
    public const int WarningClears = 5000;

    /// <summary>What one free refill adds (no cap).</summary>
    public const int FreeRefill = 4000;

    /// <summary>Scaled seconds from the free-refill button to the fuel arriving.</summary>
    public const float FreeRefillDelay = 2f;

    /// <summary>Scaled seconds the fuel notice stays up after <see cref="oilfil"/>.</summary>
    public const float NoticeSeconds = 1.5f;

    /// <summary>Fuel units left in the tank.</summary>
    public static int counter = LaunchFuel;

    public Slider? OilTankSlider;
    public Slider? OilFillSlider;
    public Text? OilFillSlidervalue;

    /// <summary>The amount of fuel chosen on <see cref="OilFillSlider"/>, as a whole number; recomputed every frame.</summary>
    public int fuleincrement;

    /// <summary>Entry 0: the accelerator; entry 1: what stands in its place while the tank is empty.</summary>
    public GameObject?[] gas = new GameObject?[2];

    /// <summary>Entry 0: the brake; entry 1: what stands in its place while the tank is empty.</summary>
    public GameObject?[] brak = new GameObject?[2];

    public GameObject? waring;
    public GameObject? waringLst;
    public GameObject? oilDia;
    public GameObject? oilWar;
    public GameObject? inter;
    public GameObject? filDai;
    public GameObject? failDial;
    public AudioSource? m_MyAudioSource;

    private int _shownPrice = -1;

    /// <summary>Whether the tank is empty: the bus is held until fuel arrives.</summary>
    public static bool IsEmpty => counter <= 0;

    /// <summary>What an amount of fuel costs in fuel coins: one coin per 8 units, the remainder free.</summary>
    public static int Price(int amount) => amount / 8;

    /// <summary>Whether a free refill has been asked for and has not arrived yet.</summary>
    public bool RefillOnItsWay => IsInvoking(nameof(delayinfule));

    static OilTankScript() => RunStatics.Register(typeof(OilTankScript));

    protected override void Update()
    {
        if (OilTankSlider is not null)
        {
            OilTankSlider.Value = counter;
        }
        fuleincrement = OilFillSlider is null ? 0 : (int)OilFillSlider.Value;
        ShowPrice(Price(fuleincrement));

        if (counter <= 0)
        {
            m_MyAudioSource?.Play();
            waringLst?.SetActive(true);
            BusHold.Hold();
            AudioListener.Volume = 0;
            Swap(gas, empty: true);
            Swap(brak, empty: true);
        }
        else
        {
            counter--;
            SoundSetting.Apply();
            Swap(gas, empty: false);
            Swap(brak, empty: false);
        }

        if (counter <= LowFuel)
        {
            waring?.SetActive(true);
        }
        else if (counter >= WarningClears)
        {
            waring?.SetActive(false);
        }
    }

    /// <summary>Buys the chosen amount with fuel coins; a bought refill never fills past <see cref="Capacity"/>.</summary>
    public void PetrolFill()
    {
        m_MyAudioSource?.Play();
        var price = Price(fuleincrement);
        var coins = Prefs.GetInt(Keys.TotalCoins);
        if (coins < price)
        {
            oilWar?.SetActive(true);
        }
        else
        {
            counter += fuleincrement;
            Prefs.SetInt(Keys.TotalCoins, coins - price);
        }
        if (counter >= Capacity)
        {
            counter = Capacity;
        }
        BusHold.Release();
        oilDia?.SetActive(false);
        if (counter > 0)
        {
            // Bought from the empty-tank panel: with fuel in the tank the panel has nothing left to offer.
            waringLst?.SetActive(false);
        }
    }

    /// <summary>
    /// The free refill: online, it asks for an interstitial and the fuel arrives <see cref="FreeRefillDelay"/>
    /// scaled seconds later, whether or not an advertisement appeared; offline it shows the no-internet notice.
    /// </summary>
    public void Rewardedbutton()
    {
        m_MyAudioSource?.Play();
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            inter?.SetActive(true);
            return;
        }
        AdsManager.instance.Show_Other_Admob();
        Invoke(nameof(delayinfule), FreeRefillDelay);
    }

    /// <summary>The free refill arriving.</summary>
    public void delayinfule()
    {
        counter += FreeRefill;
        oilWar?.SetActive(false);
        oilDia?.SetActive(false);
        waringLst?.SetActive(false);
        BusHold.Release();
    }

    /// <summary>Gives up the level: the failed dialog shows and the next level starts with <see cref="LaunchFuel"/>.</summary>
    public void skipFail()
    {
        m_MyAudioSource?.Play();
        failDial?.SetActive(true);
        trigger.isMove = false;
        trigger.doorClikd = false;
        trigger.doorClikd1 = false;
        waringLst?.SetActive(false);
        counter = LaunchFuel;
    }

    /// <summary>Closes the fuel dialogs and releases the bus (an empty tank holds it again next frame).</summary>
    public void okb()
    {
        m_MyAudioSource?.Play();
        inter?.SetActive(false);
        oilWar?.SetActive(false);
        oilDia?.SetActive(false);
        filDai?.SetActive(false);
        waringLst?.SetActive(false);
        BusHold.Release();
    }

    /// <summary>Shows the fuel notice for <see cref="NoticeSeconds"/> scaled seconds.</summary>
    public void oilfil()
    {
        m_MyAudioSource?.Play();
        oilWar?.SetActive(true);
        StartCoroutine(HideNotice());
    }

    private IEnumerator HideNotice()
    {
        yield return new WaitForSeconds(NoticeSeconds);
        oilWar?.SetActive(false);
    }

    /// <summary>Opens the buy-fuel dialog (the buttons that lead to it call this).</summary>
    public void OpenBuyDialog()
    {
        m_MyAudioSource?.Play();
        filDai?.SetActive(false);
        oilDia?.SetActive(true);
    }

    /// <summary>Opens the further fuel dialog, the fuel stop the gauge's button leads to.</summary>
    public void OpenFuelStop()
    {
        m_MyAudioSource?.Play();
        filDai?.SetActive(true);
    }

    private void ShowPrice(int price)
    {
        // Only a changed price makes a new string, so steady frames allocate nothing.
        if (price != _shownPrice && OilFillSlidervalue is not null)
        {
            _shownPrice = price;
            OilFillSlidervalue.Content = price.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void Swap(GameObject?[] pair, bool empty)
    {
        if (pair.Length > 0)
        {
            pair[0]?.SetActive(!empty);
        }
        if (pair.Length > 1)
        {
            pair[1]?.SetActive(empty);
        }
    }
}
