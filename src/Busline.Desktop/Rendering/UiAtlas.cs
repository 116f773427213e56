using Busline.Engine;
using Raylib_cs;
using EngineTexture = Busline.Engine.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Busline.Desktop.Rendering;

/// <summary>Where a picture lies in the interface atlas, in texels, and where it shows anything.</summary>
internal readonly record struct AtlasRegion(float X, float Y, float Width, float Height, AlphaMask Mask)
{
    /// <summary>Whether the picture is see-through everywhere.</summary>
    public bool Clear => Mask.Clear;

    /// <summary>The atlas's u for the picture's own <paramref name="u"/> (0 at its left edge, 1 at its right).</summary>
    public float U(float u) => (X + u * Width) * UiAtlas.InvSize;

    /// <summary>The atlas's v for the picture's own <paramref name="v"/> (0 at its first row).</summary>
    public float V(float v) => (Y + v * Height) * UiAtlas.InvSize;
}

/// <summary>
/// The interface's small pictures (the skin's rounded shapes, icons, control art) copied into one texture,
/// so that raylib's batch need not change textures between them, and a white corner for plain rectangles.
/// Each picture is surrounded by a copy of its own edge texels, so smooth sampling at its border reads what
/// sampling a texture of its own, clamped at the edge, would. Pictures that change are copied again; big
/// ones, mipmapped, repeating or pixelated ones keep textures of their own (<see cref="GpuTextures"/>).
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Size = 2048;
    public const float InvSize = 1f / Size;

    /// <summary>Pictures larger than this either way keep their own texture.</summary>
    public const int MaxSide = 512;

    private const int Padding = 2;

    /// <summary>Frames between two fresh starts of a full atlas, so that a full page does not churn.</summary>
    private const long RepackAfterFrames = 600;

    private readonly Dictionary<EngineTexture, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly AtlasPacker _packer = new(Size, Size, Padding);
    private Color32[] _scratch = new Color32[64 * 64];
    private RlTexture _texture;
    private long _frame;
    private long _lastRepack;
    private bool _full;

    /// <summary>The atlas's GPU texture (0 before the first frame).</summary>
    public uint Id => _texture.Id;

    /// <summary>The middle of the white corner (atlas u and v): a plain rectangle samples only white there.</summary>
    public float WhiteU { get; private set; }

    public float WhiteV { get; private set; }

    /// <summary>Whether a picture may live in the atlas.</summary>
    public static bool Fits(EngineTexture texture) =>
        !texture.Mipmaps && !texture.Repeat && texture.Filter == FilterMode.Bilinear
        && texture.Width <= MaxSide && texture.Height <= MaxSide;

    /// <summary>Called once per drawn frame before the interface: makes the texture and starts over a full page now and then.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_texture.Id == 0)
        {
            var blank = Raylib.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
            _texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
            StartOver();
        }
        else if (_full && _frame - _lastRepack > RepackAfterFrames)
        {
            StartOver();
        }
    }

    /// <summary>The picture's place in the atlas, copied in (again) if needed; false when it keeps a texture of its own.</summary>
    public bool TryGet(EngineTexture texture, out AtlasRegion region)
    {
        if (_slots.TryGetValue(texture, out var slot))
        {
            if (slot.Version != texture.Version)
            {
                Copy(texture, slot.Cell);
                slot.Version = texture.Version;
                slot.Mask.Refill(texture.Pixels);
            }
            region = slot.Region;
            return true;
        }
        region = default;
        if (_texture.Id == 0 || !Fits(texture))
        {
            return false;
        }
        if (!_packer.TryPlace(texture.Width, texture.Height, out var cell))
        {
            _full = true;
            return false;
        }
        Copy(texture, cell);
        slot = new Slot { Cell = cell, Version = texture.Version, Mask = AlphaMask.Of(texture.Pixels, texture.Width, texture.Height) };
        _slots[texture] = slot;
        region = slot.Region;
        return true;
    }

    private void StartOver()
    {
        _slots.Clear();
        _packer.Clear();
        _full = false;
        _lastRepack = _frame;
        // The white corner: four by four texels and their padding, sampled only at its middle.
        _packer.TryPlace(4, 4, out var white);
        var side = 4 + 2 * Padding;
        var pixels = Scratch(side * side);
        pixels.Fill(new Color32(255, 255, 255, 255));
        Upload(new AtlasCell(white.X - Padding, white.Y - Padding, side, side), pixels);
        WhiteU = (white.X + 2) * InvSize;
        WhiteV = (white.Y + 2) * InvSize;
    }

    /// <summary>Copies a picture into its cell with its edge texels repeated into the padding round it.</summary>
    private void Copy(EngineTexture texture, AtlasCell cell)
    {
        var w = texture.Width;
        var h = texture.Height;
        var pw = w + 2 * Padding;
        var ph = h + 2 * Padding;
        var dst = Scratch(pw * ph);
        var src = texture.Pixels;
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - Padding, 0, h - 1);
            var row = dst.Slice(y * pw, pw);
            for (var x = 0; x < pw; x++)
            {
                row[x] = src[sy * w + Math.Clamp(x - Padding, 0, w - 1)];
            }
        }
        Upload(new AtlasCell(cell.X - Padding, cell.Y - Padding, pw, ph), dst);
    }

    private void Upload(AtlasCell at, Span<Color32> pixels)
    {
        fixed (Color32* p = pixels)
        {
            Raylib.UpdateTextureRec(_texture, new Rectangle(at.X, at.Y, at.Width, at.Height), p);
        }
    }

    private Span<Color32> Scratch(int count)
    {
        if (_scratch.Length < count)
        {
            _scratch = new Color32[count];
        }
        return _scratch.AsSpan(0, count);
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
        _slots.Clear();
    }

    private sealed class Slot
    {
        public AtlasCell Cell;
        public int Version;
        public AlphaMask Mask = null!;

        public AtlasRegion Region => new(Cell.X, Cell.Y, Cell.Width, Cell.Height, Mask);
    }
}
