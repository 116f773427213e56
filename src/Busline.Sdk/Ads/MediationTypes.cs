namespace Busline.Sdk.Ads;

/// <summary>The kinds of ad the mediation network serves, as passed when it is initialised.</summary>
public enum MediationAdUnit
{
    Interstitial,
    RewardedVideo,
}

/// <summary>What covers the screen at the moment.</summary>
public enum ShownAdKind
{
    None,
    Interstitial,
    RewardedVideo,
    AppOpen,
}

/// <summary>Why a load or a show did not work, as the network reports it.</summary>
public sealed record MediationError(int Code, string Description)
{
    public const int NotInitialised = 508;
    public const int NoFill = 509;
    public const int NothingToShow = 520;
    public const int AlreadyShowing = 521;
    public const int UnitNotInitialised = 522;

    public override string ToString() => $"code: {Code}, description: {Description}";
}

/// <summary>A rewarded placement as the network reports it with a reward.</summary>
public sealed record MediationPlacement(string Name, string RewardName, int RewardAmount)
{
    public override string ToString() => Name;
}

/// <summary>
/// How the simulated network behaves: the chance that a load is filled, how long a load takes, how long
/// a rewarded video plays, how long an interstitial keeps its close button hidden, and whether the ads
/// are marked as test ads. Times are real seconds: ads load and play while the game is paused.
/// </summary>
public sealed record MediationSettings
{
    public static MediationSettings Default { get; } = new();

    /// <summary>Chance (0..1) that a load is filled.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds from a load request to its ready or failed report.</summary>
    public double LatencySeconds { get; init; } = 1.0;

    /// <summary>Seconds a rewarded video plays before the reward is earned.</summary>
    public double VideoSeconds { get; init; } = 5.0;

    /// <summary>Seconds an interstitial is shown before it can be closed.</summary>
    public double InterstitialCloseSeconds { get; init; } = 2.0;

    /// <summary>Shown ads carry a "Test ad" badge.</summary>
    public bool TestMode { get; init; } = true;

    /// <summary>The same settings with every value in its range (NaN and negatives become the defaults' bounds).</summary>
    public MediationSettings Sanitised() => this with
    {
        FillRate = double.IsNaN(FillRate) ? 1.0 : Math.Clamp(FillRate, 0.0, 1.0),
        LatencySeconds = double.IsNaN(LatencySeconds) || LatencySeconds < 0 ? 0.0 : LatencySeconds,
        VideoSeconds = double.IsNaN(VideoSeconds) || VideoSeconds < 0 ? 0.0 : VideoSeconds,
        InterstitialCloseSeconds = double.IsNaN(InterstitialCloseSeconds) || InterstitialCloseSeconds < 0 ? 0.0 : InterstitialCloseSeconds,
    };
}
