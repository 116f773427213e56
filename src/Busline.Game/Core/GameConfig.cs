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

    /// <summary>Longest simulated load, in seconds; a real network gives up well before this.</summary>
    public const double MaxLatencySeconds = 60;

    /// <summary>Longest simulated video, in seconds.</summary>
    public const double MaxVideoSeconds = 120;

    internal void Validate(string path)
    {
        var defaults = new AdsConfig();
        FillRate = InRange(path, "ads.fillRate", FillRate, 0, 1, defaults.FillRate);
        LatencySeconds = InRange(path, "ads.latencySeconds", LatencySeconds, 0, MaxLatencySeconds, defaults.LatencySeconds);
        VideoSeconds = InRange(path, "ads.videoSeconds", VideoSeconds, 0, MaxVideoSeconds, defaults.VideoSeconds);
        InterstitialCloseSeconds = InRange(path, "ads.interstitialCloseSeconds", InterstitialCloseSeconds, 0, MaxVideoSeconds, defaults.InterstitialCloseSeconds);
        AppOpenCloseSeconds = InRange(path, "ads.appOpenCloseSeconds", AppOpenCloseSeconds, 0, MaxVideoSeconds, defaults.AppOpenCloseSeconds);
        InitSeconds = InRange(path, "ads.initSeconds", InitSeconds, 0, MaxLatencySeconds, defaults.InitSeconds);
        MediationAppKey ??= string.Empty;
        MobileAdsAppId ??= string.Empty;
        AdUnits ??= new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The value when it is a number within min..max; otherwise reported with the setting and the range, and the default.</summary>
    internal static double InRange(string path, string setting, double value, double min, double max, double fallback)
    {
        if (double.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }
        var problem = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{setting} {value:G6} is outside {min:G}..{max:G}; using the default {fallback:G}");
        Log.Error("Configuration {Path}: {Problem:l}", path, problem);
        return fallback;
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
        // A time far beyond these would not even fit the clock's own range.
        TimeoutSeconds = AdsConfig.InRange(path, "remoteConfig.timeoutSeconds", TimeoutSeconds, 0.1, 300, 5);
        if (FetchQuota < 1)
        {
            Log.Error("Configuration {Path}: remoteConfig.fetchQuota {Value} is below 1; using 5", path, FetchQuota);
            FetchQuota = 5;
        }
        FetchQuotaWindowMinutes = AdsConfig.InRange(path, "remoteConfig.fetchQuotaWindowMinutes", FetchQuotaWindowMinutes, 0.01, 7 * 24 * 60, 60);
    }
}
