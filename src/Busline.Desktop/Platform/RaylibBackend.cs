using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Desktop.World;
using Busline.Engine;
using Raylib_cs;
using Serilog.Events;

namespace Busline.Desktop.Platform;

/// <summary>
/// The game's window on raylib: a resizable 60 fps window with 4x anti-aliasing, the mouse as the
/// finger, keyboard and gamepad, F11 for full screen, the sound device, the browser and the
/// machine's network state. Escape does not close the window: the game gets it as its back key.
/// </summary>
internal sealed class RaylibBackend : IPlatformBackend, IDisposable
{
    private const int TargetFps = 60;

    private static readonly TimeSpan ReachabilityRecheck = TimeSpan.FromSeconds(5);

    private readonly LaunchOptions _launch;
    private readonly AudioOutput _audio;
    private readonly WorldRenderer _world = new();
    private readonly UiRenderer _ui = new();
    private readonly TextureCameras _pictures = new();
    private readonly PointerState[] _pointers = new PointerState[1 + 10];
    private readonly Stopwatch _reachabilityClock = new();
    private readonly TapLatch _mouseLatch = new();
    private readonly MissedTapWatch _mouseWatch = new();
    private readonly TapLatch[] _keyLatches = new TapLatch[(int)Key.Count];
    private readonly bool[] _keyTapped = new bool[(int)Key.Count];
    private readonly bool[] _rawButtons = new bool[16];
    private X11RawButtons? _rawMouse;
    private NetworkReachability _reachability;
    private bool _focused = true;
    private bool _minimised;
    private int _framesDrawn;
    private bool _disposed;

    public RaylibBackend(LaunchOptions launch)
    {
        // The display's connection is held until raylib has its own, so the server cannot reset in between.
        using (var display = DisplayCheck.Hold(out var reason) ?? throw new InvalidOperationException("Could not open a window: " + reason + "."))
        {
            _launch = launch;
            var verbose = launch.LogLevel <= LogEventLevel.Debug;
            _audio = new AudioOutput(!launch.NoAudio, quietSoundLibrary: !verbose);
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
            // Keep running while minimised: the game hears OnApplicationPause(true) and decides what to stop.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(launch.Width, launch.Height, "Busline");
            if (!Raylib.IsWindowReady() || Raylib.GetScreenWidth() <= 0 || Raylib.GetScreenHeight() <= 0)
            {
                throw new InvalidOperationException("Could not open a window: the display or the graphics driver refused it.");
            }
        }
        for (var k = 0; k < _keyLatches.Length; k++)
        {
            _keyLatches[k] = new TapLatch();
        }
        _rawMouse = X11RawButtons.TryOpen();
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
        if (launch.FullScreen)
        {
            FullScreen = true;
        }
        RefreshSize();
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The window's close button was pressed.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The 3D world's renderer (its last frame's figures are read by the benchmark).</summary>
    public WorldRenderer World => _world;

    public bool ScreenshotSaved { get; private set; }

    public string? ScreenshotError { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG to this file (the benchmark's picture of its last measured frame).</summary>
    public string? ScreenshotOfNextFrame { get; set; }

    /// <summary>Full screen is the borderless kind: the desktop's resolution is left alone.</summary>
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
                RefreshSize();
            }
        }
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (!_reachabilityClock.IsRunning || _reachabilityClock.Elapsed >= ReachabilityRecheck)
            {
                _reachabilityClock.Restart();
                bool online;
                try
                {
                    online = NetworkInterface.GetIsNetworkAvailable();
                }
                catch (NetworkInformationException)
                {
                    online = false;
                }
                _reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            return _reachability;
        }
    }

    public void OpenUrl(string url) => UrlOpener.Open(url);

    public void PollInput(InputState input, GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(loop);
        RefreshSize();

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            loop.NotifyFocus(focused);
        }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            loop.NotifyPause(minimised);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            FullScreen = !FullScreen;
        }

        PollKeys(input);

        PollPointers(input);
        PollGamepad(input);
    }

    private void PollKeys(InputState input)
    {
        // Keys pressed since the last frame, in raylib's queue even when already let go again.
        Array.Clear(_keyTapped);
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromWindowKey((KeyboardKey)pressed);
            if (key != Key.None)
            {
                _keyTapped[(int)key] = true;
            }
        }
        var keys = KeyMap.Keys;
        for (var k = 1; k < keys.Length; k++)
        {
            var down = keys[k] != KeyboardKey.Null && Raylib.IsKeyDown(keys[k]);
            if (_keyTapped[k] && !down)
            {
                _keyLatches[k].Tap();
            }
            input.SetKey((Key)k, _keyLatches[k].Next(down));
        }
    }

    /// <summary>The left button as the game should see it this frame, with clicks shorter than a frame kept.</summary>
    private bool PollMouseButton()
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        _mouseWatch.Frame(down);
        if (_rawMouse is not null)
        {
            var count = _rawMouse.Drain(_rawButtons);
            // The raw events cover the whole screen: only those over the window are ours.
            if (Raylib.IsCursorOnScreen())
            {
                for (var i = 0; i < count; i++)
                {
                    if (_rawButtons[i])
                    {
                        _mouseWatch.RawPress(down);
                    }
                    else if (_mouseWatch.RawRelease(down))
                    {
                        _mouseLatch.Tap();
                    }
                }
            }
        }
        return _mouseLatch.Next(down);
    }

    private void PollPointers(InputState input)
    {
        var h = ScreenHeight;
        var count = 0;
        var mouse = Raylib.GetMousePosition();
        var mouseDown = PollMouseButton();
        if (mouseDown || Raylib.IsCursorOnScreen())
        {
            _pointers[count++] = new PointerState { Id = 0, Position = new Vector2(mouse.X, h - mouse.Y), Down = mouseDown };
        }
        // The mouse is the finger; movement counts (as a finger's would) only while it is held.
        var delta = Raylib.GetMouseDelta();
        input.SetMouseDelta(mouseDown ? new Vector2(delta.X, -delta.Y) : Vector2.Zero);

        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches && count < _pointers.Length; i++)
        {
            var at = Raylib.GetTouchPosition(i);
            if (mouseDown && Vector2.DistanceSquared(at, mouse) < 1f)
            {
                continue; // raylib repeats the held mouse as touch point 0
            }
            _pointers[count++] = new PointerState { Id = 1 + Raylib.GetTouchPointId(i), Position = new Vector2(at.X, h - at.Y), Down = true };
        }
        input.SetPointers(_pointers.AsSpan(0, count));
    }

    private static void PollGamepad(InputState input)
    {
        const int pad = 0;
        var connected = Raylib.IsGamepadAvailable(pad);
        input.PadConnected = connected;
        var axes = input.PadAxes;
        if (!connected)
        {
            Array.Clear(axes);
            for (var b = 0; b < KeyMap.PadButtons.Length; b++)
            {
                input.SetPadButton((Busline.Engine.GamepadButton)b, false);
            }
            return;
        }
        axes[0] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        axes[1] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        axes[2] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
        axes[3] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
        // Triggers rest at -1 and read 1 when squeezed; the game wants 0..1.
        axes[4] = Math.Clamp((Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        axes[5] = Math.Clamp((Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
        for (var b = 0; b < KeyMap.PadButtons.Length; b++)
        {
            input.SetPadButton((Busline.Engine.GamepadButton)b, Raylib.IsGamepadButtonDown(pad, KeyMap.PadButtons[b]));
        }
    }

    public void Render(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RefreshSize();
        GpuTextures.BeginFrame();
        // Cameras that draw into pictures (the minimap) go first, so the interface can show them.
        _ui.CameraPictures = _pictures;
        _pictures.Draw(runtime);
        Raylib.BeginDrawing();
        // The world renderer paints every pixel of the window (sky, world or a plain sky), so nothing is cleared here.
        _world.Draw(runtime);
        _ui.Draw(runtime, ScreenHeight);
        _framesDrawn++;
        if (ScreenshotOfNextFrame is { } next)
        {
            ScreenshotOfNextFrame = null;
            SaveScreenshot(next);
        }
        else if (_launch.ScreenshotPath is { } path && _launch.BenchmarkPath is null && _launch.Frames == _framesDrawn)
        {
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Saves what has been drawn this frame (before the buffers swap) as a PNG.</summary>
    private void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = ex.Message;
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            ScreenshotSaved = Raylib.ExportImage(image, path);
            if (!ScreenshotSaved)
            {
                ScreenshotError = "the picture could not be written";
            }
            else
            {
                Log.Information("Saved a screenshot to {Path}", path);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Audio(AudioMixer mixer, double realSeconds)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _audio.Feed(mixer, realSeconds);
    }

    private void RefreshSize()
    {
        ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _rawMouse?.Dispose();
        _audio.Dispose();
        _world.Dispose();
        _pictures.Dispose();
        _ui.Dispose();
        GpuTextures.UnloadAll();
        Raylib.CloseWindow();
    }
}
