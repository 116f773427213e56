using System.Numerics;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.Scenes;

/// <summary>
/// Where the screens carry ads: banner components on the panels that show a banner, and the native-ad
/// card of a pause dialog. A banner sits at the panel's top or bottom edge while the panel is shown.
/// </summary>
internal static class AdSlots
{
    /// <summary>The panel shows a full-width banner at the top edge while it is shown.</summary>
    public static void TopBanner(GameObject panel) => panel.AddComponent<Adaaptive_Banner_Callong>(b => b.TopBanner = true);

    /// <summary>The panel shows a full-width banner at the bottom edge while it is shown.</summary>
    public static void BottomBanner(GameObject panel) => panel.AddComponent<Adaaptive_Banner_Callong>(b => b.BottomBanner = true);

    /// <summary>
    /// A level's pause dialog (banner at the top, a native ad under the dialog), and its complete and fail
    /// panels (banner at the bottom).
    /// </summary>
    public static void LevelPanels(GameObject pauseDialog, GameObject completePanel, GameObject failPanel)
    {
        TopBanner(pauseDialog);
        NativeAdCard(pauseDialog);
        BottomBanner(completePanel);
        BottomBanner(failPanel);
    }

    /// <summary>
    /// A native ad in the game's own widgets under the dialog on <paramref name="dialogRoot"/>: the app's
    /// icon, its name and text, an install button, the "Ad" badge and the AdChoices mark. Each showing of
    /// the dialog asks for a new ad; the card appears when one has arrived.
    /// </summary>
    public static NativeAdmob NativeAdCard(GameObject dialogRoot)
    {
        var card = UiSkin.Panel(dialogRoot, "NativeAd", new Vector2(760, 150));
        UiSkin.RectOf(card).Place(new Vector2(0.5f, 0f), new Vector2(760, 150), new Vector2(0, 36), new Vector2(0.5f, 0f));

        var badge = UiSkin.Rounded(card, "Badge", Palette.Primary, 8);
        badge.RaycastTarget = false;
        badge.Rect.Place(new Vector2(0f, 1f), new Vector2(44, 26), new Vector2(18, -14), new Vector2(0f, 1f));
        UiSkin.Label(badge.GameObject, "Label", "Ad", UiSkin.SmallSize - 2, FontStyleBold: true, color: Palette.PrimaryText);

        var icon = UiSkin.Element(card, "Icon");
        UiSkin.RectOf(icon).Place(new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(76, -4), new Vector2(0f, 0.5f));
        var iconImage = icon.AddComponent<RawImage>(i => i.RaycastTarget = false);

        var headline = UiSkin.Label(card, "Headline", string.Empty, UiSkin.BodySize + 4, FontStyleBold: true, TextAnchor.MiddleLeft);
        headline.Rect.Place(new Vector2(0f, 1f), new Vector2(370, 40), new Vector2(192, -22), new Vector2(0f, 1f));
        var body = UiSkin.Label(card, "Body", string.Empty, UiSkin.SmallSize, alignment: TextAnchor.UpperLeft, color: Palette.TextMuted);
        body.Rect.Place(new Vector2(0f, 1f), new Vector2(370, 64), new Vector2(192, -66), new Vector2(0f, 1f));
        body.LineSpacing = 1.2f;

        var install = UiSkin.Rounded(card, "CallToActionButton", Palette.Success, UiSkin.ButtonRadius);
        install.RaycastTarget = false;
        install.Rect.Place(new Vector2(1f, 0.5f), new Vector2(170, UiSkin.ButtonHeight), new Vector2(-24, 0), new Vector2(1f, 0.5f));
        var action = UiSkin.Label(install.GameObject, "CallToAction", string.Empty, UiSkin.ButtonTextSize - 4, FontStyleBold: true);

        var choices = UiSkin.Element(card, "AdChoices");
        UiSkin.RectOf(choices).Place(new Vector2(1f, 1f), new Vector2(22, 22), new Vector2(-10, -10), new Vector2(1f, 1f));
        var choicesImage = choices.AddComponent<RawImage>(i => i.RaycastTarget = false);

        var ads = GameConfig.Current.Ads;
        var native = dialogRoot.AddComponent<NativeAdmob>(n =>
        {
            n.Native_ID = ads.Unit("native");
            n.APP_ID = ads.MobileAdsAppId;
            n.adNativePanel = card;
            n.adIcon = iconImage;
            n.adChoices = choicesImage;
            n.adHeadline = headline;
            n.adAdvertiser = body;
            n.adCallToAction = action;
        });
        dialogRoot.AddComponent<UIManager>(u =>
        {
            u.nativeAdmob = native;
            u.panelMenu1 = card;
        });
        return native;
    }
}
