using System.Numerics;
using Busline.Engine;
using static Busline.Sdk.Ads.AdUi;

namespace Busline.Sdk.Ads;

/// <summary>
/// One banner slot at the top or bottom edge. A load fills it after the network's latency (or reports
/// that nothing came); a filled banner is drawn as a full-width strip until it is destroyed. Loading again
/// replaces the ad it shows.
/// </summary>
public sealed class BannerView
{
    private readonly MobileAdsSdk _sdk;
    private int _loads;

    internal BannerView(MobileAdsSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action? OnAdClicked;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The request of the last load.</summary>
    public AdRequest? Request { get; private set; }

    /// <summary>The ad the strip shows, once a load has been filled.</summary>
    public HouseAd? Ad { get; private set; }

    public bool IsLoaded => Ad is not null && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether a load is on its way.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The strip drawn on the screen, while loaded.</summary>
    public GameObject? Strip { get; internal set; }

    /// <summary>Asks for an ad; a loaded or load-failed report follows after the latency.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            Log.Warning("Mobile ads: a load into a destroyed banner of {Unit:l} is ignored", AdUnitId);
            return;
        }
        Request = request;
        _sdk.BannerLoadRequests++;
        IsLoading = true;
        var load = ++_loads;
        _sdk.After(_sdk.EffectiveSettings.LatencySeconds, () => Complete(load));
    }

    /// <summary>Takes the banner off the screen for good; reports of loads on their way are dropped.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        IsLoading = false;
        _sdk.Layer.Remove(this);
        _sdk.Forget(this);
    }

    internal void Clicked()
    {
        Log.Information("Mobile ads: banner {Unit:l} clicked", AdUnitId);
        MobileAdsSdk.Post(() => OnAdClicked?.Invoke());
    }

    private void Complete(int load)
    {
        if (IsDestroyed || load != _loads)
        {
            return;
        }
        IsLoading = false;
        if (_sdk.DrawFill())
        {
            Ad = _sdk.NextAd();
            _sdk.Layer.Show(this, _sdk.Badge);
            MobileAdsSdk.Post(() => OnBannerAdLoaded?.Invoke());
        }
        else
        {
            var error = new LoadAdError(AdError.NoFill, "No fill.");
            MobileAdsSdk.Post(() => OnBannerAdLoadFailed?.Invoke(error));
        }
    }
}

/// <summary>
/// Where banners are drawn: a persistent canvas above the game's screens and below full-screen ads.
/// Each loaded banner is a white full-width strip at its edge with the app's icon, headline and text,
/// an install button, the "Ad" badge and the AdChoices mark. The strip takes presses, so the game's
/// buttons under it cannot be pressed through it.
/// </summary>
public sealed class BannerLayer : Behaviour
{
    public const string ObjectName = "AdBanners";

    /// <summary>Above any canvas a scene makes, below the full-screen ads.</summary>
    public const int LayerSortingOrder = AdOverlay.OverlaySortingOrder - 1000;

    private static readonly Color StripFill = Color.Hex("#FFFFFF");
    private static readonly Color Rule = Color.Hex("#D5DAE0");
    private static readonly Color Headline = Color.Hex("#1F2328");
    private static readonly Color BodyText = Color.Hex("#5F6670");
    private static readonly Color Action = Color.Hex("#1A73E8");
    private static readonly Color BadgeFill = Color.Hex("#F2B705");

    private readonly Dictionary<BannerView, GameObject> _strips = new();

    /// <summary>The run's layer, made on first use (and made again if something destroyed it).</summary>
    public static BannerLayer ForRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var holder = runtime.GetService(static () => new Holder());
        if (holder.Layer is not { IsAlive: true })
        {
            var go = new GameObject(ObjectName);
            go.AddComponent<Canvas>(c => c.SortingOrder = LayerSortingOrder);
            holder.Layer = go.AddComponent<BannerLayer>();
            DontDestroyOnLoad(go);
        }
        return holder.Layer;
    }

    /// <summary>How many banners are drawn.</summary>
    public int Count => _strips.Count;

    internal void Show(BannerView view, string badge)
    {
        Remove(view);
        var strip = BuildStrip(view, badge);
        _strips[view] = strip;
        view.Strip = strip;
    }

    internal void Remove(BannerView view)
    {
        if (_strips.Remove(view, out var strip))
        {
            strip.Destroy();
        }
        view.Strip = null;
    }

    private GameObject BuildStrip(BannerView view, string badgeText)
    {
        var ad = view.Ad!;
        var top = view.Position == AdPosition.Top;
        var canvas = GameObject.GetComponent<Canvas>()!;
        var height = view.Size.IsAdaptive ? AdSize.AdaptiveHeightFor(canvas.CanvasSize.Y) : view.Size.Height;
        var edge = top ? 1f : 0f;

        var strip = Element(GameObject, top ? "TopBanner" : "BottomBanner");
        var rect = RectOf(strip);
        if (view.Size.Width == AdSize.FullWidth)
        {
            rect.AnchorMin = new Vector2(0, edge);
            rect.AnchorMax = new Vector2(1, edge);
            rect.Pivot = new Vector2(0.5f, edge);
            rect.SizeDelta = new Vector2(0, height);
            rect.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            rect.Place(new Vector2(0.5f, edge), new Vector2(view.Size.Width, height), Vector2.Zero, new Vector2(0.5f, edge));
        }
        var fill = strip.AddComponent<Image>(i => i.Color = StripFill);
        strip.AddComponent<Button>(b => b.TargetGraphic = fill).OnClick.Add(view.Clicked);

        // A hairline where the banner meets the game.
        var rule = Element(strip, "Rule");
        RectOf(rule).Stretch();
        var ruleRect = RectOf(rule);
        ruleRect.AnchorMin = new Vector2(0, top ? 0 : 1);
        ruleRect.AnchorMax = new Vector2(1, top ? 0 : 1);
        ruleRect.Pivot = new Vector2(0.5f, top ? 0 : 1);
        ruleRect.SizeDelta = new Vector2(0, 2);
        ruleRect.AnchoredPosition = Vector2.Zero;
        rule.AddComponent<Image>(i =>
        {
            i.Color = Rule;
            i.RaycastTarget = false;
        });

        var content = Element(strip, "Content");
        RectOf(content).Place(new Vector2(0.5f, 0.5f), new Vector2(1180, height), Vector2.Zero);

        var badge = Rounded(content, "Badge", BadgeFill);
        badge.RaycastTarget = false;
        badge.SliceScale = 0.4f;
        badge.Rect.Place(new Vector2(0f, 0.5f), new Vector2(badgeText.Length > 2 ? 74 : 40, 24), new Vector2(0, 0), new Vector2(0f, 0.5f));
        var badgeLabel = Label(badge.GameObject, "Label", 15, FontStyle.Bold, Headline);
        badgeLabel.Content = badgeText;

        var iconSize = Math.Min(52f, height - 12);
        var iconX = badge.Rect.SizeDelta.X + 14;
        var icon = Element(content, "Icon");
        RectOf(icon).Place(new Vector2(0f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(iconX, 0), new Vector2(0f, 0.5f));
        icon.AddComponent<RawImage>(i =>
        {
            i.Texture = HouseAdArt.IconFor(ad);
            i.RaycastTarget = false;
        });

        var textX = iconX + iconSize + 16;
        var textWidth = 1180 - textX - 230;
        var headline = Label(content, "Headline", 22, FontStyle.Bold, Headline);
        headline.Content = ad.Headline;
        headline.Alignment = TextAnchor.MiddleLeft;
        headline.Rect.Place(new Vector2(0f, 0.5f), new Vector2(textWidth, height * 0.42f), new Vector2(textX, height * 0.2f), new Vector2(0f, 0.5f));
        var body = Label(content, "Body", 17, FontStyle.Normal, BodyText);
        body.Content = ad.Body;
        body.Alignment = TextAnchor.MiddleLeft;
        body.Wrap = false;
        body.Rect.Place(new Vector2(0f, 0.5f), new Vector2(textWidth, height * 0.38f), new Vector2(textX, -height * 0.2f), new Vector2(0f, 0.5f));

        var cta = Rounded(content, "CallToAction", Action);
        cta.RaycastTarget = false;
        cta.SliceScale = 0.6f;
        cta.Rect.Place(new Vector2(1f, 0.5f), new Vector2(170, Math.Min(46f, height - 14)), new Vector2(-30, 0), new Vector2(1f, 0.5f));
        var ctaLabel = Label(cta.GameObject, "Label", 20, FontStyle.Bold, Color.White);
        ctaLabel.Content = ad.CallToAction;

        var choices = Element(strip, "AdChoices");
        RectOf(choices).Place(new Vector2(1f, 1f), new Vector2(22, 22), new Vector2(-6, -6), new Vector2(1f, 1f));
        choices.AddComponent<RawImage>(i =>
        {
            i.Texture = HouseAdArt.AdChoicesLogo;
            i.RaycastTarget = false;
        });
        return strip;
    }

    private sealed class Holder
    {
        public BannerLayer? Layer;
    }
}
