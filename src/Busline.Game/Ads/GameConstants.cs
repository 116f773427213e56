using System.Globalization;
using Busline.Engine;
using Busline.Game.Core;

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

    static GameConstants() => RunStatics.Register(typeof(GameConstants));

    /// <summary>
    /// The tap interstitial: while tap counting is on, every counted tap adds one, and the tap that
    /// brings the count to <see cref="totalNoOfTaps"/> asks for an interstitial and starts the count
    /// again. Taps on every screen add to the same count.
    /// </summary>
    public static void ShowAd()
    {
        Log.Line(string.Format(CultureInfo.InvariantCulture, "{0}", totalNoOfTaps));
        if (!MM)
        {
            return;
        }
        if (tapsDone < totalNoOfTaps)
        {
            tapsDone++;
        }
        if (tapsDone == totalNoOfTaps)
        {
            Log.ErrorLine("ShowAd");
            tapsDone = 0;
            MarloAdsManager.Live?.showInterstitialAd();
        }
    }
}
