namespace Busline.Engine;

/// <summary>
/// Runs game code on the engine's behalf — a component's hook, a trigger or collision message, a delayed call,
/// the next step of a timed sequence, a button or widget handler, a pointer handler, a main-thread callback —
/// and, when it throws, logs the failure and lets the caller go on: one faulty component must not end the run.
/// </summary>
/// <remarks>
/// It allocates nothing: the code to run is a static lambda, what it works on goes in as <c>state</c> (the
/// object itself, or a value tuple), and the log line is put together only when something failed.
/// <code>HookGuard.Run((b, other), static s => s.b.OnTriggerEnter(s.other), static s => HookGuard.HookFailed(s.b, "OnTriggerEnter", s.b.GameObject.Name));</code>
/// </remarks>
internal static class HookGuard
{
    /// <summary>
    /// Runs a behaviour's hook: the path every behaviour takes several times a frame, so it is one plain call
    /// with nothing generic in the way (a generic guard here cost the bus level a tenth of its frame rate).
    /// </summary>
    public static void Hook(Behaviour b, string hook, Action<Behaviour> run)
    {
        try
        {
            run(b);
        }
#pragma warning disable CA1031 // game code that fails is logged; the engine goes on
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, HookFailed(b, hook, b.IsAlive ? b.GameObject.Name : "?"));
        }
    }

    /// <summary>Runs <paramref name="run"/> on <paramref name="state"/>; false when it threw (the failure is logged with <paramref name="failure"/>'s line).</summary>
    public static bool Run<T>(T state, Action<T> run, Func<T, string> failure)
    {
        try
        {
            run(state);
            return true;
        }
#pragma warning disable CA1031 // game code that fails is logged; the engine goes on
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, failure(state));
            return false;
        }
    }

    /// <summary>Runs <paramref name="run"/> on <paramref name="state"/>; false when it threw (logged as <paramref name="failure"/>).</summary>
    public static bool Run<T>(T state, Action<T> run, string failure)
    {
        try
        {
            run(state);
            return true;
        }
#pragma warning disable CA1031 // game code that fails is logged; the engine goes on
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, failure);
            return false;
        }
    }

    /// <summary>Runs <paramref name="run"/> for its <paramref name="result"/>; false (and <c>default</c>) when it threw.</summary>
    public static bool Run<T, TResult>(T state, Func<T, TResult> run, Func<T, string> failure, out TResult result)
    {
        try
        {
            result = run(state);
            return true;
        }
#pragma warning disable CA1031 // game code that fails is logged; the engine goes on
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, failure(state));
            result = default!;
            return false;
        }
    }

    /// <summary>The line for a component's failed hook: "Type.Hook on 'object' failed".</summary>
    public static string HookFailed(Component c, string hook, string objectName) => $"{c.GetType().Name}.{hook} on '{objectName}' failed";
}
