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
            Assert.True(course.IsValid, string.Join("; ", course.Problems));
            var driver = new ParkingDriver(bus, course);
            var complete = host.Get("CompletePanel");
            var failed = host.Get("FailPanel");
            var hits = 0;
            var last = Player.count;
            for (var f = 0; f < 60 * 180 && !complete.ActiveSelf && !failed.ActiveSelf; f++)
            {
                driver.Step();
                host.Frame();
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
            foreach (var marker in host.Get("Course" + level).GetComponentsInChildren<Busline.Game.World.HitMarkerFlash>())
            {
                output.WriteLine($"lit: {marker.Transform.Parent!.GameObject.Name} at {marker.Transform.Position}");
            }
            Assert.True(complete.ActiveSelf, $"course {level} was not completed; the bus stopped at {bus.Transform.Position}");
            Assert.Equal(0, hits);
            for (var k = 1; k < course.Parts; k++)
            {
                Assert.True(host.Get($"Course{level}/Part{k}").ActiveSelf, $"part {k} of course {level} was never revealed");
            }
            Assert.Equal(1, Prefs.GetInt(Keys.NewLevel(level)));
        }
    }
}
