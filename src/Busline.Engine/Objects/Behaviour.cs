using System.Collections;
using Busline.Engine;

namespace Busline.Engine;

/// <summary>
/// A component that takes part in the frame. The engine calls the hooks at fixed moments:
/// <see cref="Awake"/> on creation, <see cref="OnEnable"/>/<see cref="OnDisable"/> when shown and hidden,
/// <see cref="Start"/> before the first <see cref="Update"/>, and the physics and application hooks.
/// </summary>
public abstract class Behaviour : Component
{
    protected Behaviour() => Hooks = FrameHooksOf.Type(GetType());

    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool HookEnabled;      // OnEnable has run and OnDisable has not
    internal int LiveIndex = -1;    // slot in the runtime's list of live behaviours

    /// <summary>The frame hooks this behaviour's class overrides: the others are never called.</summary>
    internal readonly FrameHooks Hooks;
    internal bool PendingStart;

    /// <summary>Whether the behaviour is switched on. Hooks only run while enabled and active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsAlive)
            {
                Runtime.Require().Objects.RefreshBehaviour(this);
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Require().Scheduler.Start(this, routine);

    /// <summary>Starts a timed sequence given by the name of a method of this behaviour that returns one.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var routine = MethodLookup.InvokeRoutine(this, methodName);
        if (routine is null)
        {
            Log.Error("{Behaviour}: no timed sequence named {Name}", GetType().Name, methodName);
            return null;
        }
        return Runtime.Require().Scheduler.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            Runtime.Require().Scheduler.Stop(routine);
        }
    }

    public void StopCoroutine(string methodName) => Runtime.Require().Scheduler.StopByName(this, methodName);

    public void StopAllCoroutines() => Runtime.Current?.Scheduler.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var action = MethodLookup.Action(this, methodName);
        if (action is null)
        {
            Log.Error("{Behaviour}: no method named {Name} to call later", GetType().Name, methodName);
            return;
        }
        Runtime.Require().Scheduler.Invoke(this, methodName, action, delaySeconds, repeatSeconds: -1);
    }

    /// <summary>Calls a method by name after a delay, then again every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        var action = MethodLookup.Action(this, methodName);
        if (action is null)
        {
            Log.Error("{Behaviour}: no method named {Name} to call later", GetType().Name, methodName);
            return;
        }
        Runtime.Require().Scheduler.Invoke(this, methodName, action, delaySeconds, Math.Max(0.0001f, repeatSeconds));
    }

    public void CancelInvoke() => Runtime.Current?.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Runtime.Current?.Scheduler.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Current?.Scheduler.IsInvoking(this, methodName) ?? false;
}

/// <summary>Which of the per-frame hooks a behaviour class overrides.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>
/// Finds out once per class which frame hooks it overrides, so that the frame skips the empty ones: a
/// level holds thousands of colliders and other behaviours that never do anything in a frame.
/// </summary>
internal static class FrameHooksOf
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> Known = new();

    public static FrameHooks Type(Type type) => Known.GetOrAdd(type, static t =>
    {
        var hooks = FrameHooks.None;
        if (Overrides(t, nameof(Behaviour.Update)))
        {
            hooks |= FrameHooks.Update;
        }
        if (Overrides(t, nameof(Behaviour.LateUpdate)))
        {
            hooks |= FrameHooks.LateUpdate;
        }
        if (Overrides(t, nameof(Behaviour.FixedUpdate)))
        {
            hooks |= FrameHooks.FixedUpdate;
        }
        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try
        {
            // The most derived override of the hook; the empty one unless some class on the way overrides it.
            var method = type.GetMethod(name, flags, System.Type.EmptyTypes);
            return method is null || method.DeclaringType != typeof(Behaviour);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true; // a method of the same name hides the hook: call it as before
        }
    }
}
