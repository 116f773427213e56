namespace Busline.Game.Core;

/// <summary>How many levels each career has; every screen, level file list and check counts from here.</summary>
public static class Careers
{
    /// <summary>Levels of the bus career, numbered from 1.</summary>
    public const int BusLevels = 20;

    /// <summary>Levels of the parking career, numbered from 1.</summary>
    public const int ParkingLevels = 15;
}
