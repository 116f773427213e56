using System.Numerics;
using Busline.Engine;

namespace Busline.Engine;

/// <summary>
/// Runs the game without a window, one simulated 1/60 s frame at a time. Tests, benchmarks and
/// acceptance checks drive it: they advance frames, click and drag through the real event system,
/// press keys and read the scene back.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly HeadlessBackend _backend;
    private readonly MemoryLogSink _log = new();
    private readonly GameLoop _loop;

    private HeadlessHost(HostOptions options)
    {
        _backend = new HeadlessBackend(options.ScreenWidth, options.ScreenHeight);
        _loop = new GameLoop(options, _backend, _log);
    }

    /// <summary>Starts a run; the first scene (or <see cref="HostOptions.StartScene"/>) is loaded.</summary>
    public static HeadlessHost Start(HostOptions? options = null)
    {
        options ??= new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "busline-headless-" + Guid.NewGuid().ToString("N")) };
        return new HeadlessHost(options);
    }

    public Runtime Runtime => _loop.Runtime;

    public GameLoop Loop => _loop;

    /// <summary>The active scene's name.</summary>
    public string SceneName => _loop.Runtime.ActiveScene?.Name ?? string.Empty;

    /// <summary>Web addresses opened so far.</summary>
    public IReadOnlyList<string> OpenedUrls => _loop.Runtime.OpenedUrls;

    /// <summary>Every line logged so far.</summary>
    public IReadOnlyList<LogLine> Log => _log.Lines;

    public bool QuitRequested => _loop.QuitRequested;

    /// <summary>Whether the machine is online, as the game sees it.</summary>
    public bool Online
    {
        get => _backend.Reachability != NetworkReachability.NotReachable;
        set => _backend.Reachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public void Frame()
    {
        _backend.FrameStarting();
        _loop.RunFrame(FrameSeconds);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Advances real time in 1/60 s frames.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Asks for a scene as the game would and runs the frame at whose end it loads.</summary>
    public void LoadScene(string name)
    {
        Runtime.Current = _loop.Runtime;
        SceneManager.LoadScene(name);
        Frame();
    }

    /// <summary>An object by path from a root ("HomePannel/PlayButton") or by name, hidden ones included.</summary>
    public GameObject? Find(string path)
    {
        Runtime.Current = _loop.Runtime;
        return _loop.Runtime.Objects.Find(path, includeInactive: true);
    }

    /// <summary>Like <see cref="Find"/>, but a missing object fails the caller with a clear message.</summary>
    public GameObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No object '{path}' in scene '{SceneName}'.");

    /// <summary>Screen centre of a user-interface element.</summary>
    public static Vector2 CenterOf(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var rect = obj.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{obj.Name}' is not a user-interface element.", nameof(obj));
        return rect.ScreenRect.Center;
    }

    /// <summary>Pointer down and up at an element's centre, through the event system (two frames).</summary>
    public void Click(GameObject obj)
    {
        var at = CenterOf(obj);
        PointerDown(at);
        PointerUp();
    }

    public void Click(string path) => Click(Get(path));

    /// <summary>Presses the pointer at a screen point and runs a frame.</summary>
    public void PointerDown(Vector2 at, int pointerId = 0)
    {
        _backend.SetPointer(pointerId, at, down: true);
        Frame();
    }

    /// <summary>Moves a held pointer and runs a frame.</summary>
    public void PointerMove(Vector2 to, int pointerId = 0)
    {
        _backend.SetPointer(pointerId, to, down: true);
        Frame();
    }

    /// <summary>Releases the pointer where it is and runs a frame.</summary>
    public void PointerUp(int pointerId = 0)
    {
        _backend.ReleasePointer(pointerId);
        Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a number of frames and releases.</summary>
    public void Drag(GameObject obj, Vector2 from, Vector2 to, int steps = 10)
    {
        ArgumentNullException.ThrowIfNull(obj);
        PointerDown(from);
        steps = Math.Max(1, steps);
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / steps));
        }
        PointerUp();
    }

    /// <summary>Presses a key for one frame and releases it in the next.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void KeyDown(Key key)
    {
        _backend.SetKey(key, true);
        Frame();
    }

    public void KeyUp(Key key)
    {
        _backend.SetKey(key, false);
        Frame();
    }

    /// <summary>Holds a key for a number of frames.</summary>
    public void HoldKey(Key key, int frames)
    {
        _backend.SetKey(key, true);
        Frames(frames);
        _backend.SetKey(key, false);
        Frame();
    }

    /// <summary>The window gains or loses focus (delivered in the next frame's input phase).</summary>
    public void Focus(bool focused)
    {
        _backend.QueueFocus(focused);
        Frame();
    }

    /// <summary>The application goes to the background or comes back (next frame).</summary>
    public void ApplicationPause(bool paused)
    {
        _backend.QueuePause(paused);
        Frame();
    }

    public void Dispose() => _loop.Dispose();

    private sealed class HeadlessBackend(int width, int height) : IPlatformBackend
    {
        private readonly bool[] _keys = new bool[(int)Key.Count];
        private readonly List<PointerState> _pointers = new();
        private readonly Queue<(bool IsFocus, bool Value)> _events = new();
        private Vector2 _lastPrimary;
        private readonly List<int> _releasing = new();

        public int ScreenWidth { get; } = width;

        public int ScreenHeight { get; } = height;

        public bool FullScreen { get; set; }

        public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

        public void OpenUrl(string url)
        {
            // recorded by Application.OpenURL; nothing to launch here
        }

        public void SetKey(Key key, bool down) => _keys[(int)key] = down;

        public void SetPointer(int id, Vector2 at, bool down)
        {
            _releasing.Remove(id);
            var i = _pointers.FindIndex(p => p.Id == id);
            var state = new PointerState { Id = id, Position = at, Down = down };
            if (i >= 0)
            {
                _pointers[i] = state;
            }
            else
            {
                _pointers.Add(state);
            }
        }

        public void ReleasePointer(int id)
        {
            var i = _pointers.FindIndex(p => p.Id == id);
            if (i >= 0)
            {
                _pointers[i] = _pointers[i] with { Down = false };
                _releasing.Add(id);
            }
        }

        public void QueueFocus(bool v) => _events.Enqueue((true, v));

        public void QueuePause(bool v) => _events.Enqueue((false, v));

        public void FrameStarting()
        {
        }

        public void PollInput(InputState input, GameLoop loop)
        {
            while (_events.Count > 0)
            {
                var (isFocus, value) = _events.Dequeue();
                if (isFocus)
                {
                    loop.NotifyFocus(value);
                }
                else
                {
                    loop.NotifyPause(value);
                }
            }
            for (var k = 0; k < _keys.Length; k++)
            {
                input.SetKey((Key)k, _keys[k]);
            }
            var primary = _pointers.Count > 0 ? _pointers[0].Position : _lastPrimary;
            input.SetMouseDelta(_pointers.Count > 0 && _pointers[0].Down ? primary - _lastPrimary : Vector2.Zero);
            _lastPrimary = primary;
            input.SetPointers(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pointers));
            // A released finger is reported up for one frame, then lifted away.
            foreach (var id in _releasing)
            {
                _pointers.RemoveAll(p => p.Id == id);
            }
            _releasing.Clear();
        }

        public void Render(Runtime runtime)
        {
        }

        public void Audio(AudioMixer mixer, double realSeconds) => mixer.Advance(realSeconds);
    }
}
