/*
 * Checks the generated city as a finished product: repeatable from its seed, cheap enough to draw,
 * solid where it should be, and joined up by road. Each test builds its own city through CityRun
 * and inspects the object tree under its root, the road network or the builder's own statistics,
 * with raycasts where solidity matters. Fingerprint reduces a city to one number, so that whole
 * builds can be compared. Many limits are ranges rather than exact values, which leaves room to
 * retune the builder without touching the tests.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.World;

namespace Busline.Tests.City;

public class CityBuilderTests
{
    /// <summary>A fingerprint of everything built: every chunk's vertices, colours and indices, and every collider.</summary>
    private static ulong Fingerprint(Busline.Game.World.City city)
    {
        // The 64-bit FNV-1a starting value and prime, fed with whole 32-bit words instead of
        // bytes. The result depends on order, so the same pieces built in another sequence give
        // another fingerprint. The multiplication relies on overflow wrapping round.
        var h = 14695981039346656037UL;
        void Add(uint v)
        {
            h ^= v;
            h *= 1099511628211UL;
        }
        // Hashes the exact bits with no tolerance, so the smallest rounding difference between two
        // builds shows up.
        void AddF(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        foreach (var r in city.Root.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.Mesh!;
            foreach (var p in m.Positions)
            {
                AddF(p.X);
                AddF(p.Y);
                AddF(p.Z);
            }
            foreach (var c in m.Colors)
            {
                // Packs the channels into separate bytes, so swapping two of them changes the
                // value: 1, 2, 3 becomes 1 + 512 + 196608 = 197121.
                Add((uint)(c.R | c.G << 8 | c.B << 16));
            }
            foreach (var uv in m.Uvs)
            {
                AddF(uv.X);
                AddF(uv.Y);
            }
            foreach (var i in m.Indices)
            {
                Add(i);
            }
        }
        foreach (var c in city.Root.GetComponentsInChildren<BoxCollider>())
        {
            // Collider centres go in as world positions, so moving a parent object changes the
            // fingerprint. The mesh vertices above go in as the mesh stores them.
            var p = c.Transform.TransformPoint(c.Center);
            AddF(p.X);
            AddF(p.Y);
            AddF(p.Z);
            AddF(c.Size.X);
            AddF(c.Size.Z);
        }
        return h;
    }

    [Fact]
    public void TheSameSeedBuildsTheSameCityAndAnotherSeedOnlyRedressesIt()
    {
        ulong first, again, other;
        IReadOnlyList<Pose> starts;
        float roads;
        // Each run is disposed at the end of its block, before the next city is built; only the
        // values needed for the comparison outlive it.
        using (var run = new CityRun(seed: 1))
        {
            first = Fingerprint(run.City);
            starts = run.City.LevelStarts;
            roads = run.City.Roads.TotalLength;
        }
        using (var run = new CityRun(seed: 1))
        {
            again = Fingerprint(run.City);
        }
        using (var run = new CityRun(seed: 7))
        {
            other = Fingerprint(run.City);
            // Roads, stops and starts do not depend on the seed: the level files must fit every city.
            Assert.Equal(roads, run.City.Roads.TotalLength);
            Assert.Equal(starts, run.City.LevelStarts);
        }
        Assert.Equal(first, again);
        // Guards the check above as well: a fingerprint that ignored its input would make every
        // pair of cities equal.
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void StaticGeometryIsMergedIntoFewChunksUnderTheVertexLimit()
    {
        using var run = new CityRun();
        var city = run.City;
        var renderers = city.Root.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Mesh);
            // At most 65535 vertices keeps each index within 16 bits, and the lower bound rules
            // out empty chunks.
            Assert.InRange(r.Mesh!.VertexCount, 1, 65535);
            // A sub-mesh is drawn with the material at its own position, so there must be at least
            // as many materials as sub-meshes.
            Assert.True(r.SharedMaterials.Length >= r.Mesh.SubMeshCount, $"{r.GameObject.Name} lacks materials");
        }
        // A few shared materials, not one per object.
        var materials = renderers.SelectMany(static r => r.SharedMaterials).Distinct().ToList();
        Assert.InRange(materials.Count, 1, 4);
        Assert.Single(materials, static m => m.MainTexture is not null);
        // All of the city is drawn in at most a few hundred calls, however the camera looks.
        Assert.Equal(renderers.Count, city.Stats.Renderers);
        Assert.InRange(city.Stats.DrawItems, 20, 400);
        Assert.True(city.Stats.Vertices > 100_000, "the city has barely any geometry");
    }

    [Fact]
    public void TilesWithStreetFurnitureSwapToAPlainChunkAtOneDistanceAndItThrowsTheShadows()
    {
        using var run = new CityRun();
        var tiles = run.City.Root.Transform.Children.Where(static t => t.GameObject.Name.StartsWith("Tile ", StringComparison.Ordinal)).ToList();
        var swapping = 0;
        var cells = 0;
        foreach (var tile in tiles)
        {
            var renderers = tile.GameObject.GetComponentsInChildren<MeshRenderer>();
            // The distance range tells the versions apart: a finite ShowUntil marks the full one
            // and a ShowFrom above zero the plain one. A renderer with neither is drawn at all
            // distances.
            var drawn = renderers.Where(static r => !r.ShadowsOnly && r.GameObject.Name.StartsWith("Solid", StringComparison.Ordinal)).ToList();
            var full = drawn.Where(static r => float.IsFinite(r.ShowUntil)).ToList();
            var plain = drawn.Where(static r => r.ShowFrom > 0).ToList();
            var shadow = renderers.Where(static r => r.ShadowsOnly).ToList();
            // Nothing that is drawn throws a shadow: shadow-only cells do, at every distance.
            Assert.All(renderers.Where(static r => !r.ShadowsOnly), static r => Assert.False(r.CastShadows));
            Assert.All(shadow, static r => Assert.True(r.CastShadows && r.ShowFrom == 0 && float.IsPositiveInfinity(r.ShowUntil)));
            // Compared below with the triangles of the version that the shadows stand for. Equal
            // totals mean that cutting it into cells neither lost a triangle nor added one.
            var shadowTriangles = shadow.Sum(static r => r.Mesh!.TriangleCount);
            cells += shadow.Count;
            // A tile that never swaps has a single version, so its shadow cells must match what is
            // drawn.
            if (full.Count == 0)
            {
                Assert.Empty(plain);
                Assert.Equal(drawn.Sum(static r => r.Mesh!.TriangleCount), shadowTriangles);
                continue;
            }
            swapping++;
            // Exactly one version is drawn at any distance: the full one up to the boundary, the plain one from it.
            var boundary = full[0].ShowUntil;
            Assert.InRange(boundary, 20f, 200f);
            Assert.All(full, r => Assert.Equal(boundary, r.ShowUntil));
            Assert.All(plain, r => Assert.Equal(boundary, r.ShowFrom));
            Assert.All(plain, static r => Assert.True(float.IsPositiveInfinity(r.ShowUntil)));
            var fullTriangles = full.Sum(static r => r.Mesh!.TriangleCount);
            var plainTriangles = plain.Sum(static r => r.Mesh!.TriangleCount);
            // The plain version has to save more than a fifth: against 1000 full triangles, 800 is
            // already too many.
            Assert.True(plainTriangles < fullTriangles * 0.8, $"{tile.GameObject.Name}: plain {plainTriangles} triangles against {fullTriangles}");
            // The shadows come from the plain version, cut into cells.
            Assert.Equal(plainTriangles, shadowTriangles);
            // The plain version stands where the full one does: the same buildings, the same outline.
            var a = full.Select(static r => r.WorldBounds).Aggregate(static (x, y) => x.Encapsulate(y));
            // Aggregate throws on an empty list, so a tile with a full version but no plain one
            // fails here at the latest.
            var b = plain.Select(static r => r.WorldBounds).Aggregate(static (x, y) => x.Encapsulate(y));
            // The slack allows for details that only the full version has and that reach slightly
            // beyond the buildings' outline.
            Assert.True(Vector3.Distance(a.Center, b.Center) < 2f && Vector3.Distance(a.Size, b.Size) < 4f, $"{tile.GameObject.Name}: {a} against {b}");
        }
        // Keeps the loop from passing without testing a swap. The division drops the remainder: of
        // 20 tiles, more than 6 must swap.
        Assert.True(swapping > tiles.Count / 3, $"only {swapping} of {tiles.Count} tiles have a plain version");
        // Shadows are thrown by pieces smaller than a tile, so the shadow map takes only what is near the camera.
        Assert.True(cells > tiles.Count * 3, $"{cells} shadow pieces for {tiles.Count} tiles");
    }

    [Fact]
    public void TheSceneBuildsWithinASensibleObjectAndColliderCount()
    {
        using var run = new CityRun();
        var city = run.City;
        var objects = 0;
        // Walks the whole tree and counts the root too, so objects without a renderer or collider
        // are included.
        void Count(Transform t)
        {
            objects++;
            foreach (var c in t.Children)
            {
                Count(c);
            }
        }
        Count(city.Root.Transform);
        Assert.InRange(objects, 50, 2500);
        var colliders = city.Root.GetComponentsInChildren<BoxCollider>();
        // The builder's own tally must agree with what is really in the scene; otherwise its
        // statistics could not be relied on elsewhere.
        Assert.Equal(city.Stats.Colliders, colliders.Count);
        Assert.InRange(colliders.Count, 1000, 5000);
        Assert.All(colliders, static c => Assert.Null(c.AttachedRigidbody));
        Assert.InRange(city.Buildings, 300, 2000);
        Assert.InRange(city.Trees, 300, 3000);
        Assert.InRange(city.Lamps, 150, 2000);
    }

    [Fact]
    public void BuildingsKerbsAndShelterAreSolidAndTheRoadIsClear()
    {
        using var run = new CityRun();
        var city = run.City;
        // Straight down onto a road: the ground at road level.
        var onRoad = city.LevelStarts[5].Position;
        Assert.True(Busline.Engine.Physics.Raycast(onRoad + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        // A bus shelter on the pavement stops a ray at its roof.
        var stop = city.Stops[0];
        var shelter = stop.Shelter.Position;
        Assert.True(Busline.Engine.Physics.Raycast(shelter + new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.InRange(hit.Point.Y, 2f, 3.5f); // the shelter's roof
        // Driving sideways out of the kerb lane meets the kerb's edge 0.15 m up.
        var lane = stop.Lane;
        var along = stop.Along - 30f;
        var p = lane.PointAt(along);
        // Up crossed with the direction of travel points to the right: for a lane running along +Z
        // it gives +X. The direction comes from two points 1 m apart on the lane.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, lane.PointAt(along + 1) - p));
        // At 0.07 m the ray passes above the road surface but below the top of the kerb. It starts
        // on the lane's centre line, so a 3.5 m lane should give a hit at 1.75 m, give or take 0.1
        // m.
        Assert.True(Busline.Engine.Physics.Raycast(p + new Vector3(0, 0.07f, 0), right, out hit, 10f));
        Assert.InRange(hit.Distance, lane.Width * 0.5f - 0.1f, lane.Width * 0.5f + 0.1f);
    }

    [Fact]
    public void TheRoadNetworkHasRingRoundaboutsJunctionsAndWaypointLanes()
    {
        using var run = new CityRun();
        var roads = run.City.Roads;
        Assert.True(roads.TotalLength > 6000f, $"only {roads.TotalLength:0} m of road");
        Assert.True(roads.Roundabouts.Count >= 2);
        Assert.Contains(roads.Nodes, static n => n.Kind == RoadNodeKind.Junction && n.Edges.Count == 3);
        Assert.Contains(roads.Nodes, static n => n.Kind == RoadNodeKind.Junction && n.Edges.Count == 4);
        Assert.Contains(roads.Edges, static e => e.Width == 14f);
        Assert.Contains(roads.Edges, static e => e.Width == 7f);
        Assert.Contains(roads.Edges, static e => e.Centre.Count > 10); // the ring's bends
        foreach (var lane in roads.Lanes)
        {
            Assert.Equal(3.5f, lane.Width, 3);
            foreach (var w in lane.Waypoints(12f))
            {
                Assert.True(roads.IsOnRoad(w), $"{lane} leaves the road at {w}");
            }
        }
        // From one level's start to another's, by road, every waypoint on the carriageway.
        var a = run.City.LevelStarts[2];
        var b = run.City.LevelStarts[9];
        var route = roads.FindRoute(a.Position, a.Heading, b.Position);
        Assert.NotNull(route);
        Assert.True(route!.Length > Vector3.Distance(a.Position, b.Position));
        // Inside a junction a route may cut across the area between lanes. A waypoint that fails
        // the road test is therefore still accepted within 20 m of a node, or within 6 m of a
        // roundabout's outer edge.
        Assert.All(route.Waypoints(6f), w => Assert.True(roads.IsOnRoad(w) || roads.Roundabouts.Any(r => Vector3.Distance(r.Centre, w) < r.OuterRadius + 6f) || roads.Nodes.Any(n => Vector3.Distance(n.Position, w) < 20f), $"off the road at {w}"));
    }

    [Fact]
    public void LightingGivesAWarmSunFortyDegreesUpAndFogIntoTheHorizon()
    {
        using var run = new CityRun();
        var sun = CityLighting.Apply();
        // Direction is the way the light travels, so it points downwards and its negated Y is the
        // sine of the elevation: 40 degrees corresponds to a Y of about -0.64.
        var elevation = MathF.Asin(-sun.Direction.Y) * MathUtil.Rad2Deg;
        Assert.InRange(elevation, 38f, 42f);
        Assert.True(sun.Color.R > sun.Color.B, "the sun should be warm");
        Assert.Same(sun, Light.Sun);
        Assert.True(RenderSettings.Fog);
        // With equal colours, distant geometry fades into the horizon without a visible edge.
        Assert.Equal(RenderSettings.HorizonColor, RenderSettings.FogColor);
        Assert.InRange(RenderSettings.FogStartDistance, 80f, 300f);
        Assert.True(RenderSettings.FogEndDistance > RenderSettings.FogStartDistance + 200f);
        Assert.True(RenderSettings.AmbientSkyColor.B > RenderSettings.AmbientGroundColor.B, "sky ambient should be cool, ground darker");
    }
}
