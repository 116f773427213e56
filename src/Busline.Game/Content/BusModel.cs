/*
 * Builds a bus as a small tree of objects from a table of measurements per kind. Build takes the
 * kind's Design from DesignOf, hangs the body, wheels, doors and lamps under the given parent, and
 * returns them as BusParts, which Repaint changes later; SetDoorOpen turns the leaves of one door
 * object. MakeBody gathers the fixed bodywork in one MeshBuilder whose sub-mesh numbers are the
 * BusMaterials slots. Finished meshes sit in two static, locked dictionaries, so whatever differs
 * between two buses with the same key has to live in materials or transforms. Lengths are in
 * metres, with z = 0 at mid-length and y = 0 on the ground.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>The buses of the garage.</summary>
public enum BusKind
{
    /// <summary>The player's 12 m low-floor city bus.</summary>
    City,

    /// <summary>An 18 m bus in two sections joined by a bellows, three axles, three doors.</summary>
    Articulated,

    /// <summary>A tall, sleek touring coach with big windows, luggage bays and a third axle.</summary>
    Coach,

    /// <summary>A 4.3 m two-deck bus.</summary>
    DoubleDecker,

    /// <summary>A yellow school bus with a bonnet in front of the windscreen.</summary>
    School,
}

/// <summary>The named parts of a built bus, for the vehicle, the doors and the lamps.</summary>
public sealed class BusParts
{
    /// <summary>
    /// Repaint combines this with the paint number to find the body material, so it has to match
    /// the kind the body was built as.
    /// </summary>
    public required BusKind Kind { get; init; }

    /// <summary>
    /// A record of the current paint only. Setting it does not touch the renderer; Repaint changes
    /// both together.
    /// </summary>
    public required int Paint { get; set; }

    /// <summary>The body (one renderer, one material per slot; slot 0 is the paint).</summary>
    public required GameObject Body { get; init; }

    /// <summary>"WheelFL", "WheelFR", "WheelRL", "WheelRR", then any further axles front to back.
    /// Each turns about its own x axis; the rear ones carry twin tyres.</summary>
    public required IReadOnlyList<GameObject> Wheels { get; init; }

    /// <summary>"FrontDoor", "CenterDoor" (and "RearDoor" on the articulated bus), on the right side.</summary>
    public required IReadOnlyList<GameObject> Doors { get; init; }

    /// <summary>
    /// Relies on DesignOf listing the front door first for each kind.
    /// </summary>
    public GameObject FrontDoor => Doors[0];

    /// <summary>
    /// Relies on DesignOf listing the centre door second; the articulated bus's extra door
    /// therefore has to stay third.
    /// </summary>
    public GameObject CenterDoor => Doors[1];

    /// <summary>
    /// Covers both sides with one mesh and one material, so the pair lights together.
    /// </summary>
    public required BusLamp HeadLights { get; init; }

    public required BusLamp BrakeLights { get; init; }

    public required BusLamp IndicatorLeft { get; init; }

    public required BusLamp IndicatorRight { get; init; }

    public required BusLamp ReverseLights { get; init; }

    /// <summary>Width, height and length in metres.</summary>
    public required Vector3 Size { get; init; }
}

/// <summary>
/// Builds the buses in code, low-poly with bevelled bodies. A bus stands with its origin on the ground at
/// the centre of its footprint and faces +z; its doors are on the right (+x). Meshes are made once per kind
/// and shared; the body material is shared per kind and paint; lamps have materials of their own.
/// </summary>
public static class BusModel
{
    /// <summary>How far a door leaf swings out when fully open, in degrees.</summary>
    public const float DoorOpenAngle = 85f;

    /// <summary>
    /// Also the height of the wheel centres, because the bus's origin is on the ground: a wheel
    /// placed at y = 0.5 just touches it.
    /// </summary>
    private const float WheelRadius = 0.5f;
    /// <summary>
    /// Leaves 0.12 m of dark opening round the tyre.
    /// </summary>
    private const float ArchRadius = 0.62f;

    /// <summary>
    /// Keyed by kind alone. That works because the mesh holds no paint, only texture coordinates,
    /// so two buses in different paints can use the same one. The dictionary is also its own lock.
    /// </summary>
    [SharedAcrossRuns]
    private static readonly Dictionary<BusKind, Mesh> Bodies = new();
    /// <summary>
    /// Wheels, door leaves, lamps and the school bus's extras, under string keys that spell out
    /// what shapes each mesh.
    /// </summary>
    [SharedAcrossRuns]
    private static readonly Dictionary<string, Mesh> Parts = new(StringComparer.Ordinal);

    /// <summary>The paint each kind shows in the garage until the player picks another.</summary>
    public static int DefaultPaint(BusKind kind) => kind switch
    {
        BusKind.Articulated => 3,
        BusKind.Coach => 4,
        BusKind.DoubleDecker => 1,
        BusKind.School => 2,
        _ => 0,
    };

    /// <summary>Builds a bus of a kind and paint (0–4; other values use paint 0) as children of <paramref name="parent"/>.</summary>
    public static BusParts Build(GameObject parent, BusKind kind, int paint)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var s = DesignOf(kind);
        // Normalized before use, so the Paint stored in BusParts is the number that was really
        // applied, even when the caller passed one out of range.
        paint = BusPaints.Normalize(paint);

        // Sits at zero offset because the body mesh is already modelled in the bus's own
        // coordinates; the lamps work the same way.
        var body = Child(parent, "Body", Vector3.Zero);
        body.AddComponent<MeshRenderer>(r =>
        {
            // The sub-meshes were numbered with the slot constants, and BodySlots lists its
            // materials in that same order, so the two have to change together.
            r.Mesh = BodyMesh(s);
            r.SharedMaterials = BusMaterials.BodySlots(kind, paint, s.Sign);
        });

        var wheels = new List<GameObject>();
        foreach (var axle in s.Axles)
        {
            // Left comes before right, and DesignOf lists the front axle, then the rear one, then
            // any third. This yields the FL, FR, RL, RR order that BusParts promises, so the third
            // axle's pair follows even where that axle stands between the others.
            foreach (var left in new[] { true, false })
            {
                // Must match the width WheelMesh uses, or the outer faces no longer line up with
                // the body side.
                var width = axle.Twin ? 0.27f : 0.3f;
                // Puts the outer face 3 cm beyond the axle's half width for either tyre. With a
                // half width of 1.275, a single tyre is centred at 1.155 and a twin's outer tyre
                // at 1.17, and both end at 1.305.
                var x = (axle.HalfWidth + 0.03f - width / 2f) * (left ? -1 : 1);
                var wheel = Child(parent, left ? axle.Left : axle.Right, new Vector3(x, WheelRadius, axle.Z));
                wheel.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = WheelMesh(axle.Twin, left);
                    r.SharedMaterials = [BusMaterials.Tyre, BusMaterials.Rim];
                });
                wheels.Add(wheel);
            }
        }

        var doors = new List<GameObject>();
        foreach (var d in s.Doors)
        {
            // The door object stays at ground height, since the leaf meshes carry their own
            // heights. The 3.5 cm offset puts the inner face of a 4 cm thick leaf 1.5 cm out from
            // the side, just clear of the dark panel that reaches 1.4 cm.
            var door = Child(parent, d.Name, new Vector3(DoorHalfWidth(s, d) + 0.035f, 0, d.Z));
            var leaf = d.Width / 2f;
            Leaf(door, "LeafFront", leaf, true, s);
            Leaf(door, "LeafRear", leaf, false, s);
            doors.Add(door);
        }

        var parts = new BusParts
        {
            Kind = kind,
            Paint = paint,
            Body = body,
            Wheels = wheels,
            Doors = doors,
            HeadLights = Lamp(parent, "HeadLights", LampMesh(s, "head"), Color.Hex("#DCE3EA"), Color.White, new Color(1f, 0.95f, 0.8f)),
            BrakeLights = Lamp(parent, "BrakeLights", LampMesh(s, "brake"), Color.Hex("#7E1A1D"), Color.Hex("#FF4A3D"), new Color(0.85f, 0.08f, 0.06f)),
            IndicatorLeft = Lamp(parent, "IndicatorLeft", LampMesh(s, "left"), Color.Hex("#B8731E"), Color.Hex("#FFB347"), new Color(1f, 0.55f, 0.08f)),
            IndicatorRight = Lamp(parent, "IndicatorRight", LampMesh(s, "right"), Color.Hex("#B8731E"), Color.Hex("#FFB347"), new Color(1f, 0.55f, 0.08f)),
            ReverseLights = Lamp(parent, "ReverseLights", LampMesh(s, "reverse"), Color.Hex("#CFD4D8"), Color.White, new Color(0.85f, 0.85f, 0.8f)),
            Size = new Vector3(s.HalfWidth * 2, s.Height, s.Length),
        };
        // These parts use materials outside the nine body slots, so they are objects of their own.
        // They are not listed in BusParts and can only be reached by name under the parent.
        if (kind == BusKind.School)
        {
            SchoolExtras(parent, s);
        }
        return parts;
    }

    /// <summary>Changes a built bus's paint (0–4; other values use paint 0).</summary>
    public static void Repaint(BusParts parts, int paint)
    {
        ArgumentNullException.ThrowIfNull(parts);
        parts.Paint = BusPaints.Normalize(paint);
        // Build gives each body a renderer; a BusParts put together by hand with a body lacking
        // one would fail here.
        var r = parts.Body.GetComponent<MeshRenderer>()!;
        // A copy of the array is changed and then assigned as a whole, so the swap goes through
        // the renderer's property and the other eight slots keep their materials, the destination
        // sign included.
        var slots = (Material[])r.SharedMaterials.Clone();
        slots[BusMaterials.PaintSlot] = BusMaterials.Body(parts.Kind, parts.Paint);
        r.SharedMaterials = slots;
    }

    /// <summary>Swings a door's two leaves outwards: 0 closed, 1 fully open.</summary>
    public static void SetDoorOpen(GameObject door, float amount)
    {
        ArgumentNullException.ThrowIfNull(door);
        // Values outside 0 to 1 are held at the ends, so an overshooting animation cannot turn a
        // leaf past its stop. Half open, 0.5, gives 42.5 degrees.
        var a = Math.Clamp(amount, 0f, 1f) * DoorOpenAngle;
        if (door.Transform.Find("LeafFront") is { } front)
        {
            // The leaves hang from opposite ends of the doorway and reach towards its middle, so
            // they need opposite angles for both to swing to +x. A leaf that is not found is
            // skipped.
            front.LocalRotation = MathUtil.FromEuler(0, -a, 0);
        }
        if (door.Transform.Find("LeafRear") is { } rear)
        {
            rear.LocalRotation = MathUtil.FromEuler(0, a, 0);
        }
    }

    // ---------------------------------------------------------------- the kinds

    private sealed record Axle(float Z, bool Twin, string Left, string Right, float HalfWidth);

    /// <summary>
    /// Z is the middle of the doorway and Width spans both leaves.
    /// </summary>
    private sealed record DoorSpec(string Name, float Z, float Width);

    /// <summary>
    /// One bevelled box of the shell, with Z0 the rear end and Z1 the front end. A bus has two
    /// where the shape needs it: the articulated halves, or the school bus's body and bonnet.
    /// </summary>
    private sealed record Section(float Z0, float Z1, float Bottom, float Top, float HalfWidth, float Bevel);

    /// <summary>
    /// A strip of side glazing, given by its height range and its extent from rear to front. It is
    /// used for both sides.
    /// </summary>
    private sealed record Band(float Bottom, float Top, float Z0, float Z1);

    /// <summary>
    /// The measurements of one kind. FrontZ is the windscreen plane and NoseZ the foremost end of
    /// the body; they differ only on the school bus, at 3.7 and 5.5. Height feeds the reported
    /// Size, while Top is the roof line that the mesh is built to. Many neighbouring arguments are
    /// plain floats, so a swapped pair still compiles.
    /// </summary>
    private sealed record Design(
        BusKind Kind,
        float Length,
        float HalfWidth,
        float Bottom,
        float Top,
        float Height,
        Section[] Sections,
        Axle[] Axles,
        DoorSpec[] Doors,
        float DoorTop,
        Band[] Bands,
        float PillarSpacing,
        float FrontZ,
        float NoseZ,
        float NoseHalfWidth,
        float ScreenBottom,
        float ScreenTop,
        float SignBottom,
        float SignTop,
        string Sign);

    /// <summary>
    /// The order inside the arrays matters: doors and axles are exposed by position, and the first
    /// band sets the height of the rear window on all kinds but the double-decker. Each design
    /// therefore needs at least one band and two doors.
    /// </summary>
    private static Design DesignOf(BusKind kind)
    {
        const float hw = 1.275f;
        const float bottom = 0.32f;
        // An unknown kind falls through to the city bus, and its Design also says City, so its
        // meshes come from the city bus's cache entries.
        return kind switch
        {
            BusKind.Articulated => new Design(kind, 18f, hw, bottom, 3.05f, 3.2f,
                [new(0.55f, 9f, bottom, 3.05f, hw, 0.14f), new(-9f, -0.55f, bottom, 3.05f, hw, 0.14f)],
                [
                    new(6.3f, false, "WheelFL", "WheelFR", hw),
                    new(-6.4f, true, "WheelRL", "WheelRR", hw),
                    new(1.6f, false, "WheelML", "WheelMR", hw),
                ],
                [new("FrontDoor", 5.0f, 1.2f), new("CenterDoor", 3.2f, 1.2f), new("RearDoor", -3.4f, 1.2f)],
                2.8f,
                [new(1.45f, 2.8f, 0.75f, 8.45f), new(1.45f, 2.8f, -8.7f, -0.75f)],
                1.35f, 9f, 9f, hw, 0.95f, 2.72f, 2.76f, 2.98f, "5 MAIN STATION"),
            BusKind.Coach => new Design(kind, 12.2f, hw, 0.36f, 3.45f, 3.5f,
                [new(-6.1f, 6.1f, 0.36f, 3.45f, hw, 0.26f)],
                [
                    new(3.55f, false, "WheelFL", "WheelFR", hw),
                    new(-2.3f, true, "WheelRL", "WheelRR", hw),
                    new(-3.6f, false, "WheelTL", "WheelTR", hw),
                ],
                [new("FrontDoor", 4.95f, 1.0f), new("CenterDoor", 0.0f, 1.0f)],
                3.1f,
                [new(1.8f, 3.15f, -5.75f, 5.7f)],
                1.9f, 6.1f, 6.1f, hw, 1.05f, 2.95f, 3.0f, 3.2f, "EXPRESS"),
            BusKind.DoubleDecker => new Design(kind, 11.2f, hw, bottom, 4.25f, 4.3f,
                [new(-5.6f, 5.6f, bottom, 4.25f, hw, 0.18f)],
                [new(3.1f, false, "WheelFL", "WheelFR", hw), new(-2.3f, true, "WheelRL", "WheelRR", hw)],
                [new("FrontDoor", 1.85f, 1.1f), new("CenterDoor", -0.45f, 1.1f)],
                2.4f,
                [new(1.45f, 2.4f, -5.2f, 4.95f), new(2.85f, 3.95f, -5.3f, 5.25f)],
                1.3f, 5.6f, 5.6f, hw, 0.95f, 2.38f, 2.46f, 2.74f, "24 OLD TOWN"),
            BusKind.School => new Design(kind, 11f, 1.22f, 0.45f, 3.1f, 3.1f,
                [new(-5.5f, 3.7f, 0.45f, 3.1f, 1.22f, 0.12f), new(3.5f, 5.5f, 0.45f, 1.65f, 1.08f, 0.18f)],
                [new(4.45f, false, "WheelFL", "WheelFR", 1.08f), new(-2.6f, true, "WheelRL", "WheelRR", 1.22f)],
                [new("FrontDoor", 3.05f, 0.9f), new("CenterDoor", -0.6f, 0.9f)],
                2.6f,
                [new(1.75f, 2.6f, -5.2f, 3.45f)],
                0.85f, 3.7f, 5.5f, 1.08f, 1.75f, 2.62f, 2.68f, 2.86f, "SCHOOL BUS"),
            _ => new Design(BusKind.City, 12f, hw, bottom, 3.05f, 3.2f,
                [new(-6f, 6f, bottom, 3.05f, hw, 0.14f)],
                [new(3.35f, false, "WheelFL", "WheelFR", hw), new(-2.65f, true, "WheelRL", "WheelRR", hw)],
                [new("FrontDoor", 2.05f, 1.2f), new("CenterDoor", -0.35f, 1.2f)],
                2.8f,
                [new(1.45f, 2.8f, -5.65f, 5.45f)],
                1.35f, 6f, 6f, hw, 0.95f, 2.72f, 2.76f, 2.98f, "12 CITY CENTRE"),
        };
    }

    /// <summary>
    /// Finds the side wall a door sits in. A section counts only if it rises above the door, which
    /// rules out the school bus's bonnet: its top is at 1.65 and the door's at 2.6. Without a match
    /// the main half width is used.
    /// </summary>
    private static float DoorHalfWidth(Design s, DoorSpec d)
    {
        foreach (var sec in s.Sections)
        {
            if (d.Z >= sec.Z0 && d.Z <= sec.Z1 && sec.Top > s.DoorTop)
            {
                return sec.HalfWidth;
            }
        }
        return s.HalfWidth;
    }

    // ---------------------------------------------------------------- body

    private static Mesh BodyMesh(Design s)
    {
        // Held while the mesh is being made, so two threads asking for the same new kind get one
        // body rather than building it twice.
        lock (Bodies)
        {
            if (Bodies.TryGetValue(s.Kind, out var cached))
            {
                return cached;
            }
            var mesh = MakeBody(s);
            Bodies[s.Kind] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// Assembles the whole body in bus coordinates. Flat details are laid over the shell as thin
    /// boxes whose outer faces differ by a few millimetres; those steps decide what covers what and
    /// keep surfaces from flickering in the same plane, so offsets and thicknesses must be changed
    /// together.
    /// </summary>
    private static Mesh MakeBody(Design s)
    {
        var b = new MeshBuilder();
        var hw = s.HalfWidth;

        // Side windows: a band of tinted glass in a black seal, with pillars; broken by the doors on the right.
        // Behind the glass the body is open, so the passengers inside show through.
        var windows = new List<WindowOpening>();
        foreach (var band in s.Bands)
        {
            foreach (var side in new[] { -1, 1 })
            {
                var from = band.Z0;
                foreach (var d in side > 0 ? s.Doors : [])
                {
                    var d0 = d.Z - d.Width / 2 - 0.08f;
                    var d1 = d.Z + d.Width / 2 + 0.08f;
                    // A door that lies wholly before or behind the band, or ends below it, leaves
                    // the band alone. The double-decker's upper windows start at 2.85, above its
                    // 2.4 door top, so its doors do not touch them.
                    if (d1 <= band.Z0 || d0 >= band.Z1 || band.Bottom >= s.DoorTop)
                    {
                        continue;
                    }
                    AddWindow(side, band, from, d0);
                    from = d1;
                }
                AddWindow(side, band, from, band.Z1);
            }
        }
        void AddWindow(int side, Band band, float z0, float z1)
        {
            // Runs under 0.2 m, including those of zero or negative length, make no opening.
            // GlassRun has the same limit, so an opening and its glass come and go together.
            if (z1 - z0 >= 0.2f)
            {
                windows.Add(new WindowOpening(side, band.Bottom, band.Top, z0, z1));
            }
        }

        // The driver's seat is added to the passengers' seats, and the full list goes to each
        // section.
        var seats = BusSeats.Of(s.Kind).Append(BusSeats.DriverOf(s.Kind)).ToList();
        var (rearY, rearHeight) = RearWindow(s);
        // Has the same width and height as the rear pane added further down. On the city bus that
        // is 1.95 wide, from 1.93 to 2.73 high.
        var rearWindow = new RearOpening(hw - 0.3f, rearY - rearHeight / 2, rearY + rearHeight / 2);
        foreach (var sec in s.Sections)
        {
            // Only the section that reaches the rear end receives the rear window; the 1 cm
            // allowance absorbs rounding. On the articulated bus that is the section starting at
            // -9, not the one starting at 0.55.
            BusInterior.Section(b, new Vector3(0, (sec.Bottom + sec.Top) / 2, (sec.Z0 + sec.Z1) / 2), new Vector3(sec.HalfWidth * 2, sec.Top - sec.Bottom, sec.Z1 - sec.Z0), sec.Bevel,
                windows, sec.Z0 <= -s.Length / 2 + 0.01f ? rearWindow : null, seats, BusMaterials.PaintSlot, BusMaterials.BlackSlot, BusMaterials.InteriorSlot);
        }
        foreach (var w in windows)
        {
            GlassRun(b, s, w.Side, w.Bottom, w.Top, w.Z0, w.Z1);
        }

        // Door openings: the dark inside of the bus, behind the leaves.
        foreach (var d in s.Doors)
        {
            var dhw = DoorHalfWidth(s, d);
            var h = s.DoorTop - s.Bottom - 0.03f;
            // 8 cm larger than the grey panel in height and width, so a 4 cm black rim shows round
            // it. The grey panel stands 4 mm further out and hides the rest.
            Box(b, BusMaterials.BlackSlot, new Vector3(dhw + 0.002f, s.Bottom + 0.03f + h / 2, d.Z), new Vector3(0.016f, h + 0.08f, d.Width + 0.08f));
            Box(b, BusMaterials.TrimSlot, new Vector3(dhw + 0.004f, s.Bottom + 0.03f + h / 2, d.Z), new Vector3(0.02f, h, d.Width));
        }

        // Windscreen with the destination sign above it, in a black surround.
        var f = s.FrontZ;
        var top = s.SignTop + 0.05f;
        var low = s.ScreenBottom - 0.05f;
        // The windscreen is layered outwards from FrontZ: this surround ends at 0.012, the glass
        // at 0.022 and the sign lies at 0.025. Each has to stay in front of the one before it to
        // be seen.
        Box(b, BusMaterials.BlackSlot, new Vector3(0, (low + top) / 2, f + 0.003f), new Vector3(hw * 2 - 0.16f, top - low, 0.018f));
        Box(b, BusMaterials.GlassSlot, new Vector3(0, (s.ScreenBottom + s.ScreenTop) / 2, f + 0.006f), new Vector3(hw * 2 - 0.26f, s.ScreenTop - s.ScreenBottom, 0.032f));
        // The sign is one forward-facing quad, so its picture shows nowhere else.
        b.SubMesh = BusMaterials.SignSlot;
        var sx = hw - 0.275f;
        var sz = f + 0.025f;
        // The corners start at the bottom on +x, the left as seen by someone standing in front of
        // the bus, then go up and across. Their order sets which way the quad faces and how the
        // text lies on it.
        b.AddQuad(new Vector3(sx, s.SignBottom, sz), new Vector3(sx, s.SignTop, sz), new Vector3(-sx, s.SignTop, sz), new Vector3(-sx, s.SignBottom, sz));
        // The upper deck's own windscreen. Its post ends at 0.027, 5 mm in front of the glass, so
        // it shows as a divider.
        if (s.Kind == BusKind.DoubleDecker)
        {
            Box(b, BusMaterials.BlackSlot, new Vector3(0, 3.4f, f + 0.003f), new Vector3(hw * 2 - 0.16f, 1.2f, 0.018f));
            Box(b, BusMaterials.GlassSlot, new Vector3(0, 3.4f, f + 0.006f), new Vector3(hw * 2 - 0.26f, 1.08f, 0.032f));
            Box(b, BusMaterials.BlackSlot, new Vector3(0, 3.4f, f + 0.012f), new Vector3(0.07f, 1.1f, 0.03f));
        }

        // Bumpers, plates, mirrors.
        var nose = s.NoseZ;
        var nhw = s.NoseHalfWidth;
        // Bumper and plate follow the nose, while the mirrors below follow the windscreen. On the
        // school bus these are 1.8 m apart.
        Box(b, BusMaterials.TrimSlot, new Vector3(0, s.Bottom + 0.12f, nose + 0.02f), new Vector3(nhw * 2 - 0.03f, 0.3f, 0.12f));
        // The bumper's face is 0.08 in front of the nose and this plate spans 0.079 to 0.091, so
        // it sits on the face with its back slightly sunk in.
        Box(b, BusMaterials.PlateSlot, new Vector3(0, s.Bottom + 0.13f, nose + 0.085f), new Vector3(0.52f, 0.11f, 0.012f));
        var rear = -s.Length / 2;
        Box(b, BusMaterials.TrimSlot, new Vector3(0, s.Bottom + 0.12f, rear - 0.02f), new Vector3(hw * 2 - 0.03f, 0.3f, 0.12f));
        Box(b, BusMaterials.PlateSlot, new Vector3(0, s.Bottom + 0.13f, rear - 0.085f), new Vector3(0.52f, 0.11f, 0.012f));
        foreach (var side in new[] { -1, 1 })
        {
            var armY = s.ScreenTop - 0.05f;
            Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.13f), armY, f - 0.12f), new Vector3(0.3f, 0.04f, 0.04f));
            // The mirrors reach 0.32 beyond the body side, which Size does not count: on the city
            // bus 1.595 from the centre line, against a half width of 1.275.
            Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.29f), armY - 0.28f, f - 0.1f), new Vector3(0.06f, 0.42f, 0.17f));
            Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.27f), armY - 0.08f, f - 0.11f), new Vector3(0.03f, 0.2f, 0.03f));
        }

        // Rear window (see-through, in a seal frame) and engine grille.
        var (ry, rh) = RearWindow(s);
        var rw = hw * 2 - 0.6f;
        // The seal is four strips rather than one panel behind the glass, because a panel would
        // block the view through the opening.
        Box(b, BusMaterials.BlackSlot, new Vector3(0, ry + rh / 2 + 0.03f, rear - 0.003f), new Vector3(rw + 0.1f, 0.06f, 0.018f));
        Box(b, BusMaterials.BlackSlot, new Vector3(0, ry - rh / 2 - 0.03f, rear - 0.003f), new Vector3(rw + 0.1f, 0.06f, 0.018f));
        Box(b, BusMaterials.BlackSlot, new Vector3(-rw / 2 - 0.025f, ry, rear - 0.003f), new Vector3(0.05f, rh, 0.018f));
        Box(b, BusMaterials.BlackSlot, new Vector3(rw / 2 + 0.025f, ry, rear - 0.003f), new Vector3(0.05f, rh, 0.018f));
        Box(b, BusMaterials.SideGlassSlot, new Vector3(0, ry, rear - 0.006f), new Vector3(rw, rh, 0.032f));
        Box(b, BusMaterials.TrimSlot, new Vector3(0, s.Bottom + 0.72f, rear - 0.005f), new Vector3(hw * 2 - 0.9f, 0.52f, 0.022f));
        for (var i = 0; i < 4; i++)
        {
            // Slat centres run from 0.54 to 0.90 above the body's bottom edge, evenly about the
            // panel's centre at 0.72. They stand 6 mm proud of it.
            Box(b, BusMaterials.BlackSlot, new Vector3(0, s.Bottom + 0.54f + i * 0.12f, rear - 0.012f), new Vector3(hw * 2 - 1.0f, 0.04f, 0.02f));
        }

        // Wheel arches: dark openings behind the wheels.
        foreach (var axle in s.Axles)
        {
            foreach (var side in new[] { -1, 1 })
            {
                // Uses the axle's own half width, since the school bus's front axle sits under the
                // narrower bonnet: 1.08 instead of 1.22.
                Arch(b, side * (axle.HalfWidth + 0.005f), axle.Z, s.Bottom);
            }
        }

        // Must come before ToMesh, which turns what the builder has gathered into the mesh.
        KindExtras(b, s);

        var mesh = b.ToMesh($"bus-body-{s.Kind}");
        // Needs the finished mesh, because it works from final positions, normals and the paint
        // sub-mesh's index range. It also runs before the mesh is cached, so later buses get it
        // ready for painting.
        PaintUvs(mesh, s.Bottom, s.Top, s.Length);
        return mesh;
    }

    /// <summary>
    /// Adds the roof units and trim that only one kind has. Many positions are plain numbers fitted
    /// to that kind's design, so moving an axle or a roof line in DesignOf means checking them
    /// here.
    /// </summary>
    private static void KindExtras(MeshBuilder b, Design s)
    {
        var hw = s.HalfWidth;
        switch (s.Kind)
        {
            case BusKind.City:
                // Sunk 5 cm into the roof and rising 15 cm above it: 3.05 + 0.15 gives the 3.2
                // stated as the bus's Height.
                RoundedBox(b, BusMaterials.LightSlot, new Vector3(0, s.Top + 0.05f, -0.6f), new Vector3(1.7f, 0.2f, 3.2f), 0.07f);
                break;
            case BusKind.Articulated:
                RoundedBox(b, BusMaterials.LightSlot, new Vector3(0, s.Top + 0.05f, 4.2f), new Vector3(1.7f, 0.2f, 3.0f), 0.07f);
                RoundedBox(b, BusMaterials.LightSlot, new Vector3(0, s.Top + 0.05f, -4.6f), new Vector3(1.7f, 0.2f, 2.4f), 0.07f);
                // The bellows between the sections: black folds.
                for (var i = 0; i < 9; i++)
                {
                    // Nine folds of 0.125 centred from -0.5 to 0.5 cover -0.5625 to 0.5625. The
                    // sections end at ±0.55, so the bellows overlaps each by just over 1 cm and
                    // leaves no gap.
                    var z = -0.5f + i * 0.125f;
                    // Alternating insets make the pleats: on this 2.55 wide bus the folds are 2.43
                    // and 2.31 wide in turn.
                    var inset = i % 2 == 0 ? 0.06f : 0.12f;
                    Box(b, BusMaterials.BlackSlot, new Vector3(0, (s.Bottom + 0.1f + s.Top - 0.08f) / 2, z), new Vector3(hw * 2 - inset * 2, s.Top - s.Bottom - 0.18f - inset, 0.125f));
                }
                break;
            case BusKind.Coach:
                // Luggage bay lids between the axles, shown by their seams.
                foreach (var side in new[] { -1, 1 })
                {
                    // These seams lie between the wheel arches, which end at -1.68 and 2.93. The
                    // lengthwise seam, 4.4 long about 0.65, runs exactly from the first to the
                    // last of them.
                    foreach (var z in new[] { -1.55f, -0.05f, 1.45f, 2.85f })
                    {
                        Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.002f), 0.98f, z), new Vector3(0.014f, 1.0f, 0.025f));
                    }
                    Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.002f), 1.49f, 0.65f), new Vector3(0.014f, 0.025f, 4.4f));
                    Box(b, BusMaterials.LightSlot, new Vector3(side * (hw + 0.004f), 1.66f, 0f), new Vector3(0.016f, 0.05f, 11.4f));
                }
                RoundedBox(b, BusMaterials.LightSlot, new Vector3(0, s.Top + 0.02f, -3.6f), new Vector3(1.4f, 0.1f, 1.6f), 0.04f);
                break;
            case BusKind.DoubleDecker:
                RoundedBox(b, BusMaterials.LightSlot, new Vector3(0, s.Top + 0.03f, -1f), new Vector3(0.8f, 0.08f, 0.8f), 0.03f);
                break;
            case BusKind.School:
                // Black rub rails along the bonnet sides, a grille on its front.
                Box(b, BusMaterials.TrimSlot, new Vector3(0, 1.1f, s.NoseZ + 0.01f), new Vector3(1.3f, 0.6f, 0.03f));
                for (var i = 0; i < 5; i++)
                {
                    // Bar centres go from 0.86 to 1.34, evenly about the grille's centre at 1.1.
                    Box(b, BusMaterials.BlackSlot, new Vector3(0, 0.86f + i * 0.12f, s.NoseZ + 0.02f), new Vector3(1.2f, 0.035f, 0.03f));
                }
                break;
        }
    }

    /// <summary>
    /// Glazes one window opening: seal strips round it, one long pane, then pillars on top to
    /// suggest separate windows.
    /// </summary>
    private static void GlassRun(MeshBuilder b, Design s, int side, float bottom, float top, float z0, float z1)
    {
        if (z1 - z0 < 0.2f)
        {
            return;
        }
        // Measured at the top edge of the glass, so a low section such as the bonnet is not taken
        // for the wall that holds the window.
        var hw = HalfWidthAt(s, (z0 + z1) / 2, top);
        var cy = (bottom + top) / 2;
        var cz = (z0 + z1) / 2;
        // The seal is a frame round the opening; the glass fills it.
        Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.003f), top + 0.02f, cz), new Vector3(0.018f, 0.04f, z1 - z0 + 0.08f));
        Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.003f), bottom - 0.02f, cz), new Vector3(0.018f, 0.04f, z1 - z0 + 0.08f));
        Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.003f), cy, z0 - 0.02f), new Vector3(0.018f, top - bottom, 0.04f));
        Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.003f), cy, z1 + 0.02f), new Vector3(0.018f, top - bottom, 0.04f));
        Box(b, BusMaterials.SideGlassSlot, new Vector3(side * (hw + 0.006f), cy, cz), new Vector3(0.032f, top - bottom, z1 - z0));
        // Picks the whole number of panes whose width comes closest to the design's spacing, with
        // at least one so the division below is valid. The city bus's left side, 11.1 long at a
        // spacing of 1.35, gives 8.2 and so 8 panes of about 1.39.
        var panes = Math.Max(1, (int)MathF.Round((z1 - z0) / s.PillarSpacing));
        // Runs to panes inclusive, as there is one more pillar than there are panes. The two end
        // pillars are wider.
        for (var i = 0; i <= panes; i++)
        {
            var z = z0 + (z1 - z0) * i / panes;
            Box(b, BusMaterials.BlackSlot, new Vector3(side * (hw + 0.022f), cy, z), new Vector3(0.03f, top - bottom + 0.02f, i == 0 || i == panes ? 0.1f : 0.075f));
        }
    }

    /// <summary>The middle and height of the rear window.</summary>
    private static (float Y, float Height) RearWindow(Design s)
        => s.Kind == BusKind.DoubleDecker ? (3.4f, 0.88f) : (s.Bands[0].Top - 0.05f - 0.42f, 0.8f);

    /// <summary>
    /// The first section that spans z and reaches up to y wins, so list order settles overlaps:
    /// between 3.5 and 3.7 the school bus's main body comes before its bonnet. In the articulated
    /// bus's gap, where no section matches, the main half width is returned.
    /// </summary>
    private static float HalfWidthAt(Design s, float z, float y)
    {
        foreach (var sec in s.Sections)
        {
            if (z >= sec.Z0 && z <= sec.Z1 && y <= sec.Top)
            {
                return sec.HalfWidth;
            }
        }
        return s.HalfWidth;
    }

    /// <summary>A dark wheel-arch opening on the body side around an axle, down to the body's bottom edge.</summary>
    private static void Arch(MeshBuilder b, float x, float z, float bottom)
    {
        // The angle at which the arch circle meets the body's bottom edge. For a bottom of 0.32,
        // asin(-0.18 / 0.62) is about -17 degrees, so the arc runs from -17 to 197 and ends at the
        // edge on both sides. The clamp keeps Asin from returning NaN if the edge is out of the
        // circle's reach.
        var start = MathF.Asin(Math.Clamp((bottom - WheelRadius) / ArchRadius, -1f, 1f));
        const int steps = 14;
        var outline = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = start + (MathF.PI - 2 * start) * i / steps;
            outline[i] = new Vector2(z + MathF.Cos(t) * ArchRadius, WheelRadius + MathF.Sin(t) * ArchRadius);
        }
        b.SubMesh = BusMaterials.BlackSlot;
        // The outline lies in the side's (z, y) plane and is pushed out across x.
        b.Matrix = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, x, 0, 0, 1);
        b.AddExtrusion(outline, 0.014f);
        // The matrix stays in force for whatever is added next, so it is reset before the builder
        // goes back to the caller.
        b.Matrix = Matrix4x4.Identity;
    }

    /// <summary>
    /// Lays the paint texture over the body by height: the picture's bottom row at the body's bottom, its
    /// top row on the roof, so every section and bevel shows the same bands at the same height.
    /// </summary>
    private static void PaintUvs(Mesh mesh, float bottom, float top, float length)
    {
        // Only the paint sub-mesh is remapped; glass, sign and the rest keep the coordinates they
        // were built with.
        var range = mesh.SubMeshes[BusMaterials.PaintSlot];
        var uvs = mesh.Uvs;
        // Walks the indices, so a vertex used by several triangles is handled more than once. The
        // result depends only on its own position and normal, so repeats are harmless.
        for (var k = range.IndexStart; k < range.IndexStart + range.IndexCount; k++)
        {
            var i = mesh.Indices[k];
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            // Height as a share of the body: on the city bus, y = 1.685 gives (1.685 - 0.32) /
            // 2.73 = 0.5, the middle of the picture.
            var v = Math.Clamp((p.Y - bottom) / (top - bottom), 0f, 1f);
            // Faces pointing mostly up count as roof only within 0.3 of the top. The school bus's
            // bonnet, at 1.65 under a 3.1 roof, therefore keeps the colour of its own height.
            if (n.Y > 0.7f && p.Y > top - 0.3f)
            {
                v = 1f;
            }
            else if (n.Y < -0.7f)
            {
                v = 0f;
            }
            // The picture runs from the rear at 0 to the front at 1. Both sides get the same
            // column at the same z, so lettering in a paint would read backwards on one of them.
            uvs[i] = new Vector2(Math.Clamp(p.Z / length + 0.5f, 0f, 1f), v);
        }
        // Tells the mesh that its coordinates were edited directly after it was made.
        mesh.MarkChanged();
    }

    // ---------------------------------------------------------------- wheels, doors, lamps

    /// <summary>A tyre (or a twin pair) with its rim, centred on the axle; the rim faces outwards.</summary>
    private static Mesh WheelMesh(bool twin, bool left) => CachedPart($"wheel-{twin}-{left}", () =>
    {
        var b = new MeshBuilder();
        // Cylinders stand on y; turn them to lie along x with the outer face towards +x, then mirror
        // the whole wheel round for the left side by turning it half a turn.
        var turn = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        if (left)
        {
            // Applied after the first turn, so the outer face goes from +y to +x and then to -x.
            // Swapping the two would give a different result.
            turn *= Matrix4x4.CreateRotationY(MathF.PI);
        }
        b.Matrix = turn;
        var width = twin ? 0.27f : 0.3f;
        b.SubMesh = 0;
        b.AddCylinder(Vector3.Zero, WheelRadius, width, 16);
        if (twin)
        {
            // The second tyre goes inboard with a 2 cm gap. The mesh's origin stays in the middle
            // of the outer tyre, which is what Build's placement counts on.
            b.AddCylinder(new Vector3(0, -(width + 0.02f), 0), WheelRadius, width, 16);
        }
        b.SubMesh = 1;
        // The rim disc lies flat on the tyre's outer side, and the hub and inner disc stand out
        // further so that they are not hidden by it.
        b.AddCylinder(new Vector3(0, width / 2 + 0.006f, 0), 0.31f, 0.012f, 16);
        b.AddCylinder(new Vector3(0, width / 2 + 0.02f, 0), 0.11f, 0.04f, 8);
        // Set just before the last disc, so the tyre, rim and hub keep the builder's default
        // colour.
        b.Color = new Color(0.8f, 0.8f, 0.8f);
        b.AddCylinder(new Vector3(0, width / 2 + 0.013f, 0), 0.2f, 0.012f, 8);
        return b.ToMesh("bus-wheel");
    });

    /// <summary>One leaf of a door: a black frame round a glass pane, hinged at its object's origin.</summary>
    private static void Leaf(GameObject door, string name, float width, bool hingeAtFront, Design s)
    {
        // Width is half the doorway, so the hinges land on its two edges: a 1.2 door has them at
        // 0.6 and -0.6, and the closed leaves meet in the middle.
        var leaf = Child(door, name, new Vector3(0, 0, hingeAtFront ? width : -width));
        leaf.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = LeafMesh(width, s.Bottom + 0.04f, s.DoorTop, hingeAtFront);
            // In the order of LeafMesh's sub-meshes: pane first, frame second.
            r.SharedMaterials = [BusMaterials.Glass, BusMaterials.Black];
        });
    }

    /// <summary>
    /// The key holds the measurements rather than the kind, so equal doors share a mesh: the city
    /// and articulated buses have the same leaves. Any new argument that alters the shape must join
    /// the key.
    /// </summary>
    private static Mesh LeafMesh(float width, float bottom, float top, bool hingeAtFront) => CachedPart($"leaf-{width}-{bottom}-{top}-{hingeAtFront}", () =>
    {
        var b = new MeshBuilder();
        // The leaf runs from the hinge (z = 0) towards the middle of the door.
        var z0 = hingeAtFront ? -width : 0f;
        var z1 = hingeAtFront ? 0f : width;
        var cz = (z0 + z1) / 2;
        var h = top - bottom;
        b.SubMesh = 0;
        // The pane stops 5 cm short of each edge and is half as thick as the frame. The frame bars
        // are at least 6 cm wide, so they overlap its edges and leave no slit.
        Box(b, 0, new Vector3(0, bottom + h / 2, cz), new Vector3(0.02f, h - 0.1f, width - 0.1f));
        b.SubMesh = 1;
        Box(b, 1, new Vector3(0, top - 0.035f, cz), new Vector3(0.04f, 0.07f, width));
        Box(b, 1, new Vector3(0, bottom + 0.06f, cz), new Vector3(0.04f, 0.12f, width));
        Box(b, 1, new Vector3(0, bottom + 0.95f, cz), new Vector3(0.04f, 0.05f, width));
        Box(b, 1, new Vector3(0, bottom + h / 2, z0 + 0.03f), new Vector3(0.04f, h, 0.06f));
        Box(b, 1, new Vector3(0, bottom + h / 2, z1 - 0.03f), new Vector3(0.04f, h, 0.06f));
        return b.ToMesh("bus-door-leaf");
    });

    /// <summary>
    /// Makes one lamp group in bus coordinates, covering each place that lights together. The key
    /// needs both kind and group, because the positions come from the design.
    /// </summary>
    private static Mesh LampMesh(Design s, string which) => CachedPart($"lamp-{s.Kind}-{which}", () =>
    {
        var b = new MeshBuilder();
        var nose = s.NoseZ + 0.02f;
        var rear = -s.Length / 2 - 0.02f;
        var nhw = s.NoseHalfWidth;
        var hw = s.HalfWidth;
        var y = s.Bottom + 0.5f;
        switch (which)
        {
            case "head":
                foreach (var side in new[] { -1, 1 })
                {
                    b.AddRoundedBox(new Vector3(side * (nhw - 0.33f), y, nose), new Vector3(0.34f, 0.16f, 0.05f), 0.015f);
                }
                break;
            case "brake":
                foreach (var side in new[] { -1, 1 })
                {
                    // Spans 0.54 to 1.16 above the body's bottom edge; the rear indicator sits
                    // above it from 1.21 to 1.35, at the same distance from the side.
                    b.AddRoundedBox(new Vector3(side * (hw - 0.13f), s.Bottom + 0.85f, rear), new Vector3(0.16f, 0.62f, 0.05f), 0.015f);
                }
                break;
            case "reverse":
                foreach (var side in new[] { -1, 1 })
                {
                    b.AddBox(new Vector3(side * (hw - 0.38f), s.Bottom + 0.42f, rear), new Vector3(0.14f, 0.08f, 0.05f));
                }
                break;
            default:
                // Any name not matched above is built as an indicator, and anything but "left"
                // goes on the right.
                var sideSign = which == "left" ? -1 : 1;
                b.AddRoundedBox(new Vector3(sideSign * (nhw - 0.08f), y, nose), new Vector3(0.11f, 0.16f, 0.05f), 0.015f);
                b.AddRoundedBox(new Vector3(sideSign * (hw - 0.13f), s.Bottom + 1.28f, rear), new Vector3(0.16f, 0.14f, 0.05f), 0.015f);
                // The side repeater, 0.9 behind the windscreen: on the city bus at z = 5.1 and
                // 1.07 high. Measuring from FrontZ puts the school bus's on the main body, not the
                // bonnet.
                b.AddBox(new Vector3(sideSign * (HalfWidthAt(s, s.FrontZ - 0.9f, 1.2f) + 0.015f), s.Bottom + 0.75f, s.FrontZ - 0.9f), new Vector3(0.03f, 0.06f, 0.16f));
                break;
        }
        return b.ToMesh("bus-lamp-" + which);
    });

    private static BusLamp Lamp(GameObject parent, string name, Mesh mesh, Color off, Color on, Color glow)
    {
        var go = Child(parent, name, Vector3.Zero);
        // The renderer has to exist before Setup runs, because Setup looks for it to hand over the
        // lamp's material. Added later, it would be left without one.
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.CastShadows = false;
        });
        var lamp = go.AddComponent<BusLamp>();
        // A new lamp's switch is off, and Setup applies that state, so it starts in its dark
        // colours.
        lamp.Setup(name, off, on, glow);
        return lamp;
    }

    /// <summary>
    /// Reads the design only for positions. The cache keys below name no measurements, which is
    /// enough as long as only the school bus comes here.
    /// </summary>
    private static void SchoolExtras(GameObject parent, Design s)
    {
        // The stop arm folded against the left side, and warning lamps along the roof edge.
        var stop = Child(parent, "StopArm", new Vector3(-s.HalfWidth - 0.02f, 1.85f, 2.7f));
        stop.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CachedPart("school-stop-arm", () =>
            {
                var b = new MeshBuilder { Matrix = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1) };
                var outer = new Vector2[8];
                var inner = new Vector2[8];
                for (var i = 0; i < 8; i++)
                {
                    // Starting an eighth of pi round gives the octagon a level top and bottom edge
                    // instead of a corner pointing up.
                    var t = MathF.PI / 8 + i * MathF.PI / 4;
                    outer[i] = new Vector2(MathF.Cos(t), MathF.Sin(t)) * 0.24f;
                    inner[i] = new Vector2(MathF.Cos(t), MathF.Sin(t)) * 0.21f;
                }
                b.SubMesh = 1;
                b.AddExtrusion(outer, 0.02f);
                b.SubMesh = 0;
                // Moves the smaller red plate 8 mm further out to the left, so it stands in front
                // of the white one, which shows as a 3 cm border between the two radii.
                b.Matrix = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, -0.008f, 0, 0, 1);
                b.AddExtrusion(inner, 0.02f);
                return b.ToMesh("school-stop-arm");
            });
            r.SharedMaterials = [SchoolRed, BusMaterials.Plate];
        });
        var lamps = Child(parent, "WarningLamps", Vector3.Zero);
        lamps.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CachedPart("school-warning-lamps", () =>
            {
                var b = new MeshBuilder();
                foreach (var z in new[] { s.FrontZ + 0.02f, -s.Length / 2 - 0.02f })
                {
                    foreach (var x in new[] { -0.85f, -0.6f, 0.6f, 0.85f })
                    {
                        // Discs facing along the bus: cylinders turned to lie on z.
                        b.Matrix = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, s.SignTop + 0.1f, z);
                        // The outer lamps, at 0.85, are red and the inner ones, at 0.6, amber,
                        // matching the material order set below.
                        b.SubMesh = MathF.Abs(x) > 0.7f ? 0 : 1;
                        b.AddCylinder(Vector3.Zero, 0.065f, 0.05f, 10);
                    }
                }
                return b.ToMesh("school-warning-lamps");
            });
            r.SharedMaterials = [SchoolRed, SchoolAmber];
            r.CastShadows = false;
        });
    }

    /// <summary>
    /// Made once for the class and used by each school bus, for the stop arm and the outer warning
    /// lamps alike. Changing its colour at run time would show on them all, unlike a BusLamp's
    /// material.
    /// </summary>
    private static Material SchoolRed { get; } = new("school-red", Color.Hex("#C8221E"));

    private static Material SchoolAmber { get; } = new("school-amber", Color.Hex("#F29A1A"));

    // ---------------------------------------------------------------- helpers

    private static void Box(MeshBuilder b, int slot, Vector3 center, Vector3 size)
    {
        // The builder keeps the chosen sub-mesh until it is set again, so setting it with each box
        // stops a part from landing in its predecessor's material.
        b.SubMesh = slot;
        b.AddBox(center, size);
    }

    private static void RoundedBox(MeshBuilder b, int slot, Vector3 center, Vector3 size, float bevel)
    {
        b.SubMesh = slot;
        b.AddRoundedBox(center, size, bevel);
    }

    /// <summary>
    /// The position is relative to the parent, so a bus can be built under an object that is
    /// already placed and turned in the world.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Returns the stored mesh without calling make when the key is known, so a key that leaves out
    /// something affecting the shape would silently return the wrong mesh. If make throws, nothing
    /// is stored and the next call tries again.
    /// </summary>
    private static Mesh CachedPart(string key, Func<Mesh> make)
    {
        lock (Parts)
        {
            if (!Parts.TryGetValue(key, out var m))
            {
                m = make();
                Parts[key] = m;
            }
            return m;
        }
    }
}
