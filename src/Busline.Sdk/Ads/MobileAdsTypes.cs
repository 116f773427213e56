namespace Busline.Sdk.Ads;

/// <summary>Which edge of the screen a banner sits at.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>
/// A banner's size in canvas units (the 1280×720 reference). <see cref="FullWidth"/> as the width spans
/// the whole screen; a height of 0 is an adaptive banner, whose height the network picks for the screen.
/// </summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The width that spans the whole screen.</summary>
    public const int FullWidth = -1;

    /// <summary>The classic 320×50 banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);

    public bool IsAdaptive => Height == 0;

    /// <summary>An anchored adaptive banner for a landscape screen, <paramref name="width"/> wide (or <see cref="FullWidth"/>).</summary>
    public static AdSize GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, 0);

    /// <summary>The height an adaptive banner takes on a screen of a given height: about a tenth of it, within 50..90.</summary>
    public static float AdaptiveHeightFor(float screenHeight) => Math.Clamp(MathF.Round(screenHeight * 0.09f), 50f, 90f);
}

/// <summary>What the game asks an ad for: a few named extras (as "npa", the non-personalised-ads switch).</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>Adds or replaces an extra; returns the request for chaining.</summary>
    public AdRequest AddExtra(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _extras[key] = value ?? string.Empty;
        return this;
    }

    public override string ToString() => _extras.Count == 0 ? "(plain)" : string.Join(", ", _extras.Select(e => e.Key + "=" + e.Value));
}

/// <summary>Why an ad could not be loaded or shown.</summary>
public class AdError(int code, string message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int NotReady = 4;
    public const int AlreadyShowing = 5;
    public const int Expired = 6;

    public int Code { get; } = code;

    public string GetMessage() => message;

    public override string ToString() => $"code {Code}: {message}";
}

/// <summary>Why a load came back without an ad.</summary>
public sealed class LoadAdError(int code, string message) : AdError(code, message);

/// <summary>What a shown ad earned, reported with a paid event: a currency and an amount in millionths.</summary>
public sealed record AdValue(string CurrencyCode, long Value);

/// <summary>
/// How the simulated mobile-ads network behaves: the chance that a load is filled, how long a load and
/// the start-up take, how long an app-open ad keeps its continue button hidden, and whether the ads are
/// marked as test ads. Times are real seconds.
/// </summary>
public sealed record MobileAdsSettings
{
    public static MobileAdsSettings Default { get; } = new();

    public double FillRate { get; init; } = 1.0;

    public double LatencySeconds { get; init; } = 1.0;

    /// <summary>Seconds from the start-up request to its completion report.</summary>
    public double InitSeconds { get; init; } = 0.3;

    /// <summary>Seconds an app-open ad is shown before it can be left.</summary>
    public double AppOpenCloseSeconds { get; init; } = 2.0;

    public bool TestMode { get; init; } = true;

    public MobileAdsSettings Sanitised() => this with
    {
        FillRate = double.IsNaN(FillRate) ? 1.0 : Math.Clamp(FillRate, 0.0, 1.0),
        LatencySeconds = double.IsNaN(LatencySeconds) || LatencySeconds < 0 ? 0.0 : LatencySeconds,
        InitSeconds = double.IsNaN(InitSeconds) || InitSeconds < 0 ? 0.0 : InitSeconds,
        AppOpenCloseSeconds = double.IsNaN(AppOpenCloseSeconds) || AppOpenCloseSeconds < 0 ? 0.0 : AppOpenCloseSeconds,
    };
}
