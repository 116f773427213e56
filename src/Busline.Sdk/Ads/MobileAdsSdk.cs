using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>What the mobile-ads network reports when its start-up has completed.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyList<string> adapters) => Adapters = adapters;

    /// <summary>The ad sources that are ready to serve.</summary>
    public IReadOnlyList<string> Adapters { get; }
}

/// <summary>
/// The mobile-ads network the game's banners, app-open ads and native ads come from, simulated on this
/// machine with house ads. It behaves like the real kind of SDK: a start-up that completes a moment later,
/// loads that take a while and may come back empty, banners drawn as full-width strips at the top or
/// bottom edge, app-open ads that cover the whole screen until the player leaves them, and native ads whose
/// pictures and texts the game puts into its own widgets. Every report reaches the game on the main thread
/// at the start of the next frame.
/// <para>
/// Each run has its own network (<see cref="Current"/>). Loads complete after
/// <see cref="MobileAdsSettings.LatencySeconds"/> of real time and are filled with the chance
/// <see cref="MobileAdsSettings.FillRate"/>, drawn from the network's own random numbers (seeded from the
/// run's seed). Like a phone, the game hears <c>OnApplicationPause(true)</c> when an app-open ad opens and
/// <c>OnApplicationPause(false)</c> when it closes, just after the closed report.
/// </para>
/// </summary>
public sealed class MobileAdsSdk
{
    private readonly Runtime _runtime;
    private readonly Random _random;
    private readonly List<Pending> _pending = new();
    private readonly List<Action<InitializationStatus>?> _initWaiting = new();
    private readonly List<BannerView> _banners = new();
    private readonly Dictionary<string, AdRequest> _appOpenRequests = new(StringComparer.Ordinal);
    private MobileAdsSettings _settings = MobileAdsSettings.Default;
    private int _served;
    private bool _initializing;

    private MobileAdsSdk(Runtime runtime)
    {
        _runtime = runtime;
        _random = runtime.Options.Seed is { } seed ? new Random(unchecked(seed * 37 + 0xB4A)) : new Random();
    }

    /// <summary>The network of the run in progress.</summary>
    public static MobileAdsSdk Current => For(Runtime.Current ?? throw new InvalidOperationException("No game is running: start a host first."));

    /// <summary>The network of a given run.</summary>
    public static MobileAdsSdk For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(() => new MobileAdsSdk(runtime));
    }

    /// <summary>How the simulated network behaves, as the game configures it; values out of range are brought into range.</summary>
    public MobileAdsSettings Settings
    {
        get => _settings;
        set => _settings = (value ?? MobileAdsSettings.Default).Sanitised();
    }

    /// <summary>The settings in force: the game's, with what a test has fixed through <see cref="AdsSimulator"/> on top.</summary>
    public MobileAdsSettings EffectiveSettings => (_settings with
    {
        FillRate = FillRateOverride ?? _settings.FillRate,
        LatencySeconds = LatencyOverride ?? _settings.LatencySeconds,
    }).Sanitised();

    internal double? FillRateOverride { get; set; }

    internal double? LatencyOverride { get; set; }

    /// <summary>A test's fill rate for app-open ads alone.</summary>
    internal double? AppOpenFillOverride { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Start-ups asked for, including repeated ones.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>Banner loads asked for.</summary>
    public int BannerLoadRequests { get; internal set; }

    /// <summary>App-open loads asked for, and the ad-unit ids they named, in order.</summary>
    public List<string> AppOpenLoadRequests { get; } = new();

    /// <summary>The request of the last app-open load for an ad unit, or null.</summary>
    public AdRequest? LastAppOpenRequest(string adUnitId) => _appOpenRequests.GetValueOrDefault(adUnitId ?? string.Empty);

    /// <summary>Native-ad loads asked for.</summary>
    public int NativeLoadRequests { get; internal set; }

    /// <summary>Whether work is on its way (a start-up or a load).</summary>
    public bool HasPendingWork => _pending.Count > 0;

    /// <summary>The banner views made and not yet destroyed, loaded or not.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The banner drawn at an edge now (the last one loaded there), or null.</summary>
    public BannerView? ShownBanner(AdPosition position)
    {
        for (var i = _banners.Count - 1; i >= 0; i--)
        {
            if (_banners[i].IsLoaded && _banners[i].Position == position)
            {
                return _banners[i];
            }
        }
        return null;
    }

    /// <summary>The app-open ad on the screen, or null.</summary>
    public AppOpenAd? ShownAppOpenAd { get; internal set; }

    /// <summary>
    /// Starts the network; <paramref name="onComplete"/> runs on the main thread once it is ready
    /// (a moment later, or in the next frame when it already is).
    /// </summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        InitializeCalls++;
        if (IsInitialized)
        {
            var status = Status();
            Post(() => onComplete?.Invoke(status));
            return;
        }
        _initWaiting.Add(onComplete);
        if (_initializing)
        {
            return;
        }
        _initializing = true;
        After(EffectiveSettings.InitSeconds, () =>
        {
            IsInitialized = true;
            _initializing = false;
            Log.Information("Mobile ads: initialised");
            var status = Status();
            foreach (var waiting in _initWaiting)
            {
                Post(() => waiting?.Invoke(status));
            }
            _initWaiting.Clear();
        });
    }

    /// <summary>Makes a banner view; nothing is drawn until a load into it has been filled.</summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new BannerView(this, adUnitId ?? string.Empty, size, position);
        _banners.Add(view);
        return view;
    }

    /// <summary>Runs the work on its way now (loads are still filled or not as the fill rate says).</summary>
    public void CompletePendingWork()
    {
        // Work that finishing work starts (a reload) waits for its own time.
        var due = _pending.ToArray();
        _pending.Clear();
        foreach (var p in due)
        {
            p.Run();
        }
    }

    /// <summary>Closes the app-open ad on the screen; false when there is none.</summary>
    public bool CloseShownAd() => ShownAppOpenAd?.CloseByPlayer() ?? false;

    internal Runtime Runtime => _runtime;

    internal BannerLayer Layer => BannerLayer.ForRun(_runtime);

    /// <summary>Runs work after some real seconds on the network's clock.</summary>
    internal void After(double seconds, Action action)
    {
        _pending.Add(new Pending(seconds, action));
        SdkDriver.Attach(_runtime, Tick);
    }

    internal bool DrawFill(double? rateOverride = null)
    {
        var rate = rateOverride ?? EffectiveSettings.FillRate;
        return rate >= 1 || (rate > 0 && _random.NextDouble() < rate);
    }

    /// <summary>The next house ad in turn.</summary>
    internal HouseAd NextAd() => HouseAds.At(_served++);

    internal string Badge => EffectiveSettings.TestMode ? "Test ad" : "Ad";

    internal void Forget(BannerView view) => _banners.Remove(view);

    internal void RecordAppOpenRequest(string adUnitId, AdRequest request)
    {
        AppOpenLoadRequests.Add(adUnitId);
        _appOpenRequests[adUnitId] = request;
    }

    internal static void Post(Action report) => MainThread.Post(report);

    private void Tick(double seconds)
    {
        if (_pending.Count == 0)
        {
            return;
        }
        List<Pending>? due = null;
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            p.Left -= seconds;
            if (p.Left <= 1e-6)
            {
                (due ??= new List<Pending>()).Add(p);
            }
        }
        if (due is null)
        {
            return;
        }
        foreach (var p in due)
        {
            _pending.Remove(p);
            p.Run();
        }
    }

    private static InitializationStatus Status() => new(["house-ads"]);

    private sealed class Pending(double left, Action run)
    {
        public double Left { get; set; } = left;

        public Action Run { get; } = run;
    }
}
