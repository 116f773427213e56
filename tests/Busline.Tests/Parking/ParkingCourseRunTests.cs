/*
 * Drives the bus through the shipped courses with ParkingDriver and judges the outcome by the
 * panels, the hit counter and the lit markers. Open loads a level in a headless host and parses
 * the same level's course file again, so the driver has a route to follow. Each test then repeats
 * one pair of calls, driver step first and host frame second, until a panel shows or the frame
 * limit runs out.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Game.Parking;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;
using Xunit.Abstractions;

namespace Busline.Tests.Parking;

public class ParkingCourseRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// LevelNo is set before the parking scene is loaded, since the scene picks its course from it,
    /// and one frame runs before the bus is looked up. The caller owns the returned host and must
    /// dispose of it.
    /// </summary>
    internal static (HeadlessHost Host, VehicleController Bus, Course Course) Open(TempDir dir, int level)
    {
        var host = GameHost.StartIn(dir, SceneNames.LevelSelection);
        LevelSelection.LevelNo = level;
        host.LoadScene(SceneNames.GameParking);
        host.Frame();
        var bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
        var course = CourseFile.Load(Path.Combine(CourseFile.DirectoryIn(Application.AssetsPath), CourseFile.FileName(level)), level);
        return (host, bus, course);
    }

    public static TheoryData<int> Levels => [.. Enumerable.Range(1, uiButtons.LevelCount)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheAutomaticDriverParksInTheBay(int level)
    {
        using var dir = new TempDir();
        var (host, bus, course) = Open(dir, level);
        using (host)
        {
            // Checked before driving, because an invalid course has an empty route and would leave
            // the driver with no legs.
            Assert.True(course.IsValid, string.Join("; ", course.Problems));
            var driver = new ParkingDriver(bus, course);
            var complete = host.Get("CompletePanel");
            var failed = host.Get("FailPanel");
            var hits = 0;
            var last = Player.count;
            // The limit of 10,800 frames ends a run in which the bus gets stuck; the assertion
            // after the loop then reports where it stopped.
            for (var f = 0; f < 60 * 180 && !complete.ActiveSelf && !failed.ActiveSelf; f++)
            {
                driver.Step();
                host.Frame();
                // Only a falling count is a hit here. The failing hit puts the counter back up, so
                // it is not added to hits, but the fail panel ends the loop and the completion
                // check catches it.
                if (Player.count < last)
                {
                    hits++;
                    output.WriteLine($"hit at frame {f} near {bus.Transform.Position}");
                }
                last = Player.count;
                if (f % 120 == 0)
                {
                    output.WriteLine($"f{f} leg {driver.Leg} at {bus.Transform.Position} speed {bus.Speed:F1} gear {bus.CurrentGear}");
                }
            }
            output.WriteLine($"end at {bus.Transform.Position}, hits {hits}");
            // Written before the assertions, so that a failed run still shows which obstacles were
            // touched.
            foreach (var marker in host.Get("Course" + level).GetComponentsInChildren<Busline.Game.World.HitMarkerFlash>())
            {
                output.WriteLine($"lit: {marker.Transform.Parent!.GameObject.Name} at {marker.Transform.Position}");
            }
            Assert.True(complete.ActiveSelf, $"course {level} was not completed; the bus stopped at {bus.Transform.Position}");
            Assert.Equal(0, hits);
            // Starts at 1, so a course with a single part has nothing to check here.
            for (var k = 1; k < course.Parts; k++)
            {
                Assert.True(host.Get($"Course{level}/Part{k}").ActiveSelf, $"part {k} of course {level} was never revealed");
            }
            Assert.Equal(1, Prefs.GetInt(Keys.NewLevel(level)));
        }
    }

    [Fact]
    public void DrivingIntoTheConesThreeTimesFailsTheCourseAndLightsTheirMarkers()
    {
        using var dir = new TempDir();
        var (host, bus, course) = Open(dir, 2);
        using (host)
        {
            // Takes the three cones nearest the start of the stretch with x above 0 and z between
            // -16 and 6, in the order the bus will meet them.
            var cones = course.Items.Where(i => i.Kind == CourseItemKind.Cone && i.Position.X > 0 && i.Position.Z is > -16 and < 6)
                .OrderBy(i => i.Position.Z).Take(3).Select(i => i.Position).ToArray();
            Assert.Equal(3, cones.Length);
            var route = new List<RoutePoint>();
            // Each cone gives two legs, forward onto it and then in reverse to a point 2.2 m to
            // the left and 15 m back. A cone at (5, 0, -10) is backed off to (2.8, 0, -25), which
            // leaves room to line up for the next.
            foreach (var cone in cones)
            {
                route.Add(new RoutePoint(cone, false, 0));
                route.Add(new RoutePoint(cone + new Vector3(-2.2f, 0, -15f), true, 0)); // straight back off it
            }
            var driver = new ParkingDriver(bus, course.Start, route);
            var failed = host.Get("FailPanel");
            var last = Player.count;
            var hits = 0;
            for (var f = 0; f < 60 * 120 && !failed.ActiveSelf; f++)
            {
                driver.Step();
                host.Frame();
                // Compares for any change, not just a fall: the count goes 4, 3, 2 and then back
                // to 4 on the third hit, which must be counted too.
                if (Player.count != last)
                {
                    hits++;
                    driver.NextLeg(); // back off from the cone and go for the next one
                }
                last = Player.count;
            }
            Assert.True(failed.ActiveSelf, $"the course did not fail after {hits} hits");
            Assert.Equal(3, hits);
            Assert.Equal(Player.Unhurt, Player.count);
            Assert.False(host.Get("CompletePanel").ActiveSelf);
            var lit = host.Get("Course2").GetComponentsInChildren<Busline.Game.World.HitMarkerFlash>().Select(m => m.Transform.Parent!.Position).ToList();
            // Each hit cone shows its marker (a cone hit twice shows one).
            Assert.InRange(lit.Count, 2, 3);
            Assert.All(lit, p => Assert.True(p.X > 4f && p.Z < cones[^1].Z + 0.5f, $"a marker lit at {p}"));
        }
    }

    [Fact]
    public void DrivingIntoThePitFailsAtOnce()
    {
        using var dir = new TempDir();
        var (host, bus, course) = Open(dir, 7);
        using (host)
        {
            // Single throws unless the course has exactly one pit, so a second pit in level 7
            // would break this test.
            var pit = course.Items.Single(i => i.Kind == CourseItemKind.Pit).Position;
            var driver = new ParkingDriver(bus, course.Start, [new RoutePoint(new Vector3(-5, 0, 15), false, 0), new RoutePoint(pit, false, 0)]);
            var failed = host.Get("FailPanel");
            for (var f = 0; f < 60 * 60 && !failed.ActiveSelf; f++)
            {
                driver.Step();
                host.Frame();
            }
            Assert.True(failed.ActiveSelf);
            Assert.Equal(Player.Unhurt, Player.count); // no hit was counted on the way
            Assert.True(bus.GetComponent<Rigidbody>()!.IsKinematic);
            // Measured between the bus's own position and the pit's, not edge to edge, so the
            // limit has to leave room for the size of both.
            Assert.True(Vector3.Distance(bus.Transform.Position, pit) < 14f);
        }
    }
}
