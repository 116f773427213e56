using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>What the built city is made of, for the benchmark and the tests.</summary>
public readonly record struct CityStats(int Tiles, int Meshes, int Renderers, int DrawItems, int Vertices, int Triangles, int Colliders, int Objects);

/// <summary>
/// Gathers the city's static geometry and colliders by tile (150 × 150 m) and turns each tile into a few
/// merged meshes: a ground chunk (flat surfaces and paint, casting no shadow) and a solid chunk
/// (buildings and street furniture) whose sub-meshes use the shared materials. A tile with small things
/// in it (street furniture, trees) gets its solid chunk twice: in full while the camera is within
/// <see cref="DetailDistance"/> of the tile, and beyond that a plain one without the furniture and with
/// simpler trees, which draws in a fraction of the time. The sun's shadows are thrown by the plain versions
/// cut into cells of <see cref="CellSize"/>, so the shadow map only takes the few cells around the camera.
/// Each mesh stays under the vertex limit; colliders hang under their tile, axis-aligned boxes as
/// components of one object.
/// </summary>
internal sealed class CityChunks
{
    public const float TileSize = 150f;

    /// <summary>How near the camera must be to a tile (at quality "High") for its full solid chunk to be drawn.</summary>
    public const float DetailDistance = 50f;

    /// <summary>The side of a shadow-throwing cell: a tile is cut three by three.</summary>
    public const float CellSize = TileSize / 3f;

    private const int FlushAt = 48000;

    private readonly Dictionary<(int X, int Z), Tile> _tiles = [];
    private readonly List<MeshPart> _wide = [];
    private Prepared? _prepared;

    private sealed class Tile
    {
        public readonly List<MeshPart> Ground = [];
        public readonly List<MeshPart> Underlay = [];
        public readonly Dictionary<(int X, int Z), Cell> Cells = [];
        public MeshBuilder? GroundBuilder;
        public readonly List<(Vector3 Centre, Vector3 Size)> Boxes = [];
        public readonly List<(Vector3 Centre, Vector3 Size, float Yaw)> TurnedBoxes = [];

        public Cell CellAt(Vector2 p)
        {
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));
            if (!Cells.TryGetValue(key, out var c))
            {
                Cells[key] = c = new Cell();
            }
            return c;
        }

        public List<MeshPart> All(Func<Cell, List<MeshPart>> pick) => Cells.OrderBy(static c => c.Key).SelectMany(c => pick(c.Value)).ToList();
    }

    /// <summary>The solid things of one cell of a tile: seen at any distance, only near, and only from afar.</summary>
    private sealed class Cell
    {
        public readonly List<MeshPart> Solid = [];
        public readonly List<MeshPart> Detail = [];
        public readonly List<MeshPart> Plain = [];
        public MeshBuilder? SolidBuilder;
    }

    public int Buildings { get; set; }

    public int Trees { get; set; }

    /// <summary>Where the trees' crowns are, so cameras keep out of them.</summary>
    public CameraClearance Crowns { get; } = new();

    public int Lamps { get; set; }

    private Tile TileAt(Vector2 p)
    {
        var key = ((int)MathF.Floor(p.X / TileSize), (int)MathF.Floor(p.Y / TileSize));
        if (!_tiles.TryGetValue(key, out var t))
        {
            _tiles[key] = t = new Tile();
        }
        return t;
    }

    /// <summary>The builder for flat surfaces of the tile at <paramref name="at"/> (vertex colours, one slot).</summary>
    public MeshBuilder Ground(Vector2 at)
    {
        var t = TileAt(at);
        return Fresh(ref t.GroundBuilder, t.Ground, "ground");
    }

    /// <summary>The builder for solid things of the tile at <paramref name="at"/>; pick the material slot with <see cref="MeshBuilder.SubMesh"/>.</summary>
    public MeshBuilder Solid(Vector2 at)
    {
        var c = TileAt(at).CellAt(at);
        return Fresh(ref c.SolidBuilder, c.Solid, "solid");
    }

    /// <summary>A tile's builder, reset to no transform and slot 0; a full one is set aside as a finished mesh first.</summary>
    private static MeshBuilder Fresh(ref MeshBuilder? builder, List<MeshPart> finished, string name)
    {
        if (builder is { } b && b.VertexCount > FlushAt)
        {
            finished.Add(new MeshPart(b.ToMesh(name), Matrix4x4.Identity));
            builder = null;
        }
        builder ??= new MeshBuilder();
        builder.Matrix = Matrix4x4.Identity;
        builder.SubMesh = 0;
        return builder;
    }

    /// <summary>
    /// A flat surface beneath the others of its tile (the asphalt under the whole town): drawn after them
    /// in the same chunk, so the parts it lies under are rejected by the depth test instead of painted twice.
    /// </summary>
    public void Underlay(Vector2 at, Mesh mesh) => TileAt(at).Underlay.Add(new MeshPart(mesh, Matrix4x4.Identity));

    /// <summary>Places a shared mesh (a wall panel, a shelter) into the solid chunk of its tile, seen from any distance.</summary>
    public void Place(Mesh mesh, Matrix4x4 transform, Color tint, int slot = 0)
    {
        var at = Geo.Flat(transform.Translation);
        TileAt(at).CellAt(at).Solid.Add(new MeshPart(mesh, transform, tint, slot));
    }

    /// <summary>
    /// Places a small shared mesh (a lamp, a tree) that the full solid chunk of its tile shows; the plain
    /// chunk shows <paramref name="plain"/>, a version with fewer faces, in its place.
    /// </summary>
    public void Detail(Mesh mesh, Mesh plain, Matrix4x4 transform, Color tint)
    {
        var at = Geo.Flat(transform.Translation);
        var cell = TileAt(at).CellAt(at);
        cell.Detail.Add(new MeshPart(mesh, transform, tint));
        cell.Plain.Add(new MeshPart(plain, transform, tint));
    }

    /// <summary>A mesh spanning the whole world (the country, the far ground): drawn as one untiled chunk.</summary>
    public void Wide(Mesh mesh) => _wide.Add(new MeshPart(mesh, Matrix4x4.Identity));

    /// <summary>A static box collider lined up with the world axes.</summary>
    public void Box(Vector3 centre, Vector3 size) => TileAt(Geo.Flat(centre)).Boxes.Add((centre, size));

    /// <summary>A static box collider turned by <paramref name="yaw"/> radians about the vertical.</summary>
    public void Box(Vector3 centre, Vector3 size, float yaw)
    {
        var turns = yaw / (MathF.PI / 2);
        if (MathF.Abs(turns - MathF.Round(turns)) < 1e-3f)
        {
            Box(centre, ((int)MathF.Round(turns) & 1) == 1 ? new Vector3(size.Z, size.Y, size.X) : size);
            return;
        }
        TileAt(Geo.Flat(centre)).TurnedBoxes.Add((centre, size, yaw));
    }

    /// <summary>A box collider along a segment of the ground, <paramref name="depth"/> wide to its left.</summary>
    public void BoxAlong(Vector2 a, Vector2 b, float depth, float bottom, float top)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 0.05f)
        {
            return;
        }
        var dir = d / len;
        var mid = (a + b) * 0.5f + Geo.Left(dir) * (depth * 0.5f);
        var yaw = MathF.Atan2(dir.X, dir.Y);
        Box(Geo.V3(mid, (bottom + top) * 0.5f), new Vector3(depth, top - bottom, len + 0.1f), yaw);
    }

    /// <summary>
    /// Merges everything gathered into the tiles' meshes, once: after this the chunks are a finished
    /// plan that <see cref="Build"/> turns into objects as often as asked, sharing the meshes.
    /// </summary>
    public void Prepare()
    {
        if (_prepared is not null)
        {
            return;
        }
        var wide = _wide.Count > 0 ? MeshBuilder.CombineSplit(_wide, "country") : null;
        var tiles = new List<TilePlan>(_tiles.Count);
        foreach (var ((tx, tz), tile) in _tiles.OrderBy(static t => t.Key.Z).ThenBy(static t => t.Key.X))
        {
            if (tile.GroundBuilder is { VertexCount: > 0 } g)
            {
                tile.Ground.Add(new MeshPart(g.ToMesh("ground"), Matrix4x4.Identity));
            }
            foreach (var cell in tile.Cells.Values)
            {
                if (cell.SolidBuilder is { VertexCount: > 0 } s)
                {
                    cell.Solid.Add(new MeshPart(s.ToMesh("solid"), Matrix4x4.Identity));
                }
            }
            tile.Ground.AddRange(tile.Underlay);
            var ground = tile.Ground.Count > 0 ? MeshBuilder.CombineSplit(tile.Ground, $"ground {tx},{tz}") : null;
            var solid = tile.All(static c => c.Solid);
            var detail = tile.All(static c => c.Detail);
            var plain = tile.All(static c => c.Plain);
            var swaps = PlainPaysOff(solid, detail, plain);
            // The full chunk: alone where a plain one would not pay off, else only near the camera.
            var near = MeshBuilder.CombineSplit([.. solid, .. detail], $"solid {tx},{tz}");
            var far = swaps ? MeshBuilder.CombineSplit([.. solid, .. plain], $"solid plain {tx},{tz}") : null;
            // The shadows, cell by cell, from the plain versions where there are any: shadows hardly show the difference.
            var shadows = new List<(string Name, List<Mesh> Meshes)>();
            foreach (var ((cx, cz), cell) in tile.Cells.OrderBy(static c => c.Key))
            {
                List<MeshPart> parts = [.. cell.Solid, .. swaps ? cell.Plain : cell.Detail];
                if (parts.Count > 0)
                {
                    shadows.Add(($"Shadow {cx},{cz}", MeshBuilder.CombineSplit(parts, $"shadow {cx},{cz}")));
                }
            }
            var turned = tile.TurnedBoxes.GroupBy(static b => MathF.Round(b.Yaw * 1000f))
                .Select(static group => (group.First().Yaw, group.Select(static b => (b.Centre, b.Size)).ToList()))
                .ToList();
            tiles.Add(new TilePlan(tx, tz, ground, near, far, shadows, [.. tile.Boxes], turned));
        }
        _prepared = new Prepared(wide, tiles);
    }

    /// <summary>Turns the prepared chunks into objects under <paramref name="root"/> (preparing them first if need be).</summary>
    public CityStats Build(GameObject root, CityMaterials materials)
    {
        Prepare();
        var prepared = _prepared!;
        var stats = new Counter();
        if (prepared.Wide is { } wideMeshes)
        {
            var wide = new GameObject("Country", root.Transform);
            stats.Objects++;
            AddRenderers(wide, wideMeshes, materials.Ground, shadows: false, ref stats);
        }
        foreach (var tile in prepared.Tiles)
        {
            var obj = new GameObject($"Tile {tile.X},{tile.Z}", root.Transform);
            stats.Tiles++;
            stats.Objects++;
            if (tile.Ground is { } ground)
            {
                AddRenderers(obj, ground, materials.Ground, shadows: false, ref stats, "Ground");
            }
            var near = AddRenderers(obj, tile.Near, materials.Solid, shadows: false, ref stats, "Solid");
            if (tile.Far is { } farMeshes)
            {
                var far = AddRenderers(obj, farMeshes, materials.Solid, shadows: false, ref stats, "Solid (plain)");
                foreach (var r in near)
                {
                    r.ShowUntil = DetailDistance;
                }
                foreach (var r in far)
                {
                    r.ShowFrom = DetailDistance;
                }
            }
            foreach (var (name, meshes) in tile.Shadows)
            {
                var casters = AddRenderers(obj, meshes, materials.Solid, shadows: true, ref stats, name, drawn: false);
                foreach (var r in casters)
                {
                    r.ShadowsOnly = true;
                }
            }
            if (tile.Boxes.Count + tile.Turned.Count > 0)
            {
                // The ground, kerbs and pavements carry the wheels; everything that stands up from them
                // (buildings, walls, trees, poles, shelters, the islands' hedges) is solid and hurts the bus.
                var holder = new GameObject("Colliders", obj.Transform);
                stats.Objects++;
                GameObject? obstacles = null;
                foreach (var (centre, size) in tile.Boxes)
                {
                    var on = holder;
                    if (IsObstacle(centre, size))
                    {
                        obstacles ??= new GameObject("Obstacles", holder.Transform) { Tag = ObstacleTag };
                        on = obstacles;
                    }
                    on.AddComponent<BoxCollider>(c =>
                    {
                        c.Center = centre;
                        c.Size = size;
                    });
                    stats.Colliders++;
                }
                foreach (var (yaw, boxes) in tile.Turned)
                {
                    var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                    var inverse = Quaternion.Conjugate(rotation);
                    foreach (var solid in new[] { false, true })
                    {
                        GameObject? turned = null;
                        foreach (var (centre, size) in boxes)
                        {
                            if (IsObstacle(centre, size) != solid)
                            {
                                continue;
                            }
                            if (turned is null)
                            {
                                turned = new GameObject(solid ? "Obstacle" : "Kerb", holder.Transform);
                                if (solid)
                                {
                                    turned.Tag = ObstacleTag;
                                }
                                turned.Transform.Rotation = rotation;
                                stats.Objects++;
                            }
                            turned.AddComponent<BoxCollider>(c =>
                            {
                                c.Center = Vector3.Transform(centre, inverse);
                                c.Size = size;
                            });
                            stats.Colliders++;
                        }
                    }
                }
                if (obstacles is not null)
                {
                    stats.Objects++;
                }
            }
        }
        return new CityStats(stats.Tiles, stats.Meshes, stats.Renderers, stats.DrawItems, stats.Vertices, stats.Triangles, stats.Colliders, stats.Objects);
    }

    /// <summary>The tag of everything solid that stands up from the ground: hitting it damages the bus.</summary>
    public const string ObstacleTag = Core.GameTags.Damage;

    /// <summary>A box whose top stands clear of the kerbs (a bus's body passes over a kerb, not over a wall).</summary>
    private static bool IsObstacle(Vector3 centre, Vector3 size) => centre.Y + size.Y * 0.5f > 0.5f;

    /// <summary>One tile's merged meshes and colliders, ready to be made into objects.</summary>
    private sealed record TilePlan(int X, int Z, List<Mesh>? Ground, List<Mesh> Near, List<Mesh>? Far,
        List<(string Name, List<Mesh> Meshes)> Shadows, List<(Vector3 Centre, Vector3 Size)> Boxes,
        List<(float Yaw, List<(Vector3 Centre, Vector3 Size)> Boxes)> Turned);

    private sealed record Prepared(List<Mesh>? Wide, List<TilePlan> Tiles);

    /// <summary>A plain chunk is worth its memory when it leaves out at least a fifth of the tile's triangles.</summary>
    private static bool PlainPaysOff(List<MeshPart> solid, List<MeshPart> detail, List<MeshPart> plain)
    {
        static long Triangles(List<MeshPart> parts) => parts.Sum(static p => (long)p.Mesh.TriangleCount);
        var always = Triangles(solid);
        return detail.Count > 0 && always + Triangles(plain) < (always + Triangles(detail)) * 0.8;
    }

    private struct Counter
    {
        public int Tiles, Meshes, Renderers, DrawItems, Vertices, Triangles, Colliders, Objects;
    }

    private static List<MeshRenderer> AddRenderers(GameObject parent, List<Mesh> meshes, Material[] materials, bool shadows, ref Counter stats, string name = "Chunk", bool drawn = true)
    {
        var made = new List<MeshRenderer>(meshes.Count);
        for (var k = 0; k < meshes.Count; k++)
        {
            var mesh = meshes[k];
            if (mesh.VertexCount == 0)
            {
                continue;
            }
            var obj = new GameObject(meshes.Count == 1 ? name : $"{name} {k + 1}", parent.Transform);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterials = materials;
            r.CastShadows = shadows;
            made.Add(r);
            stats.Objects++;
            stats.Renderers++;
            if (!drawn)
            {
                // Shadow casters: counted as objects, not as what the city draws.
                continue;
            }
            stats.Meshes++;
            stats.Vertices += mesh.VertexCount;
            stats.Triangles += mesh.TriangleCount;
            foreach (var sub in mesh.SubMeshes)
            {
                if (sub.IndexCount > 0)
                {
                    stats.DrawItems++;
                }
            }
        }
        return made;
    }
}
