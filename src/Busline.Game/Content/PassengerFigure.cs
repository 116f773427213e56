/*
 * Assembles a jointed figure from nested GameObjects and gives it keyframe clips that turn those
 * joints. Build draws the looks from a seeded generator, creates the joints from the hips
 * outwards, hangs a mesh on each body part, then adds the clips to an Animation on the figure's
 * root. The clips find joints by path, such as "Hips/LegL/ShinL", so joint names and nesting in
 * Build must match the paths in the clip methods. Meshes and materials are shared between figures,
 * so changing one alters every figure that uses it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>
/// A passenger: a low-poly jointed figure about 1.75 m tall (head, torso, upper and lower arms and legs) in
/// clothes picked by a seed, with the clips "walking", "Idle_Combat_Base" and "Talking" (a seated figure
/// has "Idle_Combat_Base" only, in a sitting pose). Its origin is between the feet; it faces +z.
/// </summary>
public static class PassengerFigure
{
    private static readonly Color[] Clothes =
    [
        Color.Hex("#D9C7A7"), Color.Hex("#C97B5A"), Color.Hex("#8FA6B8"), Color.Hex("#E8E1D3"), Color.Hex("#9C8F80"),
        Color.Hex("#3B6EA8"), Color.Hex("#D9534F"), Color.Hex("#3BAA5C"), Color.Hex("#F2B705"), Color.Hex("#7A4E8C"),
    ];

    private static readonly Color[] Trousers = [Color.Hex("#2F3A4A"), Color.Hex("#4A4038"), Color.Hex("#27303A"), Color.Hex("#5B6470"), Color.Hex("#3E4A3A")];
    private static readonly Color[] Skins = [Color.Hex("#F1C9A5"), Color.Hex("#E0AC83"), Color.Hex("#C68B63"), Color.Hex("#8D5B3E"), Color.Hex("#F5D6BC")];
    private static readonly Color[] Hair = [Color.Hex("#2A211B"), Color.Hex("#5A3B24"), Color.Hex("#A77B4A"), Color.Hex("#D8C9A8"), Color.Hex("#1B1B1D")];

    /// <summary>
    /// One material per colour, filled by Draw. The tables below and above allow at most 30
    /// entries: 10 shirts, 5 trousers, 5 shin shades, 5 skins and 5 hair colours, however many
    /// figures are built.
    /// </summary>
    [SharedAcrossRuns]
    private static readonly Dictionary<Color, Material> Materials = [];
    /// <summary>
    /// Built on the first Build call and then reused, so later figures create no meshes.
    /// </summary>
    private static readonly Lazy<Parts> Shared = new(MakeParts);

    /// <summary>Builds a figure under <paramref name="parent"/> and returns its animation.</summary>
    public static Animation Build(GameObject parent, int seed, bool seated = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The order of draws is part of the result: shirt, trousers, skin, hair, scale, then idle
        // phase. Inserting a draw, or changing a table's length, gives existing seeds a different
        // look.
        var rng = new Random(seed * 7919 + 13);
        var shirt = Clothes[rng.Next(Clothes.Length)];
        var legs = Trousers[rng.Next(Trousers.Length)];
        var skin = Skins[rng.Next(Skins.Length)];
        var hair = Hair[rng.Next(Hair.Length)];
        // Gives a uniform size from 0.94 up to just under 1.06. It is set on the root, so joint
        // offsets and clip positions scale with it.
        var scale = 0.94f + (float)rng.NextDouble() * 0.12f;
        var p = Shared.Value;

        var root = new GameObject("Figure", parent.Transform);
        root.Transform.LocalScale = new Vector3(scale);
        // Standing, the hips sit at 0.95 because the knee is 0.46 below them and the shin reaches
        // 0.49 further, which puts the soles at 0. Seated, the thighs lie flat, so only the shin's
        // 0.49 counts and 0.5 is enough.
        var hips = Joint(root, "Hips", new Vector3(0, seated ? 0.5f : 0.95f, 0));
        var torso = Joint(hips, "Torso", Vector3.Zero);
        Draw(torso, p.Torso, shirt);
        var head = Joint(torso, "Head", new Vector3(0, 0.62f, 0));
        Draw(head, p.Head, skin);
        Draw(head, p.Hair, hair);
        // Side -1 puts the L limbs at negative x and side 1 puts the R limbs at positive x; the
        // suffix completes the names used in the clip paths.
        foreach (var side in new[] { -1, 1 })
        {
            var name = side < 0 ? "L" : "R";
            var arm = Joint(torso, "Arm" + name, new Vector3(side * 0.24f, 0.52f, 0));
            Draw(arm, p.UpperArm, shirt);
            var fore = Joint(arm, "Fore" + name, new Vector3(0, -0.3f, 0));
            Draw(fore, p.ForeArm, skin);
            var leg = Joint(hips, "Leg" + name, new Vector3(side * 0.1f, 0, 0));
            Draw(leg, p.Thigh, legs);
            var shin = Joint(leg, "Shin" + name, new Vector3(0, -0.46f, 0));
            // The shifted shade sets the shin apart from the thigh and takes its own entry in
            // Materials.
            Draw(shin, p.Shin, legs.Shade(-0.1f));
        }

        var anim = root.AddComponent<Animation>();
        // Both poses register under the same name, so a caller can ask for Idle without knowing
        // whether the figure sits. Walking and Talking exist only on a standing figure.
        anim.AddClip(seated ? Seated() : IdleClip(), Idle);
        if (!seated)
        {
            anim.AddClip(Walk(), Walking);
            anim.AddClip(Talk(), Talking);
        }
        // Not everyone breathes in step.
        if (anim[Idle] is { } idle)
        {
            // Starts the clip at a random point within its length. As the last draw, it has no
            // effect on the looks.
            idle.Time = (float)rng.NextDouble() * idle.Length;
        }
        return anim;
    }

    public const string Walking = "walking";
    public const string Idle = "Idle_Combat_Base";
    public const string Talking = "Talking";

    /// <summary>
    /// The position is relative to the parent joint, so turning a joint carries everything below it
    /// along.
    /// </summary>
    private static GameObject Joint(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static void Draw(GameObject joint, Mesh mesh, Color colour)
    {
        if (!Materials.TryGetValue(colour, out var m))
        {
            m = new Material("figure", colour);
            Materials[colour] = m;
        }
        joint.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = m;
            r.CastShadows = false;
        });
    }

    private sealed record Parts(Mesh Torso, Mesh Head, Mesh Hair, Mesh UpperArm, Mesh ForeArm, Mesh Thigh, Mesh Shin);

    /// <summary>
    /// Arguments follow the order of the Parts record. Each offset moves the mesh so that its
    /// joint's origin becomes the pivot: the 0.48 thigh centred at -0.23 runs from 0.01 to -0.47,
    /// just past the hip and the knee at -0.46, which hides the gap when the knee bends.
    /// </summary>
    private static Parts MakeParts() => new(
        MeshBuilder.RoundedBox(new Vector3(0.4f, 0.6f, 0.24f), 0.06f).Offset(new Vector3(0, 0.3f, 0)),
        MeshBuilder.Sphere(0.12f, 8, 6).Offset(new Vector3(0, 0.16f, 0)),
        MeshBuilder.Sphere(0.125f, 8, 4).Offset(new Vector3(0, 0.2f, -0.015f)),
        MeshBuilder.Box(new Vector3(0.11f, 0.32f, 0.12f)).Offset(new Vector3(0, -0.15f, 0)),
        MeshBuilder.Box(new Vector3(0.09f, 0.3f, 0.1f)).Offset(new Vector3(0, -0.15f, 0)),
        MeshBuilder.Box(new Vector3(0.15f, 0.48f, 0.17f)).Offset(new Vector3(0, -0.23f, 0)),
        MeshBuilder.Box(new Vector3(0.12f, 0.5f, 0.14f)).Offset(new Vector3(0, -0.24f, 0.01f)));

    /// <summary>
    /// Bakes the shift into a new mesh, so no extra GameObject is needed between joint and mesh.
    /// </summary>
    private static Mesh Offset(this Mesh mesh, Vector3 by)
    {
        var b = new MeshBuilder();
        b.AddMesh(mesh, Matrix4x4.CreateTranslation(by), Color.White);
        return b.ToMesh(mesh.Name);
    }

    /// <summary>
    /// Each arm swings against the leg on its own side. The hips are lowest at 0 and 0.5, when the
    /// legs are furthest apart, and highest at the quarters, when they pass each other. The hip
    /// keys replace the position set in Build, so their 0.95 must match the standing height there.
    /// </summary>
    private static AnimationClip Walk()
    {
        const float t = 1.0f; // one stride of each leg a second, about 1.4 m/s
        return new AnimationClip(Walking, t, WrapMode.Loop)
            .Rotation("Hips/LegL", Swing(t, 26))
            .Rotation("Hips/LegR", Swing(t, -26))
            .Rotation("Hips/LegL/ShinL", Knee(t, 0))
            .Rotation("Hips/LegR/ShinR", Knee(t, 0.5f))
            .Rotation("Hips/Torso/ArmL", Swing(t, -22))
            .Rotation("Hips/Torso/ArmR", Swing(t, 22))
            .Rotation("Hips/Torso/ArmL/ForeL", (0, new Vector3(-20, 0, 0)), (t, new Vector3(-20, 0, 0)))
            .Rotation("Hips/Torso/ArmR/ForeR", (0, new Vector3(-20, 0, 0)), (t, new Vector3(-20, 0, 0)))
            .Vector("Hips", AnimatedProperty.LocalPosition,
                (0, new Vector3(0, 0.95f, 0)), (t * 0.25f, new Vector3(0, 0.98f, 0)), (t * 0.5f, new Vector3(0, 0.95f, 0)),
                (t * 0.75f, new Vector3(0, 0.98f, 0)), (t, new Vector3(0, 0.95f, 0)));
    }

    /// <summary>
    /// The first and last keys are equal, so the loop has no jump. Swing(1, 26) gives 26, -26, 26
    /// at 0, 0.5 and 1; negating the degrees shifts the motion by half a cycle.
    /// </summary>
    private static (float, Vector3)[] Swing(float t, float degrees) =>
        [(0, new Vector3(degrees, 0, 0)), (t * 0.5f, new Vector3(-degrees, 0, 0)), (t, new Vector3(degrees, 0, 0))];

    private static (float, Vector3)[] Knee(float t, float phase)
    {
        var keys = new (float, Vector3)[5];
        for (var k = 0; k < 5; k++)
        {
            var u = k / 4f;
            // Clamping at 0 stops the knee from bending forwards. Phase 0 gives 0, 35, 0, 0, 0 and
            // phase 0.5 gives 0, 0, 0, 35, 0, so each knee folds while its own leg swings forward.
            var bend = MathF.Max(0, MathF.Sin((u + phase) * MathF.Tau)) * 35f;
            keys[k] = (u * t, new Vector3(bend, 0, 0));
        }
        return keys;
    }

    /// <summary>
    /// Breathing scales the torso joint, so head and arms move slightly with it. The arms take
    /// opposite signs about z to lean outwards on both sides.
    /// </summary>
    private static AnimationClip IdleClip()
    {
        const float t = 3.2f;
        return new AnimationClip(Idle, t, WrapMode.Loop)
            .Vector("Hips/Torso", AnimatedProperty.LocalScale, (0, Vector3.One), (t * 0.5f, new Vector3(1.025f, 1.012f, 1.03f)), (t, Vector3.One))
            .Rotation("Hips/Torso/ArmL", (0, new Vector3(0, 0, -4)), (t * 0.5f, new Vector3(0, 0, -6)), (t, new Vector3(0, 0, -4)))
            .Rotation("Hips/Torso/ArmR", (0, new Vector3(0, 0, 4)), (t * 0.5f, new Vector3(0, 0, 6)), (t, new Vector3(0, 0, 4)))
            .Rotation("Hips/Torso/Head", (0, Vector3.Zero), (t * 0.5f, new Vector3(-3, 4, 0)), (t, Vector3.Zero));
    }

    /// <summary>
    /// Only the R arm gestures; the L arm is held at -4, its resting angle in the idle clip.
    /// </summary>
    private static AnimationClip Talk()
    {
        const float t = 2.0f;
        return new AnimationClip(Talking, t, WrapMode.Loop)
            .Rotation("Hips/Torso/Head", (0, Vector3.Zero), (t * 0.25f, new Vector3(6, -8, 0)), (t * 0.5f, new Vector3(-2, 6, 0)), (t * 0.75f, new Vector3(5, 0, 0)), (t, Vector3.Zero))
            .Rotation("Hips/Torso/ArmR", (0, new Vector3(-30, 0, 8)), (t * 0.5f, new Vector3(-50, 0, 14)), (t, new Vector3(-30, 0, 8)))
            .Rotation("Hips/Torso/ArmR/ForeR", (0, new Vector3(-60, 0, 0)), (t * 0.5f, new Vector3(-80, 0, 0)), (t, new Vector3(-60, 0, 0)))
            .Rotation("Hips/Torso/ArmL", (0, new Vector3(0, 0, -4)), (t, new Vector3(0, 0, -4)));
    }

    /// <summary>
    /// The thigh's -90 and the shin's 90 cancel out, leaving the shin upright. Equal keys at both
    /// ends hold the limbs still while head and torso move. The hips are not keyed, so Build's
    /// seated height stays.
    /// </summary>
    private static AnimationClip Seated()
    {
        const float t = 3.6f;
        return new AnimationClip(Idle, t, WrapMode.Loop)
            .Rotation("Hips/LegL", (0, new Vector3(-90, 0, 0)), (t, new Vector3(-90, 0, 0)))
            .Rotation("Hips/LegR", (0, new Vector3(-90, 0, 0)), (t, new Vector3(-90, 0, 0)))
            .Rotation("Hips/LegL/ShinL", (0, new Vector3(90, 0, 0)), (t, new Vector3(90, 0, 0)))
            .Rotation("Hips/LegR/ShinR", (0, new Vector3(90, 0, 0)), (t, new Vector3(90, 0, 0)))
            .Rotation("Hips/Torso/ArmL", (0, new Vector3(-35, 0, 0)), (t, new Vector3(-35, 0, 0)))
            .Rotation("Hips/Torso/ArmR", (0, new Vector3(-35, 0, 0)), (t, new Vector3(-35, 0, 0)))
            .Rotation("Hips/Torso/Head", (0, Vector3.Zero), (t * 0.5f, new Vector3(4, -10, 0)), (t, Vector3.Zero))
            .Vector("Hips/Torso", AnimatedProperty.LocalScale, (0, Vector3.One), (t * 0.5f, new Vector3(1.02f, 1.01f, 1.025f)), (t, Vector3.One));
    }
}
