/*
 * Checks the layers in two ways: reflection over the built assemblies covers namespaces and the
 * physics reference, and a text search of the game's sources covers which folder uses which. The
 * search needs the repository on disk, found by walking up from the test binaries. Most checks
 * collect offenders by name and expect none, so a failure shows what to move.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Busline.Engine;
using Busline.Game;

namespace Busline.Tests.Core;

/// <summary>The layers as the code must keep them: namespaces by project and folder, physics behind the engine, game folders one way.</summary>
public partial class LayerTests
{
    /// <summary>
    /// The folder namespaces allowed in the game assembly. A new folder must be added here, or its
    /// types fail the namespace test; the source search reads the directories instead.
    /// </summary>
    private static readonly string[] GameFolders = ["Ads", "Bus", "Content", "Controls", "Core", "Garage", "Menus", "Parking", "Scenes", "World"];

    /// <summary>
    /// Leaves out what the compiler generates, by attribute and also by the "&lt;" in its names,
    /// since a nested generated type need not carry the attribute itself.
    /// </summary>
    private static IEnumerable<Type> Declared(Assembly assembly)
        => assembly.GetTypes().Where(static t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.FullName?.Contains('<', StringComparison.Ordinal) == false);

    [Fact]
    public void TheEnginesPublicTypesShareOneNamespaceAndEachOtherProjectNamesItsFolders()
    {
        Assert.Empty(typeof(GameObject).Assembly.GetExportedTypes().Where(static t => t.Namespace != "Busline.Engine").Select(static t => t.FullName));
        Assert.Empty(Declared(typeof(Busline.Sdk.Vehicles.VehicleController).Assembly)
            .Where(static t => t.Namespace is not ("Busline.Sdk.Vehicles" or "Busline.Sdk.Ads" or "Busline.Sdk.RemoteConfig")).Select(static t => t.FullName));
        Assert.Empty(Declared(typeof(BuslineGame).Assembly)
            .Where(static t => t.Namespace != "Busline.Game" && !GameFolders.Any(f => t.Namespace == "Busline.Game." + f)).Select(static t => t.FullName));
    }

    [Fact]
    public void OnlyTheEngineIsBuiltAgainstThePhysicsLibrary()
    {
        Assembly[] above = [typeof(Busline.Sdk.Vehicles.VehicleController).Assembly, typeof(BuslineGame).Assembly, typeof(Busline.Desktop.LaunchOptions).Assembly];
        Assert.All(above, a => Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == "Jitter2"));
        // Guards the check above: if the library's assembly had another name, that check would
        // pass without testing anything.
        Assert.Contains(typeof(GameObject).Assembly.GetReferencedAssemblies(), r => r.Name == "Jitter2");
    }

    [Fact]
    public void GameFoldersUseEachOtherOneWayCoreAndContentAtTheBottomAndNoneUsesTheSceneBuilders()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Busline.Game");
        var folders = Directory.GetDirectories(root).Select(Path.GetFileName).Where(static d => d is not ("bin" or "obj")).Cast<string>().ToArray();
        var uses = folders.ToDictionary(static f => f, static _ => new HashSet<string>());
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Comments go first, so that merely mentioning another folder does not count as
                // using it.
                var text = LineComment().Replace(File.ReadAllText(file), string.Empty);
                foreach (var other in folders.Where(o => o != folder))
                {
                    // Matches a using directive, a fully qualified name, or a short one such as
                    // Menus.Something. The lookbehind keeps Other.Menus.Something and
                    // MyMenus.Something from matching the short form.
                    if (Regex.IsMatch(text, $@"\busing\s+Busline\.Game\.{other}\b|\bBusline\.Game\.{other}\.|(?<![\w.]){other}\.[A-Za-z_]\w*"))
                    {
                        uses[folder].Add(other);
                    }
                }
            }
        }
        // The ordinal comparison lists a pair once: "Ads <-> Bus" but not "Bus <-> Ads" as well.
        var bothWays = folders.SelectMany(a => uses[a].Where(b => string.CompareOrdinal(a, b) < 0 && uses[b].Contains(a)).Select(b => $"{a} <-> {b}"));
        Assert.Empty(bothWays);
        // Core and Content are the bottom: they use no subsystem.
        Assert.Empty(uses["Core"]);
        // The allowed set comes first, so Content may use Core or nothing at all.
        Assert.Subset(new HashSet<string> { "Core" }, uses["Content"]);
        var usingScenes = folders.Where(f => f != "Scenes" && uses[f].Contains("Scenes")).ToList();
        Assert.True(usingScenes.Count == 0, "Only the scene builders may use Scenes; these folders do: " + string.Join(", ", usingScenes));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Busline.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository (Busline.sln) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex("//.*")]
    private static partial Regex LineComment();
}
