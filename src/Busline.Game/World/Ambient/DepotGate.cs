using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// The depot's gate and the way in: two sliding gate leaves that part as the player's bus comes up Depot
/// Road and close behind it once it has gone (a <see cref="Door"/> on the gate's zone), and three chevrons on
/// the inbound lane before the gate that light one after another (<see cref="MovingArrows"/>), pointing in.
/// </summary>
public static class DepotGate
{
    /// <summary>The gate's opening, metres; each leaf covers half of it.</summary>
    public const float Opening = 16f;

    /// <summary>Seconds the leaves take to open.</summary>
    public const float OpenTime = 2.4f;

    /// <summary>How far in front of the gate (down Depot Road) its zone reaches, and how far into the yard.</summary>
    public const float ZoneOut = 26f, ZoneIn = 14f;

    private static readonly Color Steel = Color.Hex("#4B535C");
    private static readonly Color Cap = Color.Hex("#F2C230");

    public sealed record Result(GameObject Gate, Door Door, MovingArrows Arrows);

    public static Result Build(City city, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(parent);
        var gate = city.Depot.Gate;
        var root = new GameObject("DepotGate", parent.Transform);
        // On the yard side of the wall's line, so the leaves slide in behind the wall.
        root.Transform.Position = gate.Position + new Vector3(0, 0.02f, 0.45f);
        var half = Opening / 4f;
        var left = Leaf(root, "LeafL", -half);
        var right = Leaf(root, "LeafR", half);
        var open = new AnimationClip("GateOpen", OpenTime, WrapMode.Once)
            .Vector("LeafL", AnimatedProperty.LocalPosition, (0f, left), (OpenTime, left - new Vector3(Opening / 2f + 0.4f, 0, 0)))
            .Vector("LeafR", AnimatedProperty.LocalPosition, (0f, right), (OpenTime, right + new Vector3(Opening / 2f + 0.4f, 0, 0)));
        root.AddComponent<Animation>(a =>
        {
            a.AddClip(open);
            a.DefaultClip = open.Name;
            a.PlayAutomatically = false;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0, 1.5f, (ZoneIn - ZoneOut) / 2f);
            c.Size = new Vector3(Opening, 3f, ZoneIn + ZoneOut);
        });
        var door = root.AddComponent<Door>(d => d.AnimSpeed = 1f);
        root.AddComponent<RivalPassage>();

        // Three chevrons on the inbound lane, the nearest to the gate last.
        var lane = city.Roads.TryFindLane(gate.Position - gate.Forward * 8f + gate.Right * 1.75f, out var hit, 3f, gate.Heading) ? hit.Lane : null;
        var lit = new GameObject?[3];
        for (var k = 0; k < 3; k++)
        {
            var back = 13f - k * 3.6f;
            var at = lane is not null ? lane.PointAt(MathF.Max(0, lane.Length - back)) : gate.Position - gate.Forward * back + gate.Right * 1.75f;
            var arrow = new GameObject("Chevron" + k.ToString(CultureInfo.InvariantCulture), root.Transform);
            arrow.Transform.Position = new Vector3(at.X, 0.035f, at.Z);
            arrow.Transform.Rotation = gate.Rotation;
            arrow.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = GuideArt.ChevronMesh;
                r.SharedMaterial = DimPaint;
                r.CastShadows = false;
            });
            var glow = new GameObject("Lit", arrow.Transform);
            glow.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
            glow.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = GuideArt.ChevronMesh;
                r.SharedMaterial = GuideArt.Glow;
                r.CastShadows = false;
            });
            glow.SetActive(false);
            lit[k] = glow;
        }
        var arrows = root.AddComponent<MovingArrows>(m =>
        {
            (m.one, m.two, m.three) = (lit[0], lit[1], lit[2]);
            m.speed = 0.35f;
        });
        return new Result(root, door, arrows);
    }

    /// <summary>One leaf: a steel frame with upright bars, centred at <paramref name="x"/> when closed.</summary>
    private static Vector3 Leaf(GameObject root, string name, float x)
    {
        var at = new Vector3(x, 0, 0);
        var leaf = new GameObject(name, root.Transform);
        leaf.Transform.LocalPosition = at;
        leaf.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = LeafMesh;
            r.SharedMaterial = GuideArt.Paint;
        });
        return at;
    }

    [SharedAcrossRuns]
    private static Mesh? _leaf;

    [SharedAcrossRuns]
    private static Material? _dim;

    private static readonly object Gate = new();

    private static Mesh LeafMesh
    {
        get
        {
            lock (Gate)
            {
                if (_leaf is not null)
                {
                    return _leaf;
                }
                var b = new MeshBuilder { Color = Steel };
                var w = Opening / 2f;
                const float h = 2.1f;
                b.AddBox(new Vector3(0, 0.12f, 0), new Vector3(w, 0.12f, 0.08f));
                b.AddBox(new Vector3(0, h, 0), new Vector3(w, 0.12f, 0.08f));
                b.AddBox(new Vector3(0, h * 0.5f, 0), new Vector3(w, 0.08f, 0.06f));
                for (var x = -w / 2f; x <= w / 2f + 0.01f; x += w / 16f)
                {
                    b.AddBox(new Vector3(x, h * 0.5f + 0.06f, 0), new Vector3(0.05f, h - 0.1f, 0.05f));
                }
                b.Color = Cap;
                b.AddBox(new Vector3(0, h + 0.09f, 0), new Vector3(w, 0.06f, 0.1f));
                // Two small wheels under it, on the rail.
                b.Color = Color.Hex("#26282C");
                b.AddBox(new Vector3(-w / 2f + 0.5f, 0.03f, 0), new Vector3(0.22f, 0.12f, 0.1f));
                b.AddBox(new Vector3(w / 2f - 0.5f, 0.03f, 0), new Vector3(0.22f, 0.12f, 0.1f));
                return _leaf = b.ToMesh("depot gate leaf");
            }
        }
    }

    /// <summary>The chevrons' paint when unlit: a worn yellow on the asphalt.</summary>
    private static Material DimPaint
    {
        get
        {
            lock (Gate)
            {
                return _dim ??= new Material("chevron-paint", Color.Hex("#8C7A3A"));
            }
        }
    }
}
