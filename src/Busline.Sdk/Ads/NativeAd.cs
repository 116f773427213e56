using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>The parts of a native ad the game's widgets show.</summary>
public enum NativeAsset
{
    Icon,
    AdChoicesLogo,
    Headline,
    CallToAction,
    Body,
}

/// <summary>
/// A native ad: its pictures and texts, which the game puts into its own widgets. The widgets are then
/// registered with the ad, so that a press on any of them counts as a click on the ad.
/// </summary>
public sealed class NativeAd
{
    private readonly List<(NativeAsset Asset, GameObject Widget)> _registered = new();

    internal NativeAd(HouseAd ad, string adUnitId)
    {
        Ad = ad;
        AdUnitId = adUnitId;
    }

    public event Action? OnAdClicked;

    public HouseAd Ad { get; }

    public string AdUnitId { get; }

    /// <summary>Presses on the registered widgets so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>The widgets registered, in the order they were.</summary>
    public IReadOnlyList<(NativeAsset Asset, GameObject Widget)> Registered => _registered;

    public Texture2D GetIconTexture() => HouseAdArt.IconFor(Ad);

    public Texture2D GetAdChoicesLogoTexture() => HouseAdArt.AdChoicesLogo;

    public string GetHeadlineText() => Ad.Headline;

    public string GetBodyText() => Ad.Body;

    public string GetCallToActionText() => Ad.CallToAction;

    public string GetAdvertiserText() => Ad.Advertiser;

    public bool RegisterIconImageGameObject(GameObject widget) => Register(NativeAsset.Icon, widget);

    public bool RegisterAdChoicesLogoGameObject(GameObject widget) => Register(NativeAsset.AdChoicesLogo, widget);

    public bool RegisterHeadlineTextGameObject(GameObject widget) => Register(NativeAsset.Headline, widget);

    public bool RegisterCallToActionGameObject(GameObject widget) => Register(NativeAsset.CallToAction, widget);

    public bool RegisterBodyTextGameObject(GameObject widget) => Register(NativeAsset.Body, widget);

    internal void Clicked(NativeAsset asset)
    {
        Clicks++;
        Log.Information("Mobile ads: native ad {Headline:l} clicked on its {Asset:l}", Ad.Headline, asset);
        MobileAdsSdk.Post(() => OnAdClicked?.Invoke());
    }

    /// <summary>Makes the widget pressable and points its presses at this ad; false for a missing widget.</summary>
    private bool Register(NativeAsset asset, GameObject? widget)
    {
        if (widget is null || widget.IsDestroyed)
        {
            return false;
        }
        var area = widget.GetComponent<NativeAdClickArea>() ?? widget.AddComponent<NativeAdClickArea>();
        area.Ad = this;
        area.Asset = asset;
        if (widget.GetComponent<Graphic>() is { } graphic)
        {
            graphic.RaycastTarget = true;
        }
        _registered.Add((asset, widget));
        return true;
    }
}

/// <summary>On a widget registered with a native ad: a press on it is a click on the ad it shows now.</summary>
public sealed class NativeAdClickArea : Behaviour, IPointerClickHandler
{
    public NativeAd? Ad { get; internal set; }

    public NativeAsset Asset { get; internal set; }

    public void OnPointerClick(PointerEventData e) => Ad?.Clicked(Asset);
}

/// <summary>The report of a loaded native ad.</summary>
public sealed class NativeAdEventArgs(NativeAd nativeAd) : EventArgs
{
    public NativeAd NativeAd { get; } = nativeAd;
}

/// <summary>The report of a load that came back without an ad.</summary>
public sealed class AdFailedToLoadEventArgs(LoadAdError error) : EventArgs
{
    public LoadAdError LoadAdError { get; } = error;
}

/// <summary>Loads native ads for one ad unit. Made with <see cref="Builder"/>.</summary>
public sealed class AdLoader
{
    private AdLoader(string adUnitId, bool forNative)
    {
        AdUnitId = adUnitId;
        ForNative = forNative;
    }

    public event EventHandler<NativeAdEventArgs>? OnNativeAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public string AdUnitId { get; }

    public bool ForNative { get; }

    /// <summary>Asks for an ad; a loaded or failed report follows after the network's latency.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var sdk = MobileAdsSdk.Current;
        sdk.NativeLoadRequests++;
        if (!ForNative || string.IsNullOrWhiteSpace(AdUnitId))
        {
            var invalid = new LoadAdError(AdError.InvalidRequest, ForNative ? "The ad unit id is empty." : "The loader serves no ad format.");
            MobileAdsSdk.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(invalid)));
            return;
        }
        sdk.After(sdk.EffectiveSettings.LatencySeconds, () =>
        {
            if (sdk.DrawFill())
            {
                var ad = new NativeAd(sdk.NextAd(), AdUnitId);
                MobileAdsSdk.Post(() => OnNativeAdLoaded?.Invoke(this, new NativeAdEventArgs(ad)));
            }
            else
            {
                var error = new LoadAdError(AdError.NoFill, "No fill.");
                MobileAdsSdk.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
            }
        });
    }

    /// <summary>Sets up a loader: the ad unit, and the formats it loads.</summary>
    public sealed class Builder(string adUnitId)
    {
        private bool _native;

        public Builder ForNativeAd()
        {
            _native = true;
            return this;
        }

        public AdLoader Build() => new(adUnitId ?? string.Empty, _native);
    }
}
