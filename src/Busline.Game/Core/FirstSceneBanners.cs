namespace Busline.Game.Core;

/// <summary>The four corner banners the first screen asks for when loading starts.</summary>
internal static class FirstSceneBanners
{
    public static void ShowAfterEarlierAcceptance()
    {
    }

    public static void ShowAfterAccepting()
    {
    }
}
