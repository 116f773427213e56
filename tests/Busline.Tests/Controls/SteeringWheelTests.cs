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

        DrivingScreens.Steer(host, wheel: true);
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

        DrivingScreens.Steer(host, wheel: false);
        Assert.False(VehicleSettings.UseSteeringWheel);
    }
}

public class SteeringWheelStepTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host;
    private readonly UISteeringWheelController _wheel;
    private readonly Vector2 _centre;

    public SteeringWheelStepTests()
    {
        _host = DrivingScreens.Open(_dir, DrivingScreens.Parking);
        DrivingScreens.Steer(_host, wheel: true);
        _host.Frame();
        var wheel = _host.Get("SteeringWheel/Wheel");
        _wheel = wheel.GetComponent<UISteeringWheelController>()!;
        _centre = HeadlessHost.CenterOf(wheel);
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private Vector2 Rim(float degrees, float radius = 100) =>
        _centre + new Vector2(MathF.Sin(degrees * MathF.PI / 180), MathF.Cos(degrees * MathF.PI / 180)) * radius;

    /// <summary>Holds the rim at <paramref name="from"/> degrees and pulls it round in 10° steps to <paramref name="to"/>.</summary>
    private void Turn(float from, float to)
    {
        _host.PointerDown(Rim(from));
        var step = MathF.Sign(to - from) * 10;
        for (var a = from + step; step > 0 ? a <= to : a >= to; a += step)
        {
            _host.PointerMove(Rim(a));
        }
        _host.Frame();
    }

    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(0, -120, -120)]
    [InlineData(-170, 170, 270)]   // a turn and a half to the right stops at the limit
    [InlineData(170, -170, -270)]
    public void TheWheelFollowsTheFingerRoundTheCentreUpToItsLimit(float from, float to, float angle)
    {
        Turn(from, to);
        Assert.Equal(angle, _wheel.steeringWheelAngle, 0.5f);
        Assert.Equal(MathF.Round(100 * angle / 270) / 100, _wheel.input, 0.011f);
    }

    [Fact]
    public void PastTheLimitTurningBackActsAtOnce()
    {
        Turn(-170, 170);
        Assert.Equal(270f, _wheel.steeringWheelAngle, 0.5f);
        _host.PointerMove(Rim(140));
        _host.Frame();
        Assert.Equal(240f, _wheel.steeringWheelAngle, 0.5f);
    }

    [Fact]
    public void AFingerInsideTheDeadZoneDoesNotTurnTheWheel()
    {
        _host.PointerDown(_centre + new Vector2(0, 50));
        _host.PointerMove(_centre + new Vector2(0, 3));  // into the dead zone
        _host.PointerMove(_centre + new Vector2(3, -1)); // round the centre inside it
        _host.PointerMove(_centre + new Vector2(-3, -3));
        _host.Frame();
        Assert.Equal(0f, _wheel.steeringWheelAngle);
        // Out again the way the finger last pointed: the circling inside the zone is not made up for.
        _host.PointerMove(_centre + new Vector2(-60, -60));
        _host.Frame();
        Assert.Equal(0f, _wheel.steeringWheelAngle, 0.01f);
        _host.PointerMove(_centre + new Vector2(-60, 0)); // up the left side: an eighth of a turn clockwise
        _host.Frame();
        Assert.Equal(45f, _wheel.steeringWheelAngle, 0.01f);
    }

    [Fact]
    public void ReleasedAtTheLimitTheWheelReturnsTwentyDegreesAFrame()
    {
        Turn(-170, 170);
        _host.PointerUp();
        var seen = new List<float>();
        for (var i = 0; i < 14; i++)
        {
            _host.Frame();
            seen.Add(_wheel.steeringWheelAngle);
        }
        Assert.Equal([250, 230, 210, 190, 170, 150, 130, 110, 90, 70, 50, 30, 10, 0], seen);
        Assert.Equal(0f, _wheel.input);
    }

    [Fact]
    public void AClickOnTheWheelDoesNotLeaveItHeld()
    {
        Turn(0, 90);
        _host.PointerUp();
        _host.Click(_host.Get("SteeringWheel/Wheel")); // a click while it returns
        _host.Frames(8);
        Assert.False(_wheel.isSteeringWheelPressed());
        Assert.Equal(0f, _wheel.steeringWheelAngle);
    }

    [Theory]
    [InlineData(33.75f, 0.12f)]   // 12.5 hundredths: halves go to the even one
    [InlineData(36.45f, 0.14f)]   // 13.5
    [InlineData(-33.75f, -0.12f)]
    [InlineData(135f, 0.5f)]
    [InlineData(-270f, -1f)]
    [InlineData(1f, 0f)]
    public void TheSteeringValueIsTheAngleInHundredthsOfTheLimit(float angle, float value)
    {
        _wheel.steeringWheelAngle = angle;
        Assert.Equal(value, _wheel.GetSteeringWheelInput());
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 1f, 45f)]    // unsigned: left of the centre reads the same as right
    [InlineData(0f, 0f, 0f)]      // on the centre
    public void ThePointerAngleIsMeasuredFromStraightUp(float x, float y, float degrees)
    {
        Assert.Equal(degrees, UISteeringWheelController.PointerAngle(new Vector2(10 + x, 20 + y), new Vector2(10, 20)), 0.01f);
    }

    [Fact]
    public void TheWheelKeepsItsCentreWhenTheWindowIsResized()
    {
        // The centre is held in the canvas's units, so it is the wheel's centre at any window size.
        var wheel = _host.Get("SteeringWheel/Wheel").GetComponent<RectTransform>()!;
        Assert.Equal(wheel.Position / wheel.Canvas!.ScaleFactor, _wheel.steeringWheelCenter);
        Assert.Equal(new Vector2(400, 126), _wheel.steeringWheelCenter);
    }
}
