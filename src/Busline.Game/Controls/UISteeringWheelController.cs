using System.Numerics;
using Busline.Engine;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Controls;

/// <summary>
/// The on-screen steering wheel and every dashboard button of the driving screens. As the wheel (an image
/// with a canvas group and a pointer-event relay on one object) it turns with the finger while the driving
/// package steers with the on-screen wheel, and publishes its value in <see cref="input"/>; as a dashboard
/// button <see cref="_buttonType"/> says what a click does to the player's vehicles, to the graphics quality
/// or to the time scale, and the button's image is tinted to show the matching vehicle flag.
/// </summary>
/// <remarks>
/// Positions are measured in the canvas's reference units (the 1280×720 space the canvas scales from), not in
/// window pixels, so the centre taken when the wheel first turns stays right when the window is resized.
/// </remarks>
public sealed class UISteeringWheelController : Behaviour
{
    /// <summary>What a dashboard button does.</summary>
    public enum ButtonType
    {
        Start = 0,
        ABS = 1,
        ESP = 2,
        TCS = 3,
        Headlights = 4,
        LeftIndicator = 5,
        RightIndicator = 6,
        Gear = 7,
        Low = 8,
        Med = 9,
        High = 10,
        SH = 11,
        GearUp = 12,
        GearDown = 13,
        HazardLights = 14,
        SlowMo = 15,
    }

    /// <summary>The tint of a button whose flag is off.</summary>
    public static readonly Color Off = new(0.25f, 0.25f, 0.25f, 1f);

    private const float SlowMotion = 0.2f;

    public float input;
    public float steeringWheelAngle;
    public float steeringWheelMaximumsteerAngle = 270f;
    public float steeringWheelResetPosSpeed = 20f;
    public float steeringWheelCenterDeadZoneRadius = 5f;
    public Image? steeringWheelTexture;
    public GameObject? steeringWheelObject;
    public RectTransform? steeringWheelRect;
    public CanvasGroup? steeringWheelCanvasGroup;
    public Vector2 steeringWheelCenter;
    public Vector2 steeringWheelTouchPos;
    public bool steeringWheelPressed;
    public float steeringWheelTempAngle;
    public float steeringWheelNewAngle;
    public ButtonType _buttonType = ButtonType.Start;
    public Scrollbar? gearSlider;
    public List<VehicleController> carControllers = [];
    public int gearDirection;

    // True once this instance listens to its pointer-event relay: it is the wheel the vehicles read.
    private bool _listening;

    protected override void Awake() => steeringWheelTexture = GetComponent<Image>();

    protected override void Start()
    {
        if (_buttonType != ButtonType.Gear)
        {
            return;
        }
        var bar = GetComponent<Scrollbar>() ?? GetComponentInChildren<Scrollbar>(includeInactive: true);
        if (bar is not null)
        {
            gearSlider = bar;
            bar.OnValueChanged.Add(_ => ChangeGear());
        }
    }

    protected override void OnEnable() => Check();

    protected override void OnDisable()
    {
        steeringWheelPressed = false;
        input = 0f;
        if (_listening)
        {
            VehicleInput.SteeringWheelInput = 0f;
        }
    }

    protected override void Update()
    {
        SteeringWheelControlling();
        if (_buttonType == ButtonType.Gear)
        {
            FollowGear();
        }
    }

    /// <summary>
    /// The lever shows the gear the player's bus is in, also when the bus changed it itself (holding the
    /// brake at a standstill backs it up, the throttle takes it forward again). Its band is set first, so
    /// moving the lever here shifts nothing.
    /// </summary>
    private void FollowGear()
    {
        if (gearSlider is null)
        {
            return;
        }
        foreach (var v in carControllers)
        {
            if (!IsPlayers(v) || v.IsChangingGear)
            {
                continue;
            }
            var band = v.NeutralGear ? 1 : v.CurrentGear < 0 ? 2 : 0;
            if (band != gearDirection)
            {
                gearDirection = band;
                gearSlider.Value = band / 2f;
            }
            return;
        }
    }

    /// <summary>The click of a dashboard button.</summary>
    public void OnClicked()
    {
        FindVehicles();
        switch (_buttonType)
        {
            case ButtonType.Low:
                QualitySettings.SetQualityLevel(1);
                break;
            case ButtonType.Med:
                QualitySettings.SetQualityLevel(3);
                break;
            case ButtonType.High:
                QualitySettings.SetQualityLevel(5);
                break;
            case ButtonType.SlowMo:
                Time.TimeScale = Time.TimeScale == SlowMotion ? 1f : SlowMotion;
                break;
            case ButtonType.Headlights:
                foreach (var v in carControllers)
                {
                    if (!IsPlayers(v))
                    {
                        continue;
                    }
                    if (!v.LowBeamHeadlightsOn && !v.HighBeamHeadlightsOn)
                    {
                        v.LowBeamHeadlightsOn = true;
                    }
                    else if (v.LowBeamHeadlightsOn && !v.HighBeamHeadlightsOn)
                    {
                        v.HighBeamHeadlightsOn = true;
                        break; // the vehicles after this one keep their lamps for this click
                    }
                    else
                    {
                        v.LowBeamHeadlightsOn = false;
                        v.HighBeamHeadlightsOn = false;
                    }
                }
                break;
            default:
                foreach (var v in carControllers)
                {
                    if (IsPlayers(v))
                    {
                        Act(v);
                    }
                }
                break;
        }
        Check();
    }

    private void Act(VehicleController v)
    {
        switch (_buttonType)
        {
            case ButtonType.Start:
                if (v.EngineRunning)
                {
                    v.StopEngine();
                }
                else
                {
                    v.StartEngine();
                }
                break;
            case ButtonType.ABS:
                v.ABS = !v.ABS;
                break;
            case ButtonType.ESP:
                v.ESP = !v.ESP;
                break;
            case ButtonType.TCS:
                v.TCS = !v.TCS;
                break;
            case ButtonType.SH:
                v.SteeringHelper = !v.SteeringHelper;
                break;
            case ButtonType.LeftIndicator:
                v.Indicators = v.Indicators == IndicatorMode.Left ? IndicatorMode.Off : IndicatorMode.Left;
                break;
            case ButtonType.RightIndicator:
                v.Indicators = v.Indicators == IndicatorMode.Right ? IndicatorMode.Off : IndicatorMode.Right;
                break;
            case ButtonType.HazardLights:
                v.Indicators = v.Indicators == IndicatorMode.All ? IndicatorMode.Off : IndicatorMode.All;
                break;
            case ButtonType.GearUp:
                if (v.CurrentGear < v.TotalGears - 1 && !v.IsChangingGear)
                {
                    v.StartCoroutine(v.ChangingGear(v.Direction == -1 ? 0 : v.CurrentGear + 1));
                }
                break;
            case ButtonType.GearDown:
                if (v.CurrentGear >= 0)
                {
                    v.StartCoroutine(v.ChangingGear(v.CurrentGear - 1));
                }
                break;
        }
    }

    /// <summary>Refreshes the vehicle list and the button's tint.</summary>
    public void Check()
    {
        FindVehicles();
        var image = GetComponent<Image>();
        if (image is null)
        {
            return;
        }
        foreach (var v in carControllers)
        {
            if (!IsPlayers(v))
            {
                continue;
            }
            var on = _buttonType switch
            {
                ButtonType.ABS => v.ABS,
                ButtonType.ESP => v.ESP,
                ButtonType.TCS => v.TCS,
                ButtonType.SH => v.SteeringHelper,
                ButtonType.Headlights => v.LowBeamHeadlightsOn || v.HighBeamHeadlightsOn,
                _ => (bool?)null,
            };
            if (on is { } lit)
            {
                image.Color = lit ? Color.White : Off;
            }
        }
    }

    /// <summary>
    /// The gear selector: its value in three bands (0 drive, up to 0.5 neutral, above 0.5 reverse) puts the
    /// player's vehicles in first gear, neutral or reverse, once per change of band.
    /// </summary>
    public void ChangeGear()
    {
        if (gearSlider is null)
        {
            return;
        }
        var g = GearBand(gearSlider.Value);
        if (g == gearDirection)
        {
            return;
        }
        gearDirection = g;
        foreach (var v in carControllers)
        {
            if (!IsPlayers(v))
            {
                continue;
            }
            v.SemiAutomaticGear = true;
            switch (g)
            {
                case 2:
                    v.StartCoroutine(v.ChangingGear(-1));
                    v.NeutralGear = false;
                    break;
                case 1:
                    v.NeutralGear = true;
                    break;
                default:
                    v.StartCoroutine(v.ChangingGear(0));
                    v.NeutralGear = false;
                    break;
            }
        }
    }

    /// <summary>The selector's band for a value: the smallest whole number not below twice the value.</summary>
    public static int GearBand(float value) => (int)MathF.Ceiling(2f * value);

    /// <summary>Sets every listed vehicle's indicators off (the release of a control).</summary>
    public void pinterUp()
    {
        foreach (var v in carControllers)
        {
            if (v is { IsAlive: true })
            {
                v.Indicators = IndicatorMode.Off;
            }
        }
    }

    /// <summary>The wheel's value: the angle as a share of the limit, in hundredths, halves to even.</summary>
    public float GetSteeringWheelInput()
    {
        if (steeringWheelMaximumsteerAngle == 0f)
        {
            return 0f;
        }
        return MathF.Round(100f * steeringWheelAngle / steeringWheelMaximumsteerAngle, MidpointRounding.ToEven) / 100f;
    }

    public bool isSteeringWheelPressed() => steeringWheelPressed;

    /// <summary>One frame of the wheel: initialise, follow the finger or return to the centre, turn the image, publish.</summary>
    public void SteeringWheelControlling()
    {
        if (!VehicleSettings.UseSteeringWheel)
        {
            return;
        }
        if (steeringWheelRect is null && steeringWheelTexture is { IsAlive: true } texture)
        {
            Initialise(texture);
        }
        if (steeringWheelCanvasGroup is not null && steeringWheelRect is not null)
        {
            if (steeringWheelObject is { ActiveSelf: false } hidden)
            {
                hidden.SetActive(true);
            }
            var turn = true;
            if (steeringWheelPressed)
            {
                Follow();
            }
            else if (steeringWheelAngle != 0f)
            {
                if (MathF.Abs(steeringWheelAngle) < MathF.Abs(steeringWheelResetPosSpeed))
                {
                    steeringWheelAngle = 0f;
                    turn = false; // the picture catches up on the next frame
                }
                else
                {
                    steeringWheelAngle += steeringWheelAngle > 0f ? -steeringWheelResetPosSpeed : steeringWheelResetPosSpeed;
                }
            }
            if (turn)
            {
                steeringWheelRect.Transform.LocalEulerAngles = new Vector3(0f, 0f, -steeringWheelAngle);
            }
        }
        else if (steeringWheelObject is not null)
        {
            steeringWheelObject.SetActive(false);
        }
        input = GetSteeringWheelInput();
        if (_listening)
        {
            VehicleInput.SteeringWheelInput = input;
        }
    }

    private void Initialise(Image texture)
    {
        steeringWheelObject = texture.GameObject;
        steeringWheelRect = texture.Rect;
        steeringWheelCanvasGroup = steeringWheelObject.GetComponent<CanvasGroup>();
        steeringWheelCenter = ToCanvas(steeringWheelRect.Position);
        var relay = steeringWheelObject.GetComponent<EventTrigger>();
        if (relay is null)
        {
            return;
        }
        relay.PointerDown.Add(e =>
        {
            e.Use();
            steeringWheelPressed = true;
            steeringWheelTouchPos = ToCanvas(e.Position);
            steeringWheelTempAngle = PointerAngle(steeringWheelTouchPos, steeringWheelCenter);
        });
        relay.Drag.Add(e =>
        {
            e.Use();
            steeringWheelTouchPos = ToCanvas(e.Position);
        });
        relay.EndDrag.Add(_ => steeringWheelPressed = false);
        // A mouse lets go without dragging far more often than a finger: a click on the wheel must not
        // leave it held (and the bus turning) until some later drag ends.
        relay.PointerUp.Add(_ => steeringWheelPressed = false);
        _listening = true;
    }

    private void Follow()
    {
        steeringWheelNewAngle = PointerAngle(steeringWheelTouchPos, steeringWheelCenter);
        if (Vector2.Distance(steeringWheelTouchPos, steeringWheelCenter) > steeringWheelCenterDeadZoneRadius)
        {
            var delta = steeringWheelNewAngle - steeringWheelTempAngle;
            steeringWheelAngle += steeringWheelTouchPos.X > steeringWheelCenter.X ? delta : -delta;
            steeringWheelAngle = Math.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
        }
        steeringWheelTempAngle = steeringWheelNewAngle;

        // The indicators follow the wheel while it is held.
        if (steeringWheelAngle > 0f)
        {
            foreach (var v in carControllers)
            {
                if (IsPlayers(v) && v.Indicators != IndicatorMode.Right)
                {
                    v.Indicators = IndicatorMode.Right;
                }
            }
        }
        else if (steeringWheelAngle < 0f)
        {
            foreach (var v in carControllers)
            {
                if (IsPlayers(v) && v.Indicators != IndicatorMode.Left)
                {
                    v.Indicators = IndicatorMode.Left;
                }
            }
        }
        else
        {
            pinterUp();
        }
    }

    /// <summary>
    /// The unsigned angle in degrees (0 … 180) between the screen's up direction and the way from
    /// <paramref name="center"/> to <paramref name="point"/>; 0 on the centre itself.
    /// </summary>
    public static float PointerAngle(Vector2 point, Vector2 center)
    {
        var d = point - center;
        var lengths = d.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }
        var c = Math.Clamp(d.Y / lengths, -1f, 1f);
        return MathF.Acos(c) * 57.29578f;
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        var scale = steeringWheelRect?.Canvas?.ScaleFactor ?? 1f;
        return scale > 0f ? screen / scale : screen;
    }

    private void FindVehicles() => carControllers = GameObject.FindObjectsOfType<VehicleController>();

    // The player's vehicles: controllable by the player and not driven by the computer.
    private static bool IsPlayers(VehicleController v) => v is { IsAlive: true, PlayerControllable: true, AiDriven: false };
}
