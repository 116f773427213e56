using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;

namespace Busline.Game.Ads;

/// <summary>
/// A native ad on a panel of the game's own widgets: each request loads a new ad, and the first frame
/// after one arrives puts its icon, AdChoices mark, headline, body and call to action into the widgets,
/// registers them with the ad (so presses on them count as clicks) and shows the panel. A request also
/// asks for a banner, at the top when <see cref="TopBanner"/> is set, else at the bottom when
/// <see cref="BottomBanner"/> is.
/// </summary>
public sealed class NativeAdmob : Behaviour
{
    /// <summary>The most recently created native-ad component.</summary>
    public static NativeAdmob? instance;

    public string Native_ID = string.Empty;

    /// <summary>The mobile-ads application id (not passed on by this component).</summary>
    public string APP_ID = string.Empty;

    public GameObject? adNativePanel;
    public RawImage? adIcon;
    public RawImage? adChoices;
    public Text? adHeadline;

    /// <summary>Shows the ad's body text.</summary>
    public Text? adAdvertiser;

    public Text? adCallToAction;
    public bool TopBanner;
    public bool BottomBanner;

    /// <summary>The last ad received, or null.</summary>
    public NativeAd? adNative1;

    /// <summary>A received ad waits to be put on the panel.</summary>
    public volatile bool nativeLoaded1;

    static NativeAdmob() => RunStatics.Register(typeof(NativeAdmob));

    protected override void Awake()
    {
        instance = this;
        adNativePanel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Asks for a native ad and, as the flags say, a banner.</summary>
    public void RequestingForNativeAAds()
    {
        RequestNativeAd();
        if (TopBanner)
        {
            OrvoAdsManager.AdaptiveBanner_Calling_Top();
        }
        else if (BottomBanner)
        {
            OrvoAdsManager.AdaptiveBanner_Calling_Bottom();
        }
        else
        {
            Log.Line("Banner OFF");
        }
    }

    protected override void Update()
    {
        if (!nativeLoaded1)
        {
            return;
        }
        nativeLoaded1 = false;
        var ad = adNative1;
        if (ad is null)
        {
            return;
        }
        if (adIcon is not null)
        {
            adIcon.Texture = ad.GetIconTexture();
        }
        if (adChoices is not null)
        {
            adChoices.Texture = ad.GetAdChoicesLogoTexture();
        }
        if (adHeadline is not null)
        {
            adHeadline.Content = ad.GetHeadlineText();
        }
        if (adAdvertiser is not null)
        {
            adAdvertiser.Content = ad.GetBodyText();
        }
        if (adCallToAction is not null)
        {
            adCallToAction.Content = ad.GetCallToActionText();
        }
        Register(adIcon, ad.RegisterIconImageGameObject);
        Register(adChoices, ad.RegisterAdChoicesLogoGameObject);
        Register(adHeadline, ad.RegisterHeadlineTextGameObject);
        Register(adCallToAction, ad.RegisterCallToActionGameObject);
        Register(adAdvertiser, ad.RegisterBodyTextGameObject);
        adNativePanel?.SetActive(true);
    }

    private void RequestNativeAd()
    {
        var loader = new AdLoader.Builder(Native_ID).ForNativeAd().Build();
        loader.OnNativeAdLoaded += HandleNativeAdLoaded;
        loader.OnAdFailedToLoad += HandleAdFailedToLoad;
        loader.OnAdFailedToLoad += HandleNativeAdFailedToLoad;
        loader.LoadAd(new AdRequest());
    }

    private void HandleNativeAdLoaded(object? sender, NativeAdEventArgs args)
    {
        Log.Line("Native ad loaded.");
        // The ad is stored before the flag is raised: the frame that sees the flag sees the whole ad.
        adNative1 = args.NativeAd;
        nativeLoaded1 = true;
    }

    private void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Log.Line("HandleAdFailedToLoad");

    private void HandleNativeAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Log.Line("HandleNativeAdFailedToLoad");

    private static void Register(Component? widget, Func<GameObject, bool> register)
    {
        if (widget is not null)
        {
            register(widget.GameObject);
        }
    }
}

/// <summary>On a screen's panel: each time the panel is shown it asks its native ad for a new one; hidden, it hides <see cref="panelMenu1"/>.</summary>
public sealed class UIManager : Behaviour
{
    public GameObject? panelMenu1;
    public NativeAdmob? nativeAdmob;

    protected override void OnEnable() => nativeAdmob?.RequestingForNativeAAds();

    protected override void OnDisable()
    {
        if (panelMenu1 is { IsDestroyed: false })
        {
            panelMenu1.SetActive(false);
        }
    }
}
