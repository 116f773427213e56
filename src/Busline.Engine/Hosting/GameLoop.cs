using Busline.Engine;
using Serilog.Core;

namespace Busline.Engine;

/// <summary>
/// Runs one game: creates the run, opens the first scene and advances frames in the engine's fixed
/// order — main-thread callbacks, input, physics steps, Start, Update, timed sequences and delayed
/// calls, LateUpdate, user-interface events, drawing, and at the end of the frame destruction, the
/// requested scene load and saving the settings.
/// </summary>
public sealed class GameLoop : IDisposable
{
    private readonly Logger _logger;
    private readonly IGameModule _game;
    private bool _disposed;
    private bool _paused;

    public GameLoop(HostOptions options, IPlatformBackend backend, params Serilog.Core.ILogEventSink[] extraSinks)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backend);
        if (Runtime.Current is not null)
        {
            Log.Warning("A new run starts while another is still open; the old one is abandoned");
            Runtime.Current = null;
        }
        _logger = Log.Create(options.LogLevel, options.LogToFile ? Path.Combine(options.DataDirectory, "logs") : null, options.LogToConsole, extraSinks);
        _game = options.Game ?? GameModuleAttribute.Discover();
        var catalog = _game.CreateCatalog();
        if (catalog.Count == 0)
        {
            throw new InvalidOperationException("The game has no scenes.");
        }
        // The store is made once the logger is in place, so problems with the file are logged.
        var bootstrap = new Runtime(options, backend, new MemoryStore(), _logger, catalog);
        Runtime.Current = bootstrap;
        var settings = options.Settings ?? new JsonFileStore(options.DataDirectory);
        Runtime = new Runtime(options, backend, settings, _logger, catalog);
        Runtime.Current = Runtime;
        Runtime.PauseNotifier = NotifyPause;
        Log.Information("Busline {Version} starting; data in {Dir}", options.Version, options.DataDirectory);
        _game.BeginRun(Runtime);

        var first = 0;
        if (options.StartScene is not null)
        {
            first = catalog.IndexOf(options.StartScene);
            if (first < 0)
            {
                throw new ArgumentException($"There is no scene named '{options.StartScene}'. Scenes: {string.Join(", ", catalog.Names)}", nameof(options));
            }
        }
        Runtime.Scenes.LoadNow(first);
    }

    public Runtime Runtime { get; }

    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>Advances one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void RunFrame(double realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var r = Runtime;
        Runtime.Current = r;

        r.MainQueue.Drain();

        r.Backend.PollInput(r.Input, this);

        var steps = r.Clock.BeginFrame(realSeconds);
        r.Input.UpdateAxes(r.Clock.UnscaledDeltaTime);
        r.Ui.ProcessBackKey(r.Input);
        if (steps > 0)
        {
            r.PhysicsInterpolate?.Invoke(-1f); // the steps work on the simulated poses
        }
        for (var i = 0; i < steps; i++)
        {
            r.Clock.InFixedStep = true;
            r.Objects.FixedUpdateAll();
            r.PhysicsStep?.Invoke(Time.FixedDeltaTime);
            r.Clock.InFixedStep = false;
        }

        r.PhysicsInterpolate?.Invoke((float)Math.Clamp(r.Clock.FixedAccumulator / Time.FixedDeltaTime, 0, 1));

        r.Objects.RunStarts();
        r.Objects.UpdateAll();
        r.Scheduler.Step();
        r.Objects.LateUpdateAll();
        r.Ui.Process(r.Input);

        r.Backend.Render(r);
        r.Backend.Audio(r.Audio, r.Clock.UnscaledDeltaTime);

        r.Objects.FlushDestroyQueue();
        r.Scenes.PerformPendingLoad();
        if (r.Settings.ChangedSinceFlush)
        {
            r.Settings.Flush();
        }
        r.Input.EndFrame();
        r.Clock.FrameCount++;
    }

    /// <summary>The physics world's step, set by the engine's physics when a scene uses it.</summary>
    internal Action<float>? PhysicsStep
    {
        get => Runtime.PhysicsStep;
        set => Runtime.PhysicsStep = value;
    }

    /// <summary>The window gained or lost focus.</summary>
    public void NotifyFocus(bool focused)
    {
        if (Runtime.AppFocused == focused)
        {
            return;
        }
        Runtime.AppFocused = focused;
        Log.Debug("Focus {State}", focused ? "gained" : "lost");
        Runtime.Objects.Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void NotifyPause(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }
        _paused = paused;
        Log.Debug("Application {State}", paused ? "paused" : "resumed");
        Runtime.Objects.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Ends the run: tells the game, saves the settings, destroys every object.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Runtime.Current = Runtime;
        Runtime.Objects.Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
        Runtime.Settings.Flush();
        Runtime.Objects.DestroyAll();
        Runtime.Scheduler.Clear();
        _game.EndRun(Runtime);
        foreach (var service in Runtime.Services)
        {
            (service as IDisposable)?.Dispose();
        }
        Log.Information("Busline stopped");
        Runtime.Current = null;
        _logger.Dispose();
    }
}
