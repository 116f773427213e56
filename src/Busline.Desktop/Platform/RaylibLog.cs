using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.Platform;

/// <summary>
/// Hands raylib's own messages to the game's log, and stops the program cleanly when raylib cannot
/// start its window system: raylib would otherwise carry on without one and crash in its first
/// drawing call.
/// </summary>
internal static unsafe class RaylibLog
{
    private static string? _lastPlatformError;

    /// <summary>Exit code of a program whose window could not be opened.</summary>
    public const int NoWindow = 1;

    public static void Install() => Raylib.SetTraceLogCallback(&OnMessage);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var pattern = Marshal.PtrToStringUTF8((nint)format) ?? string.Empty;
        var text = Logging.GetLogMessage((nint)format, (nint)args);
        if (pattern.StartsWith("GLFW: Error", StringComparison.Ordinal))
        {
            _lastPlatformError = text;
        }
        if (IsStartFailure(pattern))
        {
            // Nothing of the game has started yet, so there is nothing to save: say why and stop.
            var why = _lastPlatformError is { } e ? $" ({e})" : string.Empty;
            Console.Error.WriteLine($"Busline: Could not open a window: the window system did not start{why}.");
            Console.Error.Flush();
            Environment.Exit(NoWindow);
        }
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                Log.Error("raylib: {Message:l}", text);
                break;
            case TraceLogLevel.Warning when !IsAudioDeviceMissing(pattern):
                Log.Warning("raylib: {Message:l}", text);
                break;
            default:
                // Below warnings, and the missing sound device the audio output reports in its own words.
                Log.Debug("raylib: {Message:l}", text);
                break;
        }
    }

    /// <summary>raylib's messages for a window system that did not start (it goes on regardless).</summary>
    internal static bool IsStartFailure(string pattern) =>
        pattern.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || pattern.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal);

    internal static bool IsAudioDeviceMissing(string pattern) =>
        pattern.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal);
}
