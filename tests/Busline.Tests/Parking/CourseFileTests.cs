/*
 * Checks how CourseFile turns course JSON into a Course. A sound text must yield its items, parts
 * and route. A faulty one must yield an invalid course with no items or route, and a problem
 * naming the field at fault. Parse is fed inline texts, while LoadAll is pointed at a temporary
 * folder that holds no course files.
 */
using Busline.Engine;
using Busline.Game.Parking;
using Busline.Tests.Support;

namespace Busline.Tests.Parking;

public class CourseFileTests
{
    /// <summary>
    /// The cone and the gate count as one item each. The row runs from z 0 to z 20 at 5 m, which is
    /// four gaps and so five cones, seven items in total. The row and the last route point both
    /// carry part 1; an item without a part falls in part 0, hence two parts.
    /// </summary>
    private const string Good = """
        { "level": 2, "name": "Test", "start": { "position": [0, -30], "heading": 0 },
          "items": [ { "kind": "cone", "position": [3, -10] }, { "kind": "gate", "position": [0, 0], "width": 8 },
                     { "kind": "cones", "from": [-4, 0], "to": [-4, 20], "spacing": 5, "part": 1 } ],
          "route": [ { "position": [0, 0] }, { "position": [0, 43], "part": 1 } ] }
        """;

    [Fact]
    public void AGoodFileGivesItsItemsPartsAndRoute()
    {
        var course = CourseFile.Parse(Good, "02.json", 2);
        Assert.True(course.IsValid, string.Join("; ", course.Problems));
        Assert.Equal(2, course.Parts);
        Assert.Equal(2 + 5, course.Items.Count); // a row of 20 m at 5 m makes five cones
        Assert.Equal(5, course.Items.Count(i => i.Part == 1));
        Assert.Equal(2, course.Route.Count);
        Assert.Equal(1, (course.Level - 1) % 5);
    }

    /// <summary>
    /// Each case pairs a text with a fragment that some problem must contain. Array fields are
    /// named with their index, such as items[0].size, and a text that cannot be parsed at all is
    /// reported as "(file)".
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 2, ", "(file)")]
    [InlineData("""{ "level": 3, "start": { "position": [0, 0], "heading": 0 }, "route": [ { "position": [0, 43] } ] }""", "level")]
    [InlineData("""{ "start": { "position": [0, 0] }, "route": [ { "position": [0, 43] } ] }""", "start.heading")]
    [InlineData("""{ "start": { "position": [0, 90], "heading": 0 }, "route": [ { "position": [0, 43] } ] }""", "start.position")]
    [InlineData("""{ "start": { "position": [0, 0], "heading": 0 }, "route": [ { "position": [30, 0] } ] }""", "route[0].position")]
    [InlineData("""{ "start": { "position": [0, 0], "heading": 0 } }""", "route")]
    [InlineData("""{ "start": { "position": [0, 0], "heading": 0 }, "items": [ { "kind": "rocket", "position": [1, 1] } ], "route": [ { "position": [0, 43] } ] }""", "items[0].kind")]
    [InlineData("""{ "start": { "position": [0, 0], "heading": 0 }, "items": [ { "kind": "cones", "from": [1, 1], "to": [1, 9], "spacing": 0.1 } ], "route": [ { "position": [0, 43] } ] }""", "items[0].spacing")]
    [InlineData("""{ "start": { "position": [0, 0], "heading": 0 }, "items": [ { "kind": "pit", "position": [9, 9], "size": [1e9, 2] } ], "route": [ { "position": [0, 43] } ] }""", "items[0].size")]
    [InlineData("""{ "start": { "position": [0, 0], "heading": 0 }, "items": [ { "kind": "cone", "position": [9, 9], "part": 1 } ], "route": [ { "position": [0, 43] } ] }""", "part 1 is never revealed")]
    [InlineData("""{ "start": { "position": [0, 0], "heading": 0 }, "colour": "red", "route": [ { "position": [0, 43] } ] }""", "colour")]
    public void ABadFileIsLeftEmptyWithOneLineNamingFileAndField(string json, string field)
    {
        using var dir = new TempDir();
        // The host is started before parsing because its log is where the error entry is looked
        // for below.
        using var host = GameHost.Start(dir);
        var course = CourseFile.Parse(json, "02.json", 2);
        Assert.False(course.IsValid);
        Assert.Empty(course.Items);
        Assert.Empty(course.Route);
        Assert.Contains(course.Problems, p => p.Contains(field, StringComparison.Ordinal));
        Assert.Contains(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains("02.json", StringComparison.Ordinal) && l.Text.Contains(field, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingFileLeavesItsCourseEmpty()
    {
        using var dir = new TempDir();
        var courses = CourseFile.LoadAll(dir.Path);
        Assert.Equal(uiButtons.LevelCount, courses.Count);
        Assert.All(courses, c => Assert.Contains("is missing", c.Problems[0], StringComparison.Ordinal));
    }
}
