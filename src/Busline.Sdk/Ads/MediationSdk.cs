using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>
/// The ad-mediation network the game's interstitials and rewarded videos come from, simulated on this
/// machine with house ads. It behaves like the real kind of SDK: it is initialised with an application key
/// and the ad units it should serve, loads take a while and may come back empty, a shown ad covers the
/// whole screen until the player closes it, and every report reaches the game as an event on the main
/// thread at the start of the next frame.
/// <para>
/// Each run has its own network (<see cref="Current"/>), so every headless run starts uninitialised with
/// nothing loaded. Loads complete after <see cref="MediationSettings.LatencySeconds"/> of real time and are
/// filled with the chance <see cref="MediationSettings.FillRate"/>, drawn from the network's own random
/// numbers (seeded from the run's seed, so they never disturb the game's draws). Only one interstitial and
/// one rewarded video are held or loading at a time; a load asked for while one is held or on its way is
/// ignored.
/// </para>
/// <para>
/// Like a phone, the game hears <c>OnApplicationPause(true)</c> when an ad opens (just before the opened
/// report) and <c>OnApplicationPause(false)</c> when it closes (just after the closed report, so that what
/// the game does on the close report is in place when it resumes). An interstitial can be closed once it
/// has been up for <see cref="MediationSettings.InterstitialCloseSeconds"/>. A rewarded video can be closed
/// at any time; closed before its end it pays nothing (a closed report only), watched to the end it reports
/// the reward and then the close.
/// </para>
/// </summary>
public sealed class MediationSdk
{
    public const string DefaultInterstitialPlacement = "DefaultInterstitial";
    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";

    private readonly Runtime _runtime;
    private readonly Random _random;
    private readonly HashSet<MediationAdUnit> _units = new();
    private MediationSettings _settings = MediationSettings.Default;
    private double _interstitialLoadLeft = -1;   // below 0: no load on its way
    private double _rewardedLoadLeft = -1;
    private bool _interstitialReady;
    private bool _rewardedAvailable;
    private int _served;
    private Shown? _shown;
    private AdOverlay? _overlay;

    private MediationSdk(Runtime runtime)
    {
        _runtime = runtime;
        _random = runtime.Options.Seed is { } seed ? new Random(unchecked(seed * 31 + 0x5AD)) : new Random();
    }

    /// <summary>The network of the run in progress.</summary>
    public static MediationSdk Current => For(Runtime.Current ?? throw new InvalidOperationException("No game is running: start a host first."));

    /// <summary>The network of a given run.</summary>
    public static MediationSdk For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(() => new MediationSdk(runtime));
    }

    // Interstitial reports.
    public event Action? InterstitialAdReady;
    public event Action<MediationError?>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<MediationError?>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;

    // Rewarded video reports.
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<MediationPlacement?>? RewardedVideoAdRewarded;
    public event Action<MediationError?>? RewardedVideoAdShowFailed;

    /// <summary>How the simulated network behaves, as the game configures it; values out of range are brought into range.</summary>
    public MediationSettings Settings
    {
        get => _settings;
        set => _settings = (value ?? MediationSettings.Default).Sanitised();
    }

    /// <summary>The settings in force: the game's, with what a test has fixed through <see cref="AdsSimulator"/> on top.</summary>
    public MediationSettings EffectiveSettings => (_settings with
    {
        FillRate = FillRateOverride ?? _settings.FillRate,
        LatencySeconds = LatencyOverride ?? _settings.LatencySeconds,
        VideoSeconds = VideoSecondsOverride ?? _settings.VideoSeconds,
    }).Sanitised();

    // A test's fixed values win over the game's configuration, whichever is set first.
    internal double? FillRateOverride { get; set; }

    internal double? LatencyOverride { get; set; }

    internal double? VideoSecondsOverride { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The application key it was initialised with.</summary>
    public string AppKey { get; private set; } = string.Empty;

    /// <summary>The last pause notification the game passed on.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Interstitial loads asked for, including ignored ones.</summary>
    public int InterstitialLoadRequests { get; private set; }

    /// <summary>Rewarded-video loads asked for, including ignored ones.</summary>
    public int RewardedVideoLoadRequests { get; private set; }

    public bool IsInterstitialLoading => _interstitialLoadLeft >= 0;

    public bool IsRewardedVideoLoading => _rewardedLoadLeft >= 0;

    /// <summary>What covers the screen now.</summary>
    public ShownAdKind ShownKind => _shown?.Kind ?? ShownAdKind.None;

    /// <summary>The placement of the ad on the screen, or null.</summary>
    public string? ShownPlacement => _shown?.Placement;

    /// <summary>The overlay the ads are drawn on, once one has been shown.</summary>
    public AdOverlay? Overlay => _overlay is { IsAlive: true } o ? o : null;

    /// <summary>Starts the network with the application key and the ad units to serve. A second call is ignored.</summary>
    public void Init(string appKey, params MediationAdUnit[] units)
    {
        ArgumentNullException.ThrowIfNull(units);
        if (IsInitialized)
        {
            Log.Debug("Mediation: already initialised with key {Key}; ignored", AppKey);
            return;
        }
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Error("Mediation: no application key was given; no ads will load");
            return;
        }
        AppKey = appKey;
        foreach (var unit in units)
        {
            _units.Add(unit);
        }
        IsInitialized = true;
        Log.Information("Mediation: initialised with key {Key} for {Units}", appKey, string.Join(", ", _units));
    }

    /// <summary>Asks for an interstitial; a ready or load-failed report follows after the latency.</summary>
    public void LoadInterstitial()
    {
        InterstitialLoadRequests++;
        if (!CanServe(MediationAdUnit.Interstitial, out var error))
        {
            Post(() => InterstitialAdLoadFailed?.Invoke(error));
            return;
        }
        if (_interstitialReady || IsInterstitialLoading)
        {
            return;
        }
        _interstitialLoadLeft = EffectiveSettings.LatencySeconds;
        SdkDriver.Attach(_runtime, Tick);
    }

    public bool IsInterstitialReady() => _interstitialReady;

    /// <summary>Shows the loaded interstitial over the game; without one a show-failed report follows.</summary>
    public void ShowInterstitial(string? placementName = null)
    {
        if (!CanShow(MediationAdUnit.Interstitial, _interstitialReady, "No interstitial is loaded", out var error))
        {
            Post(() => InterstitialAdShowFailed?.Invoke(error));
            return;
        }
        _interstitialReady = false;
        var placement = string.IsNullOrEmpty(placementName) ? DefaultInterstitialPlacement : placementName;
        var settings = EffectiveSettings;
        var house = HouseAds.At(_served++);
        Present(new Shown(ShownAdKind.Interstitial, placement), new AdPresentation
        {
            Title = house.Headline,
            Body = house.Body,
            Icon = HouseAdArt.IconFor(house),
            Picture = AdArt.PictureFor(house),
            CallToAction = house.CallToAction,
            Badge = settings.TestMode ? "Test ad" : "Ad",
            CountdownSeconds = settings.InterstitialCloseSeconds,
            CountdownFormat = "Close in {0}",
            Clicked = () => Post(() => InterstitialAdClicked?.Invoke()),
            CloseRequested = () => Close(finish: false),
        });
        Post(() => _runtime.NotifyApplicationPause(true));
        Post(() => InterstitialAdOpened?.Invoke());
        Post(() => InterstitialAdShowSucceeded?.Invoke());
    }

    /// <summary>Asks for a rewarded video; availability reports follow after the latency.</summary>
    public void LoadRewardedVideo()
    {
        RewardedVideoLoadRequests++;
        if (!CanServe(MediationAdUnit.RewardedVideo, out _))
        {
            Post(() => RewardedVideoAvailabilityChanged?.Invoke(false));
            return;
        }
        if (_rewardedAvailable || IsRewardedVideoLoading)
        {
            return;
        }
        _rewardedLoadLeft = EffectiveSettings.LatencySeconds;
        SdkDriver.Attach(_runtime, Tick);
    }

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    /// <summary>Plays the loaded rewarded video over the game; without one a show-failed report follows.</summary>
    public void ShowRewardedVideo(string placementName)
    {
        if (!CanShow(MediationAdUnit.RewardedVideo, _rewardedAvailable, "No rewarded video is available", out var error))
        {
            Post(() => RewardedVideoAdShowFailed?.Invoke(error));
            return;
        }
        _rewardedAvailable = false;
        var placement = string.IsNullOrEmpty(placementName) ? DefaultRewardedPlacement : placementName;
        var shown = new Shown(ShownAdKind.RewardedVideo, placement);
        var settings = EffectiveSettings;
        var house = HouseAds.At(_served++);
        Present(shown, new AdPresentation
        {
            Title = house.Headline,
            Body = house.Body,
            Icon = HouseAdArt.IconFor(house),
            Picture = AdArt.PictureFor(house),
            CallToAction = house.CallToAction,
            Badge = settings.TestMode ? "Test ad" : "Ad",
            CountdownSeconds = settings.VideoSeconds,
            CountdownFormat = "Reward in {0}",
            CountdownDoneText = "Reward earned",
            CloseDuringCountdown = true,
            CloseRequested = () => Close(finish: false),
            CountdownEnded = () => VideoEnded(shown),
        });
        Post(() => _runtime.NotifyApplicationPause(true));
        Post(() => RewardedVideoAdOpened?.Invoke());
        Post(() => RewardedVideoAdStarted?.Invoke());
        Post(() => RewardedVideoAvailabilityChanged?.Invoke(false));
    }

    /// <summary>The game's pause notification, passed on as the real SDKs want it.</summary>
    public void OnApplicationPause(bool paused) => IsApplicationPaused = paused;

    /// <summary>
    /// Ends the shown ad: <paramref name="finish"/> plays a video to its end first (so it pays), otherwise
    /// the ad is closed as it stands. Returns false when no ad is shown.
    /// </summary>
    public bool Close(bool finish)
    {
        var shown = _shown;
        if (shown is null)
        {
            return false;
        }
        if (finish && shown.Kind == ShownAdKind.RewardedVideo && !shown.Watched)
        {
            _overlay?.FinishCountdown(); // reports the end through VideoEnded
            VideoEnded(shown);
        }
        _shown = null;
        _overlay?.Hide();
        if (shown.Kind == ShownAdKind.RewardedVideo)
        {
            if (shown.Watched)
            {
                var reward = new MediationPlacement(shown.Placement, "Reward", 1);
                Post(() => RewardedVideoAdRewarded?.Invoke(reward));
            }
            Post(() => RewardedVideoAdClosed?.Invoke());
        }
        else
        {
            Post(() => InterstitialAdClosed?.Invoke());
        }
        Post(() => _runtime.NotifyApplicationPause(false));
        return true;
    }

    /// <summary>Completes the loads on their way now (their fill is still drawn).</summary>
    public void CompletePendingLoads()
    {
        if (IsInterstitialLoading)
        {
            CompleteInterstitialLoad();
        }
        if (IsRewardedVideoLoading)
        {
            CompleteRewardedLoad();
        }
    }

    private void Tick(double seconds)
    {
        if (IsInterstitialLoading)
        {
            _interstitialLoadLeft -= seconds;
            if (_interstitialLoadLeft <= 1e-6)
            {
                CompleteInterstitialLoad();
            }
        }
        if (IsRewardedVideoLoading)
        {
            _rewardedLoadLeft -= seconds;
            if (_rewardedLoadLeft <= 1e-6)
            {
                CompleteRewardedLoad();
            }
        }
    }

    private void CompleteInterstitialLoad()
    {
        _interstitialLoadLeft = -1;
        if (DrawFill())
        {
            _interstitialReady = true;
            Post(() => InterstitialAdReady?.Invoke());
        }
        else
        {
            var error = new MediationError(MediationError.NoFill, "No ads to show");
            Post(() => InterstitialAdLoadFailed?.Invoke(error));
        }
    }

    private void CompleteRewardedLoad()
    {
        _rewardedLoadLeft = -1;
        _rewardedAvailable = DrawFill();
        var available = _rewardedAvailable;
        Post(() => RewardedVideoAvailabilityChanged?.Invoke(available));
    }

    private bool DrawFill()
    {
        var rate = EffectiveSettings.FillRate;
        return rate >= 1 || (rate > 0 && _random.NextDouble() < rate);
    }

    private void VideoEnded(Shown shown)
    {
        if (shown.Watched || !ReferenceEquals(shown, _shown))
        {
            return;
        }
        shown.Watched = true;
        Post(() => RewardedVideoAdEnded?.Invoke());
    }

    private void Present(Shown shown, AdPresentation presentation)
    {
        _shown = shown;
        _overlay = AdOverlay.ForRun(_runtime);
        _overlay.Show(presentation);
        Log.Information("Mediation: showing {Kind} at placement {Placement}", shown.Kind, shown.Placement);
    }

    private bool CanServe(MediationAdUnit unit, out MediationError? error)
    {
        error = !IsInitialized ? new MediationError(MediationError.NotInitialised, "The SDK is not initialised")
            : !_units.Contains(unit) ? new MediationError(MediationError.UnitNotInitialised, $"The {unit} unit was not initialised")
            : null;
        return error is null;
    }

    private bool CanShow(MediationAdUnit unit, bool loaded, string notLoaded, out MediationError? error)
    {
        if (!CanServe(unit, out error))
        {
            return false;
        }
        error = _shown is not null || AdOverlay.IsCovering(_runtime) ? new MediationError(MediationError.AlreadyShowing, "An ad is already showing")
            : !loaded ? new MediationError(MediationError.NothingToShow, notLoaded)
            : null;
        return error is null;
    }

    private static void Post(Action report) => MainThread.Post(report);

    private sealed class Shown(ShownAdKind kind, string placement)
    {
        public ShownAdKind Kind { get; } = kind;

        public string Placement { get; } = placement;

        public bool Watched { get; set; }
    }
}
