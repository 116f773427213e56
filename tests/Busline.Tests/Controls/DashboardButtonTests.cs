/*
 * Drives the dashboard and HUD controls of the bus screen in a headless game and checks what each
 * does to the bus, the time scale, the quality level and the panels. xUnit builds a new instance
 * for each test case, so the constructor opens a fresh game every time and Dispose closes it. A
 * test acts through the host, by click, key or pointer, or calls OnClicked on a controller
 * directly, then reads the result from the bus, a lamp or a text. Gear changes and lamps need
 * frames or seconds run on the host before they can be checked.
 */
using Busline.Engine;
using Busline.Game.Controls;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;
using ButtonType = Busline.Game.Controls.UISteeringWheelController.ButtonType;

namespace Busline.Tests.Controls;

public class DashboardButtonTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host;
    private readonly VehicleController _bus;

    public DashboardButtonTests()
    {
        _host = DrivingScreens.Open(_dir, DrivingScreens.Bus);
        _bus = DrivingScreens.PlayerBus();
    }

    public void Dispose()
    {
        // The host goes first because it runs on the directory released next.
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Inactive objects are searched too, so a button is found while its panel is closed. The
    /// steering wheel carries the same component and is left out by its object name; First throws
    /// if no button has the type.
    /// </summary>
    private static UISteeringWheelController Button(ButtonType type) =>
        GameObject.FindObjectsOfType<UISteeringWheelController>(includeInactive: true).First(c => c._buttonType == type && c.GameObject.Name != "Wheel");

    /// <summary>
    /// Needed before a click inside the dashboard drawer; tests that call OnClicked directly do
    /// without it.
    /// </summary>
    private void Open() => _host.Click(_host.Get("Hud/DashboardButton"));

    /// <summary>
    /// Pairs each button with the name of the bus property it toggles, which the test reads by
    /// reflection. SH is the one whose property has a different name.
    /// </summary>
    public static TheoryData<ButtonType, string> Aids => new()
    {
        { ButtonType.ABS, nameof(VehicleController.ABS) },
        { ButtonType.ESP, nameof(VehicleController.ESP) },
        { ButtonType.TCS, nameof(VehicleController.TCS) },
        { ButtonType.SH, nameof(VehicleController.SteeringHelper) },
    };

    [Theory]
    [MemberData(nameof(Aids))]
    public void AnAidButtonTogglesItsFlagAndItsLampShowsIt(ButtonType type, string flag)
    {
        Open();
        var property = typeof(VehicleController).GetProperty(flag)!;
        var button = Button(type);
        var lamp = button.GetComponent<Image>()!;
        // The aid starts switched on, so the first toggle must turn it off.
        Assert.True((bool)property.GetValue(_bus)!);
        Assert.Equal(Color.White, lamp.Color);

        // This click goes to the parent of the controller's object and the next toggle straight to
        // OnClicked, so both routes are covered.
        _host.Click(button.Transform.Parent!.GameObject);
        Assert.False((bool)property.GetValue(_bus)!);
        Assert.Equal(UISteeringWheelController.Off, lamp.Color);

        button.OnClicked();
        Assert.True((bool)property.GetValue(_bus)!);
        Assert.Equal(Color.White, lamp.Color);
    }

    [Fact]
    public void TheLightsButtonCyclesLowHighOffAndLightsTheLamps()
    {
        var lights = _host.Get("Hud/LightsButton");
        var icon = Button(ButtonType.Headlights).GetComponent<Image>()!;
        (bool, bool)[] expected = [(true, false), (true, true), (false, false)];
        // Each pair is (low, high) after one more click: low alone, then both, then neither.
        foreach (var (low, high) in expected)
        {
            _host.Click(lights);
            Assert.Equal((low, high), (_bus.LowBeamHeadlightsOn, _bus.HighBeamHeadlightsOn));
            // The icon follows the low beam alone, so it stays white through the first two steps
            // and goes dark on the third.
            Assert.Equal(low ? Color.White : UISteeringWheelController.Off, icon.Color);
        }
        // The loop ends with the lights off, so the key starts the cycle again at low beam.
        _host.PressKey(Key.L);
        Assert.True(_bus.LowBeamHeadlightsOn);
    }

    [Theory]
    [InlineData("LeftIndicator", Key.Q, IndicatorMode.Left)]
    [InlineData("RightIndicator", Key.E, IndicatorMode.Right)]
    [InlineData("HazardLights", Key.X, IndicatorMode.All)]
    public void AnIndicatorButtonSetsItsModeOrTurnsItOff(string name, Key key, IndicatorMode mode)
    {
        var button = _host.Get("Indicators/Face/Background/" + name);
        _host.Click(button);
        Assert.Equal(mode, _bus.Indicators);
        // The lamp on the button blinks with the bus's lamp.
        var lamp = button.Transform.Find("Icon")!.GameObject.GetComponent<DashboardLamp>()!;
        var lit = 0;
        for (var i = 0; i < 60; i++)
        {
            _host.Frame();
            lit += lamp.IsLit ? 1 : 0;
        }
        // A lamp stuck on would count 60 and one stuck off 0; a blinking one is lit for a quarter
        // to three quarters of the frames.
        Assert.InRange(lit, 15, 45);
        // A second click on the active mode turns it off, which also gives the key a clean start.
        _host.Click(button);
        Assert.Equal(IndicatorMode.Off, _bus.Indicators);
        _host.PressKey(key);
        Assert.Equal(mode, _bus.Indicators);
    }

    [Fact]
    public void TheEngineButtonStopsAndStartsTheEngineAndItsSound()
    {
        Open();
        var engine = _host.Get("DashboardPanel/StartButton");
        Assert.True(_bus.EngineRunning);
        _host.Click(engine);
        Assert.False(_bus.EngineRunning);
        Assert.False(_bus.EngineSound!.IsPlaying);
        // The gear text is read a frame later; with the engine stopped it shows N.
        _host.Frame();
        Assert.Equal("N", _host.Get("GearBox/Gear").GetComponent<Text>()!.Content);
        _host.PressKey(Key.I);
        Assert.True(_bus.EngineRunning);
    }

    [Theory]
    [InlineData(ButtonType.Low, 1)]
    [InlineData(ButtonType.Med, 3)]
    [InlineData(ButtonType.High, 5)]
    public void AQualityButtonSetsItsLevel(ButtonType type, int level)
    {
        Open();
        // Level 0 is not among the tested levels, so the check cannot pass unless the click works.
        QualitySettings.SetQualityLevel(0);
        _host.Click(Button(type).Transform.Parent!.GameObject);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        _host.Frame();
        Assert.True(Button(type).GetComponent<DashboardLamp>()!.IsLit);
    }

    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0.2f)]
    public void SlowMotionTogglesTheTimeScale(float before, float after)
    {
        // Only 0.2 goes back to 1. The other scales tried, the stopped 0 and the in-between 0.5
        // among them, go to 0.2.
        Time.TimeScale = before;
        Button(ButtonType.SlowMo).OnClicked();
        Assert.Equal(after, Time.TimeScale);
    }

    [Fact]
    public void SlowMotionShowsItsBadge()
    {
        _host.PressKey(Key.T);
        // The badge is checked a frame after the key, once it has had a chance to follow the time
        // scale.
        _host.Frame();
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.True(_host.Get("Hud/SlowMotionBadge").ActiveSelf);
        _host.PressKey(Key.T);
        _host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_host.Get("Hud/SlowMotionBadge").ActiveSelf);
    }

    [Fact]
    public void GearUpAndDownShiftThroughReverse()
    {
        // CurrentGear counts from 0 for first gear, with -1 for reverse. The half second after a
        // press lets the change finish, since a press during a change does nothing.
        var up = Button(ButtonType.GearUp);
        var down = Button(ButtonType.GearDown);
        Assert.Equal(0, _bus.CurrentGear);
        down.OnClicked();
        _host.Seconds(0.5);
        Assert.Equal(-1, _bus.CurrentGear);
        down.OnClicked();          // nothing below reverse
        _host.Seconds(0.5);
        Assert.Equal(-1, _bus.CurrentGear);
        up.OnClicked();            // from reverse: first gear
        _host.Seconds(0.5);
        Assert.Equal(0, _bus.CurrentGear);
        up.OnClicked();
        up.OnClicked();            // during the change: nothing
        _host.Seconds(0.5);
        Assert.Equal(1, _bus.CurrentGear);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.51f, 2)]
    [InlineData(1f, 2)]
    public void TheGearSelectorHasThreeBands(float value, int band)
    {
        // Band 0 is the value 0 itself, band 1 runs above it up to and including 0.5, and band 2
        // is the rest: 0.5 gives 1 but 0.51 gives 2.
        Assert.Equal(band, UISteeringWheelController.GearBand(value));
    }

    [Fact]
    public void TheGearSelectorPutsTheBusInReverseNeutralAndDrive()
    {
        var selector = Button(ButtonType.Gear);
        var lever = selector.gearSlider!;
        // The top of the slider is reverse, the middle neutral and the bottom drive.
        lever.Value = 1f;
        _host.Seconds(0.5);
        Assert.Equal(-1, _bus.CurrentGear);
        Assert.True(_bus.SemiAutomaticGear);
        Assert.Equal("R", _host.Get("GearBox/Gear").GetComponent<Text>()!.Content);

        lever.Value = 0.5f;
        _host.Frame();
        // Neutral is a flag of its own beside CurrentGear, and one frame is enough for it.
        Assert.True(_bus.NeutralGear);
        Assert.Equal("N", _host.Get("GearBox/Gear").GetComponent<Text>()!.Content);

        lever.Value = 0f;
        _host.Seconds(0.5);
        Assert.False(_bus.NeutralGear);
        Assert.Equal(0, _bus.CurrentGear);
        Assert.Equal(0, selector.gearDirection);
    }

    [Fact]
    public void TheGearLeverFollowsTheBusIntoReverseAndBack()
    {
        var lever = Button(ButtonType.Gear).gearSlider!;
        Assert.Equal(0f, lever.Value);
        _host.KeyDown(Key.S);      // the brake at a standstill backs the bus up
        _host.Seconds(1.5);
        _host.KeyUp(Key.S);
        Assert.Equal(-1, _bus.CurrentGear);
        _host.Frame();
        Assert.Equal(1f, lever.Value);
        Assert.Equal(-1, _bus.CurrentGear); // showing the gear shifted nothing

        _host.KeyDown(Key.W);      // the throttle stops it and takes it forward again
        _host.Seconds(4);
        _host.KeyUp(Key.W);
        _host.Frame();
        // Four seconds of throttle may take the bus beyond first gear, so any forward gear passes;
        // the lever stands at 0 for them all.
        Assert.True(_bus.CurrentGear >= 0);
        Assert.Equal(0f, lever.Value);
    }

    [Fact]
    public void TheHornSoundsWhileHeld()
    {
        var horn = _host.Get("Hud/HornButton");
        var sound = GameObject.FindObjectsOfType<AudioSource>(includeInactive: true).First(s => s.GameObject.Name == "HornSound");
        _host.PointerDown(HeadlessHost.CenterOf(horn));
        // The horn is heard by switching its sound object on and off, so the test looks at
        // ActiveSelf, with no frame needed in between.
        Assert.True(sound.GameObject.ActiveSelf);
        _host.PointerUp();
        Assert.False(sound.GameObject.ActiveSelf);
        _host.KeyDown(Key.H);
        Assert.True(sound.GameObject.ActiveSelf);
        _host.KeyUp(Key.H);
        Assert.False(sound.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheKeyListOpensWithF1OrTheKeysButtonAndEscapeClosesItBeforePausing()
    {
        var help = _host.Get("KeysHelp");
        Assert.False(help.ActiveSelf);
        _host.PressKey(Key.F1);
        Assert.True(help.ActiveSelf);
        _host.PressKey(Key.Escape);
        Assert.False(help.ActiveSelf);
        // A time scale still at 1 shows that Escape closed the list without pausing the game.
        Assert.Equal(1f, Time.TimeScale);

        Open();
        _host.Click("DashboardPanel/KeysButton");
        Assert.True(help.ActiveSelf);
        _host.PressKey(Key.Escape); // the list first, then the drawer
        _host.PressKey(Key.Escape);
        Assert.False(help.ActiveSelf);
        Assert.False(_host.Get("Hud/DashboardPanel").ActiveSelf);
        // The wait gives a pause that starts late time to show itself.
        _host.Seconds(1.5);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void EveryDashboardButtonKeepsACanvasGroupSoTheWheelNeverHidesIt()
    {
        DrivingScreens.Steer(_host, wheel: true);
        // Steer closes the drawer when it is done, so it is opened again here; the frames that
        // follow give the controllers time to hide a button if they were going to.
        Open();
        _host.Frames(3);
        foreach (var c in GameObject.FindObjectsOfType<UISteeringWheelController>())
        {
            Assert.NotNull(c.GetComponent<CanvasGroup>());
            Assert.True(c.GameObject.ActiveInHierarchy, c.GameObject.Name);
        }
    }
}
