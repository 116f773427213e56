using System.Numerics;

namespace Busline.Engine;

/// <summary>One clip on an <see cref="Animation"/>: its time, speed and weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Length => Clip.Length;

    /// <summary>Playback speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Time as a fraction of the clip's length (1 = the end).</summary>
    public float NormalizedTime
    {
        get => Time / Length;
        set => Time = value * Length;
    }

    public WrapMode WrapMode { get; set; }

    public float Weight { get; internal set; }

    public bool Enabled { get; internal set; }

    internal float TargetWeight;
    internal float PingPongDirection = 1;
    internal float FadeRate;
    internal Transform?[] Targets = [];
}

/// <summary>
/// Plays named clips on an object's transforms: play, cross-fade between clips, per-clip speed and time
/// (a clip can run backwards from wherever it stands). The default clip plays when the object starts,
/// if asked to. Clips run in game time, so they stop while the game is paused.
/// </summary>
public sealed class Animation : Behaviour
{
    public const float DefaultFade = 0.3f;

    private readonly List<AnimationState> _states = new();

    /// <summary>The default clip's name.</summary>
    public string? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public int ClipCount => _states.Count;

    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.Name == name)
                {
                    return s;
                }
            }
            return null;
        }
    }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.Enabled)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name] is { Enabled: true };

    /// <summary>Adds a clip under its own name (or another); the first one becomes the default.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var existing = this[name];
        if (existing is not null)
        {
            _states.Remove(existing);
        }
        var state = new AnimationState(name, clip);
        _states.Add(state);
        DefaultClip ??= name;
        if (IsAlive)
        {
            Bind(state);
        }
        return state;
    }

    protected internal override void Awake()
    {
        foreach (var s in _states)
        {
            Bind(s);
        }
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && DefaultClip is not null)
        {
            Play(DefaultClip);
        }
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => DefaultClip is not null && Play(DefaultClip);

    /// <summary>Plays a clip at once, stopping the others; its time carries on from where it stands.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning("Animation on '{Object:l}' has no clip named '{Clip:l}'", GameObject.Name, name);
            return false;
        }
        foreach (var s in _states)
        {
            if (!ReferenceEquals(s, state))
            {
                s.Enabled = false;
                s.Weight = 0;
                s.TargetWeight = 0;
            }
        }
        state.Enabled = true;
        state.Weight = 1;
        state.TargetWeight = 1;
        state.FadeRate = 0;
        Apply();
        return true;
    }

    /// <summary>Fades a clip in and the others out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = DefaultFade)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning("Animation on '{Object:l}' has no clip named '{Clip:l}'", GameObject.Name, name);
            return false;
        }
        if (fadeLength <= 0)
        {
            return Play(name);
        }
        var rate = 1f / fadeLength;
        foreach (var s in _states)
        {
            s.TargetWeight = ReferenceEquals(s, state) ? 1 : 0;
            s.FadeRate = rate;
        }
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0;
        }
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Weight = 0;
            s.TargetWeight = 0;
        }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s)
        {
            s.Enabled = false;
            s.Weight = 0;
            s.TargetWeight = 0;
        }
    }

    /// <summary>Poses the transforms for the clips' current times without moving time on.</summary>
    public void Sample() => Apply();

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        var any = false;
        foreach (var s in _states)
        {
            if (!s.Enabled)
            {
                continue;
            }
            any = true;
            if (s.FadeRate > 0)
            {
                s.Weight = MathUtil.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * dt);
                if (s.Weight <= 0 && s.TargetWeight <= 0)
                {
                    s.Enabled = false;
                    continue;
                }
            }
            Advance(s, dt);
        }
        if (any)
        {
            Apply();
        }
    }

    private static void Advance(AnimationState s, float dt)
    {
        var length = s.Length;
        if (s.WrapMode == WrapMode.PingPong)
        {
            s.Time += dt * s.Speed * s.PingPongDirection;
            while (s.Time > length || s.Time < 0)
            {
                s.Time = s.Time > length ? 2 * length - s.Time : -s.Time;
                s.PingPongDirection = -s.PingPongDirection;
            }
            return;
        }
        s.Time += dt * s.Speed;
        switch (s.WrapMode)
        {
            case WrapMode.Loop:
                s.Time = ((s.Time % length) + length) % length;
                break;
            case WrapMode.ClampForever:
                s.Time = Math.Clamp(s.Time, 0, length);
                break;
            default:
                if (s.Time >= length || s.Time <= 0)
                {
                    // Sample the end it reached, then stop with the time back at the start.
                    s.Time = Math.Clamp(s.Time, 0, length);
                    Pose(s, 1f, true);
                    s.Enabled = false;
                    s.Time = 0;
                }
                break;
        }
    }

    private void Apply()
    {
        var total = 0f;
        foreach (var s in _states)
        {
            if (s.Enabled)
            {
                total += s.Weight;
            }
        }
        if (total <= 0)
        {
            return;
        }
        var first = true;
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0)
            {
                continue;
            }
            Pose(s, s.Weight / total, first);
            first = false;
        }
    }

    /// <summary>Writes a clip's pose, blended by weight into what the earlier clips wrote this pass.</summary>
    private static void Pose(AnimationState s, float weight, bool overwrite)
    {
        var curves = s.Clip.Curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var t = s.Targets[i];
            if (t is null)
            {
                continue;
            }
            var curve = curves[i];
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition:
                    var p = curve.SampleVector(s.Time);
                    t.LocalPosition = overwrite ? p : Vector3.Lerp(t.LocalPosition, p, weight);
                    break;
                case AnimatedProperty.LocalScale:
                    var sc = curve.SampleVector(s.Time);
                    t.LocalScale = overwrite ? sc : Vector3.Lerp(t.LocalScale, sc, weight);
                    break;
                default:
                    var r = curve.SampleRotation(s.Time);
                    t.LocalRotation = overwrite ? r : Quaternion.Slerp(t.LocalRotation, r, weight);
                    break;
            }
        }
    }

    private void Bind(AnimationState s)
    {
        var curves = s.Clip.Curves;
        s.Targets = new Transform?[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            s.Targets[i] = curves[i].Path.Length == 0 ? Transform : Transform.Find(curves[i].Path);
            if (s.Targets[i] is null)
            {
                Log.Warning("Clip '{Clip:l}' on '{Object:l}' animates '{Path:l}', which is not there", s.Name, GameObject.Name, curves[i].Path);
            }
        }
    }
}

/// <summary>
/// Chooses an animation clip from bool parameters: each state names a clip and the parameter values it
/// needs; the first state whose conditions all hold plays, cross-fading from the last one.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<(string Clip, (string Parameter, bool Value)[] When)> _states = new();
    private string? _current;

    /// <summary>The clips' player; by default the <see cref="Animation"/> on the same object.</summary>
    public Animation? Player { get; set; }

    public float FadeLength { get; set; } = Animation.DefaultFade;

    public string? CurrentClip => _current;

    /// <summary>Adds a state: play <paramref name="clip"/> while every condition holds.</summary>
    public Animator State(string clip, params (string Parameter, bool Value)[] when)
    {
        _states.Add((clip, when));
        return this;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected internal override void Awake()
    {
        Player ??= GameObject.GetComponent<Animation>();
        if (Player is not null)
        {
            Player.PlayAutomatically = false;
        }
    }

    protected internal override void Update()
    {
        if (Player is null)
        {
            return;
        }
        foreach (var (clip, when) in _states)
        {
            var holds = true;
            foreach (var (p, v) in when)
            {
                if (GetBool(p) != v)
                {
                    holds = false;
                    break;
                }
            }
            if (!holds)
            {
                continue;
            }
            if (!string.Equals(clip, _current, StringComparison.Ordinal))
            {
                if (_current is null)
                {
                    Player.Play(clip);
                }
                else
                {
                    Player.CrossFade(clip, FadeLength);
                }
                _current = clip;
            }
            return;
        }
    }
}
