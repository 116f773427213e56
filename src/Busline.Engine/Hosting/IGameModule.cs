using System.Reflection;

namespace Busline.Engine;

/// <summary>What a game gives the engine: its scenes, and what to do when a run begins and ends.</summary>
public interface IGameModule
{
    /// <summary>The scenes by name; the first one is opened at launch.</summary>
    SceneCatalog CreateCatalog();

    /// <summary>A run begins: put process-wide state back to its launch values, read configuration.</summary>
    void BeginRun(Runtime runtime);

    /// <summary>The run has ended.</summary>
    void EndRun(Runtime runtime);
}

/// <summary>Names the game module of an assembly, so hosts can find the game without being told.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class GameModuleAttribute : Attribute
{
    public GameModuleAttribute(Type moduleType) => ModuleType = moduleType;

    public Type ModuleType { get; }

    /// <summary>Finds the game among the loaded assemblies and the ones they reference.</summary>
    public static IGameModule Discover()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (!seen.Add(asm.FullName ?? asm.GetName().Name ?? string.Empty))
            {
                continue;
            }
            var attr = asm.GetCustomAttribute<GameModuleAttribute>();
            if (attr is not null)
            {
                return (IGameModule)Activator.CreateInstance(attr.ModuleType)!;
            }
            var name = asm.GetName().Name ?? string.Empty;
            if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (reference.Name is { } n && (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)))
                {
                    continue;
                }
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception ex) when (ex is FileNotFoundException or BadImageFormatException or FileLoadException)
                {
                    // not every reference is present at run time (analyzers, test adapters)
                }
            }
        }
        throw new InvalidOperationException("No game module was found: pass HostOptions.Game or reference the game assembly.");
    }
}
