/*
 * Builds low-polygon body parts on first request and hands out the same mesh for the same choice
 * of clothes or hair. Each public method turns its arguments into a key and gives Cached a
 * function that makes the shape. Most of those functions collect pieces in a Sculpt, which notes
 * the outfit slot of each run of vertices and finally points that run's UVs at the slot's palette
 * colour. FarBody and FarLeg instead merge finished parts at rest angles, while SeatedLegs sculpts
 * thighs and shins again under bent joint matrices. The cache is the only shared state, and its
 * lock is held while a mesh is made.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>
/// The body-part meshes of the figures, one per shape, made once and shared by every figure. Each part is
/// modelled in its joint's space (the joint at the origin, the limb hanging down −y, the front +z) and
/// its vertices point at outfit-picture columns (see <see cref="FigurePalette"/>), so a part is one draw.
/// </summary>
internal static class FigureMeshes
{
    /// <summary>
    /// The key must name every argument that changes the shape, or one variant would be returned
    /// for another. The meshes are shared, so altering a returned one alters it for every holder.
    /// </summary>
    [SharedAcrossRuns]
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    public static Mesh Torso(FigureTop top, bool backpack = false) => Cached($"torso-{top}-{backpack}", () =>
    {
        var s = new Sculpt();
        var hem = top == FigureTop.Shirt ? FigureSlot.Legs : FigureSlot.Top;
        // Pelvis: the trousers' top for a shirt, the jacket's hem or the dress's waist otherwise.
        // Ends hidden inside a neighbouring piece are left open.
        s.Add(hem, b => Oval(b, new Vector3(0, -0.01f, 0), 0.158f, 0.15f, 0.2f, 0.7f, 8, bottom: true));
        // The chest is two stacked frustums: the lower spans y 0.05 to 0.45 and widens to radius
        // 0.2, the upper starts there at the same radius and narrows to the shoulders at 0.5245.
        // The lower's open end is hidden in the pelvis, which reaches y 0.09, so only the
        // shoulders need a cap.
        s.Add(FigureSlot.Top, b =>
        {
            Oval(b, new Vector3(0, 0.25f, 0), 0.154f, 0.2f, 0.4f, 0.62f, 8);
            Oval(b, new Vector3(0, 0.487f, 0), 0.2f, 0.115f, 0.075f, 0.62f, 8, top: true);
        });
        s.Add(FigureSlot.Skin, b => b.AddCylinder(new Vector3(0, 0.555f, 0.005f), 0.054f, 0.1f, 6, caps: false));
        switch (top)
        {
            case FigureTop.Jacket:
                // The hem over the hips, and the shirt collar showing at the neck.
                s.Add(FigureSlot.Top, b => Oval(b, new Vector3(0, -0.02f, 0), 0.18f, 0.168f, 0.2f, 0.76f, 8, top: true));
                s.Add(FigureSlot.Accent, b => Oval(b, new Vector3(0, 0.525f, 0.008f), 0.085f, 0.065f, 0.05f, 0.9f, 6));
                break;
            case FigureTop.Dress:
                // The skirt runs from y 0.1 down to -0.3, flaring from radius 0.15 to 0.24. It is
                // part of the torso mesh, so it moves with the torso and the legs swing inside it.
                s.Add(FigureSlot.Top, b => Oval(b, new Vector3(0, -0.1f, 0), 0.24f, 0.15f, 0.4f, 0.82f, 8));
                break;
        }
        if (backpack)
        {
            s.Add(FigureSlot.Accent, b => b.AddBox(new Vector3(0, 0.27f, -0.158f), new Vector3(0.24f, 0.3f, 0.1f)));
        }
        return s.ToMesh("figure-torso-" + top);
    });

    public static Mesh Head(FigureHair hair) => Cached("head-" + hair, () =>
    {
        var s = new Sculpt();
        s.Add(FigureSlot.Skin, b =>
        {
            b.AddRoundedBox(new Vector3(0, 0.125f, 0.005f), new Vector3(0.19f, 0.22f, 0.205f), 0.024f);
            // Nose.
            b.AddBox(new Vector3(0, 0.098f, 0.112f), new Vector3(0.032f, 0.045f, 0.026f));
        });
        s.Add(FigureSlot.Eyes, b =>
        {
            foreach (var x in new[] { -0.04f, 0.04f })
            {
                // The face's front plane is at z 0.005 + 0.205 / 2 = 0.1075, so the eyes float
                // 0.001 in front of it. At the same depth they would flicker against the skin;
                // keep the gap if the head's size changes.
                Span<Vector3> eye = [new(x - 0.013f, 0.118f, 0.1085f), new(x - 0.013f, 0.145f, 0.1085f), new(x + 0.013f, 0.145f, 0.1085f), new(x + 0.013f, 0.118f, 0.1085f)];
                b.AddPolygon(eye, default, Vector3.UnitZ);
            }
        });
        switch (hair)
        {
            case FigureHair.Short:
                s.Add(FigureSlot.Hair, b =>
                {
                    b.AddRoundedBox(new Vector3(0, 0.205f, -0.005f), new Vector3(0.204f, 0.08f, 0.222f), 0.025f);
                    // Covers the back half of the head: z ends at -0.002, leaving the face clear,
                    // and the width of 0.2 stands 0.005 proud of the 0.19 head on each side so the
                    // skin does not show through.
                    b.AddBox(new Vector3(0, 0.14f, -0.058f), new Vector3(0.2f, 0.13f, 0.112f));
                });
                break;
            case FigureHair.Long:
                s.Add(FigureSlot.Hair, b =>
                {
                    b.AddRoundedBox(new Vector3(0, 0.207f, -0.005f), new Vector3(0.208f, 0.085f, 0.226f), 0.025f);
                    // Same idea as the short cut, but it reaches down to y -0.035, below the chin
                    // at 0.015.
                    b.AddBox(new Vector3(0, 0.09f, -0.062f), new Vector3(0.212f, 0.25f, 0.114f));
                });
                break;
            case FigureHair.Cap:
                s.Add(FigureSlot.Hair, b => b.AddBox(new Vector3(0, 0.13f, -0.058f), new Vector3(0.2f, 0.1f, 0.1085f)));
                s.Add(FigureSlot.Accent, b =>
                {
                    b.AddRoundedBox(new Vector3(0, 0.215f, -0.004f), new Vector3(0.206f, 0.075f, 0.222f), 0.025f);
                    // The peak starts at z 0.105, just inside the cap's front at 0.107, so no gap
                    // opens between them.
                    b.AddBox(new Vector3(0, 0.184f, 0.15f), new Vector3(0.17f, 0.014f, 0.09f));
                });
                break;
            default:
                // Thin hair round the back and sides, the crown bare.
                s.Add(FigureSlot.Hair, b =>
                {
                    b.AddBox(new Vector3(0, 0.12f, -0.045f), new Vector3(0.198f, 0.1f, 0.13f));
                });
                break;
        }
        return s.ToMesh("figure-head-" + hair);
    });

    public static Mesh UpperArm(bool shortSleeve) => Cached("upper-arm-" + shortSleeve, () =>
    {
        var s = new Sculpt();
        if (shortSleeve)
        {
            s.Add(FigureSlot.Top, b =>
            {
                b.AddCylinder(new Vector3(0, -0.085f, 0), 0.06f, 0.062f, 0.13f, 6, caps: false);
                Shoulder(b, 0.062f);
            });
            // The bare arm begins at y -0.1, inside the sleeve that ends at -0.15, and is thinner
            // than it, so the sleeve's open end shows no gap.
            s.Add(FigureSlot.Skin, b => b.AddCylinder(new Vector3(0, -0.2f, 0), 0.045f, 0.051f, 0.2f, 6, caps: false));
        }
        else
        {
            s.Add(FigureSlot.Top, b =>
            {
                b.AddCylinder(new Vector3(0, -0.15f, 0), 0.047f, 0.058f, 0.3f, 6, caps: false);
                Shoulder(b, 0.058f);
            });
        }
        return s.ToMesh("figure-upper-arm");
    });

    public static Mesh Forearm(bool shortSleeve) => Cached("forearm-" + shortSleeve, () =>
    {
        var s = new Sculpt();
        s.Add(shortSleeve ? FigureSlot.Skin : FigureSlot.Top, b => b.AddCylinder(new Vector3(0, -0.125f, 0), 0.037f, 0.047f, 0.27f, 6, caps: false));
        // The hand's top, at y -0.25, sits 0.01 inside the forearm's open end at -0.26; move both
        // together.
        s.Add(FigureSlot.Skin, b => b.AddBox(new Vector3(0, -0.3f, 0.006f), new Vector3(0.04f, 0.1f, 0.078f)));
        return s.ToMesh("figure-forearm");
    });

    public static Mesh Thigh(bool shorts) => Cached("thigh-" + shorts, () =>
    {
        var s = new Sculpt();
        AddThigh(s, shorts);
        return s.ToMesh("figure-thigh");
    });

    public static Mesh Shin(bool shorts) => Cached("shin-" + shorts, () =>
    {
        var s = new Sculpt();
        AddShin(s, shorts);
        return s.ToMesh("figure-shin");
    });

    /// <summary>
    /// The far-off figure's upper body in one piece: torso, head and both arms as they hang at rest, in the
    /// spine's space.
    /// </summary>
    public static Mesh FarBody(FigureLook look) => Cached($"far-body-{look.Top}-{look.Hair}-{look.ShortSleeves}-{look.Backpack}", () =>
    {
        // The parts arrive with their palette UVs already written, so a plain builder is enough.
        // Torso, Head and the arm methods re-enter Cached while this call holds its lock.
        var b = new MeshBuilder();
        b.AddMesh(Torso(look.Top, look.Backpack), Matrix4x4.Identity, Color.White);
        b.AddMesh(Head(look.Hair), Matrix4x4.CreateTranslation(FigureRig.NeckAt), Color.White);
        foreach (var side in new[] { -1f, 1f })
        {
            // Matrices apply left to right: turn about the shoulder, then move out to it. Only the
            // sideways angle and the x offset change sign with the side, which mirrors the arms.
            var arm = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(FigureRig.RestArmX, 0, side * FigureRig.RestArmZ))
                * Matrix4x4.CreateTranslation(side * FigureRig.ShoulderX, FigureRig.ShoulderY, 0);
            b.AddMesh(UpperArm(look.ShortSleeves), arm, Color.White);
            // The elbow bend comes first, then the drop to the upper arm's end, then the whole arm
            // matrix, so the forearm follows any change to the arm's rest pose.
            var forearm = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(FigureRig.RestForearm, 0, 0)) * Matrix4x4.CreateTranslation(0, -FigureRig.UpperArmLength, 0) * arm;
            b.AddMesh(Forearm(look.ShortSleeves), forearm, Color.White);
        }
        return b.ToMesh("figure-far-body");
    });

    /// <summary>The far-off figure's leg in one piece, knee at rest, in the hip joint's space.</summary>
    public static Mesh FarLeg(bool shorts) => Cached("far-leg-" + shorts, () =>
    {
        var b = new MeshBuilder();
        b.AddMesh(Thigh(shorts), Matrix4x4.Identity, Color.White);
        b.AddMesh(Shin(shorts), Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(FigureRig.RestKnee, 0, 0)) * Matrix4x4.CreateTranslation(0, -FigureRig.ThighLength, 0), Color.White);
        return b.ToMesh("figure-far-leg");
    });

    /// <summary>Both legs bent on a seat, in the hips' space (seated figures do not move their legs).</summary>
    public static Mesh SeatedLegs(bool shorts) => Cached("seated-legs-" + shorts, () =>
    {
        var s = new Sculpt();
        foreach (var side in new[] { -1f, 1f })
        {
            // The thigh matrix includes the hip joint's offset because this mesh lives in the
            // hips' space, unlike Thigh and FarLeg, which start at the joint itself. The shin's
            // angle is relative to the thigh.
            var thigh = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(FigureRig.SeatedThigh, 0, 0)) * Matrix4x4.CreateTranslation(side * FigureRig.LegX, FigureRig.LegY, 0);
            var shin = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(FigureRig.SeatedKnee, 0, 0)) * Matrix4x4.CreateTranslation(0, -FigureRig.ThighLength, 0) * thigh;
            // The matrix affects only vertices added after it is set, so each one must be assigned
            // just before its own piece.
            s.Matrix = thigh;
            AddThigh(s, shorts);
            s.Matrix = shin;
            AddShin(s, shorts);
        }
        return s.ToMesh("figure-seated-legs");
    });

    /// <summary>
    /// Shared by the jointed thigh and the seated legs, so both keep one shape. With shorts, the
    /// skin starts at y -0.21, above the cloth's edge at -0.235, to hide the open end.
    /// </summary>
    private static void AddThigh(Sculpt s, bool shorts)
    {
        if (shorts)
        {
            s.Add(FigureSlot.Legs, b => b.AddCylinder(new Vector3(0, -0.11f, 0), 0.075f, 0.081f, 0.25f, 6, caps: false));
            s.Add(FigureSlot.Skin, b => b.AddCylinder(new Vector3(0, -0.31f, 0), 0.06f, 0.07f, 0.2f, 6, caps: false));
        }
        else
        {
            s.Add(FigureSlot.Legs, b => b.AddCylinder(new Vector3(0, -0.205f, 0), 0.064f, 0.079f, 0.44f, 6, caps: false));
        }
    }

    private static void AddShin(Sculpt s, bool shorts)
    {
        // The knee end is capped so that a bent leg does not show a hollow shin.
        s.Add(shorts ? FigureSlot.Skin : FigureSlot.Legs, b => Oval(b, new Vector3(0, -0.2f, 0), 0.047f, 0.062f, 0.42f, 1f, 6, top: true));
        // Half the shoe's height is added back so that its sole lies exactly ShinLength below the
        // knee.
        s.Add(FigureSlot.Shoes, b => b.AddBox(new Vector3(0, -FigureRig.ShinLength + FigureRig.ShoeHeight / 2, FigureRig.ShoeZ), new Vector3(0.1f, FigureRig.ShoeHeight, FigureRig.ShoeLength)));
    }

    /// <summary>The rounded top of an upper arm: a short frustum closing the sleeve over the shoulder joint.</summary>
    private static void Shoulder(MeshBuilder b, float radius)
    {
        // The caller's matrix is kept and restored, so pieces added afterwards are not shifted by
        // the shoulder's offset.
        var m = b.Matrix;
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.02f, 0) * m;
        Oval(b, Vector3.Zero, radius, radius * 0.45f, 0.05f, 1f, 6, top: true);
        b.Matrix = m;
    }

    /// <summary>
    /// A frustum on the y axis, squashed front-to-back by <paramref name="depth"/>, with the ends asked for
    /// (none unless said: most ends lie inside the next piece).
    /// </summary>
    private static void Oval(MeshBuilder b, Vector3 centre, float radiusBottom, float radiusTop, float height, float depth, int sides, bool top = false, bool bottom = false)
    {
        var m = b.Matrix;
        // Scaling comes before the move, so the squash is about the piece's own centre and leaves
        // its z offset alone. A radius of 0.2 with depth 0.62 gives half-widths of 0.2 in x and
        // 0.124 in z.
        b.Matrix = Matrix4x4.CreateScale(1, 1, depth) * Matrix4x4.CreateTranslation(centre) * m;
        b.AddCylinder(Vector3.Zero, radiusBottom, radiusTop, height, sides, caps: false);
        Span<Vector3> ring = stackalloc Vector3[sides];
        foreach (var (end, wanted, radius, normal) in new[] { (height / 2, top, radiusTop, Vector3.UnitY), (-height / 2, bottom, radiusBottom, -Vector3.UnitY) })
        {
            if (!wanted)
            {
                continue;
            }
            for (var i = 0; i < sides; i++)
            {
                var t = MathF.Tau * i / sides;
                ring[i] = new Vector3(MathF.Cos(t) * radius, end, MathF.Sin(t) * radius);
            }
            b.AddPolygon(ring, default, normal);
        }
        b.Matrix = m;
    }

    /// <summary>
    /// Looks up and makes the mesh under one lock, so two threads cannot build the same key twice.
    /// The make function may call back into Cached, as FarBody does; this works because a C# lock
    /// can be re-entered by its own thread, and a non-reentrant lock would deadlock. If make
    /// throws, nothing is stored and the next call tries again.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> make)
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

    /// <summary>A mesh made of runs of vertices, each run showing one outfit slot.</summary>
    private sealed class Sculpt
    {
        private readonly MeshBuilder _b = new();
        /// <summary>
        /// Start positions never decrease, since the vertex count only grows; each run ends where
        /// the next begins.
        /// </summary>
        private readonly List<(int From, FigureSlot Slot)> _runs = new();

        public Matrix4x4 Matrix
        {
            set => _b.Matrix = value;
        }

        public void Add(FigureSlot slot, Action<MeshBuilder> add)
        {
            // The count must be read before the piece is added, as it marks the run's first
            // vertex.
            _runs.Add((_b.VertexCount, slot));
            add(_b);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = _b.ToMesh(name);
            var uvs = mesh.Uvs;
            for (var r = 0; r < _runs.Count; r++)
            {
                // The last run extends to the end of the mesh. With runs starting at 0, 40 and 100
                // in a mesh of 120 vertices, they cover 0–39, 40–99 and 100–119. This relies on
                // the mesh keeping the builder's vertex order.
                var end = r + 1 < _runs.Count ? _runs[r + 1].From : uvs.Length;
                var uv = FigurePalette.UvOf(_runs[r].Slot);
                for (var i = _runs[r].From; i < end; i++)
                {
                    uvs[i] = uv;
                }
            }
            // The UVs were written in place after the mesh was made, so it has to be told of the
            // change.
            mesh.MarkChanged();
            return mesh;
        }
    }
}
