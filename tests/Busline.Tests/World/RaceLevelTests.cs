/*
 * Follows a raced bus level from its file to the rival's parking bay. The first class parses level
 * text with different rival values and compares the shipped levels with what the level screen
 * reads. The panel tests click through the offer of a race, from the level screen and from the
 * complete panel, to see when a level loads and whether a rival appears in it. The driving tests
 * run level 4 and use the rival's body turning kinematic as the sign that it has stopped for good.
 * The chosen level is held in static state, which carries it from one scene to the next.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Game.World;
using Busline.Sdk.Vehicles;
using Busline.Tests.Bus;
using Busline.Tests.City;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class RaceLevelFileTests
{
    /// <summary>
    /// RIVAL stands without quotes so that a number, null, true or a quoted string can take its
    /// place and still leave valid JSON.
    /// </summary>
    private const string Raced = """
        { "level": 3, "start": { "position": [5.25, -60], "heading": 0 },
          "stops": [ { "stop": "S10" } ],
          "finish": { "place": "D2" }, "rival": RIVAL }
        """;

    [Theory]
    // the "rival" value (or the finish swapped in), the speed read, or the words the error must hold
    [InlineData("45", 45f, null)]
    [InlineData("null", null, null)]
    [InlineData("25", 25f, null)]
    [InlineData("\"fast\"", null, "cruising speed in km/h")]
    [InlineData("true", null, "cruising speed in km/h")]
    [InlineData("90", null, "90 km/h is not a rival's speed")]
    [InlineData("-5", null, "is not a rival's speed")]
    [InlineData("45|T1", null, "depot bay")]
    public void TheRivalFieldIsASpeedForADepotFinishOrAClearError(string rival, float? speed, string? error)
    {
        using var run = new CityRun();
        // A bar separates the rival value from another finish: "45|T1" puts 45 in the rival field
        // and turns the finish D2 into T1.
        var parts = rival.Split('|');
        var json = Raced.Replace("RIVAL", parts[0], StringComparison.Ordinal);
        if (parts.Length == 2)
        {
            json = json.Replace("\"D2\"", "\"" + parts[1] + "\"", StringComparison.Ordinal);
        }
        // Bad input does not throw here: the parser returns an empty level with its problems
        // listed, and logs them.
        var level = BusLevelFile.Parse(json, "03.json", 3, run.City);
        if (error is null)
        {
            Assert.False(level.IsEmpty, string.Join("; ", level.Problems));
            Assert.Equal(speed, level.RivalSpeed);
            // A level is a race exactly when it has a speed, so a null rival is valid and means no
            // race.
            Assert.Equal(speed is not null, level.IsRace);
            return;
        }
        Assert.True(level.IsEmpty);
        // One mistake must give one message, starting with the name of the field at fault.
        var problem = Assert.Single(level.Problems);
        Assert.StartsWith("rival:", problem, StringComparison.Ordinal);
        Assert.Contains(error, problem, StringComparison.Ordinal);
        // The log line must name the file as well as the field, so that whoever edits levels can
        // find it.
        Assert.Contains(run.Host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains("03.json", StringComparison.Ordinal) && l.Text.Contains("rival", StringComparison.Ordinal));
    }

    [Fact]
    public void ThreeShippedLevelsAreRacedOneInEachThirdOfTheCareerAndTheLevelScreenReadsTheSame()
    {
        using var run = new CityRun();
        var raced = Enumerable.Range(1, 20).Where(n => run.City.Level(n).IsRace).ToArray();
        Assert.Equal([4, 9, 16], raced);
        // The level screen gets its races by a separate read of the level folder, without a loaded
        // city, so the two results could drift apart.
        var screen = BusLevelFile.RaceLevels(CityRun.ShippedLevels);
        // The keys are sorted first because a dictionary promises no order.
        Assert.Equal(raced, screen.Keys.Order());
        Assert.All(raced, n => Assert.Equal(run.City.Level(n).RivalSpeed, screen[n]));
    }
}

public class RacePanelTests
{
    [Fact]
    public void ARacedLevelOffersTheRaceFindsAnOpponentThenStartsTheLevelWithTheRival()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay, static () =>
        {
            // Written before the scene starts, so the level screen already finds levels 1 to 3
            // marked when it builds.
            for (var n = 1; n <= 3; n++)
            {
                Prefs.SetInt(Keys.Level(n), 1);
            }
        });
        host.Click("Levels/Level4");
        Assert.False(host.Get("LoadingPanel").ActiveSelf); // not yet: the race is offered first
        Assert.True(host.Get("RacePanel").ActiveSelf);
        var race = host.Get("RacePanel/Panel/Race").GetComponent<Button>()!;
        var choice = host.Get("RacePanel").GetComponent<OnlinePlayerSelection>()!;
        Assert.True(choice.Choosing);
        Assert.False(race.Interactable);

        // Nine steps of 0.15 s take 1.35 s, so 1.2 s falls before the end of the shuffle and the
        // further 0.3 s, 1.5 in all, after it.
        host.Seconds(1.2);
        Assert.False(race.Interactable); // still shuffling (nine steps of 0.15 s)
        host.Seconds(0.3);
        Assert.False(choice.Choosing);
        Assert.True(race.Interactable);
        Assert.Contains(choice.AiName!.Content, choice.AiNames);
        // The name is also kept in a static, where it outlives this scene and its panel.
        Assert.Equal(choice.AiName.Content, OnlinePlayerSelection.AiPlayerName);
        Assert.Single(choice.AiPlayers, static f => f!.ActiveSelf);

        host.Click(race.GameObject);
        Assert.Equal(4, levelPlay.LevelNo1);
        Assert.True(host.Get("LoadingPanel").ActiveSelf);
        // Long enough for the loading panel to give way to the game scene.
        host.Seconds(1.1);
        Assert.Equal(SceneNames.GamePlayScene, host.SceneName);
        host.Frames(3);
        var rival = GameObject.FindWithTag(GameTags.Ai);
        Assert.NotNull(rival);
        Assert.NotNull(rival.GetComponent<AIDriver>());
        var marker = GameObject.FindObjectOfType<TractorPointAi>();
        Assert.NotNull(marker);
        // The marker must follow this very rival: same X and Z, at a fixed height above the road.
        Assert.Same(rival, marker.BusAI);
        Assert.Equal(rival.Transform.Position.X, marker.Transform.Position.X, 2);
        Assert.Equal(rival.Transform.Position.Z, marker.Transform.Position.Z, 2);
        Assert.Equal(TractorPoint.Height, marker.Transform.Position.Y, 2);
    }

    [Fact]
    public void BackClosesTheOfferAndAnUnracedLevelStartsAtOnce()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay, static () =>
        {
            for (var n = 1; n <= 4; n++)
            {
                Prefs.SetInt(Keys.Level(n), 1);
            }
        });
        host.Click("Levels/Level4");
        host.Seconds(0.5);
        host.Click("RacePanel/Panel/Back");
        Assert.False(host.Get("RacePanel").ActiveSelf);
        // Longer than the 1.35 s shuffle, so a choice still running behind the closed panel would
        // have ended and shown its effect.
        host.Seconds(2);
        Assert.Equal(SceneNames.LevelPlay, host.SceneName); // the shuffle ended with the panel; nothing loads
        host.Click("Levels/Level5");
        Assert.False(host.Get("RacePanel").ActiveSelf);
        Assert.True(host.Get("LoadingPanel").ActiveSelf);
    }
}

public class RivalBusTests
{
    [Fact]
    public void TheRivalWaitsForThePlayerThenDrivesAndStopsForGoodInItsBayAtTheCompleteZone()
    {
        using var bot = new BusBot(4);
        var host = bot.Host;
        var rival = GameObject.FindWithTag(GameTags.Ai)!;
        var body = rival.GetComponent<Rigidbody>()!;
        var driver = rival.GetComponent<AIDriver>()!;
        var at = rival.Transform.Position;
        var player = bot.Bus.Transform.Position;
        // The rival starts about the head start's distance from the player, give or take 2 m.
        Assert.InRange(Vector3.Distance(at, player), RivalBus.HeadStart - 2f, RivalBus.HeadStart + 2f);
        // The player has not set off yet; 0.3 m leaves room for the body to settle on its wheels
        // but not for driving.
        host.Seconds(3);
        Assert.True(Vector3.Distance(at, rival.Transform.Position) < 0.3f, "the rival set off before the player");

        bot.Control.okButon();
        host.Seconds(8);
        Assert.True(Vector3.Distance(at, rival.Transform.Position) > 8f, "the rival did not set off with the player");
        // The body must be free here, or the later wait for it to turn kinematic would end at once
        // and prove nothing.
        Assert.False(body.IsKinematic);

        // Jump ahead to the depot gate, then let it drive the yard into its bay.
        var points = driver.Waypoints;
        var from = points.Count - 1;
        var left = 0f;
        // Walks back from the last waypoint, adding up the legs until 80 m remain. With points 10
        // m apart and the last at index 19, it stops at 11. The lower bound of 1 ends the walk on
        // a short route.
        while (from > 1 && left < 80f)
        {
            left += Vector3.Distance(points[from].Position, points[from - 1].Position);
            from--;
        }
        // Physics is switched off during the jump and one frame after it, so the body does not
        // carry its old motion into the new place.
        body.IsKinematic = true;
        var d = points[from + 1].Position - points[from].Position;
        rival.Transform.Position = points[from].Position + new Vector3(0, 0.1f, 0);
        // Heading is measured from +Z towards +X, hence X before Z: a leg along +X gives 90
        // degrees.
        rival.Transform.Rotation = MathUtil.FromEuler(0, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, 0);
        // Without this the driver would still aim for a waypoint far behind its new place.
        driver.CurrentWaypoint = from + 1;
        host.Frame();
        body.IsKinematic = false;

        var finish = GameObject.Find("RivalFinish")!;
        Assert.Equal(AIBus.Complete, finish.Tag);
        // The depot gate and the crossing answer the rival as they do the player's bus.
        var gate = GameObject.Find("DepotGate")!.Transform.Find("LeafL")!;
        var closed = -DepotGate.Opening / 4f;
        var widest = 0f;
        var boomUp = false;
        var held = false;
        // At most 90 seconds of 60 frames; the loop ends early when the rival stops.
        for (var f = 0; f < 90 * 60 && !held; f++)
        {
            host.Frame();
            // Keeps the largest travel of the leaf seen so far, because the gate may be closing
            // again by the time the rival has parked.
            widest = MathF.Max(widest, closed - gate.LocalPosition.X);
            // Stays true once the barrier has been raised, however briefly.
            boomUp |= GameObject.Find("LevelCrossing/BarrierNorth")!.GetComponent<Animator>()!.GetBool("signalon");
            held = body.IsKinematic;
        }
        Assert.True(widest > DepotGate.Opening / 2f, $"the gate opened only {widest:0.0} m for the rival");
        Assert.True(boomUp, "the crossing stayed shut for the rival");
        Assert.True(held, $"the rival never stopped at its finish; it stands at {rival.Transform.Position}");
        // Wholly in its bay two along from the player's (D6, for level 4's D4).
        var bay = finish.Transform.Position;
        // Bays are 4.6 m apart and the first is centred at -63.7, so the sixth is five steps on:
        // -63.7 + 23 = -40.7.
        Assert.Equal(-63.7f + 4.6f * 5, bay.X, 1);
        // Half of a 4.6 m bay to either side of its centre.
        Assert.InRange(rival.Transform.Position.X, bay.X - 2.3f, bay.X + 2.3f);
        var d6 = new Vector3(-63.7f + 4.6f * 5, 0, 424f);
        // Takes 6 m off for the rear of the bus and compares with the bay's mouth, 8 m before its
        // centre, less 0.5 m of slack: 424 - 8.5 = 415.5, so the rival must stand beyond 421.5.
        Assert.True(rival.Transform.Position.Z - 6f > d6.Z - 8f - 0.5f, $"the rival sticks out of its bay: it stands at {rival.Transform.Position}");
        var stood = rival.Transform.Position;
        // Four more seconds show that the stop lasts, and give the gate time to shut.
        host.Seconds(4);
        Assert.True(Vector3.Distance(stood, rival.Transform.Position) < 0.05f, "the rival moved on after its finish");
        Assert.Equal(closed, gate.LocalPosition.X, 2); // and the gate has shut behind it
    }

    [Fact]
    public void TheRivalDrivesItsWholeRouteThroughTheCornersIntoItsBay()
    {
        using var bot = new BusBot(4);
        var rival = GameObject.FindWithTag(GameTags.Ai)!;
        var body = rival.GetComponent<Rigidbody>()!;
        bot.Control.okButon();
        bot.Host.Seconds(2);
        // The player's bus stands aside, out of the way (the rival waits behind a bus in its lane).
        var player = bot.Bus.GetComponent<Rigidbody>()!;
        // Kinematic first, so that the bus stays where it is put instead of falling or rolling
        // away.
        player.IsKinematic = true;
        bot.Bus.Transform.Position = new Vector3(600f, 0f, -600f);
        var seconds = 0;
        var lowest = 1f;
        // Gives the rival up to seven minutes of game time, checking once a second for the stop
        // and for its tilt.
        while (seconds < 420 && !body.IsKinematic)
        {
            bot.Host.Seconds(1);
            seconds++;
            lowest = MathF.Min(lowest, rival.Transform.Up.Y);
        }
        Assert.True(body.IsKinematic, $"after {seconds} s the rival stands at {rival.Transform.Position}");
        // The up axis has a Y of 1 when level; 0.95 corresponds to a lean of about 18 degrees.
        Assert.True(lowest > 0.95f, "the rival leaned over");
        var bay = GameObject.Find("RivalFinish")!.Transform.Position;
        Assert.InRange(rival.Transform.Position.X, bay.X - 2.3f, bay.X + 2.3f);
    }
}

public class RaceOnNextTests
{
    [Theory]
    [InlineData(3, true)]  // route 4 is raced: the race is offered first
    [InlineData(5, false)] // route 6 is not: straight on
    public void NextFromTheCompletePanelOffersTheRaceBeforeARacedRoute(int finished, bool offered)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        // Set before the load, because the game scene takes its level from this static.
        levelPlay.LevelNo1 = finished;
        host.LoadScene(SceneNames.GamePlayScene);
        host.Seconds(1);
        host.Get("CompletePanel").SetActive(true); // as the terminal shows it

        host.Click("CompletePanel/Panel/NextButton");
        var panel = host.Get("RacePanel");
        Assert.Equal(offered, panel.ActiveSelf);
        if (offered)
        {
            // Well past the shuffle, so the race button can be pressed, and long enough to show
            // that the offer does not time out into a load.
            host.Seconds(3);
            Assert.Equal(SceneNames.GamePlayScene, host.SceneName);
            Assert.Equal(finished, ChosenLevel.Bus); // nothing loads until "Race"
            host.Click("RacePanel/Panel/Race");
        }
        host.Seconds(3);
        // An advertisement may come up between levels; when one does, it is closed so that the
        // next level can go on.
        if (host.Ads.IsShowing)
        {
            host.Ads.CloseShownAd();
        }
        host.Seconds(1);
        // The level played and the saved one must both have moved on by one: 3 becomes 4, with a
        // rival in the scene, and 5 becomes 6, without.
        Assert.Equal(finished + 1, ChosenLevel.Bus);
        Assert.Equal(finished + 1, Prefs.GetInt(Keys.CurrentLevels));
        Assert.Equal(offered, GameObject.FindWithTag(GameTags.Ai) is not null);
    }
}
