namespace Busline.Engine;

/// <summary>A loaded scene: its name and build index.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>The scene's root objects that are still alive.</summary>
    public IReadOnlyList<GameObject> RootObjects()
    {
        var list = new List<GameObject>();
        foreach (var o in Runtime.Require().Objects.All)
        {
            if (ReferenceEquals(o.Scene, this) && o.Transform.Parent is null && !o.IsPersistent && !o.IsDestroyed)
            {
                list.Add(o);
            }
        }
        return list;
    }

    public override string ToString() => Name;
}
