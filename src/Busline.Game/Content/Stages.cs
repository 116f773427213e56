using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>
/// The small 3D sets behind the menus: the showroom's turntable, the garage's display bays and the
/// street behind the main menu. Each is a few merged meshes in vertex colours under one material.
/// </summary>
public static class Stages
{
    [SharedAcrossRuns]
    private static Material? _plain;
    [SharedAcrossRuns]
    private static Material? _facade;

    /// <summary>A material that shows vertex colours as they are (shared).</summary>
    public static Material Plain => _plain ??= new Material("stage", Color.White);

    /// <summary>Facades with rows of windows (shared), tinted per building by vertex colour.</summary>
    public static Material Facade => _facade ??= new Material("facade", Color.White, FacadeTexture()) { MainTextureScale = new Vector2(1, 1) };

    /// <summary>The player's bus with a body material of its own, so a scene can repaint it without touching other buses.</summary>
    public static (BusParts Parts, Material Body) PlayerBus(GameObject parent, BusKind kind, int paint)
    {
        var parts = BusModel.Build(parent, kind, paint);
        var renderer = parts.Body.GetComponent<MeshRenderer>()!;
        var slots = renderer.SharedMaterials.ToArray();
        var own = slots[0].Clone("player bus body");
        slots[0] = own;
        renderer.SharedMaterials = slots;
        return (parts, own);
    }

    /// <summary>A merged mesh object under <paramref name="parent"/> built by <paramref name="build"/>.</summary>
    public static GameObject Merged(GameObject parent, string name, Material material, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.ToMesh(name);
            r.SharedMaterial = material;
        });
        return go;
    }

    /// <summary>A sun at the style's warm 40° and the sky-blue ambient light.</summary>
    public static GameObject Sun(GameObject parent, float yaw = 140f)
    {
        var sun = new GameObject("Sun", parent.Transform);
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.94f, 0.84f);
            l.Intensity = 0.95f;
        });
        sun.Transform.Rotation = MathUtil.FromEuler(40, yaw, 0);
        return sun;
    }

    /// <summary>A camera at a position looking at a point.</summary>
    public static GameObject CameraAt(GameObject parent, string name, Vector3 position, Vector3 lookAt, float fov = 45f, bool main = true)
    {
        var go = new GameObject(name, parent.Transform) { Tag = main ? Tags.MainCamera : Tags.Untagged };
        go.AddComponent<Camera>(c => c.FieldOfView = fov);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go;
    }

    /// <summary>A round display platform with a light rim, its top at <paramref name="height"/>.</summary>
    public static void Platform(MeshBuilder b, Vector3 at, float radius, float height = 0.25f)
    {
        b.Color = Color.Hex("#3A4654");
        b.AddCylinder(at + new Vector3(0, height / 2, 0), radius, height, 48);
        b.Color = Color.Hex("#F2B705");
        b.AddCylinder(at + new Vector3(0, height / 2, 0), radius + 0.12f, height * 0.45f, 48);
        b.Color = Color.Hex("#4C5A69");
        b.AddCylinder(at + new Vector3(0, height + 0.005f, 0), radius - 0.4f, 0.01f, 48);
    }

    /// <summary>Width and height of one facade module: four windows across, four floors up.</summary>
    public const float ModuleWidth = 12f;
    public const float ModuleHeight = 12.8f;

    /// <summary>A block of <paramref name="modules"/> by <paramref name="storeys"/> facade modules (window texture repeats per module), with a roof cap.</summary>
    public static void Building(MeshBuilder b, Vector3 leftFrontCorner, int modules, int storeys, float depth = 14f)
    {
        var colour = b.Color;
        for (var m = 0; m < modules; m++)
        {
            for (var s = 0; s < storeys; s++)
            {
                b.AddBox(leftFrontCorner + new Vector3(m * ModuleWidth + ModuleWidth / 2, s * ModuleHeight + ModuleHeight / 2, depth / 2),
                    new Vector3(ModuleWidth, ModuleHeight, depth));
            }
        }
        b.Color = colour.Shade(-0.25f);
        b.AddBox(leftFrontCorner + new Vector3(modules * ModuleWidth / 2, storeys * ModuleHeight + 0.3f, depth / 2),
            new Vector3(modules * ModuleWidth + 0.4f, 0.6f, depth + 0.4f));
        b.Color = colour;
    }

    /// <summary>A low-poly tree: trunk and two crowns.</summary>
    public static void Tree(MeshBuilder b, Vector3 at, float scale = 1f)
    {
        b.Color = Palette.Trunk;
        b.AddCylinder(at + new Vector3(0, 1.2f * scale, 0), 0.18f * scale, 2.4f * scale, 6);
        b.Color = Palette.Tree;
        b.AddSphere(at + new Vector3(0, 3.2f * scale, 0), 1.6f * scale, 7, 5);
        b.Color = Palette.Tree.Shade(0.1f);
        b.AddSphere(at + new Vector3(0.5f * scale, 4.1f * scale, 0.2f * scale), 1.1f * scale, 6, 4);
    }

    /// <summary>Rows of windows on a light facade, one floor per texture row.</summary>
    private static Texture2D FacadeTexture() => ProceduralTextures.Cached("stage-facade", () =>
    {
        const int w = 128, h = 128;
        var p = new Canvas2D(w, h);
        p.FillRect(0, 0, w, h, Color.White);
        var rng = new Random(3);
        for (var fy = 0; fy < 4; fy++)
        {
            for (var fx = 0; fx < 4; fx++)
            {
                var x0 = fx * 32 + 7;
                var y0 = fy * 32 + 8;
                p.FillRect(x0 - 2, y0 - 2, x0 + 20, y0 + 20, new Color(0.82f, 0.8f, 0.76f));
                var lit = rng.NextDouble() < 0.15;
                p.FillRect(x0, y0, x0 + 18, y0 + 18, lit ? Palette.LitWindow : Palette.Window);
                p.FillRect(x0 + 8, y0, x0 + 10, y0 + 18, new Color(0.75f, 0.74f, 0.7f));
            }
        }
        var tex = p.ToTexture("stage-facade");
        tex.Repeat = true;
        tex.Mipmaps = true;
        tex.Apply();
        return tex;
    });
}
