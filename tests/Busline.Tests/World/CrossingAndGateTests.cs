/*
 * Checks the level crossing and the depot gate of bus level 1 by running the game headless and
 * reading the scene objects. One test puts the bus by hand at three places along the road and lets
 * three seconds pass each time, so its steps depend on their order. The other leaves the bus alone
 * and samples the lamps and chevrons once a frame for 600 frames.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class CrossingAndGateTests
{
    /// <summary>
    /// The fixed seed and the new settings store give each run the same start; the caller disposes
    /// the host before the directory it writes to.
    /// </summary>
    private static HeadlessHost BusLevel(TempDir dir, int level) => HeadlessHost.Start(new HostOptions
    {
        DataDirectory = dir.Path,
        Seed = 1,
        StartScene = SceneNames.GamePlayScene,
        Game = new Busline.Game.BuslineGame { BusLevel = level },
        Settings = new MemoryStore(),
        LogToFile = false,
    });

    // How far up a barrier's boom stands, degrees (0 across the lane).
    private static float Boom(GameObject barrier)
    {
        // Rotates the boom's own X axis by the pivot and measures its angle above the horizontal:
        // a pivot turned 80 degrees about Z gives (cos 80, sin 80), so 80.
        var along = Vector3.Transform(Vector3.UnitX, barrier.Transform.Find("Pivot")!.LocalRotation);
        return MathF.Atan2(along.Y, along.X) * MathUtil.Rad2Deg;
    }

    private static float LeafX(GameObject gate) => gate.Transform.Find("LeafL")!.LocalPosition.X;

    [Fact]
    public void TheBarriersRiseAndTheGateOpensWhileTheBusIsNearAndBothCloseWhenItHasGone()
    {
        using var dir = new TempDir();
        using var host = BusLevel(dir, 1);
        host.Frames(3);
        var bus = GameObject.FindWithTag(Tags.Player)!;
        var barriers = new[] { GameObject.Find("LevelCrossing/BarrierNorth")!, GameObject.Find("LevelCrossing/BarrierSouth")! };
        var gate = GameObject.Find("DepotGate")!;
        // Two leaves share the opening, so a shut left leaf is centred a quarter of it left of the
        // middle: for an 8 m opening, at -2.
        var closedLeaf = -DepotGate.Opening / 4f;

        // Level 1 starts between the crossing and the depot gate: the bus is in both zones.
        host.Seconds(3);
        Assert.All(barriers, b => Assert.True(b.GetComponent<Animator>()!.GetBool("signalon")));
        Assert.All(barriers, b => Assert.InRange(Boom(b), LevelCrossing.Raised - 2f, LevelCrossing.Raised + 2f));
        // An open leaf has slid by its own width, half the opening, with 0.1 m allowed: for 8 m,
        // below -5.9.
        Assert.True(LeafX(gate) < closedLeaf - DepotGate.Opening / 2f + 0.1f, $"the gate is not open: leaf at {LeafX(gate)}");

        // Away down the road: the barriers come down and the gate closes behind it.
        bus.Transform.Position = new Vector3(-1.75f, 0f, 300f);
        host.Seconds(3);
        Assert.All(barriers, b => Assert.False(b.GetComponent<Animator>()!.GetBool("signalon")));
        Assert.All(barriers, b => Assert.InRange(Boom(b), -1f, 1f));
        Assert.Equal(closedLeaf, LeafX(gate), 2);

        // Back up to the crossing only: the barriers rise again, the gate stays shut.
        var crossing = GameObject.Find("LevelCrossing")!.Transform.Position.Z;
        // Twenty metres short of the crossing lies within its zone but outside the gate's, which
        // shows that the two work independently.
        bus.Transform.Position = new Vector3(1.75f, 0f, crossing - 20f);
        host.Seconds(3);
        Assert.All(barriers, b => Assert.InRange(Boom(b), LevelCrossing.Raised - 2f, LevelCrossing.Raised + 2f));
        Assert.Equal(closedLeaf, LeafX(gate), 2);
        Assert.Contains(host.Log, static l => l.Text.Contains("PlayerSignal", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCrossingLampsLightOnTheSharedTimerAndTheChevronsLightInTurn()
    {
        using var dir = new TempDir();
        using var host = BusLevel(dir, 1);
        host.Frames(2);
        var lights = GameObject.Find("LevelCrossing")!.GetComponent<CrossingLamps>()!;
        var lamps = lights.Lamps;
        var gate = GameObject.Find("DepotGate")!.Transform;
        var chevrons = Enumerable.Range(0, 3).Select(k => gate.Find("Chevron" + k + "/Lit")!.GameObject).ToArray();
        var litLamps = 0;
        var lit = new List<int>();
        for (var f = 0; f < 60 * 10; f++)
        {
            host.Frame();
            // Comparing with the timer's flag after each frame catches a lamp that lags or keeps
            // time of its own.
            Assert.All(lamps, l => Assert.Equal(lights.Timer!.temp, l!.ActiveSelf));
            litLamps += lamps[0]!.ActiveSelf ? 1 : 0;
            var on = Array.FindIndex(chevrons, static c => c.ActiveSelf);
            Assert.Single(chevrons, static c => c.ActiveSelf);
            // Records a chevron only when it changes, so the list holds the sequence and not how
            // long each stayed lit.
            if (lit.Count == 0 || lit[^1] != on)
            {
                lit.Add(on);
            }
        }
        Assert.True(lit.Count > 10);
        for (var i = 1; i < lit.Count; i++)
        {
            Assert.Equal((lit[i - 1] + 1) % 3, lit[i]); // towards the gate, again and again
        }
        // Counted frames become seconds at 60 a frame-second: 150 lit frames make 2.5, and the
        // range allows 12 frames either way.
        Assert.InRange(litLamps / 60.0, 2.3, 2.7); // up 2.5 s of the first 10 (from 2 s to 4.5 s)
    }
}
