namespace Busline.Desktop.Rendering;

/// <summary>A place in an atlas page: the picture's own top-left texel and its size, padding not counted.</summary>
internal readonly record struct AtlasCell(int X, int Y, int Width, int Height);

/// <summary>
/// Shares one page out among pictures in rows (shelves): each picture takes a cell of its size plus
/// <see cref="Padding"/> texels on every side, and a picture goes on the row whose height wastes the least,
/// or on a new row below the others. Pictures are placed once and stay until <see cref="Clear"/>.
/// </summary>
internal sealed class AtlasPacker
{
    private readonly List<Shelf> _shelves = new();
    private int _nextY;

    public AtlasPacker(int width, int height, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Texels kept free round each picture (the atlas fills them with the picture's own edge).</summary>
    public int Padding { get; }

    /// <summary>Finds a place for a picture of <paramref name="width"/> × <paramref name="height"/> texels; false when the page is full.</summary>
    public bool TryPlace(int width, int height, out AtlasCell cell)
    {
        cell = default;
        if (width <= 0 || height <= 0)
        {
            return false;
        }
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        if (w > Width || h > Height)
        {
            return false;
        }
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height >= h && Width - s.Used >= w && (best < 0 || s.Height < _shelves[best].Height))
            {
                best = i;
            }
        }
        if (best < 0)
        {
            if (_nextY + h > Height)
            {
                return false;
            }
            _shelves.Add(new Shelf(_nextY, h));
            _nextY += h;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        cell = new AtlasCell(shelf.Used + Padding, shelf.Y + Padding, width, height);
        _shelves[best] = shelf with { Used = shelf.Used + w };
        return true;
    }

    /// <summary>Frees the whole page.</summary>
    public void Clear()
    {
        _shelves.Clear();
        _nextY = 0;
    }

    private readonly record struct Shelf(int Y, int Height, int Used = 0);
}
