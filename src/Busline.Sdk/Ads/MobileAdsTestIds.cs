namespace Busline.Sdk.Ads;

/// <summary>
/// The mobile-ads network's published test ids: requests made with them always get test ads, so a game
/// in development never serves or clicks real ones.
/// </summary>
public static class MobileAdsTestIds
{
    public const string Application = "house-test~0000000000";
    public const string Banner = "house-test/banner";
    public const string AppOpen = "house-test/app-open";
    public const string Native = "house-test/native";
}
