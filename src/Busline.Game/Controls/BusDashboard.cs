using System.Globalization;
using Busline.Engine;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Controls;

/// <summary>The speedometer and the gear display of the driving screens (bus and parking levels).</summary>
public sealed class BusDashboard : Behaviour
{
    /// <summary>The dial's scale ends at this speed.</summary>
    public const float DialMaxKmh = 120f;

    private static readonly string[] Speeds = Enumerable.Range(0, 201).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Gears = Enumerable.Range(1, 12).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private int _shownSpeed = -1;
    private string? _shownGear;

    public VehicleController? Vehicle { get; set; }

    public Text? Speed { get; set; }

    public Text? Gear { get; set; }

    public RectTransform? Needle { get; set; }

    protected override void LateUpdate()
    {
        if (Vehicle is null)
        {
            return;
        }
        var kmh = Math.Clamp(Vehicle.Speed, 0, 200);
        var rounded = (int)MathF.Round(kmh);
        if (rounded != _shownSpeed && Speed is not null)
        {
            _shownSpeed = rounded;
            Speed.Content = Speeds[rounded];
        }
        if (Needle is not null)
        {
            // 0 km/h points down-left, the end of the scale down-right: 240° of sweep.
            Needle.Rotation = 120f - 240f * MathF.Min(kmh, DialMaxKmh) / DialMaxKmh;
        }
        var gear = GearText(Vehicle);
        if (!ReferenceEquals(gear, _shownGear) && Gear is not null)
        {
            _shownGear = gear;
            Gear.Content = gear;
        }
    }

    /// <summary>"R" in reverse, "N" in neutral or with the engine off, else the forward gear from 1.</summary>
    public static string GearText(VehicleController v)
    {
        if (!v.EngineRunning || v.NeutralGear)
        {
            return "N";
        }
        if (v.CurrentGear < 0)
        {
            return "R";
        }
        return v.CurrentGear < Gears.Length ? Gears[v.CurrentGear] : "N";
    }
}
