/*
 * Turns a parking course's JSON into a checked Course, or into an empty one that carries the list
 * of problems. Load reads the text and hands it to Parse, which deserializes it into the nullable
 * data classes at the end and passes them to a Checker. The Checker reads start, items and route
 * in that order, because the number of parts comes from the items first and may then be raised by
 * the route. It collects problems instead of stopping at the first, so one run can report several
 * mistakes. A single problem is enough to drop the whole course.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Parking;

/// <summary>
/// Reads the parking courses, <c>assets/levels/parking/01.json</c> … <c>15.json</c>. Positions are metres on
/// the training ground ([x, z], x east, z north, the yard's middle at 0); headings are degrees, 0 = north,
/// 90 = east. A course gives its start, its items and the suggested way to its bay:
/// <code>
/// { "level": 2, "name": "Round the cones", "task": "Drive round the cones and park nose-first.",
///   "start": { "position": [0, -30], "heading": 0 },
///   "items": [ { "kind": "cone", "position": [3, -10] },
///              { "kind": "cones", "from": [-4, 0], "to": [-4, 20], "spacing": 2.5 },
///              { "kind": "barrier", "position": [0, 10], "heading": 90, "length": 3 },
///              { "kind": "gate", "position": [0, 5], "heading": 0, "width": 8 },
///              { "kind": "pit", "position": [20, 0], "size": [6, 10], "part": 1 } ],
///   "route": [ { "position": [0, 0] }, { "position": [0, 30], "reverse": true } ] }
/// </code>
/// Kinds: cone, cones (a row), barrier, kerb (from … to), wall (from … to), car, pit, hatch, gate, finish.
/// Items of part k (default 0) are hidden until the bus drives through a gate of part k − 1. The route's
/// last point lies in the level's bay. Every problem is reported with the file's name, the field and what
/// is wrong; such a course is left empty.
/// </summary>
public static class CourseFile
{
    /// <summary>
    /// Checked against the entries in the file and again against the items they lay out, since one
    /// row entry becomes many cones.
    /// </summary>
    public const int MaxItems = 400;
    /// <summary>
    /// Parts are numbered from 0, so the highest part a file may name is 3.
    /// </summary>
    public const int MaxParts = 4;

    /// <summary>
    /// Comments and trailing commas are allowed for hand editing, but an unknown field name fails
    /// the read, so a misspelt "spacng" is reported rather than silently replaced by a default.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The folder of the parking courses under an assets folder.</summary>
    public static string DirectoryIn(string assetsDirectory) => Path.Combine(assetsDirectory, "levels", "parking");

    /// <summary>
    /// Pads to two digits whatever the machine's culture: 3 gives "03.json", 12 gives "12.json".
    /// </summary>
    public static string FileName(int level) => level.ToString("00", CultureInfo.InvariantCulture) + ".json";

    /// <summary>Loads courses 1 … 15; a course that fails is empty.</summary>
    public static IReadOnlyList<Course> LoadAll(string directory)
    {
        // Level n lands at index n − 1. A failed course still takes its place, so the indexes stay
        // aligned with the levels.
        var list = new List<Course>(uiButtons.LevelCount);
        for (var n = 1; n <= uiButtons.LevelCount; n++)
        {
            list.Add(Load(Path.Combine(directory, FileName(n)), n));
        }
        return list;
    }

    /// <summary>Loads one course file; problems are logged as errors and leave the course empty.</summary>
    public static Course Load(string path, int level)
    {
        // A null path is a caller's mistake and throws; a file that can't be read comes back as an
        // empty course instead.
        ArgumentNullException.ThrowIfNull(path);
        var file = Path.GetFileName(path);
        var (text, problem) = LevelFileReader.ReadText(path);
        return problem is { } p ? Fail(level, file, [p]) : Parse(text!, file, level);
    }

    /// <summary>Reads a course from its text (the file's name is for the reports).</summary>
    public static Course Parse(string json, string fileName, int level)
    {
        var (data, problem) = LevelFileReader.Deserialize<CourseData>(json, Json);
        if (problem is { } p)
        {
            return Fail(level, fileName, [p]);
        }
        // The checker gathers problems as it goes, so each file needs a new one.
        var check = new Checker();
        var course = check.Course(data!, level, fileName);
        // The course is non-null here because the checker returns null only after it has recorded
        // a problem.
        return check.Problems.Count > 0 ? Fail(level, fileName, check.Problems) : course!;
    }

    /// <summary>
    /// Logs each problem and also keeps it as a "field: problem" line in the empty course. Those
    /// lines are what make IsValid false, so the list passed in must not be empty.
    /// </summary>
    private static Course Fail(int level, string file, List<(string Field, string Problem)> problems)
    {
        var lines = new List<string>();
        foreach (var (field, problem) in problems)
        {
            Log.Error("Parking course {File}: {Field} {Problem}; the course is left empty", file, field, problem);
            lines.Add($"{field}: {problem}");
        }
        return Course.Empty(level, file, lines);
    }

    private sealed class Checker : LevelFileChecker
    {
        public Course? Course(CourseData d, int level, string file)
        {
            // Ends the check at once, before Route uses the level to pick a bay: level 0 would
            // give index (0 − 1) % 5 = −1.
            if (level is < 1 or > uiButtons.LevelCount)
            {
                Problem("level", $"{level} is not a parking level (1 to {uiButtons.LevelCount})");
                return null;
            }
            // The level inside the file is optional, and the one passed in is what the course
            // gets. A mismatch is recorded, and checking goes on to find further problems.
            if (d.Level is { } n && n != level)
            {
                Problem("level", $"says {n}, but the file is course {level}");
            }
            var name = string.IsNullOrWhiteSpace(d.Name) ? $"Course {level}" : d.Name.Trim();
            var task = string.IsNullOrWhiteSpace(d.Task) ? "Drive the bus into the marked bay without touching the course." : d.Task.Trim();
            var (start, heading) = Start(d.Start);
            var items = new List<CourseItem>();
            // An oversized list is reported without reading its entries.
            if (d.Items is { Count: > MaxItems })
            {
                Problem("items", $"has {d.Items.Count} items; at most {MaxItems} fit a course");
            }
            else if (d.Items is not null)
            {
                for (var i = 0; i < d.Items.Count; i++)
                {
                    Item(d.Items[i], $"items[{i}]", items);
                }
            }
            if (items.Count > MaxItems)
            {
                // Rows of cones count one item each in the file but lay out many.
                Problem("items", $"lay out {items.Count} items in all; at most {MaxItems} fit a course");
            }
            // The highest part used, plus one: items in parts 0 and 2 make 3 parts. The empty case
            // is split off because Max throws on an empty list.
            var parts = items.Count == 0 ? 1 : items.Max(i => i.Part) + 1;
            var route = Route(d.Route, level, ref parts);
            // Each part after the first needs a gate in the part just before it. With 3 parts,
            // gates are needed in parts 0 and 1, even if nothing else stands in part 1.
            for (var k = 1; k < parts; k++)
            {
                if (!items.Any(i => i.Kind == CourseItemKind.Gate && i.Part == k - 1))
                {
                    Problem("items", $"part {k} is never revealed: it needs a gate in part {k - 1}");
                }
            }
            return Problems.Count > 0 ? null : new Course(level, name, task, file, start, heading, items, route, parts, []);
        }

        private (Vector3, float) Start(PoseData? p)
        {
            if (p is null)
            {
                Problem("start", "is missing");
                return default;
            }
            // The single | runs both checks, so a bad position and a bad heading are reported
            // together; || would stop at the first. The 6 m margin keeps the start within ±69 m in
            // x and ±49 m in z.
            if (!Point(p.Position, "start.position", out var at, margin: 6f) | !Heading(p.Heading, "start.heading", true, out var heading))
            {
                return default;
            }
            return (at, heading);
        }

        /// <summary>
        /// Adds what one entry stands for to the list, or records a problem and adds nothing. The
        /// part is checked first because it applies to every kind.
        /// </summary>
        private void Item(ItemData? it, string field, List<CourseItem> into)
        {
            if (it is null)
            {
                Problem(field, "is empty");
                return;
            }
            var part = it.Part ?? 0;
            if (part is < 0 or >= MaxParts)
            {
                Problem(field + ".part", $"{part} is not a part (0 to {MaxParts - 1})");
                return;
            }
            var kindText = it.Kind?.Trim().ToLowerInvariant();
            // Kinds laid out between two points are dealt with here and return; the rest share the
            // single position and heading read after the second switch.
            switch (kindText)
            {
                case null or "":
                    Problem(field + ".kind", "is missing");
                    return;
                case "cones":
                    Row(it, field, part, into);
                    return;
                case "kerb" or "wall":
                    Line(it, field, kindText == "kerb" ? CourseItemKind.Kerb : CourseItemKind.Wall, part, into);
                    return;
            }
            CourseItemKind kind;
            Vector2 size;
            switch (kindText)
            {
                case "cone":
                    kind = CourseItemKind.Cone;
                    size = new Vector2(0.45f, 0.45f);
                    break;
                case "barrier":
                    kind = CourseItemKind.Barrier;
                    // The length goes into X, across the heading, while Line puts a kerb's or
                    // wall's length into Y, along it.
                    size = new Vector2(Length(it.Length, field, 3f, 1f, 12f), 0.35f);
                    break;
                case "car":
                    kind = CourseItemKind.Car;
                    size = new Vector2(1.85f, 4.5f);
                    break;
                case "pit":
                    kind = CourseItemKind.Pit;
                    size = Size(it.Size, field, new Vector2(6f, 8f));
                    break;
                case "hatch":
                    kind = CourseItemKind.Hatch;
                    size = Size(it.Size, field, new Vector2(4f, 6f));
                    break;
                case "gate":
                    kind = CourseItemKind.Gate;
                    // Passes "width" so that a report names the field the file really uses, not
                    // "length".
                    size = new Vector2(Length(it.Width, field, 8f, 4f, 30f, "width"), 1.5f);
                    break;
                case "finish":
                    kind = CourseItemKind.Finish;
                    size = new Vector2(Length(it.Length, field, 4f, 2f, 10f), 0.5f);
                    break;
                default:
                    Problem(field + ".kind", $"\"{it.Kind}\" is not a kind of course item (cone, cones, barrier, kerb, wall, car, pit, hatch, gate, finish)");
                    return;
            }
            if (!Point(it.Position, field + ".position", out var at) | !Heading(it.Heading, field + ".heading", false, out var heading))
            {
                return;
            }
            into.Add(new CourseItem(kind, at, heading, size, part));
        }

        private void Row(ItemData it, string field, int part, List<CourseItem> into)
        {
            if (!Point(it.From, field + ".from", out var from) | !Point(it.To, field + ".to", out var to))
            {
                return;
            }
            var spacing = it.Spacing ?? 2.5f;
            if (!float.IsFinite(spacing) || spacing < 0.8f || spacing > 30f)
            {
                Problem(field + ".spacing", "must be 0.8 to 30 metres between cones");
                return;
            }
            var length = Vector3.Distance(from, to);
            // Rounds to whole gaps, then adds one for the closing cone. A 20 m row at 2.5 m has 8
            // gaps and 9 cones; an 11 m row has 4 gaps and 5 cones, 2.75 m apart. At least one gap
            // is kept, so a short row still has both end cones.
            var count = Math.Max(1, (int)MathF.Round(length / spacing)) + 1;
            if (count > MaxItems)
            {
                Problem(field, $"makes {count} cones; at most {MaxItems} fit a course");
                return;
            }
            for (var k = 0; k < count; k++)
            {
                // Runs from 0 to exactly 1, which puts the first cone on "from" and the last on
                // "to". The cast to float prevents an integer division.
                var t = count == 1 ? 0f : k / (float)(count - 1);
                into.Add(new CourseItem(CourseItemKind.Cone, Vector3.Lerp(from, to, t), 0f, new Vector2(0.45f, 0.45f), part));
            }
        }

        private void Line(ItemData it, string field, CourseItemKind kind, int part, List<CourseItem> into)
        {
            if (!Point(it.From, field + ".from", out var from) | !Point(it.To, field + ".to", out var to))
            {
                return;
            }
            var along = to - from;
            var length = along.Length();
            // Also keeps out a zero length, which would have no direction to take a heading from.
            if (length < 0.5f)
            {
                Problem(field + ".to", "must be at least half a metre from \"from\"");
                return;
            }
            // X comes before Z because 0 is north (+z) and angles grow towards east: along (10, 0)
            // gives 90. Atan2 returns negative angles for the west side, hence the wrap.
            var heading = MathUtil.Wrap360(MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg);
            var thick = kind == CourseItemKind.Kerb ? 0.3f : 0.6f;
            // The item stands at the midpoint, with its length in Y along the heading just
            // computed.
            into.Add(new CourseItem(kind, (from + to) / 2, heading, new Vector2(thick, length), part));
        }

        /// <summary>
        /// Reads the points in driving order and raises the part count where the route goes further
        /// than the items do.
        /// </summary>
        private List<RoutePoint> Route(List<RouteData?>? r, int level, ref int parts)
        {
            var route = new List<RoutePoint>();
            if (r is null || r.Count < 1)
            {
                Problem("route", "is missing: a course needs the way to its bay");
                return route;
            }
            for (var i = 0; i < r.Count; i++)
            {
                var field = $"route[{i}]";
                if (r[i] is not { } p)
                {
                    Problem(field, "is empty");
                    continue;
                }
                var part = p.Part ?? 0;
                if (part is < 0 or >= MaxParts)
                {
                    Problem(field + ".part", $"{part} is not a part (0 to {MaxParts - 1})");
                    continue;
                }
                // A point in part 2 makes at least 3 parts, so the gate check in Course then
                // covers the route as well.
                parts = Math.Max(parts, part + 1);
                if (Point(p.Position, field + ".position", out var at))
                {
                    route.Add(new RoutePoint(at, p.Reverse ?? false, part));
                }
            }
            // Bays repeat every five levels: level 7 gives index 1, the bay centred on (0, 44), so
            // its route must end with x within ±2.1 and z from 37 to 51.
            var bay = TrainingGround.Bays[(level - 1) % TrainingGround.Bays.Length];
            if (route.Count > 0 && !bay.Contains(route[^1].Position))
            {
                var end = route[^1].Position;
                Problem($"route[{route.Count - 1}].position", $"({end.X:0.#}, {end.Z:0.#}) is not in the level's bay {(level - 1) % TrainingGround.Bays.Length + 1} at ({bay.Center.X:0.#}, {bay.Center.Z:0.#})");
            }
            return route;
        }

        /// <summary>
        /// A missing value quietly takes the fallback. A bad one is reported and also gives the
        /// fallback, so the caller can go on checking the item's other fields.
        /// </summary>
        private float Length(float? value, string field, float fallback, float min, float max, string name = "length")
        {
            if (value is not { } v)
            {
                return fallback;
            }
            if (!float.IsFinite(v) || v < min || v > max)
            {
                Problem(field + "." + name, $"must be {min:0.#} to {max:0.#} metres");
                return fallback;
            }
            return v;
        }

        /// <summary>
        /// Works like Length: only a size that is given but wrong counts as a problem.
        /// </summary>
        private Vector2 Size(float[]? s, string field, Vector2 fallback)
        {
            if (s is null)
            {
                return fallback;
            }
            if (s.Length != 2 || !float.IsFinite(s[0]) || !float.IsFinite(s[1]) || s[0] < 0.5f || s[1] < 0.5f || s[0] > 60f || s[1] > 60f)
            {
                Problem(field + ".size", "must be [width, length], each 0.5 to 60 metres");
                return fallback;
            }
            return new Vector2(s[0], s[1]);
        }

        /// <summary>
        /// Maps the file's [x, z] pair to a ground point at height 0. A caller may use the point
        /// only when this returns true, since it is already set when the yard check fails.
        /// </summary>
        private bool Point(float[]? p, string field, out Vector3 at, float margin = 0f)
        {
            at = default;
            if (p is null)
            {
                Problem(field, "is missing");
                return false;
            }
            if (p.Length != 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))
            {
                Problem(field, "must be [x, z] in metres");
                return false;
            }
            at = new Vector3(p[0], 0, p[1]);
            if (!TrainingGround.InYard(at, margin))
            {
                Problem(field, $"({at.X:0.#}, {at.Z:0.#}) is outside the training ground (x within ±{TrainingGround.HalfWidth - margin:0}, z within ±{TrainingGround.HalfDepth - margin:0})");
                return false;
            }
            return true;
        }
    }

    // The file's shape.
    private sealed class CourseData
    {
        /// <summary>
        /// Value fields are nullable throughout these classes, so a missing field can be told from
        /// a zero.
        /// </summary>
        public int? Level { get; set; }

        public string? Name { get; set; }

        public string? Task { get; set; }

        public PoseData? Start { get; set; }

        /// <summary>
        /// Elements are nullable because a JSON array may hold null; Item reports such an entry as
        /// empty.
        /// </summary>
        public List<ItemData?>? Items { get; set; }

        public List<RouteData?>? Route { get; set; }
    }

    private sealed class PoseData
    {
        public float[]? Position { get; set; }

        public float? Heading { get; set; }
    }

    /// <summary>
    /// One shape serves every kind. A field that the kind doesn't use, such as spacing on a single
    /// cone, is accepted and ignored.
    /// </summary>
    private sealed class ItemData
    {
        public string? Kind { get; set; }

        public float[]? Position { get; set; }

        /// <summary>
        /// Not read for cones in a row, which face 0, nor for kerbs and walls, whose heading comes
        /// from their two ends.
        /// </summary>
        public float? Heading { get; set; }

        public float[]? From { get; set; }

        public float[]? To { get; set; }

        public float? Spacing { get; set; }

        public float? Length { get; set; }

        public float? Width { get; set; }

        public float[]? Size { get; set; }

        public int? Part { get; set; }
    }

    private sealed class RouteData
    {
        public float[]? Position { get; set; }

        public bool? Reverse { get; set; }

        /// <summary>
        /// Missing means part 0, as for items.
        /// </summary>
        public int? Part { get; set; }
    }
}
