using Busline.Engine;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Controls;

/// <summary>
/// Put on the steering-wheel control set of a driving screen: the driving package steers with the on-screen
/// wheel exactly while the set is shown, and with the steering buttons otherwise.
/// </summary>
public sealed class SteeringWheelMode : Behaviour
{
    protected override void OnEnable() => VehicleSettings.UseSteeringWheel = true;

    protected override void OnDisable() => VehicleSettings.UseSteeringWheel = false;
}
