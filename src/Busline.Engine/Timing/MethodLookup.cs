using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Busline.Engine;

/// <summary>
/// Finds a behaviour's method by name for delayed calls and named timed sequences. Lookups are cached
/// per type, so a name is resolved once per run.
/// </summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Game behaviours are never trimmed.")]
    private static MethodInfo? Resolve(Type type, string name, bool wantRoutine)
        => Cache.GetOrAdd((type, name + (wantRoutine ? "#r" : "#a")), key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.GetParameters().Length != 0)
                    {
                        continue;
                    }
                    if (wantRoutine ? typeof(IEnumerator).IsAssignableFrom(m.ReturnType) : true)
                    {
                        return m;
                    }
                }
            }
            return null;
        });

    public static Action? Action(Behaviour target, string name)
    {
        var m = Resolve(target.GetType(), name, wantRoutine: false);
        if (m is null)
        {
            return null;
        }
        if (m.ReturnType == typeof(void))
        {
            return (Action)m.CreateDelegate(typeof(Action), target);
        }
        if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            // A delayed call of a sequence method starts the sequence.
            return () => target.StartCoroutine((IEnumerator)m.Invoke(target, null)!);
        }
        return () => m.Invoke(target, null);
    }

    public static IEnumerator? InvokeRoutine(Behaviour target, string name)
    {
        var m = Resolve(target.GetType(), name, wantRoutine: true);
        return m?.Invoke(target, null) as IEnumerator;
    }
}
