namespace Busline.Game.Core;

/// <summary>
/// Puts every process-wide static of the game back to its launch value. A new run of the desktop
/// program starts from these anyway; the headless host starts many runs in one process.
/// </summary>
public static class RunState
{
    public static void ResetForNewRun()
    {
        Ads.GameConstants.ResetForNewRun();
        Menus.maincontroller.ResetForNewRun();
        Menus.levelPlay.ResetForNewRun();
        Menus.LevelSelection.ResetForNewRun();
        Garage.garage.ResetForNewRun();
        Garage.colorSelection1.selectedVehicleNo = 0;
        Bus.trigger.ResetForNewRun();
        Bus.OilTankScript.ResetForNewRun();
    }
}
