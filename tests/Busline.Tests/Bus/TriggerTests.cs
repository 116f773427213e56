/*
 * Checks how riders leave and board the bus, along with the health bar's states. trigger.DropOff
 * and HealthBar.StateFor are tested as plain lookups, from input to result or null. charcterMove
 * is played in small street scenes, where walkers meet trigger colliders as frames run. Two
 * statics tie walkers together: trigger.isMove lets them walk and is cleared when a group is
 * complete, and charcterMove.Passengers counts arrivals from one walker to the next. Tests set the
 * statics they depend on before stepping frames.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

public class DropOffTableTests
{
    /// <summary>
    /// The last column is the count for the following stop. On level 19 it runs 0, 1, 2 and back to
    /// 0 after the third rider; sets 3 to 6 alternate between 0 and 1. In the rows for levels 2 to
    /// 4 the count comes back unchanged and the entry is 0 whatever it was.
    /// </summary>
    [Theory]
    // level, passengerDrop before → set (0 = level 2's lists … 8 = level 10's), entry, passengerDrop after
    [InlineData(2, 0, 0, 0, 0)]
    [InlineData(3, 1, 1, 0, 1)]
    [InlineData(4, 2, 2, 0, 2)]
    [InlineData(5, 0, 3, 0, 1)]
    [InlineData(9, 1, 3, 1, 0)]
    [InlineData(15, 0, 3, 0, 1)]
    [InlineData(6, 1, 4, 1, 0)]
    [InlineData(16, 0, 4, 0, 1)]
    [InlineData(7, 0, 5, 0, 1)]
    [InlineData(13, 1, 5, 1, 0)]
    [InlineData(8, 0, 6, 0, 1)]
    [InlineData(18, 1, 6, 1, 0)]
    [InlineData(19, 0, 7, 0, 1)]
    [InlineData(19, 1, 7, 1, 2)]
    [InlineData(19, 2, 7, 2, 0)]
    [InlineData(20, 2, 8, 2, 0)]
    public void EachLevelLetsOffItsRiderInTurn(int level, int drop, int set, int entry, int next)
        => Assert.Equal((set, entry, next), trigger.DropOff(level, drop));

    /// <summary>
    /// Null covers levels outside 2 to 20 as well as counts past the last rider: level 19 has
    /// entries 0 to 2, so 3 finds nobody.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(21, 0)]
    [InlineData(5, 2)] // a count left behind by level 19 or 20 lets nobody off in levels 5 to 18
    [InlineData(12, 2)]
    [InlineData(19, 3)]
    public void NobodyGetsOff(int level, int drop) => Assert.Null(trigger.DropOff(level, drop));

    /// <summary>
    /// For counts outside 1 to 3 a null state is expected, and the value column is not looked at.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 4)]
    [InlineData(0, 0)]
    [InlineData(0, -1)]
    public void TheHealthBarShowsThreeTwoOneAndLeavesOtherCountsAlone(int value, int count)
    {
        var state = HealthBar.StateFor(count);
        if (count is < 1 or > 3)
        {
            Assert.Null(state);
            return;
        }
        Assert.Equal(value, state!.Value.Value);
        var expected = count switch { 3 => new Color(0, 1, 0, 1), 2 => new Color(1, 235 / 255f, 4 / 255f, 1), _ => new Color(1, 0, 0, 1) };
        // Compared to three decimals, because fractions such as 235 / 255 have no exact float
        // value.
        Assert.Equal(expected.R, state.Value.Fill.R, 3);
        Assert.Equal(expected.G, state.Value.Fill.G, 3);
        Assert.Equal(expected.B, state.Value.Fill.B, 3);
    }
}

public class PassengerGroupTests
{
    /// <summary>A street with the final marker; each arrival is a walker set down on it.</summary>
    private static (HeadlessHost Host, TempDir Dir) Street()
    {
        var dir = new TempDir();
        var host = new TestGame().Scene("Street", () =>
        {
            var des = new GameObject("des") { Tag = GameTags.FinalMarker };
            des.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(2, 2, 2);
            });
        }).Start(dir);
        host.Frame();
        return (host, dir);
    }

    private static (GameObject Walker, GameObject Seat) Arrive(HeadlessHost host)
    {
        var seat = new GameObject("Seat");
        // Hidden at first, so that a visible seat later shows that this walker completed the
        // group.
        seat.SetActive(false);
        var w = new GameObject("Walker");
        // Clear of the marker, whose box ends at z = 1; with a radius of 0.3 the capsule reaches
        // only to 2.7. The overlap thus begins with the move below, and not when the walker is
        // created.
        w.Transform.Position = new Vector3(0, 0, 3);
        w.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        w.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.3f;
            c.Height = 1.7f;
            c.Center = new Vector3(0, 0.9f, 0);
        });
        w.AddComponent<charcterMove>(m => m.sittingChar = [seat]);
        host.Frame();
        w.Transform.Position = Vector3.Zero; // steps onto the marker
        host.Frames(2);
        return (w, seat);
    }

    /// <summary>
    /// Completing a group sets the counter to 1, not 0, on levels with larger groups. Level 5 needs
    /// a count of 3: from 0 the third arrival completes it, and from 1 the fifth does. Level 20
    /// needs 4, so arrivals 4 and 7 complete. On level 3 an arrival completes only if the counter
    /// was already 1, and leaves it at 0.
    /// </summary>
    [Theory]
    // level, counter before, arrivals → counter after, the arrivals that complete a group (1-based)
    [InlineData(5, 0, 3, 1, new[] { 3 })]
    [InlineData(5, 0, 5, 1, new[] { 3, 5 })]
    [InlineData(12, 2, 1, 1, new[] { 1 })]
    [InlineData(19, 0, 4, 1, new[] { 4 })]
    [InlineData(20, 0, 7, 1, new[] { 4, 7 })]
    [InlineData(3, 0, 2, 0, new int[0])] // one-passenger levels never raise the counter
    [InlineData(3, 1, 2, 0, new[] { 1 })]
    [InlineData(1, 1, 2, 1, new int[0])] // level 1 has no groups
    public void ArrivalsAtTheFinalMarkerCountTowardsTheLevelsGroup(int level, int before, int arrivals, int after, int[] completing)
    {
        var (host, dir) = Street();
        // Nested so that the host is disposed before the directory it runs in.
        using (dir)
        using (host)
        {
            Prefs.SetInt(Keys.CurrentLevels, level);
            charcterMove.Passengers = before;
            var completed = new List<int>();
            for (var k = 1; k <= arrivals; k++)
            {
                // Raised again for every walker, since a completed group clears it; finding it
                // false after an arrival is how the test recognises completion.
                trigger.isMove = true;
                var (walker, seat) = Arrive(host);
                Assert.False(walker.ActiveSelf); // gone into the bus
                if (!trigger.isMove)
                {
                    completed.Add(k);
                    Assert.True(seat.ActiveSelf);
                }
                else
                {
                    Assert.False(seat.ActiveSelf);
                }
            }
            Assert.Equal(completing, completed);
            Assert.Equal(after, charcterMove.Passengers);
        }
    }

    [Fact]
    public void WalkersHeadForTheMarkersInTurnAndIdleWhenTheDoorsAreShut()
    {
        using var dir = new TempDir();
        GameObject? first = null, second = null;
        using var host = new TestGame().Scene("Street", () =>
        {
            GameObject Marker(string name, Vector3 at)
            {
                var m = new GameObject(name) { Tag = GameTags.Destination };
                m.Transform.Position = at;
                m.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = Vector3.One; });
                return m;
            }
            first = Marker("A", new Vector3(0, 0.9f, 4));
            second = Marker("B", new Vector3(4, 0.9f, 4));
        }).Start(dir);
        host.Frame();
        var w = new GameObject("Walker");
        w.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        w.AddComponent<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; c.Height = 1.7f; c.Center = new Vector3(0, 0.9f, 0); });
        var move = w.AddComponent<charcterMove>(m => m.speed = 0.05f);
        trigger.isMove = false;
        // At 0.05 a frame these 30 frames would cover 1.5 m if the walker ignored isMove.
        host.Frames(30);
        Assert.Equal(Vector3.Zero, w.Transform.Position);

        trigger.isMove = true;
        host.Frames(90); // 4.5 m at 0.05 a frame: past A, which is taken out of the way
        Assert.False(first!.ActiveSelf);
        Assert.Equal(Tags.Untagged, first.Tag);
        // B lies 4 m to the side of A. These 80 frames cover 4 m, on top of what was left of the
        // first 90 after reaching A.
        host.Frames(80);
        Assert.False(second!.ActiveSelf);
        var at = w.Transform.Position;
        host.Frames(20); // nothing left to head for: it stays where it is
        Assert.Equal(at, w.Transform.Position);
        // Standing still must come from having no marker left, not from the script being switched
        // off.
        Assert.True(move.Enabled);
    }
}
