using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Garage;

/// <summary>
/// The showroom's carousel of vehicles, with select (on to the mode screen), back (to the menu, also the
/// device's back key) and the get-more-coins button of the fuel balance.
/// </summary>
public sealed class vehicleSelection : Behaviour
{
    public GameObject?[] Vehicles = [];
    public GameObject? loading;
    public GameObject? insufficientDia;
    public GameObject? Canvas1;
    public GameObject? Canvas2;
    public GameObject? Canvas3;

    private int vehicle;
    private int selectedVehicleNo;

    public int ShownVehicle => vehicle;

    protected override void Start()
    {
        if (Time.TimeScale == 0)
        {
            Time.TimeScale = 1;
        }
        if (Prefs.GetInt(Keys.Canvas1) == 1)
        {
            Canvas1?.SetActive(false);
        }
        if (Prefs.GetInt(Keys.Canvas2) == 1)
        {
            Canvas2?.SetActive(false);
        }
        if (Prefs.GetInt(Keys.Canvas3) == 1)
        {
            Canvas3?.SetActive(false);
        }
        SoundSetting.Apply();
    }

    public void next()
    {
        if (Vehicles.Length == 0)
        {
            return;
        }
        var last = Vehicles.Length - 1;
        if (vehicle >= last)
        {
            Log.Line(Vehicles.Length.ToString(CultureInfo.InvariantCulture));
            Log.Line("Vehicle: " + vehicle.ToString(CultureInfo.InvariantCulture));
            Vehicles[last]?.SetActive(false);
            vehicle = 0;
            Vehicles[0]?.SetActive(true);
        }
        else
        {
            vehicle++;
            Vehicles[vehicle]?.SetActive(true);
            Vehicles[vehicle - 1]?.SetActive(false);
            Log.Line("Vehicle: " + vehicle.ToString(CultureInfo.InvariantCulture));
        }
        Remember();
    }

    public void Previous()
    {
        if (Vehicles.Length == 0)
        {
            return;
        }
        if (vehicle == 0)
        {
            Log.Line("Vehicle: 0");
            Vehicles[0]?.SetActive(false);
            vehicle = Vehicles.Length - 1;
            Vehicles[vehicle]?.SetActive(true);
        }
        else
        {
            vehicle--;
            Vehicles[vehicle]?.SetActive(true);
            Vehicles[vehicle + 1]?.SetActive(false);
            Log.Line("Vehicle: " + vehicle.ToString(CultureInfo.InvariantCulture));
        }
        Remember();
    }

    private void Remember()
    {
        selectedVehicleNo = vehicle;
        Prefs.SetInt(Keys.VehicleNo, vehicle);
    }

    public void Select()
    {
        SceneManager.LoadScene(SceneNames.ModeSelection);
        loading?.SetActive(true);
        Prefs.SetInt(Keys.VehicleNo, selectedVehicleNo);
    }

    public void Back() => SceneManager.LoadScene(SceneNames.MainMenu);

    public void close() => insufficientDia?.SetActive(false);

    public void getmorecoins()
    {
        Prefs.SetInt(Keys.TotalCoins, Balance.Add(Prefs.GetInt(Keys.TotalCoins), 100));
        insufficientDia?.SetActive(false);
    }
}

/// <summary>
/// The choice of the bus paint: paint 0 is free, paints 1 to 4 open one by one with a rewarded video.
/// The chosen paint is stored for the bus career.
/// </summary>
public sealed class colorSelection1 : RewardedOffer
{
    /// <summary>The paint the parking career puts on its bus: the stored paint, each time this screen shows one.</summary>
    public static int selectedVehicleNo;

    static colorSelection1() => RunStatics.Register(typeof(colorSelection1));

    public Material?[] mat = [];
    public Texture2D?[] texVehicle = [];
    public GameObject?[] Ticks = [];
    public GameObject?[] VideoBtns = [];

    private int bustoUnlock;

    protected override void Start()
    {
        ApplyBusColor();
        LoadRewardedVideo();
    }

    protected override void RewardedVideoCompleted() => RewardUser();

    public void ApplyBusColor()
    {
        var color = Prefs.GetInt(Keys.BusColor);
        // The parking career paints its bus from this static: keep it on the paint shown here, so both
        // careers drive the bus the player chose.
        selectedVehicleNo = color;
        if (mat.Length > 0 && mat[0] is { } body)
        {
            // A stored paint outside the list shows paint 0 and leaves the stored value as it is.
            var index = color >= 0 && color < texVehicle.Length ? color : 0;
            if (texVehicle.Length > 0)
            {
                body.MainTexture = texVehicle[index];
            }
        }
        for (var t = 0; t < Ticks.Length; t++)
        {
            Ticks[t]?.SetActive(t == color);
        }
        for (var k = 0; k < 4 && k < VideoBtns.Length; k++)
        {
            if (Prefs.GetInt(Keys.PaintUnlocks[k]) == 1)
            {
                VideoBtns[k]?.SetActive(false);
            }
        }
    }

    public void SelectColor(int x)
    {
        if (x == 0)
        {
            Prefs.SetInt(Keys.BusColor, 0);
        }
        else if (x is >= 1 and <= 4 && Prefs.GetInt(Keys.PaintUnlocks[x - 1]) == 1)
        {
            Prefs.SetInt(Keys.BusColor, x);
        }
        ApplyBusColor();
    }

    public void ShowRewardedVideo(int x)
    {
        RequestRewardedVideo();
        bustoUnlock = x;
    }

    private void RewardUser() => UnlockBus(bustoUnlock);

    public void UnlockBus(int index)
    {
        Prefs.SetInt(Keys.BusColor, index);
        if (index is >= 1 and <= 4)
        {
            Prefs.SetInt(Keys.PaintUnlocks[index - 1], 1);
        }
        ApplyBusColor();
    }

    public void colRed() => Record(0);

    public void colgren() => Record(1);

    public void colpurpal() => Record(2);

    public void colyellow() => Record(3);

    public void colblue() => Record(4);

    private static void Record(int one)
    {
        for (var k = 0; k < Keys.ColourButtons.Length; k++)
        {
            Prefs.SetInt(Keys.ColourButtons[k], k == one ? 1 : 0);
        }
    }
}

/// <summary>A simpler colour panel that tints a material and shows an object for two seconds.</summary>
public sealed class colorSelection : Behaviour
{
    public Material?[] mat = [];
    public GameObject? sond;

    public void colRed() => Tint(new Color(1, 0, 0, 1));

    public void colgren() => Tint(new Color(0, 1, 0, 1));

    public void colpurpal() => Tint(new Color(1, 0.92156863f, 0.015686275f, 1));

    public void colyellow() => Tint(new Color(0, 1, 1, 1));

    public void colblue() => Tint(new Color(0, 0, 1, 1));

    private void Tint(Color c)
    {
        if (mat.Length > 0 && mat[0] is { } m)
        {
            m.Color = c;
        }
    }

    public void sondONff()
    {
        sond?.SetActive(true);
        StartCoroutine(HideSoon());
    }

    public void sondOff() => sond?.SetActive(true);

    private IEnumerator HideSoon()
    {
        yield return new WaitForSeconds(2f);
        sond?.SetActive(false);
    }
}

/// <summary>Turns its object slowly about its own z axis, a little each frame.</summary>
public sealed class vehicleRotate : Behaviour
{
    protected override void Update() => Transform.Rotate(0, 0, 0.8f);
}

/// <summary>
/// Turns its object about its own up axis while the pointer drags over it. The showroom relays drags
/// over the bus to <see cref="OnDragOver"/>.
/// </summary>
public sealed class rotObject : Behaviour
{
    private readonly float rotSpeed = 125f;

    /// <summary>One frame of dragging: turns by the horizontal pointer movement of this frame.</summary>
    public void OnDragOver() => Turn(Input.GetAxis("Mouse X"));

    /// <summary>Turns for a horizontal pointer-axis value <paramref name="h"/>.</summary>
    public void Turn(float h) => Transform.Rotate(0, -(h * rotSpeed * 0.017453292f), 0);
}
