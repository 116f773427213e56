/*
 * Checks bus level files against a built city: the shipped set as a whole, a folder with one
 * broken and one missing file, and small edits to a good file. Each test builds its city through
 * CityRun. The first two read the levels loaded during that build, while the last hands text
 * straight to BusLevelFile.Parse together with the city. A rejected level is expected to be empty,
 * to list problems that begin with the field's path, and to leave an error in the host's log.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.City;

public class BusLevelFileTests
{
    /// <summary>
    /// "Different" is measured as distance: any two starts must lie more than 40 m apart. The lane
    /// found under each start is not compared with the others.
    /// </summary>
    [Fact]
    public void AllTwentyShippedLevelsStartOnADifferentRoadLaneWithLongerRoutesLater()
    {
        using var run = new CityRun();
        var city = run.City;
        Assert.Equal(BusLevelFile.LevelCount, city.Levels.Count);
        for (var n = 1; n <= 20; n++)
        {
            var level = city.Level(n);
            Assert.False(level.IsEmpty, $"level {n}: {string.Join("; ", level.Problems)}");
            Assert.Equal(n, level.Number);
            var start = level.Start.Position;
            // Straight down from 5 m above the start: the road surface, with nothing built there.
            Assert.True(Busline.Engine.Physics.Raycast(start + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f), $"level {n}: nothing under the start");
            Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
            Assert.InRange(hit.Distance, 4.99f, 5.01f);
            // The sphere spans 0.4 m to 2.8 m above the ground, so the road surface does not count
            // and only something standing at the height of a vehicle's body does.
            Assert.Empty(Busline.Engine.Physics.OverlapSphere(start + new Vector3(0, 1.6f, 0), 1.2f));
            Assert.True(city.Roads.TryFindLane(start, out var lane, 2.35f, level.Start.Heading), $"level {n}: start off its lane");
            foreach (var stop in level.Stops)
            {
                Assert.Empty(Busline.Engine.Physics.OverlapSphere(stop.Pose.Position + new Vector3(0, 1.6f, 0), 1.2f));
                Assert.NotNull(stop.Slot);
            }
            Assert.Empty(Busline.Engine.Physics.OverlapSphere(level.Finish!.Pose.Position + new Vector3(0, 1.6f, 0), 1.2f));
        }
        var starts = city.Levels.Select(static l => l.Start.Position).ToList();
        // The inner loop begins after i, so each pair is compared once: 20 levels make 190 pairs.
        for (var i = 0; i < starts.Count; i++)
        {
            for (var j = i + 1; j < starts.Count; j++)
            {
                Assert.True(Vector3.Distance(starts[i], starts[j]) > 40f, $"levels {i + 1} and {j + 1} start at the same place");
            }
        }
        Assert.InRange(city.Level(1).Stops.Count, 1, 2);
        Assert.InRange(city.Level(20).Stops.Count, 6, 8);
        // Neighbours are compared, so the loop begins at 2. The number of stops may stay level
        // from one to the next, but the route has to grow strictly.
        for (var n = 2; n <= 20; n++)
        {
            Assert.True(city.Level(n).Stops.Count >= city.Level(n - 1).Stops.Count, $"level {n} has fewer stops than level {n - 1}");
            Assert.True(RouteLength(city, n) > RouteLength(city, n - 1), $"level {n}'s route is not longer than level {n - 1}'s");
        }
    }

    /// <summary>
    /// Adds up the road routes from the start through the stops in order to the finish. A leg
    /// without a route comes back null and throws here, which fails the test instead of counting as
    /// zero metres.
    /// </summary>
    private static float RouteLength(Busline.Game.World.City city, int n)
    {
        var level = city.Level(n);
        var at = level.Start;
        var total = 0f;
        foreach (var stop in level.Stops)
        {
            total += city.Roads.FindRoute(at.Position, at.Heading, stop.Pose.Position, stop.Pose.Heading)!.Length;
            // The next leg sets out from this stop with the stop's heading, so the route follows
            // the direction the bus is facing there.
            at = stop.Pose;
        }
        // Depot bays lie in the yard, off the road: the way there ends at the gate.
        var finish = level.Finish!;
        var end = city.Place(finish.PlaceId!)!.Kind == PlaceKind.DepotBay ? city.Depot.Gate.Position : finish.Pose.Position;
        return total + city.Roads.FindRoute(at.Position, at.Heading, end)!.Length;
    }

    [Fact]
    public void ABrokenLevelFileIsReportedByNameAndFieldAndOnlyThatLevelIsEmpty()
    {
        using var dir = new TempDir();
        var levels = Path.Combine(dir.Path, "levels", "bus");
        Directory.CreateDirectory(levels);
        foreach (var file in Directory.GetFiles(CityRun.ShippedLevels, "*.json"))
        {
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        }
        File.WriteAllText(Path.Combine(levels, "07.json"), """
            { "level": 7, "name": "Broken",
              "start": { "position": [0, 80], "heading": 0 },
              "stops": [ { "stop": "S99", "kind": "pickup" } ],
              "finish": { "place": "D1" } }
            """);
        File.Delete(Path.Combine(levels, "12.json"));
        // The folder has to be complete by now, because CityRun's constructor builds the city and
        // with it loads the levels.
        using var run = new CityRun(levelDirectory: levels);
        var city = run.City;
        Assert.True(city.Level(7).IsEmpty);
        Assert.Empty(city.Level(7).Stops);
        Assert.Contains(city.Level(7).Problems, static p => p.StartsWith("stops[0].stop:", StringComparison.Ordinal) && p.Contains("S99", StringComparison.Ordinal));
        Assert.True(city.Level(12).IsEmpty);
        foreach (var n in Enumerable.Range(1, 20).Where(static n => n is not (7 or 12)))
        {
            Assert.False(city.Level(n).IsEmpty, $"level {n} should still load");
        }
        var errors = run.Host.Log.Where(static l => l.Level == Serilog.Events.LogEventLevel.Error).Select(static l => l.Text).ToList();
        Assert.Contains(errors, static e => e.Contains("07.json", StringComparison.Ordinal) && e.Contains("stops[0].stop", StringComparison.Ordinal) && e.Contains("S99", StringComparison.Ordinal));
        Assert.Contains(errors, static e => e.Contains("12.json", StringComparison.Ordinal) && e.Contains("missing", StringComparison.Ordinal));
        // One error for each bad file and no more: a good level that logged one, or a bad level
        // reported twice, would break the count.
        Assert.Equal(2, errors.Count(static e => e.Contains("Bus level", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Valid as level 3, and the base that the cases below edit by exact text. Changing its spacing
    /// or values can leave a case with nothing to replace, which the NotEqual check in the test
    /// then reports.
    /// </summary>
    private const string Good = """
        { "level": 3, "start": { "position": [5.25, -60], "heading": 0 },
          "stops": [ { "stop": "S10" }, { "position": [5.25, 60], "heading": 0, "kind": "dropoff" } ],
          "finish": { "place": "T1" } }
        """;

    [Theory]
    // what is changed in the good file, the field reported
    [InlineData("", null)]
    [InlineData("{ not json", "(file)")]
    [InlineData("\"level\": 3|\"level\": 4", "level")]
    [InlineData("\"heading\": 0 },|\"heading\": \"north\" },", "start.heading")]
    [InlineData("[5.25, -60]|[60, -60]", "start.position")]              // inside a block
    [InlineData("[5.25, -60], \"heading\": 0|[5.25, -60], \"heading\": 180", "start.heading")] // against the lane
    [InlineData("[5.25, -60]|[5.25]", "start.position")]
    [InlineData("\"stop\": \"S10\"|\"stop\": \"S99\"", "stops[0].stop")]
    [InlineData("\"kind\": \"dropoff\"|\"kind\": \"alight\"", "stops[1].kind")]
    [InlineData("[5.25, 60], \"heading\": 0,|[60, 60], \"heading\": 0,", "stops[1].position")]
    [InlineData("{ \"stop\": \"S10\" }|{ \"stop\": \"S10\", \"position\": [0, 0] }", "stops[0]")]
    [InlineData("\"place\": \"T1\"|\"place\": \"D9\"", "finish.place")]
    [InlineData("\"finish\": { \"place\": \"T1\" }|\"final\": { \"place\": \"T1\" }", "final")]
    public void EachProblemNamesItsField(string change, string? field)
    {
        using var run = new CityRun();
        var json = Good;
        if (change.Length > 0)
        {
            // "[5.25, -60]|[5.25]" swaps the first text for the second, while "{ not json" has no
            // bar and becomes the whole file. Neither half may contain a bar itself, as three
            // parts would fall into the second branch.
            var parts = change.Split('|');
            json = parts.Length == 2 ? json.Replace(parts[0], parts[1], StringComparison.Ordinal) : parts[0];
            Assert.NotEqual(Good, json);
        }
        // The expected number is passed in separately from the text, which is why the case that
        // changes "level" to 4 is reported as a problem with that field.
        var level = BusLevelFile.Parse(json, "03.json", 3, run.City);
        if (field is null)
        {
            Assert.False(level.IsEmpty, string.Join("; ", level.Problems));
            Assert.Equal(2, level.Stops.Count);
            Assert.Equal(StopKind.Dropoff, level.Stops[1].Kind);
            Assert.Equal("T1", level.Finish!.PlaceId);
            return;
        }
        Assert.True(level.IsEmpty);
        // The colon pins the whole path: a problem filed under "stops[0].stop:" does not satisfy a
        // case that expects "stops[0]".
        Assert.Contains(level.Problems, p => p.StartsWith(field + ":", StringComparison.Ordinal));
        Assert.Contains(run.Host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains("03.json", StringComparison.Ordinal) && l.Text.Contains(field, StringComparison.Ordinal));
    }
}
