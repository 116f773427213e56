/*
 * Turns course data into scene objects and returns them in arrays for the game to switch on. Build
 * makes a hidden holder and a start point for each course, then the bays. Course splits a holder
 * into parts, sends its items to Item, and has Guidance lay the chevrons. Item chooses shape, tag
 * and collider by kind: Solid makes things the bus bumps into, Zone makes triggers it drives
 * through. A gate holds a reference to the next part, and that is how later parts come to be
 * revealed.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Parking;
using Busline.Game.World;

namespace Busline.Game.Scenes;

/// <summary>
/// Turns the parking courses and bays into scene objects: every course under its own holder (hidden until
/// its level is played), its parts (part 0 shown, later parts revealed by the gates), the tagged and solid
/// props with their hit markers as first children, the zones, the guidance chevrons, and the five bays with
/// their "park" zones.
/// </summary>
internal static class ParkingCourses
{
    private static readonly Color ForwardArrow = Palette.Primary;
    private static readonly Color ReverseArrow = Color.Hex("#7FD3F5");

    /// <summary>A traffic cone's weight, kilograms.</summary>
    public const float ConeMass = 6f;

    /// <summary>
    /// Courses and Starts share an index, the course's position in the input list. Entries past the
    /// supplied courses stay null, so readers must check.
    /// </summary>
    public sealed record Built(GameObject?[] Courses, GameObject?[] Starts, GameObject?[] Bays);

    /// <summary>Builds the courses and bays; <paramref name="topView"/> is the view from above, which the cones' symbols grow with.</summary>
    public static Built Build(GameObject parent, IReadOnlyList<Course> courses, Transform? topView = null)
    {
        var holders = new GameObject("Courses", parent.Transform);
        // Sized by the number of levels, not by the courses given. The loop stops at the shorter
        // of the two: missing courses leave null entries and extra ones are not built.
        var list = new GameObject?[uiButtons.LevelCount];
        var starts = new GameObject?[uiButtons.LevelCount];
        for (var i = 0; i < courses.Count && i < list.Length; i++)
        {
            var course = courses[i];
            var root = new GameObject("Course" + course.Level.ToString(CultureInfo.InvariantCulture), holders.Transform);
            root.SetActive(false);
            list[i] = root;
            // A child of the common holder rather than of the course root, so the start point
            // stays active while the course itself is hidden.
            var start = new GameObject("Start" + course.Level.ToString(CultureInfo.InvariantCulture), holders.Transform);
            start.Transform.Position = course.Start;
            start.Transform.Rotation = MathUtil.FromEuler(0, course.StartHeading, 0);
            starts[i] = start;
            Course(root, course, topView);
        }
        var bays = new GameObject?[TrainingGround.Bays.Length];
        for (var k = 0; k < bays.Length; k++)
        {
            bays[k] = Bay(parent, k);
        }
        return new Built(list, starts, bays);
    }

    private static void Course(GameObject root, Course course, Transform? topView)
    {
        var parts = new GameObject[course.Parts];
        for (var k = 0; k < parts.Length; k++)
        {
            parts[k] = new GameObject("Part" + k.ToString(CultureInfo.InvariantCulture), root.Transform);
            // Only the switch of the part itself is set here. Part 0 still stays out of sight
            // until the course root is activated.
            parts[k].SetActive(k == 0);
        }
        var counter = 0;
        foreach (var item in course.Items)
        {
            // The part a gate in this one would reveal. In a course of 3 parts, an item in part 1
            // gets part 2, and an item in part 2 gets null. An item's Part has to be below
            // course.Parts, or the indexing throws.
            var next = item.Part + 1 < parts.Length ? parts[item.Part + 1] : null;
            // The counter runs across all the parts, so object names do not repeat within a
            // course. It also goes into the choice of car mesh, so inserting an item can change
            // the look of cars after it.
            Item(parts[item.Part], item, next, counter++, topView);
        }
        Guidance(parts, course);
    }

    private static void Item(GameObject part, CourseItem item, GameObject? nextPart, int index, Transform? topView)
    {
        var go = new GameObject(item.Kind + index.ToString(CultureInfo.InvariantCulture), part.Transform);
        go.Transform.Position = item.Position;
        go.Transform.Rotation = MathUtil.FromEuler(0, item.Heading, 0);
        // Size is a flat pair: X is the width and Y the length, which becomes z in the scene.
        var (w, l) = (item.Size.X, item.Size.Y);
        switch (item.Kind)
        {
            case CourseItemKind.Cone:
                Solid(go, ParkingTags.Obstacles, ParkingProps.Cone, new Vector3(0.42f, ParkingProps.ConeHeight, 0.42f));
                // A cone is light: the bus knocks it over and pushes it aside rather than stopping dead.
                go.AddComponent<Rigidbody>(b =>
                {
                    b.Mass = ConeMass;
                    b.Friction = 0.6f;
                    b.AngularDrag = 0.4f;
                    b.Interpolate = true;
                });
                // Has to come before the symbols: the marker must be the first child, and children
                // are added in order.
                var marker = Marker(go, ParkingProps.ConeMarker);
                // From high above a 0.7 m cone is a speck: the view from above draws a symbol over it instead.
                Symbol(go, "TopViewSymbol", ParkingProps.ConeSymbol, topView);
                // Hangs under the marker, not the cone, so it appears only while the marker is
                // active.
                Symbol(marker, "TopViewHitSymbol", ParkingProps.ConeHitSymbol, topView);
                break;
            case CourseItemKind.Barrier:
                // A barrier uses only Size.X, laid along its local z axis; a kerb or a wall lays
                // Size.Y along the same axis.
                Solid(go, ParkingTags.Obstacle, ParkingProps.Barrier(w), new Vector3(0.4f, 1.0f, w));
                Marker(go, ParkingProps.BoxMarker(new Vector3(0.4f, 1.0f, w)));
                break;
            case CourseItemKind.Kerb:
                // The stone is low, but a bus touching it counts: the solid part reaches the body.
                Solid(go, ParkingTags.Obstacles, ParkingProps.Kerb(l), new Vector3(0.3f, 1.0f, l));
                // The marker follows the visible stone, 0.16 high, not the 1.0 high collider.
                Marker(go, ParkingProps.BoxMarker(new Vector3(0.3f, 0.16f, l)));
                break;
            case CourseItemKind.Wall:
                Solid(go, ParkingTags.Damage, ParkingProps.Wall(l), new Vector3(0.6f, 0.95f, l));
                break;
            case CourseItemKind.Car:
                // The index goes to the mesh choice, but the collider is one fixed size whichever
                // car comes out. The marker is 0.05 taller, so its top does not coincide with the
                // collider's.
                Solid(go, ParkingTags.Obstacles, ParkingProps.Car(index), new Vector3(1.85f, 1.5f, 4.5f));
                Marker(go, ParkingProps.BoxMarker(new Vector3(1.85f, 1.55f, 4.5f)));
                break;
            case CourseItemKind.Finish:
                Solid(go, ParkingTags.Finish, ParkingProps.FinishBoard(w), new Vector3(w, 1.0f, 0.5f));
                break;
            case CourseItemKind.Pit:
                Zone(go, ParkingTags.TDamage, ParkingProps.Pit(item.Size), new Vector3(w, 2f, l));
                break;
            case CourseItemKind.Hatch:
                // Shares its tag with the barrier, but as a trigger: the bus is not stopped, so
                // code reacting to the tag has to handle both trigger and collision contacts.
                Zone(go, ParkingTags.Obstacle, ParkingProps.Hatch(item.Size), new Vector3(w, 2f, l));
                break;
            case CourseItemKind.Gate:
                Zone(go, Tags.Untagged, ParkingProps.Gate(w), new Vector3(w, 3f, 1.5f));
                Draw(go, "Line", ParkingProps.GateLine(w), ParkingProps.Plain).CastShadows = false;
                // The gate passes on the part after its own. In the last part that entry is null,
                // so the array has one element either way.
                go.AddComponent<pickTrigger>(p => p.parkObj = [nextPart]);
                break;
        }
    }

    private static void Solid(GameObject go, string tag, Mesh mesh, Vector3 size)
    {
        go.Tag = tag;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = ParkingProps.Plain;
        });
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            // Raises the box by half its height so that it stands on the object's origin: a wall
            // 0.95 high has its centre at 0.475 and spans 0 to 0.95.
            c.Center = new Vector3(0, size.Y / 2, 0);
        });
    }

    private static void Zone(GameObject go, string tag, Mesh mesh, Vector3 size)
    {
        go.Tag = tag;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = ParkingProps.Plain;
        });
        go.AddComponent<BoxCollider>(c =>
        {
            // The one difference from Solid: contact is reported, but the bus is not held back.
            c.IsTrigger = true;
            c.Size = size;
            c.Center = new Vector3(0, size.Y / 2, 0);
        });
    }

    /// <summary>The hit marker: the object's first child, hidden until the bus hits the object.</summary>
    private static GameObject Marker(GameObject go, Mesh mesh)
    {
        var marker = new GameObject("HitMarker", go.Transform);
        Draw(marker, null, mesh, ParkingProps.Marker).CastShadows = false;
        marker.AddComponent<HitMarkerFlash>();
        // Switched off last, once its renderer and flash component are in place. Whoever reports a
        // hit finds it as the first child and activates it.
        marker.SetActive(false);
        return marker;
    }

    /// <summary>A prop's symbol for the view from above (only that view draws it).</summary>
    private static void Symbol(GameObject prop, string name, Mesh mesh, Transform? topView)
    {
        var symbol = new GameObject(name, prop.Transform);
        var r = Draw(symbol, null, mesh, ParkingProps.Glow);
        r.CastShadows = false;
        // The layer is what keeps the symbol out of the other views, and the mark component gets
        // the view's transform, which is null when Build was given none.
        r.Layer = TopViewMark.Layer;
        symbol.AddComponent<TopViewMark>(m => m.View = topView);
    }

    private static MeshRenderer Draw(GameObject go, string? child, Mesh mesh, Material material)
    {
        // With a child name the mesh goes on a new child object; a gate needs this because Zone
        // has already put a renderer on the gate itself. With null it goes on the object passed
        // in.
        var target = child is null ? go : new GameObject(child, go.Transform);
        return target.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }

    /// <summary>Chevrons along the suggested way, every few metres, in the part each leg belongs to.</summary>
    private static void Guidance(GameObject[] parts, Course course)
    {
        // One mesh builder per part, created when a leg first needs it, so that the arrows of a
        // later part stay hidden along with that part.
        var builders = new MeshBuilder?[parts.Length];
        var from = course.Start;
        var chevron = ParkingProps.Chevron;
        const float spacing = 4f;
        var next = 4f; // distance along the way of the next chevron
        var travelled = 0f;
        // Takes the first leg's direction, so the start of the route does not count as a change.
        // An empty route gives false and the loop below does not run.
        var lastReverse = course.Route.Count > 0 && course.Route[0].Reverse;
        foreach (var point in course.Route)
        {
            var to = point.Position;
            var leg = to - from;
            // Distances and headings are measured flat, so a height difference between points does
            // not stretch the spacing.
            leg.Y = 0;
            var length = leg.Length();
            if (point.Reverse != lastReverse)
            {
                // Drops whatever spacing was left over: if the direction changes at 10 m, the next
                // arrow stands at 13 m, whatever was due before.
                next = travelled + 3f; // a change of direction starts the arrows afresh
                lastReverse = point.Reverse;
            }
            // Two points in the same place would give a division by almost zero and no usable
            // direction.
            if (length > 0.01f)
            {
                var dir = leg / length;
                var b = builders[point.Part] ??= new MeshBuilder();
                var colour = point.Reverse ? ReverseArrow : ForwardArrow;
                // X comes first because a heading of 0 points along +z: a leg along +x gives a
                // quarter turn.
                var heading = MathF.Atan2(dir.X, dir.Z);
                // The spacing carries on across corners. A first leg of 10 m gets arrows at 4 and
                // 8, which leaves 12 as the next, so the second leg has its first arrow 2 m in.
                while (next <= travelled + length)
                {
                    var at = from + dir * (next - travelled);
                    // Turn first, then move: System.Numerics applies the left matrix first, and
                    // the other order would swing the arrow around the world's origin.
                    b.AddMesh(chevron, Matrix4x4.CreateRotationY(heading) * Matrix4x4.CreateTranslation(at), colour);
                    next += spacing;
                }
            }
            travelled += length;
            from = to;
        }
        for (var k = 0; k < parts.Length; k++)
        {
            // Parts without a leg have a null builder, and legs too short to reach an arrow leave
            // an empty one; neither gets an object.
            if (builders[k] is { VertexCount: > 0 } b)
            {
                var go = new GameObject("Guidance", parts[k].Transform);
                Draw(go, null, b.ToMesh("guidance"), ParkingProps.Glow).CastShadows = false;
            }
        }
    }

    private static GameObject Bay(GameObject parent, int index)
    {
        var bay = TrainingGround.Bays[index];
        var go = new GameObject("Bay" + (index + 1).ToString(CultureInfo.InvariantCulture), parent.Transform);
        go.Transform.Position = bay.Center;
        go.Transform.Rotation = MathUtil.FromEuler(0, bay.Heading, 0);
        var zone = new GameObject("ParkZone", go.Transform) { Tag = ParkingTags.Park };
        // The zone's offset is in the bay's own axes, so it turns with the bay's heading. Its Y is
        // used as z.
        zone.Transform.LocalPosition = new Vector3(bay.Zone.X, 0, bay.Zone.Y);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(bay.ZoneSize.X, 3f, bay.ZoneSize.Y);
            c.Center = new Vector3(0, 1.5f, 0);
        });
        var glow = new MeshBuilder { Color = Palette.Primary };
        // The bay's outline glows yellow, and a target box marks where the bus must reach.
        var (hw, hl) = (bay.Size.X / 2, bay.Size.Y / 2);
        // Two long sides and the far end are drawn here, from half sizes about the bay's centre.
        // The near end at -hl stays open unless the bay is at the kerb.
        ParkingProps.Stripe(glow, new Vector3(-hw, 0, -hl), new Vector3(-hw, 0, hl), 0.24f, 0.02f);
        ParkingProps.Stripe(glow, new Vector3(hw, 0, -hl), new Vector3(hw, 0, hl), 0.24f, 0.02f);
        ParkingProps.Stripe(glow, new Vector3(-hw, 0, hl), new Vector3(hw, 0, hl), 0.24f, 0.02f);
        if (bay.Kerbside)
        {
            ParkingProps.Stripe(glow, new Vector3(-hw, 0, -hl), new Vector3(hw, 0, -hl), 0.24f, 0.02f);
        }
        // The drawn target is 0.25 larger than the trigger on each side: a zone 2 wide has a half
        // width of 1.25 in the drawing but 1 in the collider.
        var (zx, zz, zw, zl) = (bay.Zone.X, bay.Zone.Y, bay.ZoneSize.X / 2 + 0.25f, bay.ZoneSize.Y / 2 + 0.25f);
        ParkingProps.Stripe(glow, new Vector3(zx - zw, 0, zz - zl), new Vector3(zx + zw, 0, zz - zl), 0.16f, 0.022f);
        ParkingProps.Stripe(glow, new Vector3(zx - zw, 0, zz + zl), new Vector3(zx + zw, 0, zz + zl), 0.16f, 0.022f);
        ParkingProps.Stripe(glow, new Vector3(zx - zw, 0, zz - zl), new Vector3(zx - zw, 0, zz + zl), 0.16f, 0.022f);
        ParkingProps.Stripe(glow, new Vector3(zx + zw, 0, zz - zl), new Vector3(zx + zw, 0, zz + zl), 0.16f, 0.022f);
        Draw(go, "Outline", glow.ToMesh("bay-outline"), ParkingProps.Glow).CastShadows = false;
        var beacon = new GameObject("Beacon", go.Transform);
        beacon.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
        Draw(beacon, null, BeaconMesh, ParkingProps.Glow);
        beacon.AddComponent<BayBeacon>();
        // Bays start hidden like the courses. They come back in the order of TrainingGround.Bays,
        // and the caller switches on the one it needs.
        go.SetActive(false);
        return go;
    }

    /// <summary>A fat downward arrow that floats over the bay.</summary>
    private static Mesh BeaconMesh => ParkingProps.BeaconArrow;
}
