using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>
/// The bus's shared materials: one body material per kind and paint (its texture is the paint), and the
/// glass, trim, rubber and chrome every bus uses. Lamps get their own material per bus (see <see cref="BusLamp"/>).
/// </summary>
public static class BusMaterials
{
    /// <summary>The body mesh's material slots, in sub-mesh order.</summary>
    public const int PaintSlot = 0, GlassSlot = 1, TrimSlot = 2, BlackSlot = 3, LightSlot = 4, SignSlot = 5, PlateSlot = 6, InteriorSlot = 7, SideGlassSlot = 8;

    [SharedAcrossRuns]
    private static readonly Dictionary<string, Material> Cache = new(StringComparer.Ordinal);

    /// <summary>Tinted glass of the windows and windscreen.</summary>
    public static Material Glass => Cached("glass", () => new Material("bus-glass", Color.White, ProceduralTextures.VerticalGradient(Color.Hex("#4B6479"), Color.Hex("#1C2733"), 64)));

    /// <summary>The side windows: tinted and see-through, so the passengers inside show.</summary>
    public static Material SideGlass => Cached("side-glass", () => new Material("bus-side-glass", new Color(0.78f, 0.86f, 0.94f, 0.42f), ProceduralTextures.VerticalGradient(Color.Hex("#6F8AA3"), Color.Hex("#22303E"), 64)));

    /// <summary>The inside of the bus in vertex colours: floor, ceiling, walls and seats.</summary>
    public static Material Interior => Cached("interior", () => new Material("bus-interior", Color.White));

    /// <summary>Dark grey plastics: bumpers, grilles, the door openings.</summary>
    public static Material Trim => Cached("trim", () => new Material("bus-trim", Color.Hex("#34383D")));

    /// <summary>Window pillars, rubber seals, mirrors, wheel arches.</summary>
    public static Material Black => Cached("black", () => new Material("bus-black", Color.Hex("#16181B")));

    /// <summary>Light grey: roof units, rims, chrome trim.</summary>
    public static Material Light => Cached("light", () => new Material("bus-light", Color.Hex("#CDD2D7")));

    public static Material Tyre => Cached("tyre", () => new Material("bus-tyre", Color.Hex("#2B2D31")));

    public static Material Rim => Cached("rim", () => new Material("bus-rim", Color.Hex("#C3C8CE")));

    /// <summary>White number plates.</summary>
    public static Material Plate => Cached("plate", () => new Material("bus-plate", Color.Hex("#EEF0EA")));

    /// <summary>The body of a kind of bus in a paint (0–4; other values use paint 0). Shared by every such bus.</summary>
    public static Material Body(BusKind kind, int paint)
    {
        var p = BusPaints.Normalize(paint);
        return Cached($"body-{kind}-{p}", () => new Material($"bus-body-{kind}-{p}", Color.White, BusPaints.Texture(kind, p)));
    }

    /// <summary>The glowing destination sign (drawn at its own colours, unaffected by light and shadow).</summary>
    public static Material Sign(string text) => Cached("sign-" + text, () => new Material("bus-sign", Color.White, BusPaints.DestinationSign(text)) { Unlit = true });

    /// <summary>The body mesh's materials in slot order.</summary>
    public static Material[] BodySlots(BusKind kind, int paint, string signText)
        => [Body(kind, paint), Glass, Trim, Black, Light, Sign(signText), Plate, Interior, SideGlass];

    private static Material Cached(string key, Func<Material> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m))
            {
                m = make();
                Cache[key] = m;
            }
            return m;
        }
    }
}
