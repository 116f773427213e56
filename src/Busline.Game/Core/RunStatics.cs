using System.Reflection;

namespace Busline.Game.Core;

/// <summary>
/// The reset registry: every process-wide static of the game with the value it has at launch. The desktop
/// program starts from launch values anyway, but the headless host plays many runs in one process, so each
/// run begins (and ends) by putting every registered static back.
/// </summary>
/// <remarks>
/// <para>How to register. A class that declares a static field (or a static auto-property) it changes while
/// the game runs registers itself in its static constructor, next to the fields:</para>
/// <code>
/// public sealed class trigger : Behaviour
/// {
///     public static int count;
///     public static bool isMove;
///
///     static trigger() => RunStatics.Register(typeof(trigger));
/// }
/// </code>
/// <para>Registering records the value every non-readonly static field of the class holds at that moment — the
/// field initialisers have run, nothing else has touched them yet — and each reset writes those values back.
/// A class only changes its statics after its static constructor has run, so a class that never registered
/// never left the launch values. A class whose statics need more than that (an object changed in place, a
/// collection to empty) passes its own step as well, run after the recorded values are back:
/// <c>RunStatics.Register(typeof(X), static () =&gt; Pending.Clear());</c></para>
/// <para>A static that is a cache, the same for every run (a shared material, a built mesh, a glyph table), is
/// marked <see cref="SharedAcrossRunsAttribute"/> and is left alone. A test looks through the game and fails on
/// any changeable static whose class has not registered, and on any static collection (readonly or not) that
/// is neither marked nor in a class that registered its own reset step.</para>
/// </remarks>
public static class RunStatics
{
    private static readonly Lock Gate = new();
    [SharedAcrossRuns]
    private static readonly List<Entry> Entries = [];

    /// <summary>Records the launch values of <paramref name="owner"/>'s changeable statics; call it from the class's static constructor.</summary>
    public static void Register(Type owner, Action? reset = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var fields = ChangeableStatics(owner).Where(static f => !f.IsDefined(typeof(SharedAcrossRunsAttribute), false)).ToArray();
        var values = Array.ConvertAll(fields, static f => f.GetValue(null));
        lock (Gate)
        {
            if (Entries.Exists(e => e.Owner == owner))
            {
                return;
            }
            Entries.Add(new Entry(owner, fields, values, reset));
        }
    }

    /// <summary>Puts every registered static back to its launch value, in the order the classes registered.</summary>
    public static void ResetForNewRun()
    {
        Entry[] entries;
        lock (Gate)
        {
            entries = [.. Entries];
        }
        foreach (var e in entries)
        {
            for (var i = 0; i < e.Fields.Length; i++)
            {
                e.Fields[i].SetValue(null, e.LaunchValues[i]);
            }
            e.Reset?.Invoke();
        }
    }

    /// <summary>Whether <paramref name="owner"/> has registered a reset step of its own.</summary>
    public static bool HasOwnReset(Type owner)
    {
        lock (Gate)
        {
            return Entries.Exists(e => e.Owner == owner && e.Reset is not null);
        }
    }

    /// <summary>Whether <paramref name="owner"/> has registered.</summary>
    public static bool IsRegistered(Type owner)
    {
        lock (Gate)
        {
            return Entries.Exists(e => e.Owner == owner);
        }
    }

    /// <summary>Each registered static with the value it had at launch.</summary>
    public static IReadOnlyList<(FieldInfo Field, object? LaunchValue)> LaunchValues()
    {
        lock (Gate)
        {
            return [.. Entries.SelectMany(static e => e.Fields.Select((f, i) => (f, e.LaunchValues[i])))];
        }
    }

    /// <summary>The static fields of <paramref name="type"/> that can be assigned after start-up (auto-property backing fields included).</summary>
    public static IEnumerable<FieldInfo> ChangeableStatics(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(static f => !f.IsInitOnly && !f.IsLiteral);
    }

    private sealed record Entry(Type Owner, FieldInfo[] Fields, object?[] LaunchValues, Action? Reset);
}
