/*
 * Runs bus levels headless through a BusBot and checks what collisions and zones do to the damage
 * counter, and how a stop holds the bus, moves passengers and lets it go. Much of the asserted
 * state is static, such as trigger.count, trigger.isMove and charcterMove.Passengers, so a test
 * seeds it or compares it before and after. A level starts with okButon() or bot.Start(), and game
 * time passes as the test steps frames or seconds, so the waits are part of the rules being
 * tested.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

public class BusDamageTests
{
    /// <summary>Something solid and tagged "Damage" appears against the bus's nose for a moment.</summary>
    private static void Hit(BusBot bot)
    {
        var t = bot.Bus.Transform;
        var wall = new GameObject("Wall") { Tag = GameTags.Damage };
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 3, 1));
        // The box is 1 deep and centred 6.2 ahead, so its near face stands 5.7 from the bus's
        // origin; 3 high and centred 1.6 up, it spans 0.1 to 3.1 above it. If the bus's length
        // changes, this distance must follow, or the wall misses the nose.
        wall.Transform.Position = t.Position + t.Forward * 6.2f + new Vector3(0, 1.6f, 0);
        wall.Transform.Rotation = t.Rotation;
        bot.Host.Frames(3);
        wall.Destroy();
        bot.Host.Frame();
    }

    /// <summary>
    /// The counter runs 4, 3, 2, 1 and the next counted hit fails the level. A counted hit opens a
    /// grace in which further hits are ignored; 5.1 seconds is enough to outlast it, so the later
    /// hits meant to count come after such a wait.
    /// </summary>
    [Fact]
    public void FourHitsFailTheLevelAndAWatchedVideoContinuesItOneHitFromFailing()
    {
        using var bot = new BusBot(3);
        bot.Control.okButon();
        bot.Host.Frames(30);
        var slider = bot.Host.Get("Canvas/Health/HealthBar").GetComponent<Slider>()!;
        var fill = bot.Host.Get("Canvas/Health/HealthBar/Fill").GetComponent<Image>()!;
        Assert.Equal(4, trigger.count);

        Hit(bot);
        Assert.Equal(3, trigger.count);
        Assert.False(bot.Bus.collisionDectn);
        Hit(bot); // within the grace: not counted
        Assert.Equal(3, trigger.count);
        Assert.Equal(3, slider.Value);
        // hurt[n] goes off when the counter falls to n: hurt[2] is still on at 3 and off at 2, and
        // hurt[1] goes off at 1.
        Assert.True(bot.Bus.hurt[2]!.ActiveSelf);

        bot.Host.Seconds(5.1);
        Hit(bot);
        Assert.Equal(2, trigger.count);
        Assert.False(bot.Bus.hurt[2]!.ActiveSelf);
        Assert.Equal(2, slider.Value);
        Assert.Equal(235 / 255f, fill.Color.G, 3);

        bot.Host.Seconds(5.1);
        Hit(bot);
        Assert.Equal(1, trigger.count);
        Assert.False(bot.Bus.hurt[1]!.ActiveSelf);
        Assert.Equal(1, slider.Value);

        bot.Host.Seconds(5.1);
        trigger.isMove = true;
        Hit(bot);
        Assert.True(bot.Failed);
        Assert.True(bot.Bus.IsHeld);
        Assert.False(bot.Bus.driveCanvas!.ActiveSelf);
        Assert.False(trigger.isMove);
        Assert.Equal(3, trigger.count); // the bar shows 3 in green behind the fail panel
        Assert.Equal(3, slider.Value);
        Assert.Equal(1f, fill.Color.G, 3);
        Assert.Equal(0f, fill.Color.R, 3);
        bot.Host.Seconds(2);
        Assert.False(bot.Bus.AdLoadingSprite!.ActiveSelf);

        // The video, watched to its end, continues the level where the bus stands.
        bot.Host.Click(bot.Host.Get("FailPanel/Panel/ContinueButton"));
        bot.Host.Frames(2);
        Assert.True(bot.Host.Ads.IsShowing);
        bot.Host.Ads.FinishShownAd();
        bot.Host.Frames(3);
        Assert.False(bot.Failed);
        Assert.False(bot.Bus.IsHeld);
        Assert.True(bot.Bus.driveCanvas!.ActiveSelf);
        // Continuing puts the counter at 1, not at the 3 shown behind the panel, so a single
        // counted hit ends the level again.
        Assert.Equal(1, trigger.count);
        Assert.Equal(1, slider.Value);
        Assert.Equal(1f, fill.Color.R, 3);

        bot.Host.Seconds(5.1);
        Hit(bot);
        Assert.True(bot.Failed); // one more hit after the grace fails it again
    }

    /// <summary>
    /// The same box at the same distance as in Hit, but without the damage tag: the counter staying
    /// at its starting 4 shows that the tag, not the contact, costs a hit.
    /// </summary>
    [Fact]
    public void OtherCollisionsDoNoDamage()
    {
        using var bot = new BusBot(2);
        bot.Control.okButon();
        bot.Host.Frames(10);
        var t = bot.Bus.Transform;
        var wall = new GameObject("Kerbstone");
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 3, 1));
        wall.Transform.Position = t.Position + t.Forward * 6.2f + new Vector3(0, 1.6f, 0);
        bot.Host.Frames(5);
        Assert.Equal(4, trigger.count);
    }

    [Fact]
    public void TheBotDrivesIntoRoadWorksAndTheLevelFailsAtOnceWithTheCounterLeftAlone()
    {
        using var bot = new BusBot(4);
        bot.Helpers.Add(BusBot.TakeFreeRefill);
        var works = bot.Host.Get("World/Levels/Level4/RoadWorks").Transform;
        bot.Start();
        // Along the kerb lane beside the works, then straight at them, as a driver who mounts the kerb would.
        var lane = works.Position - works.Right * 3.2f;
        // The start is 30 back and 3.2 to the left of the works, the aim point 12 back on the same
        // line. The bus has 18 straight to gather speed, then turns in over 12 forward and 3.2
        // sideways, about 15 degrees.
        bot.Bus.Transform.Position = lane - works.Forward * 30f;
        bot.Bus.Transform.Rotation = works.Rotation;
        var aim = new GameObject("Aim");
        aim.Transform.Position = lane - works.Forward * 12f;
        bot.Driver!.Waypoints = [aim.Transform, works];
        bot.Driver.Loop = false;
        var done = bot.Run(300);
        Assert.False(done);
        Assert.True(bot.Failed, bot.Where());
        Assert.True(bot.Bus.IsHeld);
        Assert.InRange(trigger.count, 1, 4);
    }

    [Fact]
    public void AFatalZoneFailsTheLevelWhateverTheCounter()
    {
        using var bot = new BusBot(6);
        bot.Control.okButon();
        bot.Host.Frames(10);
        trigger.doorClikd = true;
        var zone = new GameObject("Water") { Tag = GameTags.FatalZone };
        zone.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(6, 4, 16);
        });
        zone.Transform.Position = bot.Bus.Transform.Position;
        bot.Host.Frames(3);
        Assert.True(bot.Failed);
        // Failing by damage leaves the counter at 3; a fatal zone does not touch it, so it still
        // reads 4.
        Assert.Equal(4, trigger.count);
        Assert.False(trigger.doorClikd);
        Assert.True(bot.Bus.IsHeld);
    }
}

public class BusStopTests
{
    /// <summary>Drives the level's route until the bus is held at its first stop.</summary>
    private static BusBot AtFirstStop(int level, Action<BusBot>? beforeStart = null, Action? beforeLevel = null)
    {
        var bot = new BusBot(level, beforeLevel: beforeLevel);
        OilTankScript.counter = 1_000_000; // a tank that lasts: these tests are about the stops
        bot.Start();
        bot.Host.Frame();
        // Despite its name this runs after Start and one frame, when the HUD can be clicked, but
        // before the drive to the stop. beforeLevel goes to the constructor instead, for state
        // that must be there before the level loads.
        beforeStart?.Invoke(bot);
        DriveToNextStop(bot);
        return bot;
    }

    /// <summary>
    /// Steps at most 18,000 frames, five minutes at 60 a second, and ends once the bus is held. A
    /// bus still held at the call ends the loop at once, so the previous stop must have released it
    /// before this is called again.
    /// </summary>
    private static void DriveToNextStop(BusBot bot)
    {
        for (var i = 0; i < 60 * 300 && !bot.Bus.IsHeld; i++)
        {
            bot.Host.Frame();
            BusBot.TakeFreeRefill(bot);
        }
        Assert.True(bot.Bus.IsHeld, bot.Where());
    }

    [Fact]
    public void TheStopHoldsTheBusUntilTheDoorThenPassengersBoardAndTheBusGoesSevenSecondsLater()
    {
        using var bot = AtFirstStop(5);
        var host = bot.Host;
        Assert.True(bot.Bus.IsHeld);
        Assert.True(bot.Bus.door!.ActiveSelf);
        Assert.True(bot.Bus.ParkCam[0]!.Enabled);
        var waiting = GameObject.FindObjectsOfType<charcterMove>().Where(w => w.GameObject.Name.StartsWith("Waiting", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, waiting.Count); // a pair at the stops of levels 5 to 18
        host.Seconds(30); // no time limit at a stop
        Assert.True(bot.Bus.IsHeld);

        // The total is static and may already hold riders from earlier, so the test compares with
        // this reading and not with 2.
        var before = charcterMove.Passengers;
        host.Click(bot.Bus.door);
        Assert.True(trigger.isMove);
        Assert.False(bot.Bus.door.ActiveSelf);
        Assert.False(bot.Bus.driveCanvas!.ActiveSelf);
        // The two waits bracket the seven seconds: still held at 6.8, released by 7.2.
        host.Seconds(6.8);
        Assert.True(bot.Bus.IsHeld);
        Assert.All(waiting, w => Assert.False(w.GameObject.ActiveSelf)); // walked to the door and in
        Assert.Equal(before + 2, charcterMove.Passengers);
        host.Seconds(0.4);
        Assert.False(bot.Bus.IsHeld);
        Assert.True(bot.Bus.driveCanvas.ActiveSelf);
        Assert.False(bot.Bus.ParkCam[0]!.Enabled);
        Assert.All(bot.Bus.wheel, w => Assert.True(w!.GetComponent<Busline.Sdk.Vehicles.WheelCollider>()!.Enabled));

        // Two seconds after the release the markers change over.
        Assert.Equal(GameTags.FinalMarker, bot.Bus.desCube[2]!.Tag);
        // With the first stop done, marker 0 is hidden and marker 1 loses its tag, while marker 2
        // stays on and those from 3 up carry the plain destination tag.
        host.Seconds(2.0);
        Assert.False(bot.Bus.desCube[0]!.ActiveSelf);
        Assert.Equal(Tags.Untagged, bot.Bus.desCube[1]!.Tag);
        Assert.All(bot.Bus.desCube.Skip(3), m => Assert.Equal(GameTags.Destination, m!.Tag));
        Assert.True(bot.Bus.desCube[2]!.ActiveSelf);
    }

    [Fact]
    public void ADoorPressedInAdvanceOpensAtOnceAtTheStopAndADropOffLetsTheFirstRiderOff()
    {
        // A count left behind by an unfinished level 19 does not carry into this one.
        // The dashboard's door button, pressed on the way, arms the door of the stop ahead (a pick-up here).
        using var bot = AtFirstStop(7, static b => b.Host.Click(b.Host.Get("Hud/DoorAheadButton")), static () => trigger.passengerDrop = 2);
        // A 2 was put in before the level loaded. Reading 0 here shows it was cleared, which
        // matters because the drop-off below has to begin with rider 0.
        Assert.Equal(0, trigger.passengerDrop);
        Assert.True(trigger.isMove); // the door opened as the bus came in
        Assert.False(trigger.doorClikd);
        Assert.False(bot.Bus.door!.ActiveSelf);
        bot.Host.Seconds(7.5);
        Assert.False(bot.Bus.IsHeld);

        // On to the drop-off: seated rider 0 of level 7's set gets off and walks away.
        DriveToNextStop(bot);
        Assert.True(bot.Bus.door1!.ActiveSelf);
        var seated = bot.Bus.sittingCharlvl7;
        var standing = bot.Bus.StandingCharlvl7;
        Assert.True(seated[0]!.ActiveSelf);
        bot.Host.Click(bot.Bus.door1);
        Assert.False(seated[0]!.ActiveSelf);
        Assert.True(standing[0]!.ActiveSelf);
        Assert.True(seated[1]!.ActiveSelf);
        Assert.Equal(1, trigger.passengerDrop);
        var from = standing[0]!.Transform.Position;
        bot.Host.Seconds(3);
        Assert.True(Vector3.Distance(from, standing[0]!.Transform.Position) > 2f || !standing[0]!.ActiveSelf);
    }

    [Fact]
    public void PausingStopsThePassengersAndForgetsADoorPressedInAdvance()
    {
        using var bot = AtFirstStop(9);
        bot.Host.Click(bot.Bus.door!);
        bot.Host.Frames(30);
        var walker = GameObject.FindObjectsOfType<charcterMove>().First(w => w.GameObject.Name.StartsWith("Waiting", StringComparison.Ordinal) && w.GameObject.ActiveSelf);
        bot.Bus.dooor1();
        bot.Control.pause();
        Assert.False(trigger.isMove);
        Assert.False(trigger.doorClikd1);
        // Read after pause(), which stops time itself about a second later. For the first part of
        // the two seconds it is the cleared isMove that keeps the walker still, hence the exact
        // comparison.
        var at = walker.Transform.Position;
        bot.Host.Seconds(2);
        Assert.Equal(at, walker.Transform.Position);
    }
}
