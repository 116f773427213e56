using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// Reads the bus levels, <c>assets/levels/bus/01.json</c> … <c>20.json</c>, and lays them out in the city.
/// A level file gives the start (a position on a road lane and a heading in degrees, 0 = north, 90 = east),
/// the stops in order (a stop of the city by id, or a position and heading) with what happens there, and
/// the finish (a depot bay or terminus by id, or a position, heading and size):
/// <code>
/// { "level": 3, "name": "Market run",
///   "start":  { "position": [114.5, -60.0], "heading": 0 },
///   "stops":  [ { "stop": "S12", "kind": "pickup" }, { "position": [0, 80], "heading": 180, "kind": "dropoff" } ],
///   "finish": { "place": "D3" },
///   "rival":  45 }
/// </code>
/// A level with <c>"rival"</c> is raced: a rival bus drives the same route beside the player's, cruising at
/// that many km/h (25 to 70), and the level screen offers the race before it starts.
/// Every problem is reported with the file's name, the field and what is wrong; such a level is left empty
/// and the other levels are unaffected.
/// </summary>
public static class BusLevelFile
{
    public const int LevelCount = Careers.BusLevels;
    public const int MaxStops = 12;

    /// <summary>The slowest and fastest cruising speed a rival bus may be given, km/h.</summary>
    public const float RivalSlowest = 25f, RivalFastest = 70f;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The folder of the bus levels under an assets folder.</summary>
    public static string DirectoryIn(string assetsDirectory) => Path.Combine(assetsDirectory, "levels", "bus");

    public static string FileName(int level) => level.ToString("00", CultureInfo.InvariantCulture) + ".json";

    /// <summary>Loads levels 1 to 20 from <paramref name="directory"/>; a level that fails is empty.</summary>
    public static IReadOnlyList<LevelLayout> LoadAll(string directory, City city)
    {
        var list = new List<LevelLayout>(LevelCount);
        for (var n = 1; n <= LevelCount; n++)
        {
            list.Add(Load(Path.Combine(directory, FileName(n)), n, city));
        }
        return list;
    }

    /// <summary>
    /// The levels of <paramref name="directory"/> that are raced against a rival bus, with its speed, read
    /// without laying them out (for the level screen, which has no city). A file that cannot be read, or
    /// whose <c>"rival"</c> is not a speed, races nobody; the play scene reports what is wrong with it.
    /// </summary>
    public static IReadOnlyDictionary<int, float> RaceLevels(string directory)
    {
        var races = new Dictionary<int, float>();
        for (var n = 1; n <= LevelCount; n++)
        {
            var (text, problem) = LevelFileReader.ReadText(Path.Combine(directory, FileName(n)));
            if (problem is not null)
            {
                continue;
            }
            var (data, bad) = LevelFileReader.Deserialize<LevelData>(text!, Json);
            if (bad is null && RivalSpeed(data!.Rival, out var speed) is null && speed is { } v)
            {
                races[n] = v;
            }
        }
        return races;
    }

    /// <summary>The rival's speed from the file's <c>"rival"</c> (null when absent), or what is wrong with it.</summary>
    private static string? RivalSpeed(JsonElement? rival, out float? speed)
    {
        speed = null;
        if (rival is not { } r || r.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (r.ValueKind != JsonValueKind.Number || !r.TryGetSingle(out var v) || !float.IsFinite(v))
        {
            return $"must be the rival bus's cruising speed in km/h, a number from {RivalSlowest:0} to {RivalFastest:0} (it is {Shown(r)})";
        }
        if (v < RivalSlowest || v > RivalFastest)
        {
            return $"{v:0.#} km/h is not a rival's speed: give {RivalSlowest:0} to {RivalFastest:0} km/h";
        }
        speed = v;
        return null;
    }

    private static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 24 ? raw[..24] + "…" : raw;
    }

    /// <summary>Loads one level file; problems are logged as errors and leave the level empty.</summary>
    public static LevelLayout Load(string path, int number, City city)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = Path.GetFileName(path);
        var (text, problem) = LevelFileReader.ReadText(path);
        return problem is { } p ? Fail(number, file, [p]) : Parse(text!, file, number, city);
    }

    /// <summary>Reads a level from its text (the file's name is for the reports).</summary>
    public static LevelLayout Parse(string json, string fileName, int number, City city)
    {
        ArgumentNullException.ThrowIfNull(city);
        var (data, problem) = LevelFileReader.Deserialize<LevelData>(json, Json);
        if (problem is { } p)
        {
            return Fail(number, fileName, [p]);
        }
        var check = new Checker(city);
        var layout = check.Level(data!, number, fileName);
        return check.Problems.Count > 0 ? Fail(number, fileName, check.Problems) : layout!;
    }

    private static LevelLayout Fail(int number, string file, List<(string Field, string Problem)> problems)
    {
        var lines = new List<string>();
        foreach (var (field, problem) in problems)
        {
            Log.Error("Bus level {File}: {Field} {Problem}; the level is left empty", file, field, problem);
            lines.Add($"{field}: {problem}");
        }
        return LevelLayout.Empty(number, file, lines);
    }

    private sealed class Checker(City city) : LevelFileChecker
    {
        public LevelLayout? Level(LevelData d, int number, string file)
        {
            if (d.Level is { } n && n != number)
            {
                Problem("level", $"says {n}, but the file is level {number}");
            }
            var name = string.IsNullOrWhiteSpace(d.Name) ? $"Level {number}" : d.Name.Trim();
            var start = StartPose(d.Start);
            var stops = new List<LevelStop>();
            if (d.Stops is null || d.Stops.Count == 0)
            {
                Problem("stops", "is missing: a route needs at least one stop");
            }
            else if (d.Stops.Count > MaxStops)
            {
                Problem("stops", $"has {d.Stops.Count} stops; at most {MaxStops} fit a level");
            }
            else
            {
                for (var i = 0; i < d.Stops.Count; i++)
                {
                    if (Stop(d.Stops[i], i) is { } stop)
                    {
                        if (stops.Count > 0 && stop.PlaceId is not null && stop.PlaceId == stops[^1].PlaceId)
                        {
                            Problem($"stops[{i}].stop", $"repeats the stop before it ({stop.PlaceId})");
                        }
                        stops.Add(stop);
                    }
                }
            }
            var finish = Finish(d.Finish);
            if (RivalSpeed(d.Rival, out var rival) is { } bad)
            {
                Problem("rival", bad);
            }
            else if (rival is not null && finish?.PlaceId is { } place && city.Place(place)?.Kind != PlaceKind.DepotBay)
            {
                // The rival parks in a depot bay two along from the player's; a lay-by has room for one bus only.
                Problem("rival", $"needs a finish in a depot bay (D1–D8) for both buses; \"{place}\" is not one");
            }
            else if (rival is not null && finish?.PlaceId is null)
            {
                Problem("rival", "needs a finish in a depot bay (D1–D8) for both buses");
            }
            return Problems.Count > 0 ? null : new LevelLayout(number, name, file, start, stops, finish, []) { RivalSpeed = rival };
        }

        private Pose StartPose(PoseData? p)
        {
            if (p is null)
            {
                Problem("start", "is missing");
                return default;
            }
            if (!Position(p.Position, "start.position", out var at) | !Heading(p.Heading, "start.heading", required: true, out var heading))
            {
                return default;
            }
            // On a lane: within half a lane (and a little) of its middle, facing its way of travel.
            const float tolerance = 2.35f;
            if (city.Roads.TryFindLane(at, out _, tolerance, heading))
            {
                return new Pose(at, heading);
            }
            if (city.Roads.TryFindLane(at, out var hit, tolerance))
            {
                Problem("start.heading", $"{heading:0.#} runs against the lane of {hit.Lane.Edge.Name}, which goes {hit.Lane.HeadingAt(hit.Along):0}");
            }
            else
            {
                Problem("start.position", $"({at.X:0.#}, {at.Z:0.#}) is not on a road lane (the nearest lane is {NearestLaneDistance(at):0.#} m away)");
            }
            return new Pose(at, heading);
        }

        private float NearestLaneDistance(Vector3 at)
        {
            var best = float.MaxValue;
            foreach (var lane in city.Roads.Lanes)
            {
                best = MathF.Min(best, Polyline.Project(lane.Plan, Geo.Flat(at)).Distance);
            }
            return best;
        }

        private LevelStop? Stop(StopData? s, int index)
        {
            var field = $"stops[{index}]";
            if (s is null)
            {
                Problem(field, "is empty");
                return null;
            }
            var kind = StopKind.Pickup;
            if (s.Kind is { } k)
            {
                switch (k.Trim().ToLowerInvariant())
                {
                    case "pickup":
                        break;
                    case "dropoff":
                        kind = StopKind.Dropoff;
                        break;
                    default:
                        Problem(field + ".kind", $"\"{k}\" is not a kind of stop (pickup or dropoff)");
                        break;
                }
            }
            if (s.Stop is not null && s.Position is not null)
            {
                Problem(field, "gives both a stop and a position; give one");
                return null;
            }
            if (s.Stop is { } id)
            {
                if (city.Stop(id) is not { } slot)
                {
                    Problem(field + ".stop", $"\"{id}\" is not a bus stop of the city");
                    return null;
                }
                return new LevelStop(index, slot.Id, slot.Name, slot.Pose, kind, slot.Size, slot);
            }
            if (s.Position is null)
            {
                Problem(field, "needs a stop id or a position");
                return null;
            }
            if (!Position(s.Position, field + ".position", out var at) | !Heading(s.Heading, field + ".heading", required: true, out var heading))
            {
                return null;
            }
            if (!city.Roads.IsOnRoad(at) && !city.Roads.TryFindLane(at, out _, 6f))
            {
                Problem(field + ".position", $"({at.X:0.#}, {at.Z:0.#}) is not on a road");
                return null;
            }
            return new LevelStop(index, null, $"Stop {index + 1}", new Pose(at, heading), kind, new Vector2(4f, 18f), null);
        }

        private LevelFinish? Finish(FinishData? f)
        {
            if (f is null)
            {
                Problem("finish", "is missing");
                return null;
            }
            if (f.Place is { } id)
            {
                if (f.Position is not null)
                {
                    Problem("finish", "gives both a place and a position; give one");
                    return null;
                }
                if (city.Place(id) is not { } place)
                {
                    Problem("finish.place", $"\"{id}\" is not a place of the city (a depot bay D1–D8, a terminus T1–T2 or a stop)");
                    return null;
                }
                return new LevelFinish(place.Id, place.Name, place.Pose, place.Size);
            }
            if (!Position(f.Position, "finish.position", out var at) | !Heading(f.Heading, "finish.heading", required: true, out var heading))
            {
                return null;
            }
            var size = new Vector2(4.6f, 16f);
            if (f.Size is { } s)
            {
                if (s.Length != 2 || !float.IsFinite(s[0]) || !float.IsFinite(s[1]) || s[0] < 2.6f || s[1] < 12f || s[0] > 40 || s[1] > 80)
                {
                    Problem("finish.size", "must be [width, length] in metres, at least [2.6, 12] to hold the bus");
                    return null;
                }
                size = new Vector2(s[0], s[1]);
            }
            return new LevelFinish(null, "Finish", new Pose(at, heading), size);
        }

        private bool Position(float[]? p, string field, out Vector3 at)
        {
            at = default;
            if (p is null)
            {
                Problem(field, "is missing");
                return false;
            }
            if (p.Length is not (2 or 3) || p.Any(v => !float.IsFinite(v)))
            {
                Problem(field, "must be [x, z] (or [x, y, z]) in metres");
                return false;
            }
            at = p.Length == 2 ? new Vector3(p[0], 0, p[1]) : new Vector3(p[0], 0, p[2]);
            if (MathF.Abs(at.X) > CityPlan.World || MathF.Abs(at.Z) > CityPlan.World)
            {
                Problem(field, $"({at.X:0.#}, {at.Z:0.#}) is outside the city");
                return false;
            }
            return true;
        }
    }

    // The file's shape.
    private sealed class LevelData
    {
        public int? Level { get; set; }

        public string? Name { get; set; }

        public PoseData? Start { get; set; }

        public List<StopData?>? Stops { get; set; }

        public FinishData? Finish { get; set; }

        public JsonElement? Rival { get; set; }
    }

    private sealed class PoseData
    {
        public float[]? Position { get; set; }

        public float? Heading { get; set; }
    }

    private sealed class StopData
    {
        public string? Stop { get; set; }

        public float[]? Position { get; set; }

        public float? Heading { get; set; }

        public string? Kind { get; set; }
    }

    private sealed class FinishData
    {
        public string? Place { get; set; }

        public float[]? Position { get; set; }

        public float? Heading { get; set; }

        public float[]? Size { get; set; }
    }
}
