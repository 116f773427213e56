using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Garage;

/// <summary>
/// The bus store: five buses browsed one at a time through camera moves, buses 1 to 4 bought with the
/// store's coins, select and back. Every button calls <see cref="StoreFunction"/> with a command.
/// </summary>
public sealed class garage : Behaviour
{
    /// <summary>Prices of buses 1 to 4, by index.</summary>
    public static readonly int[] Prices = [0, 5000, 7000, 10000, 12000];

    /// <summary>The selected bus: the last owned bus that was displayed.</summary>
    public static int BusIndex;

    static garage() => RunStatics.Register(typeof(garage));

    /// <summary>2 purchase completed, 3 not enough coins, 4 shown after select; 0 shown by "purchaseOK".</summary>
    public GameObject?[] Panels = new GameObject?[5];

    /// <summary>Transition views: 0–3 the moves right from bus 0–3, 4–7 the moves left from bus 4–1.</summary>
    public GameObject?[] cameras = new GameObject?[8];

    /// <summary>1–4 the buy buttons of buses 1–4; 0 shown exactly while bus 0 is displayed.</summary>
    public GameObject?[] LockBtns = new GameObject?[5];

    public GameObject? MainCam;
    public GameObject? loadingpanel;
    public GameObject? coinbar;
    public Text? TotalCoins;

    private int i;
    private int _shownCoins = int.MinValue;

    /// <summary>The bus on display, 0 to 4.</summary>
    public int Displayed => i;

    protected override void Start()
    {
        Time.TimeScale = 1;
        BusIndex = 0;
        Show(LockBtns, 0, true);
    }

    protected override void Update()
    {
        var coins = Prefs.GetInt(Keys.Coins);
        if (coins != _shownCoins && TotalCoins is not null)
        {
            _shownCoins = coins;
            // A number stays on one line: a long one is drawn smaller instead.
            TotalCoins.Wrap = false;
            TotalCoins.BestFit = true;
            TotalCoins.Content = coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void StoreFunction(string Button)
    {
        switch (Button)
        {
            case "Right":
                MoveRight();
                break;
            case "Left":
                MoveLeft();
                break;
            case "select":
                StartCoroutine(nameof(loading));
                break;
            case "back":
                SceneManager.LoadScene(0);
                break;
            case "Lock1":
                Log.Line("[" + string.Join(", ", LockBtns.Select(b => b?.Name ?? "null")) + "]");
                Buy(1);
                break;
            case "Lock2":
                Buy(2);
                break;
            case "Lock3":
                Buy(3);
                break;
            case "Lock4":
                Buy(4);
                break;
            case "purchaseOK":
                Show(Panels, 0, true);
                Show(Panels, 2, false);
                break;
            case "failpurchaseclose":
                Show(Panels, 3, false);
                break;
        }
    }

    private void MoveRight()
    {
        HideCameras();
        if (i == 4)
        {
            return;
        }
        for (var k = 0; k <= 3; k++)
        {
            Show(LockBtns, k, false);
        }
        switch (i)
        {
            case 0:
                Show(cameras, 7, false);
                MainCam?.SetActive(false);
                Show(cameras, 0, true);
                break;
            default:
                Show(cameras, i - 1, false);
                Show(cameras, i, true);
                break;
        }
        if (i == 2)
        {
            Log.Line("55");
        }
        Display(i + 1, movingRight: true);
        i++;
    }

    private void MoveLeft()
    {
        HideCameras();
        if (i == 0)
        {
            Log.Line("0");
            BusIndex = 0;
            Show(LockBtns, 0, true);
            for (var k = 1; k <= 4; k++)
            {
                Show(LockBtns, k, false);
            }
            return;
        }
        for (var k = 0; k <= 4; k++)
        {
            Show(LockBtns, k, false);
        }
        if (i == 4)
        {
            Log.Line("0000");
        }
        // From bus n the view hides camera 7 − n and shows camera 8 − n.
        Show(cameras, 7 - i, false);
        Show(cameras, 8 - i, true);
        Display(i - 1, movingRight: false);
        i--;
    }

    private void HideCameras()
    {
        foreach (var k in (ReadOnlySpan<int>)[0, 1, 2, 4, 5, 6])
        {
            Show(cameras, k, false);
        }
    }

    private void Display(int n, bool movingRight)
    {
        if (n == 0)
        {
            Show(LockBtns, 0, true);
            BusIndex = 0;
            return;
        }
        if (Prefs.GetInt(Keys.GarageBuses[n - 1]) == 1)
        {
            Show(LockBtns, n, false);
            BusIndex = n;
            if (movingRight && n == 2)
            {
                Log.Line("44");
            }
        }
        else
        {
            Show(LockBtns, n, true);
        }
    }

    private void Buy(int n)
    {
        var coins = Prefs.GetInt(Keys.Coins);
        if (coins < Prices[n])
        {
            Show(Panels, 3, true);
            return;
        }
        Prefs.SetInt(Keys.Coins, coins - Prices[n]);
        Show(Panels, 2, true);
        Show(LockBtns, n, false);
        Prefs.SetInt(Keys.GarageBuses[n - 1], 1);
    }

    private IEnumerator loading()
    {
        coinbar?.SetActive(false);
        Show(Panels, 4, true);
        yield return new WaitForSeconds(1.5f);
        Show(Panels, 4, false);
        loadingpanel?.SetActive(true);
    }

    private static void Show(GameObject?[] list, int index, bool on)
    {
        if (index >= 0 && index < list.Length)
        {
            list[index]?.SetActive(on);
        }
    }
}
