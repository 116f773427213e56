namespace Busline.Engine;

/// <summary>How the machine reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Application services: web pages, quitting, the identifier, network state.</summary>
public static class Application
{
    private static Runtime R => Runtime.Require();

    /// <summary>The application's identifier, as the stores know it.</summary>
    public static string Identifier => R.Options.ApplicationIdentifier;

    public static string Version => R.Options.Version;

    /// <summary>The directory that holds the settings file and the logs.</summary>
    public static string PersistentDataPath => R.Options.DataDirectory;

    /// <summary>The directory that holds the game's shipped data (levels, configuration, fonts).</summary>
    public static string AssetsPath => R.Options.AssetsDirectory;

    public static bool IsFocused => R.AppFocused;

    public static bool IsQuitting => R.QuitRequested;

    /// <summary>The machine's network state, unless a test or the command line has fixed it.</summary>
    public static NetworkReachability InternetReachability
    {
        get => R.ReachabilityOverride ?? R.Backend.Reachability;
        set => R.ReachabilityOverride = value;
    }

    /// <summary>Forgets a fixed network state and asks the machine again.</summary>
    public static void ResetInternetReachability() => R.ReachabilityOverride = null;

    /// <summary>
    /// Opens a web page in the user's browser. Only absolute http and https addresses are opened, and
    /// they are handed to the desktop's opener as a single argument; anything else is logged and ignored.
    /// </summary>
    public static void OpenURL(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning("Not opening '{Url:l}': only absolute http or https addresses are opened", url ?? string.Empty);
            return;
        }
        Log.Information("Opening {Url}", uri!.AbsoluteUri);
        R.OpenedUrls.Add(uri.AbsoluteUri);
        R.Backend.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>Whether <see cref="OpenURL"/> would open the address.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Contains(' ', StringComparison.Ordinal))
        {
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    /// <summary>Ends the run cleanly after this frame; settings are saved first.</summary>
    public static void Quit()
    {
        Log.Information("Quit requested");
        R.QuitRequested = true;
    }
}

/// <summary>The window or screen the game is drawn on.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    private static Runtime R => Runtime.Require();

    public static int Width => R.Backend.ScreenWidth;

    public static int Height => R.Backend.ScreenHeight;

    /// <summary>Seconds of no input before the display may sleep; <see cref="NeverSleep"/> keeps it awake.</summary>
    public static int SleepTimeout { get; set; } = NeverSleep;

    public static bool FullScreen
    {
        get => R.Backend.FullScreen;
        set => R.Backend.FullScreen = value;
    }
}
