/*
 * Requests the same four corner banners in an order that depends on when the privacy notice was
 * accepted.
 */
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Menus;

/// <summary>The four corner banners the first screen asks for when loading starts.</summary>
internal static class FirstSceneBanners
{
    public static void ShowAfterEarlierAcceptance()
    {
        var ads = AdsManager.instance;
        ads.ShowBanner_TopRight();
        ads.ShowBanner_TopLeft();
        ads.ShowBanner_BottomLeft();
        ads.ShowBanner_BottomRight();
    }

    /// <summary>
    /// Called from the accept button; top left is requested before top right here, the reverse of
    /// later starts.
    /// </summary>
    public static void ShowAfterAccepting()
    {
        var ads = AdsManager.instance;
        ads.ShowBanner_TopLeft();
        ads.ShowBanner_TopRight();
        ads.ShowBanner_BottomLeft();
        ads.ShowBanner_BottomRight();
    }
}
