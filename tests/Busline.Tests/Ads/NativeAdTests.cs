/*
 * Tests the component that loads a native ad when its screen is shown and copies the ad's texts
 * and pictures into the screen's widgets. Build wires a small screen by hand for the detailed
 * cases, while the last test uses the pause dialog of the real level scene. Activating the screen
 * sends the request, the answer arrives about a second later, and only then are the panel and
 * widgets checked. Request counts and log lines show that nothing extra was asked for.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Ads;

public class NativeAdTests
{
    /// <summary>A panel of native-ad widgets, as a screen would carry one, with its trigger.</summary>
    private sealed record Fixture(GameObject Screen, NativeAdmob Native, GameObject Panel, RawImage Icon, RawImage Choices, Text Headline, Text Body, Text Action);

    /// <summary>
    /// Returns the screen inactive with its widgets wired, so a test chooses the moment of the
    /// first request by activating it. The two flags choose the banner that goes with the request.
    /// </summary>
    private static Fixture Build(bool top = false, bool bottom = false, string unit = "unit-native")
    {
        var screen = new GameObject("Screen");
        // Switched off before the components are added, so that nothing starts while the widgets
        // are still missing.
        screen.SetActive(false);
        screen.AddComponent<Canvas>(c => c.SortingOrder = 100);
        var panel = new GameObject("NativePanel", screen.Transform);
        panel.AddComponent<RectTransform>();
        // Creates a child of the panel with a RectTransform and the wanted component, and returns
        // that component.
        T Widget<T>(string name) where T : Component, new()
        {
            var go = new GameObject(name, panel.Transform);
            go.AddComponent<RectTransform>();
            return go.AddComponent<T>();
        }
        var icon = Widget<RawImage>("Icon");
        var choices = Widget<RawImage>("Choices");
        var headline = Widget<Text>("Headline");
        var body = Widget<Text>("Body");
        var action = Widget<Text>("Action");
        var native = screen.AddComponent<NativeAdmob>(n =>
        {
            n.Native_ID = unit;
            n.adNativePanel = panel;
            n.adIcon = icon;
            n.adChoices = choices;
            n.adHeadline = headline;
            n.adAdvertiser = body;
            n.adCallToAction = action;
            n.TopBanner = top;
            n.BottomBanner = bottom;
        });
        screen.AddComponent<UIManager>(u => u.nativeAdmob = native);
        return new Fixture(screen, native, panel, icon, choices, headline, body, action);
    }

    [Fact]
    public void ShowingTheScreenLoadsAnAdThatFillsTheWidgetsAndShowsThePanelOnTheMainThread()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var f = Build();
        f.Screen.SetActive(true);
        Assert.Same(f.Native, NativeAdmob.instance);
        Assert.False(f.Panel.ActiveSelf); // hidden until an ad has arrived
        Assert.Equal(1, host.Ads.MobileAds.NativeLoadRequests);

        host.Seconds(1.05);
        Assert.True(AdsTestKit.Logged(host, "Native ad loaded."));
        var ad = f.Native.adNative1!;
        Assert.True(f.Panel.ActiveSelf);
        Assert.Equal(ad.GetHeadlineText(), f.Headline.Content);
        Assert.Equal(ad.GetBodyText(), f.Body.Content); // the body goes into the widget named adAdvertiser
        Assert.Equal(ad.GetCallToActionText(), f.Action.Content);
        Assert.Same(ad.GetIconTexture(), f.Icon.Texture);
        Assert.Same(HouseAdArt.AdChoicesLogo, f.Choices.Texture);
        // The comparison covers order as well as content: icon, logo, headline, call to action,
        // then body, each tied to the object that displays it.
        Assert.Equal(
            [(NativeAsset.Icon, f.Icon.GameObject), (NativeAsset.AdChoicesLogo, f.Choices.GameObject), (NativeAsset.Headline, f.Headline.GameObject),
             (NativeAsset.CallToAction, f.Action.GameObject), (NativeAsset.Body, f.Body.GameObject)],
            ad.Registered);
        Assert.False(f.Native.nativeLoaded1);

        host.Click(f.Action.GameObject); // a registered widget counts a click on the ad
        Assert.Equal(1, ad.Clicks);
    }

    [Fact]
    public void AScreenShownTwiceQuicklyShowsTheAdThatArrivedLast()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var f = Build();
        f.Screen.SetActive(true);
        // Sets the two requests 20 frames apart, so that their answers arrive at different times.
        host.Frames(20);
        f.Screen.SetActive(false);
        f.Screen.SetActive(true);
        // Hiding the screen does not withdraw the first request; both are now under way.
        Assert.Equal(2, host.Ads.MobileAds.NativeLoadRequests);
        // The second request is 0.75 s old here and unanswered, while the first has those 20
        // frames more and has arrived. Another 0.4 s makes the second 1.15 s old, and its ad
        // replaces the first.
        host.Seconds(0.75);
        var first = f.Native.adNative1!;
        Assert.Equal(first.GetHeadlineText(), f.Headline.Content);
        host.Seconds(0.4);
        var second = f.Native.adNative1!;
        Assert.NotSame(first, second);
        Assert.Equal(second.GetHeadlineText(), f.Headline.Content);
        Assert.NotEqual(first.GetHeadlineText(), second.GetHeadlineText());
    }

    /// <summary>
    /// A null edge stands for no banner at all.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]              // "Banner OFF"
    [InlineData(true, false, AdPosition.Top)]
    [InlineData(false, true, AdPosition.Bottom)]
    [InlineData(true, true, AdPosition.Top)]      // top wins
    public void ARequestAsksForTheBannerItsFlagsName(bool top, bool bottom, AdPosition? edge)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var f = Build(top, bottom);
        f.Screen.SetActive(true);
        // Checked before time passes, because the line is logged on activation and does not wait
        // for an answer.
        Assert.Equal(edge is null, AdsTestKit.Logged(host, "Banner OFF"));
        host.Seconds(1.1);
        Assert.Equal(edge is null ? 0 : 1, host.Ads.MobileAds.Banners.Count);
        if (edge is { } at)
        {
            Assert.NotNull(host.Ads.Banner(at));
        }
    }

    [Fact]
    public void AFailedLoadLogsBothLinesAndLeavesThePanelAsItWas()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        var f = Build();
        f.Screen.SetActive(true);
        host.Seconds(1.1);
        // Kept to prove that the failed load below leaves the earlier ad's text in place.
        var shown = f.Headline.Content;
        Assert.True(f.Panel.ActiveSelf);

        host.Ads.Fill = false;
        // The second request is made directly, with the screen still active, so the panel's state
        // can only change through the load itself.
        f.Native.RequestingForNativeAAds();
        host.Seconds(1.1);
        Assert.Equal(1, AdsTestKit.Count(host, "HandleAdFailedToLoad"));
        Assert.Equal(1, AdsTestKit.Count(host, "HandleNativeAdFailedToLoad"));
        Assert.True(f.Panel.ActiveSelf);
        Assert.Equal(shown, f.Headline.Content);
        Assert.Equal(2, host.Ads.MobileAds.NativeLoadRequests); // no retry
        // Waits well beyond the time an answer takes, so that a delayed retry would show up in the
        // count.
        host.Seconds(3);
        Assert.Equal(2, host.Ads.MobileAds.NativeLoadRequests);
    }

    [Fact]
    public void ThePauseDialogOfTheBusLevelShowsANativeAdUnderItAndHidesItWhenClosed()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        host.Click("Levels/Level1");
        // Gives the level time to start and its top banner time to load; the layout check below
        // needs that banner's strip.
        host.Seconds(1.2);
        var pause = host.Get("PauseDialog");
        var card = host.Get("PauseDialog/NativeAd");
        pause.SetActive(true);
        host.Frame();
        // One frame after opening, the request is still unanswered and the card stays hidden.
        Assert.False(card.ActiveSelf);
        host.Seconds(1.1);
        Assert.True(card.ActiveSelf);
        var native = pause.GetComponent<NativeAdmob>()!;
        Assert.Equal(GameConfig.Current.Ads.Unit("native"), native.adNative1!.AdUnitId);
        Assert.Equal(native.adNative1.GetHeadlineText(), host.Get("PauseDialog/NativeAd/Headline").GetComponent<Text>()!.Content);
        Assert.NotNull(host.Get("PauseDialog/NativeAd/Icon").GetComponent<RawImage>()!.Texture);

        // The card sits below the dialog's buttons and clear of the top banner.
        var cardRect = card.GetComponent<RectTransform>()!.ScreenRect;
        var panelRect = host.Get("PauseDialog/Panel").GetComponent<RectTransform>()!.ScreenRect;
        // Screen Y grows upwards: the card's top edge may not pass the panel's lower edge, and the
        // banner's lower edge may not drop below the panel's top.
        Assert.True(cardRect.YMax <= panelRect.Y);
        Assert.True(host.Ads.Banner(AdPosition.Top)!.Strip!.GetComponent<RectTransform>()!.ScreenRect.Y >= panelRect.YMax);

        pause.SetActive(false);
        // Reads the card's own flag, so hiding the dialog must switch the card off too. Otherwise
        // the old ad would be visible as soon as the dialog opened again.
        Assert.False(card.ActiveSelf);
    }
}
