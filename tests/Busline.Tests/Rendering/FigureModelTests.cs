/*
 * Tests the generated townspeople: skeleton, clips, level of detail, looks, sharing of resources
 * and their fit in bus seats. Figures are built by FigureModel inside a headless host, which is
 * then run for some frames so that animation poses them before anything is measured. The walk test
 * moves the figure by hand at the clip's own pace and watches the soles. The seat test builds each
 * kind of bus and uses two geometry helpers, SideGlassBeside and BodyBlocks, to tell whether a
 * passenger can be seen through the windows.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Tests.Support;

namespace Busline.Tests.Rendering;

public class FigureModelTests
{
    public static TheoryData<BusKind> Kinds => new(Enum.GetValues<BusKind>());

    private static HeadlessHost Start(TempDir dir) => new TestGame().Scene("a", () => { }).Start(dir);

    /// <summary>
    /// Grows one box round the renderers below the root, beginning with the first renderer's own
    /// box. Throws when there is no renderer.
    /// </summary>
    private static Bounds BoundsOf(GameObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            all = all is { } b ? b.Encapsulate(r.WorldBounds) : r.WorldBounds;
        }
        return all!.Value;
    }

    /// <summary>The lowest point of a shin's mesh (its sole) in world space.</summary>
    private static Vector3 Sole(GameObject figure, string shin)
    {
        // The shin is given as a path below the hips, such as "LegL/ShinL".
        var t = figure.Transform.Find("Rig/Hips/" + shin)!;
        var mesh = t.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        var m = t.LocalToWorld;
        // The height starts at the largest float, so the first vertex always replaces it. Among
        // equally low vertices the first one found is kept.
        var low = new Vector3(0, float.MaxValue, 0);
        foreach (var p in mesh.Positions)
        {
            // Each vertex is brought into world space before comparing, because the lowest vertex
            // changes as the leg swings.
            var w = Vector3.Transform(p, m);
            if (w.Y < low.Y)
            {
                low = w;
            }
        }
        return low;
    }

    /// <summary>The height range of the side window glass nearest a point, on its side of the bus.</summary>
    private static (float Low, float High) SideGlassBeside(BusParts parts, Vector3 at)
    {
        // Vertices are read in the mesh's own space while the point is in world space. The two
        // agree only as long as the bus stands unmoved at the origin, as it does in the seat test.
        var mesh = parts.Body.GetComponent<MeshRenderer>()!.Mesh!;
        var glass = mesh.SubMeshes[BusMaterials.SideGlassSlot];
        (float Low, float High) best = (float.MaxValue, float.MinValue);
        var bestGap = float.MaxValue;
        // Three indices make a triangle; the normal of its first corner stands for the whole face.
        for (var k = glass.IndexStart; k < glass.IndexStart + glass.IndexCount; k += 3)
        {
            var n = mesh.Normals[mesh.Indices[k]];
            var p = mesh.Positions[mesh.Indices[k]];
            // Keeps only panes facing almost straight sideways, and of those only the ones on the
            // point's side of the bus.
            if (MathF.Abs(n.X) < 0.9f || MathF.Sign(n.X) != MathF.Sign(at.X))
            {
                continue;
            }
            var tri = new[] { p, mesh.Positions[mesh.Indices[k + 1]], mesh.Positions[mesh.Indices[k + 2]] };
            var low = tri.Min(v => v.Y);
            var high = tri.Max(v => v.Y);
            // The distance is zero when the point lies within the triangle's extent and otherwise
            // runs to the nearer edge: for a triangle from z = 2 to 3 and a point at 3.5 it is
            // 0.5.
            var zGap = MathF.Max(0, MathF.Max(tri.Min(v => v.Z) - at.Z, at.Z - tri.Max(v => v.Z)));
            var yGap = MathF.Max(0, MathF.Max(low - at.Y, at.Y - high));
            // Height counts as well as length, so where windows lie above one another the row at
            // the point's own height wins.
            var gap = zGap + yGap;
            // A clearly nearer triangle replaces the best one. One at the same distance, within
            // 0.0001, widens the range instead, because a pane is made of several triangles and
            // one alone may not show its full height.
            if (gap < bestGap - 1e-4f)
            {
                bestGap = gap;
                best = (low, high);
            }
            else if (gap < bestGap + 1e-4f)
            {
                best = (MathF.Min(best.Low, low), MathF.Max(best.High, high));
            }
        }
        // If no pane qualified, low is still the largest float and high the smallest, so the
        // caller's check on the glass fails as it should.
        return best;
    }

    /// <summary>Whether any opaque triangle of the bus body lies on the segment between two points.</summary>
    private static bool BodyBlocks(BusParts parts, Vector3 from, Vector3 to)
    {
        var mesh = parts.Body.GetComponent<MeshRenderer>()!.Mesh!;
        // The direction is left unnormalised, so that distances along it come out as fractions of
        // the segment: 0 at the first point and 1 at the second.
        var dir = to - from;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            // Passengers are seen through the side glass, so it does not count as blocking.
            if (s == BusMaterials.SideGlassSlot)
            {
                continue;
            }
            var range = mesh.SubMeshes[s];
            for (var k = range.IndexStart; k < range.IndexStart + range.IndexCount; k += 3)
            {
                var a = mesh.Positions[mesh.Indices[k]];
                var e1 = mesh.Positions[mesh.Indices[k + 1]] - a;
                var e2 = mesh.Positions[mesh.Indices[k + 2]] - a;
                // This is the Möller-Trumbore test of a ray against a triangle, given by one
                // corner and two edges.
                var p = Vector3.Cross(dir, e2);
                var det = Vector3.Dot(e1, p);
                // A determinant near zero means that the segment runs parallel to the triangle,
                // and dividing by it would give useless values. Taking the absolute value lets
                // both faces of a triangle block.
                if (MathF.Abs(det) < 1e-9f)
                {
                    continue;
                }
                var tv = from - a;
                var u = Vector3.Dot(tv, p) / det;
                var q = Vector3.Cross(tv, e1);
                var v = Vector3.Dot(dir, q) / det;
                var t = Vector3.Dot(e2, q) / det;
                // The first three conditions place the hit inside the triangle, the last two
                // strictly between the end points. A wall beyond the face or behind the viewer
                // therefore does not count.
                if (u >= 0 && v >= 0 && u + v <= 1 && t > 0 && t < 1)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Tells how far forward a limb reaches: a point 0.3 below the joint is taken to world space
    /// and back into the figure's own space, which removes the figure's travel and leaves the swing
    /// alone.
    /// </summary>
    private static float Forward(GameObject figure, string path)
        => figure.Transform.InverseTransformPoint(figure.Transform.Find(path)!.TransformPoint(new Vector3(0, -0.3f, 0))).Z;

    [Fact]
    public void AFigureIsAJointedPersonOfAboutOneSeventyFiveWithTheThreeClips()
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        // Forty seeds give enough spread for the checks on heights after the loop.
        var figures = Enumerable.Range(0, 40).Select(seed => FigureModel.Build(null, seed)).ToList();
        host.Frames(3);

        foreach (var figure in figures)
        {
            foreach (var joint in new[] { "Hips/Spine/Head", "Hips/Spine/ArmL/ForearmL", "Hips/Spine/ArmR/ForearmR", "Hips/LegL/ShinL", "Hips/LegR/ShinR" })
            {
                Assert.NotNull(figure.Transform.Find("Rig/" + joint));
            }
            var animation = FigureModel.AnimationOf(figure);
            Assert.NotNull(animation[FigureClips.Walking]);
            Assert.NotNull(animation[FigureClips.Idle]);
            Assert.NotNull(animation[FigureClips.Talking]);
            // The clip names are fixed as literal text, so changing one of the constants fails
            // here even if the clips themselves still play.
            Assert.Equal(["walking", "Idle_Combat_Base", "Talking"], new[] { FigureClips.Walking, FigureClips.Idle, FigureClips.Talking });
            Assert.True(animation.IsPlayingClip(FigureClips.Idle), "a figure stands idle until told otherwise");

            var bounds = BoundsOf(figure);
            Assert.InRange(bounds.Max.Y, 1.6f, 1.86f);
            Assert.InRange(bounds.Min.Y, -0.02f, 0.02f);
            // Near the camera ten jointed parts, farther off three; every part is one draw, and at every distance
            // up to the farthest one set or the other is drawn.
            var renderers = figure.GetComponentsInChildren<MeshRenderer>();
            Assert.All(renderers, r => Assert.Equal(1, r.Mesh!.SubMeshCount));
            // The near set stays visible until a little past the switching distance, by less than
            // 2, so the two sets overlap and no figure vanishes between them.
            var near = renderers.Where(r => r.ShowFrom == 0 && r.ShowUntil > FigureModel.NearDistance && r.ShowUntil < FigureModel.NearDistance + 2).ToList();
            var far = renderers.Where(r => r.ShowFrom == FigureModel.NearDistance && r.ShowUntil == FigureModel.DrawDistance).ToList();
            Assert.Equal(10, near.Count);
            Assert.Equal(3, far.Count);
            // With the two counts this proves that no renderer falls outside both sets.
            Assert.Equal(renderers.Count, near.Count + far.Count);
            Assert.True(near.Sum(r => r.Mesh!.TriangleCount) <= FigureModel.TrianglesPerFigure, string.Join(", ", near.Select(r => r.Name + "=" + r.Mesh!.TriangleCount)));
            // The far set has the same triangles merged into three parts, so it saves draws and
            // not geometry.
            Assert.Equal(near.Sum(r => r.Mesh!.TriangleCount), far.Sum(r => r.Mesh!.TriangleCount));
            Assert.All(far, r => Assert.False(r.CastShadows));
        }
        var heights = figures.Select(f => BoundsOf(f).Max.Y).ToList();
        Assert.True(heights.Max() - heights.Min() > 0.1f, "people come in different heights");
        // The average is held as well as the limits, so that heights cannot bunch up at one end.
        Assert.InRange(heights.Average(), 1.68f, 1.8f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a figure that talks as it walks
    public void TheWalkSwingsArmsAndLegsInOppositionAndTheStandingFootKeepsItsGrip(bool talking)
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var figure = FigureModel.Build(null, 7);
        if (talking)
        {
            // The switch is made before the clip is fetched and played, because the talking clip
            // is then expected to walk as well.
            FigureModel.TalkOnTheMove(figure);
        }
        var animation = FigureModel.AnimationOf(figure);
        host.Frame();
        var clip = talking ? FigureClips.Talking : FigureClips.Walking;
        animation.Play(clip);
        // Starting at time 0 makes the sampled frames the same in each run.
        animation[clip]!.Time = 0;

        var legL = new List<float>();
        var legR = new List<float>();
        var armL = new List<float>();
        var armR = new List<float>();
        var worst = 0f;
        Vector3? planted = null;
        var plantedSide = "";
        for (var frame = 0; frame < 120; frame++)
        {
            // Nothing in the animation moves the figure forward. It is shifted by the distance
            // that matches one frame of the clip; a different step would show up as sliding feet.
            figure.Transform.Position += new Vector3(0, 0, FigureModel.WalkStepPerFrame);
            host.Frame();
            legL.Add(Forward(figure, "Rig/Hips/LegL/ShinL"));
            legR.Add(Forward(figure, "Rig/Hips/LegR/ShinR"));
            armL.Add(Forward(figure, "Rig/Hips/Spine/ArmL/ForearmL"));
            armR.Add(Forward(figure, "Rig/Hips/Spine/ArmR/ForearmR"));

            // Whichever sole is lower carries the figure: it is on the ground and does not slide.
            var left = Sole(figure, "LegL/ShinL");
            var right = Sole(figure, "LegR/ShinR");
            // On equal heights the left foot counts as the standing one.
            var (side, sole) = left.Y <= right.Y ? ("L", left) : ("R", right);
            Assert.InRange(sole.Y, -0.03f, 0.03f);
            // The middle of the standing shoe's sole (its heel or toe touches as the foot rolls).
            sole = figure.Transform.Find("Rig/Hips/" + (side == "L" ? "LegL/ShinL" : "LegR/ShinR"))!.TransformPoint(new Vector3(0, -0.49f, 0.045f));
            // A change of standing foot sets a new reference point. The side starts out empty, so
            // the first frame always comes through here and the reference is set before it is
            // read.
            if (side != plantedSide)
            {
                planted = sole;
                plantedSide = side;
            }
            else
            {
                // Slip is measured from where the foot was first planted and not from the frame
                // before, so a slow steady slide adds up and is caught.
                worst = MathF.Max(worst, MathF.Abs(sole.Z - planted!.Value.Z));
            }
        }
        Assert.True(worst < 0.12f, $"the standing foot slid {worst:0.00} m");

        // Over the loop each leg swings forward while the other swings back, and each arm against its leg.
        Assert.True(legL.Max() - legL.Min() > 0.4f && legR.Max() - legR.Min() > 0.4f, "the legs swing");
        // These swing checks come before the correlations, which mean little for limbs that hardly
        // move.
        Assert.True(armL.Max() - armL.Min() > 0.12f && armR.Max() - armR.Min() > 0.12f, "the arms swing");
        // A value of -1 would be perfect opposition; -0.8 leaves room for strides that are not
        // exact mirror images.
        Assert.True(Correlation(legL, legR) < -0.8f, "the legs swing in opposition");
        if (talking)
        {
            // The left arm swings with the stride while the right hand talks.
            Assert.True(Correlation(legL, armL) < -0.6f, "the free arm swings against the leg on its side");
            Assert.True(armR.Average() > armL.Average() + 0.1f, "the talking hand is held out in front");
            // The remaining checks expect both arms to swing, which does not hold while the right
            // hand is talking.
            return;
        }
        Assert.True(Correlation(armL, armR) < -0.8f, "the arms swing in opposition");
        Assert.True(Correlation(legL, armL) < -0.6f, "each arm swings against the leg on its side");
    }

    /// <summary>
    /// Computes Pearson's correlation, from -1 for opposite to 1 for matching movement. The sums
    /// are not divided by the count because it cancels out. For 1, 2, 3 against 3, 2, 1 the top is
    /// -2 and both spreads are 2, giving -2 / 2 = -1. A list that never changes has spread 0 and
    /// gives NaN, which fails the comparisons made with it.
    /// </summary>
    private static float Correlation(List<float> a, List<float> b)
    {
        var ma = a.Average();
        var mb = b.Average();
        var cov = a.Zip(b, (x, y) => (x - ma) * (y - mb)).Sum();
        var va = a.Sum(x => (x - ma) * (x - ma));
        var vb = b.Sum(y => (y - mb) * (y - mb));
        return (float)(cov / Math.Sqrt(va * vb));
    }

    [Fact]
    public void ClipsCrossFadeAndTalkingMovesTheHeadAndHands()
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var figure = FigureModel.Build(null, 3);
        var animation = FigureModel.AnimationOf(figure);
        var head = figure.Transform.Find("Rig/Hips/Spine/Head")!;
        var hand = figure.Transform.Find("Rig/Hips/Spine/ArmR/ForearmR")!;
        // The idle clip runs alone first, so the fade starts from a settled pose.
        host.Frames(30);

        animation.CrossFade(FigureClips.Talking);
        // Six frames are only part of the fade, so both clips must be on and the new one's weight
        // must lie between the ends.
        host.Frames(6);
        var talking = animation[FigureClips.Talking]!;
        var idle = animation[FigureClips.Idle]!;
        Assert.True(talking.Enabled && idle.Enabled, "both clips play during the fade");
        Assert.InRange(talking.Weight, 0.1f, 0.9f);
        // Waits out the whole fade plus a tenth of a second; the old clip has to be switched off
        // by then and not merely weigh nothing.
        host.Seconds(Busline.Engine.Animation.DefaultFade + 0.1);
        Assert.False(idle.Enabled);

        var headTurn = new List<float>();
        var handHeight = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            host.Frame();
            // The sideways part of the head's forward direction serves as a measure of how far it
            // is turned.
            headTurn.Add(Vector3.Transform(Vector3.UnitZ, head.Rotation).X);
            handHeight.Add(hand.TransformPoint(new Vector3(0, -0.3f, 0)).Y);
        }
        // The upper limits matter as much as the lower ones: the head and hand should move visibly
        // but not wildly.
        Assert.InRange(headTurn.Max() - headTurn.Min(), 0.08f, 0.5f);
        Assert.InRange(handHeight.Max() - handHeight.Min(), 0.03f, 0.3f);
        Assert.True(handHeight.Average() > 0.95f, "the talking hand is raised");
    }

    /// <summary>
    /// Zero, a negative and a large seed are included because a look is picked from the seed, and
    /// picking from a list must cope with them all.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-5)]
    [InlineData(123456)]
    public void TheSameSeedGivesTheSamePerson(int seed)
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var a = FigureModel.Build(null, seed);
        var b = FigureModel.Build(null, seed);

        Assert.Equal(FigureLook.FromSeed(seed), FigureLook.FromSeed(seed));
        var ra = a.GetComponentsInChildren<MeshRenderer>();
        var rb = b.GetComponentsInChildren<MeshRenderer>();
        // Meshes and materials are compared in order, part by part, so the same set handed out to
        // different limbs would fail.
        Assert.Equal(ra.Select(r => r.Mesh), rb.Select(r => r.Mesh));
        Assert.Equal(ra.Select(r => r.SharedMaterial), rb.Select(r => r.SharedMaterial));
        // The scale of the rig is compared too, since equal meshes at another scale would be a
        // different person.
        Assert.Equal(a.Transform.Find("Rig")!.LocalScale, b.Transform.Find("Rig")!.LocalScale);
        Assert.Equal(FigurePalette.ColorsOf(FigureLook.FromSeed(seed).Outfit), FigureLook.FromSeed(seed).Colors);
    }

    [Fact]
    public void NeighbouringSeedsDressUnlikeInTheTownsColours()
    {
        var looks = Enumerable.Range(0, 30).Select(FigureLook.FromSeed).ToList();
        // Neighbouring seeds may share an outfit now and then: 24 different ones among 30 is
        // enough.
        Assert.True(looks.Select(l => l.Outfit).Distinct().Count() >= 24, "thirty people wear mostly different outfits");
        Assert.True(looks.Select(l => l.Colors.Top).Distinct().Count() >= 10, "tops come in many colours");
        // All hair styles must turn up within the first 30 seeds. A style added to the enum has to
        // be reached by these seeds as well, and the same goes for the kinds of top below.
        Assert.Equal(Enum.GetValues<FigureHair>().Length, looks.Select(l => l.Hair).Distinct().Count());
        Assert.Equal(Enum.GetValues<FigureTop>().Length, looks.Select(l => l.Top).Distinct().Count());
        // This goes through the whole palette and not just the 30 looks, so the facade colours
        // need only be available in some outfit.
        var tops = Enumerable.Range(0, FigurePalette.OutfitCount).Select(i => FigurePalette.ColorsOf(i).Top).ToHashSet();
        Assert.Contains(Palette.Facades[1], tops);
        Assert.Contains(Palette.Facades[2], tops);
    }

    [Fact]
    public void ThirtyFiguresShareAFewMeshesAndMaterialsAndAnimateWithoutAllocating()
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var figures = Enumerable.Range(0, 30).Select(seed => FigureModel.Build(null, seed)).ToList();
        for (var i = 0; i < figures.Count; i++)
        {
            // The clips are dealt out in turn, ten figures to each, so that all three are running
            // while memory is measured.
            var clip = (i % 3) switch { 0 => FigureClips.Walking, 1 => FigureClips.Idle, _ => FigureClips.Talking };
            FigureModel.AnimationOf(figures[i]).CrossFade(clip);
        }
        // Lets the cross-fades run and first-use allocations happen before the counter is read
        // further down.
        host.Frames(120);

        var renderers = figures.SelectMany(f => f.GetComponentsInChildren<MeshRenderer>()).ToList();
        // At 13 renderers a figure there are 390, so at most 48 different meshes are allowed.
        Assert.True(renderers.Select(r => r.Mesh).Distinct().Count() * 8 < renderers.Count, "body-part meshes are shared");
        Assert.True(renderers.Select(r => r.SharedMaterial).Distinct().Count() <= figures.Count, "one material per outfit");
        // One texture serves all the figures, whatever their outfit, so the materials differ in
        // something else.
        Assert.Single(renderers.Select(r => r.SharedMaterial!.MainTexture).Distinct());

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 120 frames of thirty animated figures");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SeatedPassengersShowHeadAndShouldersInEveryBussWindows(BusKind kind)
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var bus = new GameObject("Bus");
        var parts = BusModel.Build(bus, kind, 0);
        Assert.True(BusSeats.Of(kind).Count(s => s.Window) >= 10, $"{kind} seats at least ten at its windows");
        // The driver's seat goes last and passes through the same checks as the passengers' seats.
        var seats = BusSeats.Of(kind).Append(BusSeats.DriverOf(kind)).ToList();
        var driver = BusSeats.DriverOf(kind).Position;
        // Only seats within 0.5 of the driver's height are compared, so that seats on another deck
        // may lie farther forward.
        Assert.True(driver.Z > BusSeats.Of(kind).Where(s => MathF.Abs(s.Position.Y - driver.Y) < 0.5f).Max(s => s.Position.Z), "the driver sits ahead of the passengers");
        var seated = seats.Select((s, i) => FigureModel.BuildSeated(bus, i, s)).ToList();
        // The frames let the idle clip pose the figures, so that the bounds and neck positions
        // below are those of seated people.
        host.Frames(3);

        var body = parts.Body.GetComponent<MeshRenderer>()!.WorldBounds;
        var spaced = seats.Select(s => s.Position).ToList();
        for (var i = 0; i < seated.Count; i++)
        {
            var figure = seated[i];
            Assert.True(FigureModel.AnimationOf(figure).IsPlayingClip(FigureClips.Idle));
            Assert.NotNull(FigureModel.AnimationOf(figure)[FigureClips.Talking]);
            var b = BoundsOf(figure);
            // The sides need 0.05 to spare, so that no elbow touches the wall; at the ends it is
            // enough to stay within the body.
            Assert.True(b.Min.X > body.Min.X + 0.05f && b.Max.X < body.Max.X - 0.05f, $"seat {i} of the {kind} is inside its sides");
            Assert.True(b.Min.Z > body.Min.Z && b.Max.Z < body.Max.Z, $"seat {i} of the {kind} is inside its ends");
            // The side glass beside the seat reaches from below the shoulders to above the head's middle.
            var neck = figure.Transform.Find("Rig/Hips/Spine/Head")!.Position;
            var glass = SideGlassBeside(parts, neck);
            Assert.True(glass.Low < neck.Y - 0.06f && glass.High > neck.Y + 0.15f, $"seat {i} of the {kind}: neck at {neck.Y:0.00}, glass {glass.Low:0.00}..{glass.High:0.00}");
            if (seats[i].Window)
            {
                // Looking in from beside the bus at the passenger's face, only glass lies in between (a
                // window pillar may hide part of it).
                var face = neck + new Vector3(0, 0.12f, 0);
                // The viewer stands level with the face, half a unit outside the bus on the
                // passenger's own side.
                var outside = face with { X = MathF.Sign(face.X) * (body.Max.X + 0.5f) };
                // Three parallel lines of sight, 0.09 apart along the bus, cover the width of the
                // face. With one allowed to be blocked, a pillar may hide an edge but not the
                // whole face.
                var hidden = new[] { -0.09f, 0f, 0.09f }.Count(dz => BodyBlocks(parts, outside + new Vector3(0, 0, dz), face + new Vector3(0, 0, dz)));
                Assert.True(hidden <= 1, $"the {kind}'s body hides the passenger in seat {i}");
            }
            // Compares each seat with the ones before it, so each pair is looked at once.
            for (var j = 0; j < i; j++)
            {
                var d = seats[i].Position - seats[j].Position;
                // Being far enough apart in one direction is enough: neighbours 0.45 apart across
                // the bus pass even at the same z, and seats on different decks may lie right
                // above one another.
                Assert.True(MathF.Abs(d.X) > 0.4f || MathF.Abs(d.Z) > 0.7f || MathF.Abs(d.Y) > 1f, $"seats {i} and {j} of the {kind} overlap");
            }
        }
        foreach (var door in parts.Doors)
        {
            // The doors are on the right, at positive x, so only seats there can block them. Seats
            // at a height of 2 or more are above the doorway and are left out.
            Assert.DoesNotContain(seats, s => s.Position.X > 0 && MathF.Abs(s.Position.Z - door.Transform.Position.Z) < 0.8f && s.Position.Y < 2f);
        }
    }
}
