using Busline.Engine;

namespace Busline.Game.Core;

/// <summary>The store pages the menus open, from the configuration.</summary>
public static class StoreLinks
{
    /// <summary>This game's own store page, by the application identifier.</summary>
    public static string OwnStorePage()
        => GameConfig.Current.Links.StorePagePattern.Replace("{id}", Uri.EscapeDataString(Application.Identifier), StringComparison.Ordinal);

    /// <summary>Opens the page configured for a cross-promotion button.</summary>
    public static void OpenPromotion(string button) => Application.OpenURL(GameConfig.Current.Links.Promotion(button));

    /// <summary>Whether a cross-promotion button has an address (buttons without one are hidden).</summary>
    public static bool HasPromotion(string button) => GameConfig.Current.Links.Promotion(button).Length > 0;
}
