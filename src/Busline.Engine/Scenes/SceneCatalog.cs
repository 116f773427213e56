namespace Busline.Engine;

/// <summary>
/// The game's scenes by name and build index. A builder creates the scene's objects, adds their
/// components, sets their fields and wires their buttons; hooks run after it returns.
/// </summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action Build)> _scenes = new();

    /// <summary>Adds a scene; the first one added has build index 0 and opens at launch.</summary>
    public SceneCatalog Add(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"A scene named '{name}' is already in the catalog.", nameof(name));
        }
        _scenes.Add((name, build));
        return this;
    }

    public int Count => _scenes.Count;

    public IEnumerable<string> Names => _scenes.Select(static s => s.Name);

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    public string NameAt(int index) => _scenes[index].Name;

    internal Action BuilderAt(int index) => _scenes[index].Build;
}
