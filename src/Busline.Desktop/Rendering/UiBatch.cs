using System.Numerics;

namespace Busline.Desktop.Rendering;

/// <summary>One quad of the interface as the window draws it: four corners (window pixels, y down), their texture coordinates, a tint.</summary>
internal struct UiQuad
{
    public uint Texture;

    /// <summary>Drawn without smoothing: where that shows exactly the same, it is cheaper to fill.</summary>
    public bool Nearest;
    public uint Rgba;
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public float MinX, MinY, MaxX, MaxY;
}

/// <summary>
/// The interface's quads of one frame, collected before any is drawn, and the order to draw them in so that
/// quads of one texture go to the GPU together. The picture is the same as drawing them as they came:
/// a quad only moves past quads it does not touch, and quads that overlap keep their order. Each quad gets a
/// layer, one above every earlier quad of another texture that it overlaps (the same as an overlapped
/// quad of its own texture); a layer's quads of one texture then go as one draw call, layer by layer.
/// Quads of one texture drawn with and without smoothing count as of different textures.
/// A coarse grid over the screen finds the earlier quads a quad may touch, so a screen full of small
/// quads does not test every pair.
/// </summary>
internal sealed class UiBatch
{
    /// <summary>Quads closer than this (pixels) count as touching: a pixel on a shared edge keeps its order.</summary>
    private const float Margin = 1f;

    /// <summary>The side of the grid's cells (pixels) that finds the quads a quad may touch.</summary>
    private const float CellSize = 64f;

    /// <summary>The grid's most cells either way; quads beyond it share the last row or column.</summary>
    private const int MaxCells = 64;

    private UiQuad[] _quads = new UiQuad[512];
    private int[] _layers = new int[512];
    private long[] _keys = new long[512];
    private int[] _order = new int[512];
    private readonly List<ulong> _textures = new(16);
    private int[] _cellHead = new int[256];
    private int[] _entryQuad = new int[2048];
    private int[] _entryNext = new int[2048];
    private int _entries;
    private int _columns;
    private int _rows;

    public int Count { get; private set; }

    public ref readonly UiQuad this[int index] => ref _quads[index];

    public void Clear() => Count = 0;

    /// <summary>Adds a quad given by its corners in drawing order.</summary>
    public void Add(uint texture, uint rgba, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, bool nearest = false)
    {
        if (Count == _quads.Length)
        {
            Array.Resize(ref _quads, Count * 2);
            Array.Resize(ref _layers, Count * 2);
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _order, Count * 2);
        }
        ref var q = ref _quads[Count++];
        q.Texture = texture;
        q.Nearest = nearest;
        q.Rgba = rgba;
        q.P0 = p0;
        q.P1 = p1;
        q.P2 = p2;
        q.P3 = p3;
        q.T0 = t0;
        q.T1 = t1;
        q.T2 = t2;
        q.T3 = t3;
        q.MinX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        q.MaxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        q.MinY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        q.MaxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
    }

    /// <summary>The indices of the quads in the order to draw them.</summary>
    public ReadOnlySpan<int> Order()
    {
        var n = Count;
        _textures.Clear();
        StartGrid(n);
        for (var i = 0; i < n; i++)
        {
            ref readonly var q = ref _quads[i];
            Cells(in q, out var c0, out var r0, out var c1, out var r1);
            var layer = 0;
            // Only quads that share a cell can touch this one; each of those is tested exactly.
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    for (var e = _cellHead[r * _columns + c]; e >= 0; e = _entryNext[e])
                    {
                        var j = _entryQuad[e];
                        var lj = _layers[j];
                        if (lj + 1 <= layer)
                        {
                            continue; // it could not lift this quad any higher
                        }
                        ref readonly var o = ref _quads[j];
                        if (o.MinX < q.MaxX + Margin && q.MinX < o.MaxX + Margin && o.MinY < q.MaxY + Margin && q.MinY < o.MaxY + Margin)
                        {
                            var need = o.Texture == q.Texture && o.Nearest == q.Nearest ? lj : lj + 1;
                            if (need > layer)
                            {
                                layer = need;
                            }
                        }
                    }
                }
            }
            _layers[i] = layer;
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    Enter(r * _columns + c, i);
                }
            }
            var state = Key(in q);
            var slot = _textures.IndexOf(state);
            if (slot < 0)
            {
                slot = _textures.Count;
                _textures.Add(state);
            }
            _keys[i] = ((long)layer << 42) | ((long)slot << 21) | (uint)i;
        }
        Array.Sort(_keys, 0, n);
        for (var i = 0; i < n; i++)
        {
            _order[i] = (int)(_keys[i] & 0x1FFFFF);
        }
        return _order.AsSpan(0, n);
    }

    /// <summary>Sizes the grid to this frame's quads and empties it.</summary>
    private void StartGrid(int n)
    {
        var maxX = 0f;
        var maxY = 0f;
        for (var i = 0; i < n; i++)
        {
            maxX = MathF.Max(maxX, _quads[i].MaxX);
            maxY = MathF.Max(maxY, _quads[i].MaxY);
        }
        _columns = GridCount(maxX);
        _rows = GridCount(maxY);
        var cells = _columns * _rows;
        if (_cellHead.Length < cells)
        {
            _cellHead = new int[cells];
        }
        Array.Fill(_cellHead, -1, 0, cells);
        _entries = 0;
    }

    /// <summary>
    /// The cells a quad is entered in: those under its box stretched by the margin to the right and down.
    /// Two quads that touch have stretched boxes that meet, so they share a cell; anything off the grid
    /// counts as its nearest edge cell, which keeps that true.
    /// </summary>
    private void Cells(in UiQuad q, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = Cell(q.MinX, _columns);
        c1 = Cell(q.MaxX + Margin, _columns);
        r0 = Cell(q.MinY, _rows);
        r1 = Cell(q.MaxY + Margin, _rows);
    }

    private static int GridCount(float max)
    {
        var cells = (max + Margin) / CellSize;
        return cells >= MaxCells - 1 ? MaxCells : cells > 0f ? (int)cells + 1 : 1;
    }

    private static int Cell(float at, int count)
    {
        // Compared as floats first: a huge or non-finite coordinate does not overflow the cast.
        if (!(at > 0f))
        {
            return 0;
        }
        return at >= count * CellSize ? count - 1 : (int)(at / CellSize);
    }

    private void Enter(int cell, int quad)
    {
        if (_entries == _entryQuad.Length)
        {
            Array.Resize(ref _entryQuad, _entries * 2);
            Array.Resize(ref _entryNext, _entries * 2);
        }
        _entryQuad[_entries] = quad;
        _entryNext[_entries] = _cellHead[cell];
        _cellHead[cell] = _entries++;
    }

    /// <summary>A quad's texture and how it is sampled: quads go together only where both agree.</summary>
    private static ulong Key(in UiQuad q) => q.Texture | (q.Nearest ? 1UL << 32 : 0UL);

    /// <summary>How many draw calls <paramref name="order"/> takes: one per run of quads sharing a texture and its sampling.</summary>
    public int DrawCalls(ReadOnlySpan<int> order)
    {
        var calls = 0;
        ulong last = 0;
        for (var i = 0; i < order.Length; i++)
        {
            var t = Key(in _quads[order[i]]);
            if (i == 0 || t != last)
            {
                calls++;
                last = t;
            }
        }
        return calls;
    }
}
