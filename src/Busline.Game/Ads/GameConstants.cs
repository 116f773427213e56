namespace Busline.Game.Ads;

/// <summary>Counters and switches of the ad rules that live for the whole run.</summary>
public static class GameConstants
{
    public static int tapsDone;
    public static bool MM;
    public static long totalNoOfTaps = 4;
    public static bool showStartBtnAd;
    public static bool remoteConfigInited;
    public static bool startBtnAdShown;

    internal static void ResetForNewRun()
    {
        tapsDone = 0;
        MM = false;
        totalNoOfTaps = 4;
        showStartBtnAd = false;
        remoteConfigInited = false;
        startBtnAdShown = false;
    }
}
