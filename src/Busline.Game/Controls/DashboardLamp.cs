using Busline.Engine;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Controls;

/// <summary>What a dashboard lamp shows.</summary>
public enum LampSource
{
    /// <summary>The player's engine runs.</summary>
    Engine,

    /// <summary>The left indicator lamp of the player's bus is lit (it blinks with the bus's lamps).</summary>
    LeftIndicator,

    /// <summary>The right indicator lamp is lit.</summary>
    RightIndicator,

    /// <summary>The hazard lights are on and their lamps lit.</summary>
    Hazard,

    /// <summary>The graphics quality is <see cref="DashboardLamp.Level"/>.</summary>
    Quality,

    /// <summary>Slow motion is on.</summary>
    SlowMotion,

    /// <summary>The bus steers with the on-screen wheel.</summary>
    SteeringWheel,

    /// <summary>The bus steers with the on-screen steering buttons.</summary>
    SteeringButtons,
}

/// <summary>Colours a dashboard lamp (an image on a button) lit or unlit from the state it watches.</summary>
public sealed class DashboardLamp : Behaviour
{
    private VehicleController? _bus;

    public LampSource Source { get; set; }

    /// <summary>The quality level a <see cref="LampSource.Quality"/> lamp stands for.</summary>
    public int Level { get; set; }

    public Image? Lamp { get; set; }

    public Color Lit { get; set; } = Color.White;

    public Color Unlit { get; set; } = UISteeringWheelController.Off;

    /// <summary>Shown exactly while the lamp is lit (a badge on the screen), if set.</summary>
    public GameObject? Badge { get; set; }

    /// <summary>Whether the lamp shows lit this frame.</summary>
    public bool IsLit { get; private set; }

    protected override void LateUpdate()
    {
        IsLit = State();
        if (Badge is not null && Badge.ActiveSelf != IsLit)
        {
            Badge.SetActive(IsLit);
        }
        if (Lamp is null)
        {
            return;
        }
        var colour = IsLit ? Lit : Unlit;
        if (Lamp.Color != colour)
        {
            Lamp.Color = colour;
        }
    }

    private bool State()
    {
        switch (Source)
        {
            case LampSource.Quality:
                return QualitySettings.GetQualityLevel() == Level;
            case LampSource.SlowMotion:
                return Time.TimeScale == 0.2f;
            case LampSource.SteeringWheel:
                return VehicleSettings.UseSteeringWheel;
            case LampSource.SteeringButtons:
                return !VehicleSettings.UseSteeringWheel;
        }
        if (_bus is not { IsAlive: true })
        {
            _bus = GameObject.FindWithTag(Tags.Player)?.GetComponent<VehicleController>();
            if (_bus is null)
            {
                return false;
            }
        }
        return Source switch
        {
            LampSource.Engine => _bus.EngineRunning,
            LampSource.LeftIndicator => _bus.Indicators == IndicatorMode.Left && _bus.LeftIndicatorLit,
            LampSource.RightIndicator => _bus.Indicators == IndicatorMode.Right && _bus.RightIndicatorLit,
            LampSource.Hazard => _bus.Indicators == IndicatorMode.All && _bus.LeftIndicatorLit,
            _ => false,
        };
    }
}
