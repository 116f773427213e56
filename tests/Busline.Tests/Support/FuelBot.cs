using Busline.Engine;
using Busline.Game.Bus;
using Busline.Sdk.Ads;

namespace Busline.Tests.Support;

/// <summary>What an automatic driver does about fuel on a bus level.</summary>
public static class FuelBot
{
    /// <summary>
    /// When the tank has run dry, takes the free refill as a player would (the empty-tank panel's "Free refill",
    /// <see cref="OilTankScript.Rewardedbutton"/>), closes the interstitial if one shows, and runs frames until the
    /// fuel has arrived and the bus is released (about 2 s). True when it refuelled; false when the tank was not
    /// empty, or the level has no tank.
    /// </summary>
    public static bool RefillIfEmpty(HeadlessHost host)
    {
        if (!OilTankScript.IsEmpty || GameObject.FindObjectOfType<OilTankScript>() is not { } tank)
        {
            return false;
        }
        tank.Rewardedbutton();
        for (var i = 0; i < 600 && OilTankScript.IsEmpty; i++)
        {
            if (host.Ads.IsShowing)
            {
                host.Ads.CloseShownAd();
            }
            host.Frame();
        }
        return !OilTankScript.IsEmpty;
    }
}
