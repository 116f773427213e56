using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>
/// The town's people: low-poly jointed figures (head, torso, upper and lower arms and legs) in clothes drawn
/// from the town's palette, each person worked out from a seed (<see cref="FigureLook.FromSeed"/>), so the
/// same seed always gives the same person.
/// </summary>
/// <remarks>
/// <para>
/// <see cref="Build"/> makes a standing figure under a parent: its root stands on the ground at the parent's
/// origin and faces +z, and carries an <see cref="Animation"/> with the clips <see cref="FigureClips.Walking"/>
/// ("walking"), <see cref="FigureClips.Idle"/> ("Idle_Combat_Base", the default, playing from the first frame)
/// and <see cref="FigureClips.Talking"/> ("Talking"). Switch between them with
/// <c>animation.CrossFade(FigureClips.Walking)</c>; the engine's default fade blends the whole body.
/// A walker moves the root (or the parent): at <see cref="WalkSpeed"/> the feet keep their grip on the
/// ground, which at 60 frames a second is <see cref="WalkStepPerFrame"/> a frame. Turn a walker about y only
/// (face a marker at the walker's own height), or it leans. A walker at another speed keeps its feet
/// planted by setting <c>animation[FigureClips.Walking].Speed</c> to its speed over <see cref="WalkSpeed"/>.
/// A figure that walks while "Talking" gets a walk-and-talk version of that clip from <see cref="TalkOnTheMove"/>.
/// </para>
/// <para>
/// <see cref="BuildSeated"/> makes a passenger sitting down, for the inside of a bus: its root goes on the
/// seat's surface (see <see cref="BusSeats"/> for every bus's seats), head and shoulders high enough to show
/// through the side windows, with seated "Idle_Combat_Base" (breathing, looking about) and "Talking" clips.
/// A seed gives the same person standing and seated, so the passenger who gets off wears what they sat in.
/// </para>
/// <para>
/// Cost: every body part is one shared mesh drawn in one draw with the outfit's shared material: ten draws
/// and six shadow draws a standing figure, seven draws and no shadow a seated one, at most
/// <see cref="TrianglesPerFigure"/> triangles either way. Beyond <see cref="NearDistance"/> a standing figure
/// is three draws (upper body and legs in one piece each), and nothing beyond <see cref="DrawDistance"/>
/// (<see cref="SeatedDrawDistance"/> seated), all scaled by the quality level. An animated figure writes
/// twelve joints a frame and allocates nothing.
/// </para>
/// </remarks>
public static class FigureModel
{
    /// <summary>The standard figure's height in metres (each person is 0.93–1.05 of it).</summary>
    public const float Height = 1.75f;

    /// <summary>Walking speed in metres a second at which the walk's feet do not slide.</summary>
    public const float WalkSpeed = 1.4f;

    /// <summary>The walking speed as a step a frame at the game's 60 frames a second.</summary>
    public const float WalkStepPerFrame = WalkSpeed / 60f;

    /// <summary>A figure's radius for colliders and spacing, in metres.</summary>
    public const float Radius = 0.28f;

    /// <summary>The most triangles a figure has, standing or seated (about 390 on average).</summary>
    public const int TrianglesPerFigure = 450;

    /// <summary>How far from the camera a figure's parts are drawn, in metres, before the quality level's scale.</summary>
    public const float DrawDistance = 120f;

    /// <summary>
    /// Up to this distance from the camera (scaled by the quality level) a standing figure is drawn in its ten
    /// jointed parts; beyond it in three (upper body and legs), where elbows and knees are a pixel or two.
    /// </summary>
    public const float NearDistance = 35f;

    /// <summary>How far seated passengers are drawn: behind bus windows they fade from view much sooner.</summary>
    public const float SeatedDrawDistance = 60f;

    /// <summary>
    /// Builds a standing person from <paramref name="seed"/> as a child of <paramref name="parent"/> (or at the
    /// top of the scene) and returns its root, named "Figure", which holds its <see cref="Animation"/>.
    /// </summary>
    public static GameObject Build(GameObject? parent, int seed)
    {
        var look = FigureLook.FromSeed(seed);
        var root = new GameObject("Figure", parent?.Transform);
        var hips = Skeleton(root, look, FigureRig.SoleLowAtRest, seated: false, out var spine, out var material);
        foreach (var side in Sides)
        {
            var leg = Joint(hips, side.Leg, new Vector3(side.X * FigureRig.LegX, FigureRig.LegY, 0), new Vector3(FigureRig.RestThigh, 0, 0));
            Draw(leg, FigureMeshes.Thigh(look.Shorts), material, shadows: true);
            var shin = Joint(leg, side.Shin, new Vector3(0, -FigureRig.ThighLength, 0), new Vector3(FigureRig.RestKnee, 0, 0));
            Draw(shin, FigureMeshes.Shin(look.Shorts), material, shadows: true);
        }

        // Farther off, three pieces stand in for the ten: the upper body, which still leans and breathes, and
        // the two legs, which still swing from the hips.
        // Each part measures its own distance, so the two sets overlap a little rather than leave a gap where a
        // head or a leg would blink out.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            r.ShowUntil = NearDistance + 1f;
        }
        Far(spine, FigureMeshes.FarBody(look), material);
        foreach (var side in Sides)
        {
            Far(hips.Transform.Find(side.Leg)!.GameObject, FigureMeshes.FarLeg(look.Shorts), material);
        }
        Animate(root, FigureClips.Standing, seed);
        return root;
    }

    /// <summary>
    /// Builds a seated person from <paramref name="seed"/> under <paramref name="parent"/> (a bus), its root at
    /// <paramref name="seat"/> (the seat's surface, in the parent's space) facing along the parent's +z turned
    /// by <paramref name="yaw"/> degrees; returns the root, named "SeatedFigure", which holds its <see cref="Animation"/>.
    /// </summary>
    public static GameObject BuildSeated(GameObject? parent, int seed, Vector3 seat = default, float yaw = 0f)
    {
        var look = FigureLook.FromSeed(seed);
        var root = new GameObject("SeatedFigure", parent?.Transform);
        root.Transform.LocalPosition = seat;
        root.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
        var hips = Skeleton(root, look, -FigureRig.SeatedHipHeight - FigureRig.LegY, seated: true, out _, out var material);
        var legs = new GameObject("Legs", hips.Transform);
        // Shadows inside a bus fall in the bus's own shadow.
        Draw(legs, FigureMeshes.SeatedLegs(look.Shorts), material, shadows: false);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            r.CastShadows = false;
            r.ShowUntil = SeatedDrawDistance;
        }
        Animate(root, FigureClips.Seated, seed);
        return root;
    }

    /// <summary>Builds a seated passenger on a bus seat (one of <see cref="BusSeats.Of"/>).</summary>
    public static GameObject BuildSeated(GameObject parent, int seed, BusSeat seat)
        => BuildSeated(parent, seed, seat.Position, seat.Yaw);

    /// <summary>
    /// Makes a standing figure's "Talking" clip a walk-and-talk (<see cref="FigureClips.TalkingOnTheMove"/>), for
    /// a figure that keeps talking while it walks, so its feet do not slide; returns the figure. Call it while
    /// building the figure, before "Talking" first plays.
    /// </summary>
    public static GameObject TalkOnTheMove(GameObject figure)
    {
        var animation = AnimationOf(figure);
        var old = animation[FigureClips.Talking];
        var state = animation.AddClip(FigureClips.TalkingOnTheMove);
        if (old is not null)
        {
            state.NormalizedTime = old.NormalizedTime;
        }
        return figure;
    }

    /// <summary>The figure's animation (on its root).</summary>
    public static Animation AnimationOf(GameObject figure)
    {
        ArgumentNullException.ThrowIfNull(figure);
        return figure.GetComponent<Animation>() ?? throw new ArgumentException($"'{figure.Name}' is not a figure's root.", nameof(figure));
    }

    private static readonly (float X, string Arm, string Forearm, string Leg, string Shin)[] Sides =
    [
        (-1, "ArmL", "ForearmL", "LegL", "ShinL"),
        (1, "ArmR", "ForearmR", "LegR", "ShinR"),
    ];

    /// <summary>The rig, hips, torso, head and arms every figure has; returns the hips.</summary>
    private static GameObject Skeleton(GameObject root, FigureLook look, float soleLow, bool seated, out GameObject spine, out Material material)
    {
        material = FigurePalette.MaterialOf(look.Outfit);
        var rig = new GameObject("Rig", root.Transform);
        rig.Transform.LocalScale = new Vector3(look.Height * look.Build, look.Height, look.Height * (0.5f + look.Build * 0.5f));
        var hips = Joint(rig, "Hips", new Vector3(0, -FigureRig.LegY - soleLow, 0), Vector3.Zero);
        spine = Joint(hips, "Spine", Vector3.Zero, new Vector3(2, 0, 0));
        // A passenger who sits down takes the backpack off.
        Draw(spine, FigureMeshes.Torso(look.Top, look.Backpack && !seated), material, shadows: true);
        var head = Joint(spine, "Head", FigureRig.NeckAt, Vector3.Zero);
        Draw(head, FigureMeshes.Head(look.Hair), material, shadows: true);
        foreach (var side in Sides)
        {
            var arm = Joint(spine, side.Arm, new Vector3(side.X * FigureRig.ShoulderX, FigureRig.ShoulderY, 0), new Vector3(FigureRig.RestArmX, 0, side.X * FigureRig.RestArmZ));
            // Arms are thin: their shadows are not worth a draw each.
            Draw(arm, FigureMeshes.UpperArm(look.ShortSleeves), material, shadows: false);
            var forearm = Joint(arm, side.Forearm, new Vector3(0, -FigureRig.UpperArmLength, 0), new Vector3(FigureRig.RestForearm, 0, 0));
            Draw(forearm, FigureMeshes.Forearm(look.ShortSleeves), material, shadows: false);
        }
        return hips;
    }

    private static void Animate(GameObject root, IReadOnlyList<AnimationClip> clips, int seed)
    {
        var animation = root.AddComponent<Animation>();
        // People do not breathe or stride in step: each starts its clips at a point of its own.
        var offset = (FigureLook.FromSeed(seed ^ 0x2545F491).Height - 0.93f) / 0.12f;
        foreach (var clip in clips)
        {
            var state = animation.AddClip(clip);
            state.NormalizedTime = offset;
            // Nor at one pace: standing clips run a little faster or slower per person (the walk keeps its
            // pace, which matches the feet to the ground).
            if (clip.Name != FigureClips.Walking)
            {
                state.Speed = 0.88f + 0.24f * offset;
            }
        }
        animation.DefaultClip = FigureClips.Idle;
    }

    private static GameObject Joint(GameObject parent, string name, Vector3 at, Vector3 euler)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = MathUtil.FromEuler(euler);
        return go;
    }

    private static void Far(GameObject joint, Mesh mesh, Material material)
    {
        var far = new GameObject("Far", joint.Transform);
        far.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = false;
            r.ShowFrom = NearDistance;
            r.ShowUntil = DrawDistance;
        });
    }

    private static void Draw(GameObject part, Mesh mesh, Material material, bool shadows)
    {
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = shadows;
            r.ShowUntil = DrawDistance;
        });
    }
}
