using System.Text.Json;
using System.Text.Json.Serialization;
using Busline.Engine;

namespace Busline.Game.Core;

/// <summary>
/// The game's configuration from <c>assets/config/game.json</c>: web addresses, ad identifiers and the
/// simulated ad network's behaviour. A missing or malformed file is reported and the defaults are used.
/// </summary>
public sealed class GameConfig
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The configuration of the current run.</summary>
    public static GameConfig Current { get; private set; } = new();

    static GameConfig() => RunStatics.Register(typeof(GameConfig));

    public LinkConfig Links { get; set; } = new();

    public AdsConfig Ads { get; set; } = new();

    public RemoteValuesConfig RemoteConfig { get; set; } = new();

    /// <summary>Reads the file; on any problem logs it with the path and keeps the defaults.</summary>
    public static GameConfig Load(string path)
    {
        var config = LoadFile(path);
        // Relative paths in the configuration are inside the assets folder, the one above "config".
        config.RemoteConfig.AssetsDirectory = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path))) ?? string.Empty;
        return config;
    }

    private static GameConfig LoadFile(string path)
    {
        Current = new GameConfig();
        if (!File.Exists(path))
        {
            Log.Error("Configuration {Path} is missing; using the built-in defaults", path);
            return Current;
        }
        try
        {
            var loaded = JsonSerializer.Deserialize<GameConfig>(File.ReadAllText(path), Json);
            if (loaded is null)
            {
                Log.Error("Configuration {Path} is empty; using the built-in defaults", path);
                return Current;
            }
            loaded.Links ??= new LinkConfig();
            loaded.Ads ??= new AdsConfig();
            loaded.Ads.Validate(path);
            loaded.RemoteConfig ??= new RemoteValuesConfig();
            loaded.RemoteConfig.Validate(path);
            Current = loaded;
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}" : string.Empty;
            Log.Error("Configuration {Path} is malformed{Where}: {Problem}; using the built-in defaults", path, where, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Configuration {Path} cannot be read: {Problem}; using the built-in defaults", path, ex.Message);
        }
        return Current;
    }

    /// <summary>Replaces the configuration (tests).</summary>
    public static void Use(GameConfig config) => Current = config ?? new GameConfig();
}

/// <summary>Web addresses opened by buttons. An empty address hides its button.</summary>
public sealed class LinkConfig
{
    public string PrivacyPolicy { get; set; } = "https://busline.example.com/privacy";

    /// <summary>The store page of an application; "{id}" is replaced by the application's identifier.</summary>
    public string StorePagePattern { get; set; } = "https://store.example.com/apps/{id}";

    public string PublisherPage { get; set; } = string.Empty;

    /// <summary>Cross-promotion buttons by name (miniPub, truckGame, carGame, …).</summary>
    public Dictionary<string, string> CrossPromotion { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The address configured for a cross-promotion button, or empty.</summary>
    public string Promotion(string name) => CrossPromotion.TryGetValue(name, out var url) ? url ?? string.Empty : string.Empty;
}

/// <summary>Ad identifiers and how the simulated ad network behaves.</summary>
public sealed class AdsConfig
{
    /// <summary>The mediation network's application key for this game.</summary>
    public string MediationAppKey { get; set; } = string.Empty;

    /// <summary>The mobile-ads network's application id.</summary>
    public string MobileAdsAppId { get; set; } = string.Empty;

    /// <summary>Ad-unit ids by name: banner, appOpen, pluginAppOpen, native and the corner-banner facade's ids.</summary>
    public Dictionary<string, string> AdUnits { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The banner manager asks for the network's test banners instead of its own ids.</summary>
    public bool BannerTestMode { get; set; } = true;

    /// <summary>The app-open ad asks for the network's test ads instead of its own ids.</summary>
    public bool AppOpenTestAds { get; set; } = true;

    /// <summary>Seconds an interstitial is up before it can be closed.</summary>
    public double InterstitialCloseSeconds { get; set; } = 2.0;

    /// <summary>Seconds an app-open ad is up before the player can continue.</summary>
    public double AppOpenCloseSeconds { get; set; } = 2.0;

    /// <summary>Seconds the mobile-ads network takes to start.</summary>
    public double InitSeconds { get; set; } = 0.3;

    /// <summary>The ad-unit id configured under a name, or empty.</summary>
    public string Unit(string name) => AdUnits.TryGetValue(name, out var id) ? id ?? string.Empty : string.Empty;

    /// <summary>Serve test ads only.</summary>
    public bool TestMode { get; set; } = true;

    /// <summary>Chance (0..1) that a load request is filled.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds a load takes before it completes.</summary>
    public double LatencySeconds { get; set; } = 1.0;

    /// <summary>Seconds of a simulated video before its close button appears.</summary>
    public double VideoSeconds { get; set; } = 5.0;

    internal void Validate(string path)
    {
        if (double.IsNaN(FillRate) || FillRate is < 0 or > 1)
        {
            Log.Error("Configuration {Path}: ads.fillRate {Value} is outside 0..1; using 1", path, FillRate);
            FillRate = 1;
        }
        if (double.IsNaN(LatencySeconds) || LatencySeconds < 0)
        {
            Log.Error("Configuration {Path}: ads.latencySeconds {Value} is negative; using 1", path, LatencySeconds);
            LatencySeconds = 1;
        }
        if (double.IsNaN(VideoSeconds) || VideoSeconds < 0)
        {
            Log.Error("Configuration {Path}: ads.videoSeconds {Value} is negative; using 5", path, VideoSeconds);
            VideoSeconds = 5;
        }
        InterstitialCloseSeconds = NonNegative(path, "ads.interstitialCloseSeconds", InterstitialCloseSeconds, 2);
        AppOpenCloseSeconds = NonNegative(path, "ads.appOpenCloseSeconds", AppOpenCloseSeconds, 2);
        InitSeconds = NonNegative(path, "ads.initSeconds", InitSeconds, 0.3);
        MediationAppKey ??= string.Empty;
        MobileAdsAppId ??= string.Empty;
        AdUnits ??= new Dictionary<string, string>(StringComparer.Ordinal);
    }

    internal static double NonNegative(string path, string name, double value, double fallback)
    {
        if (double.IsNaN(value) || value < 0)
        {
            Log.Error("Configuration {Path}: {Name:l} is negative; using {Fallback}", path, name, fallback);
            return fallback;
        }
        return value;
    }
}

/// <summary>
/// Where the remote values that tune the interstitials come from: an https address when one is set,
/// otherwise a file (relative paths are inside the assets folder), and how fetching behaves.
/// </summary>
public sealed class RemoteValuesConfig
{
    /// <summary>The service's address (https; http only on this machine). Empty uses <see cref="File"/>.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>The file read when no address is set; relative to the assets folder.</summary>
    public string File { get; set; } = "config/remote-config.json";

    /// <summary>Seconds a fetch may take before it is given up.</summary>
    public double TimeoutSeconds { get; set; } = 5;

    /// <summary>Fetches allowed per window before the service throttles.</summary>
    public int FetchQuota { get; set; } = 5;

    public double FetchQuotaWindowMinutes { get; set; } = 60;

    /// <summary>The folder relative file paths start from.</summary>
    [JsonIgnore]
    public string AssetsDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The source to fetch from: the address, or the file's full path.</summary>
    public string Source()
    {
        var assetsDirectory = AssetsDirectory;
        if (!string.IsNullOrWhiteSpace(Url))
        {
            return Url.Trim();
        }
        if (string.IsNullOrWhiteSpace(File))
        {
            return string.Empty;
        }
        return Path.IsPathRooted(File) ? File : Path.GetFullPath(Path.Combine(assetsDirectory, File));
    }

    internal void Validate(string path)
    {
        Url ??= string.Empty;
        File ??= string.Empty;
        if (double.IsNaN(TimeoutSeconds) || TimeoutSeconds <= 0)
        {
            Log.Error("Configuration {Path}: remoteConfig.timeoutSeconds {Value} is not positive; using 5", path, TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            TimeoutSeconds = 5;
        }
        if (FetchQuota < 1)
        {
            Log.Error("Configuration {Path}: remoteConfig.fetchQuota {Value} is below 1; using 5", path, FetchQuota);
            FetchQuota = 5;
        }
        if (double.IsNaN(FetchQuotaWindowMinutes) || FetchQuotaWindowMinutes <= 0)
        {
            Log.Error("Configuration {Path}: remoteConfig.fetchQuotaWindowMinutes {Value} is not positive; using 60", path, FetchQuotaWindowMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
            FetchQuotaWindowMinutes = 60;
        }
    }
}
