/*
 * Builds small scenes in code, runs them frame by frame and checks the opponent draw, the barrier
 * timer and the moving or randomly chosen scenery. Each test hands TestGame a builder that stores
 * its objects in captured locals, starts a host in its own temporary directory, then steps it with
 * Frame, Frames or Seconds. The captured locals are filled only when the builder runs, so they are
 * read after Start. Timings are worked out at 60 frames to the second.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class OpponentChoiceTests
{
    [Fact]
    public void TheShuffleShowsOneFigureAtATimeInItsOrderAndSettlesOnTheDrawAfter135Seconds()
    {
        using var dir = new TempDir();
        OnlinePlayerSelection? choice = null;
        GameObject[] figures = [];
        using var host = new TestGame().Scene("Panel", () =>
        {
            var panel = new GameObject("Panel");
            figures = Enumerable.Range(0, 8).Select(i => new GameObject("Ai" + i, panel.Transform)).ToArray();
            var name = new GameObject("AiName", panel.Transform).AddComponent<Text>();
            var player = new GameObject("PlayerName", panel.Transform).AddComponent<Text>();
            choice = panel.AddComponent<OnlinePlayerSelection>(c =>
            {
                c.AiPlayers = figures;
                c.AiName = name;
                c.PlayerName = player;
            });
        }).Start(dir);
        // The name is stored after Start but before the first frame, and the panel must still show
        // it.
        Prefs.SetString("player", "Ana");
        host.Frames(2);
        Assert.Same(choice, OnlinePlayerSelection.Instance);
        Assert.Equal("Ana", choice!.PlayerName!.Content);

        choice.SelectRandomAi();
        var seen = new List<int>();
        var frames = 0;
        // The cap of 200 frames ends the loop if the name never appears; that would be 3.3 s and
        // fail the range check below.
        for (; frames < 200; frames++)
        {
            host.Frame();
            var shown = figures.Where(static f => f.ActiveSelf).ToArray();
            // A filled name marks the end of the shuffle. The check comes before the recording so
            // that the drawn figure is not added to the order seen.
            if (choice.AiName!.Content.Length > 0)
            {
                break;
            }
            Assert.Single(shown);
            var index = Array.IndexOf(figures, shown[0]);
            // A figure stays lit for several frames, so it is noted only when it differs from the
            // last one noted.
            if (seen.Count == 0 || seen[^1] != index)
            {
                seen.Add(index);
            }
        }
        Assert.Equal(OnlinePlayerSelection.Shuffle, seen);
        Assert.InRange(frames / 60.0, 1.3, 1.4); // nine steps of 0.15 s
        // The draw counts from 1 while both arrays count from 0: a draw of 3 goes with AiNames[2]
        // and figures[2].
        var drawn = choice.Drawn;
        Assert.InRange(drawn, 1, 8);
        Assert.Equal(choice.AiNames[drawn - 1], choice.AiName!.Content);
        Assert.Equal(choice.AiName.Content, OnlinePlayerSelection.AiPlayerName);
        Assert.True(figures[drawn - 1].ActiveSelf);
        Assert.Single(figures, static f => f.ActiveSelf); // exactly the chosen one
    }
}

public class BarrierTimerTests
{
    [Fact]
    public void TheFlagIsUpTwoAndAHalfSecondsOfEveryNineFirstAfterTwo()
    {
        using var dir = new TempDir();
        topDownBarriar? barrier = null;
        using var host = new TestGame().Scene("Crossing", () => barrier = new GameObject("Barrier").AddComponent<topDownBarriar>()).Start(dir);
        // The flag is static and keeps its value between scenes, so it is lowered before the timer
        // starts.
        topDownBarriar.isTop = false;
        host.Frame(); // the first frame starts the timer
        var samples = new List<(double T, bool Up)>();
        // Fourteen seconds take in two raised spells, from 2 to 4.5 s and, nine seconds later,
        // from 11 to 13.5 s.
        for (var f = 1; f <= 60 * 14; f++)
        {
            host.Frame();
            samples.Add((f / 60.0, topDownBarriar.isTop));
        }
        // Takes the first sample at or after the given time. The checks stand 0.1 s, or six
        // frames, either side of each change, so a frame of drift does no harm.
        bool At(double t) => samples.First(s => s.T >= t).Up;
        Assert.False(At(1.9));
        Assert.True(At(2.1));
        Assert.True(At(4.4));
        Assert.False(At(4.6));
        Assert.False(At(10.9));
        Assert.True(At(11.1));
        Assert.True(At(13.4));
        Assert.False(At(13.6));
        Assert.Equal(topDownBarriar.isTop, barrier!.temp);
    }
}

public class AmbientTests
{
    [Fact]
    public void ArrowsLightInTurnForTheirSecondsAndPoliceLightsSwapEveryFifthOfASecond()
    {
        using var dir = new TempDir();
        GameObject[] arrows = [];
        GameObject[] lamps = [];
        using var host = new TestGame().Scene("Arrows", () =>
        {
            arrows = [new("One"), new("Two"), new("Three")];
            new GameObject("Guide").AddComponent<MovingArrows>(m => (m.one, m.two, m.three, m.speed) = (arrows[0], arrows[1], arrows[2], 0.5f));
            lamps = [new("Red"), new("Blue")];
            new GameObject("Police").AddComponent<RedBlue>(r => (r._Red, r._Blue) = (lamps[0], lamps[1]));
        }).Start(dir);
        host.Frame();
        // Gives the lowest lit arrow, or -1 with none lit. It would miss a second lit arrow, which
        // is why the test ends by counting them.
        int Lit() => Array.FindIndex(arrows, static a => a.ActiveSelf);
        Assert.Equal(0, Lit());
        Assert.True(lamps[0].ActiveSelf && !lamps[1].ActiveSelf);
        // At 0.3 s the lamps have swapped once, at 0.2 s, and the first arrow still has 0.2 s of
        // its half second left. The later checks fall at 0.8, 1.3 and 1.8 s, each well inside an
        // arrow's turn.
        host.Seconds(0.3);
        Assert.Equal(0, Lit());
        Assert.True(lamps[1].ActiveSelf && !lamps[0].ActiveSelf);
        host.Seconds(0.5);
        Assert.Equal(1, Lit());
        host.Seconds(0.5);
        Assert.Equal(2, Lit());
        host.Seconds(0.5);
        Assert.Equal(0, Lit()); // a full cycle in 1.5 s
        Assert.Single(arrows, static a => a.ActiveSelf);
    }

    /// <summary>
    /// The lower edge counts as near enough: 9.5 turns the wheel and 9.4 does not.
    /// </summary>
    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, true)]
    [InlineData(9.4f, false)]
    public void AWheelTurnsOnlyWithTheBusTenAway(float distance, bool turns)
    {
        using var dir = new TempDir();
        wheelrotation? wheel = null;
        using var host = new TestGame().Scene("Wheel", () =>
        {
            new GameObject("Bus") { Tag = Tags.Player }.Transform.Position = new Vector3(distance, 0, 0);
            wheel = new GameObject("Wheel").AddComponent<wheelrotation>(w => w.rotVal = 3f);
        }).Start(dir);
        host.Frames(10);
        // The X part of a rotation quaternion is zero until something turns about x, and its sign
        // depends on the direction, hence the absolute value.
        Assert.Equal(turns, MathF.Abs(wheel!.Transform.Rotation.X) > 0.01f);
    }

    [Fact]
    public void SpinnersTurnAboutTheirAxes()
    {
        using var dir = new TempDir();
        wheelrotator? both = null;
        RotateCheckpoint? first = null;
        using var host = new TestGame().Scene("Spin", () =>
        {
            both = new GameObject("Both").AddComponent<wheelrotator>(w => (w.speed, w.x, w.z) = (60f, true, true));
            // Both axes are asked for, yet only x may turn: x wins over z here, unlike in the
            // other spinner, which turns about both.
            first = new GameObject("Check").AddComponent<RotateCheckpoint>(r => (r.rotateX, r.rotateZ) = (true, true));
        }).Start(dir);
        host.Frames(30);
        var q = both!.Transform.Rotation;
        Assert.True(MathF.Abs(q.X) > 0.05f && MathF.Abs(q.Z) > 0.05f, "about x and z");
        var c = first!.Transform.Rotation;
        Assert.True(MathF.Abs(c.X) > 0.05f && MathF.Abs(c.Z) < 1e-4f, "about x only");
    }

    [Fact]
    public void RandomPaintsAndGroundsUseEveryChoiceAndNoOther()
    {
        using var dir = new TempDir();
        var cars = new List<CarTexture>();
        var grounds = new List<GroundTextures>();
        using var host = new TestGame().Scene("Paints", () =>
        {
            // With even draws, the chance that 200 grounds miss one of six choices is about 1 in
            // 10^15, so a missing number points to the code and not to luck.
            for (var i = 0; i < 200; i++)
            {
                cars.Add(new GameObject("Car").AddComponent<CarTexture>());
                grounds.Add(new GameObject("Ground").AddComponent<GroundTextures>());
            }
        }).Start(dir);
        host.Frame();
        // Distinct and sorted, the draws must equal the whole list, so a choice left out fails
        // just as a number outside it does.
        Assert.Equal([1, 2, 3, 4], cars.Select(static c => c.Chosen).Distinct().Order());
        Assert.Equal([1, 2, 3, 4, 5, 6], grounds.Select(static g => g.Chosen).Distinct().Order());
        Assert.True(RenderSettings.Fog);
    }
}
