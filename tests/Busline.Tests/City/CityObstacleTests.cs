using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Tests.City;

public class CityObstacleTests
{
    [Fact]
    public void WhatStandsUpHurtsTheBusWhatCarriesTheWheelsDoesNotAndIslandsAreHedged()
    {
        using var run = new CityRun();
        var city = run.City;
        // Down onto a road and onto a pavement: ground, not an obstacle.
        var start = city.Level(1).Start.Position;
        Assert.True(Physics.Raycast(start + new Vector3(0, 5, 0), -Vector3.UnitY, out var road, 10f));
        Assert.NotEqual(GameTags.Damage, road.GameObject!.Tag);
        var slot = city.Stops[0];
        Assert.True(Physics.Raycast(slot.WaitingPosition + new Vector3(0, 5, 0), -Vector3.UnitY, out var pavement, 10f));
        Assert.NotEqual(GameTags.Damage, pavement.GameObject!.Tag);

        // Across the pavement at shoulder height, away from the road: the shelter or a building front.
        var away = -slot.Shelter.Forward;
        Assert.True(Physics.Raycast(slot.KerbPosition + new Vector3(0, 1.2f, 0), away, out var standing, 60f));
        Assert.Equal(GameTags.Damage, standing.GameObject!.Tag);

        // Over every roundabout's island at knee height, from the circulating lane towards the middle.
        foreach (var r in city.Roads.Roundabouts)
        {
            var lane = r.Centre + new Vector3(r.LaneRadii[0], 0.6f, 0);
            Assert.True(Physics.Raycast(lane, -Vector3.UnitX, out var hedge, r.LaneRadii[0]), r.Node.Name);
            Assert.Equal(GameTags.Damage, hedge.GameObject!.Tag);
            Assert.True(hedge.Distance < r.LaneRadii[0] - r.IslandRadius + 1.6f, r.Node.Name);
        }
    }
}
