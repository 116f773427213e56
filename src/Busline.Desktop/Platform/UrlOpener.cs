using System.ComponentModel;
using System.Diagnostics;
using Busline.Engine;

namespace Busline.Desktop.Platform;

/// <summary>
/// Hands a web address to the desktop's browser opener. The address goes over as one argument of
/// <c>xdg-open</c> (Linux) or <c>open</c> (macOS), never through a shell; on Windows the shell's
/// own opener takes it (the engine only passes absolute http and https addresses).
/// </summary>
internal static class UrlOpener
{
    public static void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Could not open {Url} in a browser: {Reason}", url, ex.Message);
        }
    }
}
