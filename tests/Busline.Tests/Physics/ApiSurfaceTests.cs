/*
 * Reflects over the engine assembly and collects the places where its outwardly visible API
 * exposes a type from the Jitter2 assembly. Base types are checked first, then the signatures of
 * declared members, each passed through the recursive Mentions check. Findings gather in one list
 * that is asserted empty at the end, so a failure names the leaks together.
 */
using System.Reflection;
using Busline.Engine;

namespace Busline.Tests.PhysicsTests;

public class ApiSurfaceTests
{
    [Fact]
    public void NoPublicEngineMemberShowsAPhysicsLibraryType()
    {
        var jitter = typeof(Jitter2.World).Assembly;
        // NonPublic is needed to reach protected members, which a subclass outside the assembly
        // can see. DeclaredOnly leaves inherited members to the type that declares them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var type in typeof(Rigidbody).Assembly.GetTypes().Where(t => t.IsVisible))
        {
            if (type.BaseType is { } baseType && Mentions(baseType))
            {
                leaks.Add($"{type.Name} derives from {baseType.Name}");
            }
            foreach (var member in type.GetMembers(all))
            {
                var visible = member switch
                {
                    MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                    EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily),
                    _ => false,
                };
                if (!visible)
                {
                    continue;
                }
                var types = member switch
                {
                    MethodInfo m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType),
                    ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
                    FieldInfo f => new[] { f.FieldType },
                    PropertyInfo p => new[] { p.PropertyType },
                    EventInfo e => new[] { e.EventHandlerType! },
                    _ => Enumerable.Empty<Type>(),
                };
                if (types.Any(Mentions))
                {
                    leaks.Add($"{type.Name}.{member.Name}");
                }
            }
        }
        Assert.Empty(leaks);

        bool Mentions(Type t)
        {
            // Unwraps arrays and by-ref types before looking at the assembly. A List<World[]> is
            // caught by recursion: generic argument World[], then element World, which lives in
            // Jitter's assembly.
            if (t.HasElementType)
            {
                return Mentions(t.GetElementType()!);
            }
            return t.Assembly == jitter || (t.IsGenericType && t.GetGenericArguments().Any(Mentions));
        }
    }
}
