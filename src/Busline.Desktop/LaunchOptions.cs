using System.Globalization;
using Serilog.Events;

namespace Busline.Desktop;

/// <summary>What the command line asked for, checked before any window opens.</summary>
internal sealed class LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 60;
    public const int DefaultBenchmarkFrames = 600;

    public string DataDirectory { get; init; } = string.Empty;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool FullScreen { get; init; }

    public string? StartScene { get; init; }

    /// <summary>Where to save a picture of the window, or null for a normal run.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before stopping (and taking the screenshot); null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public LogEventLevel LogLevel { get; init; } = LogEventLevel.Information;

    /// <summary>Where to write the benchmark's figures (JSON), or null for a normal run.</summary>
    public string? BenchmarkPath { get; init; }

    /// <summary>The quality level (0–5) to set once the game has started, or null to leave the game's own.</summary>
    public int? Quality { get; init; }

    /// <summary>Benchmark: frames run before the measured ones.</summary>
    public int BenchWarmupFrames { get; init; }

    /// <summary>Benchmark: once the scene is up, press OK on the job panel and hold the accelerator.</summary>
    public bool BenchDrive { get; init; }

    /// <summary>The AI driver drives each bus level's route (<see cref="AutoDrive"/>).</summary>
    public bool AutoDrive { get; init; }

    /// <summary>Driving scenes without the town's traffic.</summary>
    public bool NoTraffic { get; init; }

    /// <summary>The bus level (with "GamePlayScene") or parking level (with "GameParking") to open, or null.</summary>
    public int? Level { get; init; }

    public bool NoAudio { get; init; }

    /// <summary>
    /// Reads a number flag's value: a whole number from <paramref name="min"/> to <paramref name="max"/>
    /// (an unbounded end is left out of the message); false with one line saying what was wrong.
    /// </summary>
    public static bool TryParseWholeNumber(string? text, string flag, int min, int max, out int value, out string error)
    {
        error = string.Empty;
        value = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = $"{flag} needs a number.";
            return false;
        }
        var range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => string.Empty,
            (_, int.MaxValue) => $" of at least {min}",
            _ => $" from {min} to {max}",
        };
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var wide))
        {
            error = $"{flag} must be a whole number{range} (got '{text}').";
            return false;
        }
        if (wide < min || wide > max)
        {
            error = range.Length > 0
                ? $"{flag} must be a whole number{range} (got {text.Trim()})."
                : $"{flag} is out of range (got {text.Trim()}).";
            return false;
        }
        value = (int)wide;
        return true;
    }

    /// <summary>Reads a log level by name (any case); false with the names there are.</summary>
    public static bool TryParseLogLevel(string? text, out LogEventLevel level, out string error)
    {
        error = string.Empty;
        level = LogEventLevel.Information;
        string[] names = ["Verbose", "Debug", "Information", "Warning", "Error"];
        var match = names.FirstOrDefault(n => string.Equals(n, text?.Trim(), StringComparison.OrdinalIgnoreCase));
        if (match is null)
        {
            error = string.IsNullOrWhiteSpace(text)
                ? $"--log-level needs a level: {string.Join(", ", names)}."
                : $"--log-level must be one of {string.Join(", ", names)} (got '{text}').";
            return false;
        }
        level = Enum.Parse<LogEventLevel>(match);
        return true;
    }

    /// <summary>Reads "WIDTHxHEIGHT" (for example 1280x720); false with a reason when it is not a usable window size.</summary>
    public static bool TryParseSize(string? text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = string.Empty;
        var parts = (text ?? string.Empty).Trim().Split('x', 'X', '×');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--size must be WIDTHxHEIGHT in pixels, for example 1280x720 (got '{text}').";
            width = height = 0;
            return false;
        }
        if (width < 320 || height < 240 || width > 16384 || height > 16384)
        {
            error = $"--size {width}x{height} is out of range: the window must be between 320x240 and 16384x16384.";
            width = height = 0;
            return false;
        }
        return true;
    }
}
