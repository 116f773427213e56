using System.Numerics;
using Busline.Engine;
using Busline.Game.Controls;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;

namespace Busline.Tests.Controls;

public class SteeringWheelTests
{
    [Theory]
    [InlineData(DrivingScreens.Bus)]
    [InlineData(DrivingScreens.Parking)]
    public void TheWheelSteersTheBusOnlyWhileItsSetIsShown(string scene)
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, scene);
        var bus = DrivingScreens.PlayerBus();
        Assert.False(VehicleSettings.UseSteeringWheel);

        host.Click(host.Get("WheelModeButton"));
        Assert.True(VehicleSettings.UseSteeringWheel);
        host.Frame();
        var wheel = host.Get("SteeringWheel/Wheel");
        var steering = wheel.GetComponent<UISteeringWheelController>()!;
        var centre = HeadlessHost.CenterOf(wheel);

        // Grab the rim at the top and pull it round to the right: a quarter turn.
        host.PointerDown(centre + new Vector2(0, 100));
        for (var i = 1; i <= 10; i++)
        {
            var a = MathF.PI / 2 * i / 10;
            host.PointerMove(centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 100);
        }
        host.Frame();
        Assert.InRange(steering.steeringWheelAngle, 85f, 95f);
        Assert.Equal(steering.input, VehicleInput.SteeringWheelInput);
        Assert.InRange(VehicleInput.Steering, 0.3f, 0.36f);
        Assert.Equal(IndicatorMode.Right, bus.Indicators);
        Assert.True(wheel.Transform.LocalEulerAngles.Z is < -80f or > 260f); // turned clockwise on screen

        host.HoldKey(Key.W, 120);
        Assert.True(bus.SteerAngle > 1f);

        // Let go: the wheel returns to the centre, the indicators stop.
        host.PointerUp();
        host.Frames(10);
        Assert.Equal(0f, steering.steeringWheelAngle);
        Assert.Equal(0f, VehicleInput.SteeringWheelInput);
        Assert.Equal(IndicatorMode.Off, bus.Indicators);

        host.Click(host.Get("ButtonModeButton"));
        Assert.False(VehicleSettings.UseSteeringWheel);
    }
}
