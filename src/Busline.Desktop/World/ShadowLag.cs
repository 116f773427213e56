using System.Numerics;
using Busline.Engine;

namespace Busline.Desktop.World;

/// <summary>
/// Where the moving casters stood when the shadow map being read was drawn. At "High" the map is drawn after
/// the picture and read over the next frames, while the bus has driven on: its own faces, looked up where
/// they are now, would meet its shadow where it was and speckle with self-shadow. A surface that moved is
/// looked up where it stood when the map was drawn instead, so it meets its own faces there; the shadows it
/// takes from others are then the same frame or two late as those on the ground.
/// </summary>
internal sealed class ShadowLag
{
    private readonly Dictionary<MeshRenderer, Matrix4x4> _drawnAt = new(ReferenceEqualityComparer.Instance);

    /// <summary>Notes where the list's casters that can move stand as the map is drawn from it.</summary>
    public void MapDrawn(DrawList list)
    {
        _drawnAt.Clear();
        for (var i = 0; i < list.CasterCount; i++)
        {
            ref var item = ref list.Caster(i);
            if (!item.Still)
            {
                _drawnAt[item.Renderer] = item.Model;
            }
        }
    }

    /// <summary>
    /// Gives every item of the main pass that takes shadows and has moved since the map was drawn its own
    /// shadow-map matrix: from where it is now, back to where it stood, into the map (<paramref name="light"/>).
    /// </summary>
    public void Apply(DrawList list, in Matrix4x4 light)
    {
        for (var i = 0; i < list.Count; i++)
        {
            ref var item = ref list.Item(i);
            item.OwnLight = false;
            if (item.ReceiveShadows && _drawnAt.TryGetValue(item.Renderer, out var then))
            {
                item.OwnLight = Lookup(item.Model, then, light, out item.Light);
            }
        }
    }

    /// <summary>
    /// The matrix that takes a point of a surface placed by <paramref name="now"/> to the shadow map
    /// <paramref name="light"/> as it stood when placed by <paramref name="then"/>; false when it has not moved
    /// (or its placing cannot be undone), and the frame's matrix serves.
    /// </summary>
    internal static bool Lookup(in Matrix4x4 now, in Matrix4x4 then, in Matrix4x4 light, out Matrix4x4 lookup)
    {
        if (now == then || !Matrix4x4.Invert(now, out var back))
        {
            lookup = light;
            return false;
        }
        lookup = back * then * light;
        return true;
    }
}
