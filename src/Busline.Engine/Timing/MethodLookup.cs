using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Busline.Engine;

/// <summary>
/// Finds a behaviour's method by name for delayed calls and named timed sequences. Lookups are cached
/// per type, so a name is resolved once per run.
/// </summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    // Keyed by type, name and kind as they are: a lookup puts nothing together (a hit's cooldown starts its
    // sequence by name in play, and must not allocate a key each time).
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool Routine), MethodInfo?> Cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Game behaviours are never trimmed.")]
    private static MethodInfo? Resolve(Type type, string name, bool wantRoutine)
        => Cache.GetOrAdd((type, name, wantRoutine), static key =>
        {
            for (var t = key.Type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Name || m.GetParameters().Length != 0)
                    {
                        continue;
                    }
                    if (!key.Routine || typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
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

    // A sequence started by name in play (a hit's cooldown) calls a compiled delegate, made once per method:
    // reflection's call allocates, and builds a stub of its own on an early call.
    private static readonly ConcurrentDictionary<MethodInfo, Func<Behaviour, IEnumerator?>> Routines = new();

    public static IEnumerator? InvokeRoutine(Behaviour target, string name)
    {
        var m = Resolve(target.GetType(), name, wantRoutine: true);
        return m is null ? null : Routines.GetOrAdd(m, Compile)(target);
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The desktop game runs on the JIT.")]
    private static Func<Behaviour, IEnumerator?> Compile(MethodInfo m)
    {
        var target = Expression.Parameter(typeof(Behaviour), "target");
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m);
        return Expression.Lambda<Func<Behaviour, IEnumerator?>>(Expression.TypeAs(call, typeof(IEnumerator)), target).Compile();
    }
}
