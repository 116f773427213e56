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

    /// <summary>Reads the file; on any problem logs it with the path and keeps the defaults.</summary>
    public static GameConfig Load(string path)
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

    public Dictionary<string, string> AdUnits { get; set; } = new(StringComparer.Ordinal);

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
    }
}
