using Busline.Engine;
using Serilog.Events;

namespace Busline.Engine;

/// <summary>How a host starts the game.</summary>
public sealed class HostOptions
{
    /// <summary>Where the settings file and the logs live. Defaults to the platform's per-user data folder.</summary>
    public string DataDirectory { get; set; } = DataDirectories.Default();

    /// <summary>The shipped data (levels, configuration, fonts). Defaults to <c>assets/</c> beside the program.</summary>
    public string AssetsDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Seed for <see cref="Rng"/>; null draws a fresh one.</summary>
    public int? Seed { get; set; }

    /// <summary>The scene to open instead of the first one (build index 0).</summary>
    public string? StartScene { get; set; }

    public string ApplicationIdentifier { get; set; } = "com.busline.citybus";

    public string Version { get; set; } = "1.0.0";

    public LogEventLevel LogLevel { get; set; } = LogEventLevel.Information;

    /// <summary>Also write the log to the console.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Also write the log to a rolling file under the data directory's <c>logs/</c>.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>A settings store to use instead of the settings file (tests, benchmarks).</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The game to run; found through <see cref="GameModuleAttribute"/> when not given.</summary>
    public IGameModule? Game { get; set; }

    /// <summary>The headless screen size.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;
}

/// <summary>The platform's per-user data folder for the game's saves and logs.</summary>
public static class DataDirectories
{
    public const string EnvironmentVariable = "BUSLINE_DATA_DIR";

    public static string Default()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Busline");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Busline");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg)
            ? Path.Combine(home, ".local", "share", "busline")
            : Path.Combine(xdg, "busline");
    }
}
